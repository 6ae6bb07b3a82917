using System.Runtime.InteropServices;
using Gloam.Engine.Storage;

namespace Gloam.Desktop.Drawing;

/// <summary>The player's graphics quality: what each level draws.</summary>
public enum GraphicsQuality
{
    Low = 0,
    Medium = 1,
    High = 2,
}

/// <summary>
/// What a quality level means. Medium (the default) draws everything the scenes show, every lit
/// object with the lights that reach it, without multisampling: under software rendering that is what
/// holds 60 fps. High adds 4x multisampling, Low keeps only the two strongest lights per object.
/// </summary>
internal readonly record struct QualityLevel(GraphicsQuality Quality, bool Multisample, int LightsPerObject)
{
    public const string PreferenceKey = "GraphicsQuality";

    public static QualityLevel Of(GraphicsQuality q) => q switch
    {
        GraphicsQuality.Low => new QualityLevel(q, false, 2),
        GraphicsQuality.High => new QualityLevel(q, true, LitShader.MaxLights),
        _ => new QualityLevel(GraphicsQuality.Medium, false, LitShader.MaxLights),
    };

    /// <summary>The stored preference (missing or out of range means Medium), unless the command line fixed one.</summary>
    public static GraphicsQuality Resolve(PreferenceStore prefs, GraphicsQuality? overridden)
    {
        if (overridden is { } o) return o;
        var v = prefs.GetInt(PreferenceKey, (int)GraphicsQuality.Medium);
        return v is >= 0 and <= 2 ? (GraphicsQuality)v : GraphicsQuality.Medium;
    }

    /// <summary>"low", "medium" or "high" (any case); null for anything else.</summary>
    public static GraphicsQuality? Parse(string text) => text.ToLowerInvariant() switch
    {
        "low" => GraphicsQuality.Low,
        "medium" => GraphicsQuality.Medium,
        "high" => GraphicsQuality.High,
        _ => null,
    };
}

/// <summary>
/// Turns multisampled rasterising on and off on a window that was opened with a multisampled
/// framebuffer, so the quality can change while the game runs. raylib has no call for it; the switch
/// is OpenGL 1.3 core, exported by the system's GL library.
/// </summary>
internal static unsafe class GlMultisample
{
    private const uint GL_MULTISAMPLE = 0x809D;
    private static delegate* unmanaged<uint, void> _enable;
    private static delegate* unmanaged<uint, void> _disable;
    private static bool _looked;

    public static bool Set(bool on)
    {
        if (!_looked)
        {
            _looked = true;
            foreach (var name in LibraryNames())
            {
                if (!NativeLibrary.TryLoad(name, out var lib)) continue;
                if (NativeLibrary.TryGetExport(lib, "glEnable", out var e) && NativeLibrary.TryGetExport(lib, "glDisable", out var d))
                {
                    _enable = (delegate* unmanaged<uint, void>)e;
                    _disable = (delegate* unmanaged<uint, void>)d;
                    break;
                }
            }
        }
        if (_enable == null) return false;
        if (on) _enable(GL_MULTISAMPLE);
        else _disable(GL_MULTISAMPLE);
        return true;
    }

    private static string[] LibraryNames()
    {
        if (OperatingSystem.IsWindows()) return ["opengl32.dll"];
        if (OperatingSystem.IsMacOS()) return ["/System/Library/Frameworks/OpenGL.framework/OpenGL"];
        return ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
    }
}
