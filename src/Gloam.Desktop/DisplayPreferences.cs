using Gloam.Desktop.Drawing;
using Gloam.Engine;
using Gloam.Engine.Rendering;
using Gloam.Game.App;
using Raylib_cs;

namespace Gloam.Desktop;

/// <summary>
/// Applies the player's display settings (window size, window mode, vsync, frame cap, brightness) to the
/// window when they change. It looks a few times a second; a setting the player never chose leaves what the
/// command line asked for. Deterministic runs (--dt) keep their fixed pacing.
/// </summary>
internal sealed class DisplayPreferences
{
    private const int CheckEveryFrames = 10;

    private readonly CommandLine _options;
    private string? _resolution;
    private int _mode = -1;
    private int _vsync = -1;
    private int _cap = -2;
    private int _frame;

    public DisplayPreferences(CommandLine options) => _options = options;

    public void Update(Runtime runtime, DesktopRenderer renderer)
    {
        if (_frame++ % CheckEveryFrames != 0) return;
        var prefs = runtime.Preferences;
        renderer.Scene.Brightness = Math.Clamp(prefs.GetFloat(PcPreferences.BrightnessKey, 1f), 0.5f, 1.5f);

        if (prefs.HasKey(PcPreferences.WindowModeKey))
        {
            var mode = Math.Clamp(prefs.GetInt(PcPreferences.WindowModeKey, 0), 0, 2);
            if (mode != _mode) ApplyMode(runtime, (WindowMode)mode);
            _mode = mode;
        }
        var resolution = prefs.GetString(PcPreferences.ResolutionKey, "");
        if (resolution != _resolution)
        {
            _resolution = resolution;
            if (PcPreferences.TryParseResolution(resolution, out var w, out var h) && _mode <= (int)WindowMode.Windowed
                && !Raylib.IsWindowFullscreen() && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
            {
                // A window past the screen cannot be seen whole, and a huge one (a hand-edited setting) takes
                // the renderer seconds a frame.
                var monitor = Raylib.GetCurrentMonitor();
                var (screenW, screenH) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
                if (screenW > 0 && screenH > 0 && (w > screenW || h > screenH))
                    Log.Warning($"The window size {resolution} is larger than the screen ({screenW}x{screenH}); the window keeps its size.");
                else Raylib.SetWindowSize(w, h);
            }
        }
        if (_options.Dt is not null) return;
        if (prefs.HasKey(PcPreferences.VSyncKey))
        {
            var vsync = prefs.GetInt(PcPreferences.VSyncKey, 1) == 1 ? 1 : 0;
            if (vsync != _vsync)
            {
                if (vsync == 1) Raylib.SetWindowState(ConfigFlags.VSyncHint);
                else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }
            _vsync = vsync;
        }
        if (prefs.HasKey(PcPreferences.FrameCapKey))
        {
            var cap = PcPreferences.ReadFrameCap(prefs.GetInt(PcPreferences.FrameCapKey, 0));
            if (cap != _cap) Raylib.SetTargetFPS(cap);
            _cap = cap;
        }
    }

    private static void ApplyMode(Runtime runtime, WindowMode mode)
    {
        // Leave whatever mode the window is in, then enter the chosen one.
        if (Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        if (mode == WindowMode.Borderless) Raylib.ToggleBorderlessWindowed();
        else if (mode == WindowMode.Fullscreen)
        {
            var monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
        }
        runtime.Screen.IsFullscreen = mode != WindowMode.Windowed;
    }
}
