using Gloam.Engine.Input;

namespace Gloam.Game.App;

/// <summary>How the game window is shown.</summary>
public enum WindowMode { Windowed = 0, Borderless = 1, Fullscreen = 2 }

/// <summary>
/// The settings a PC player expects, beside the ones of <see cref="PlayerData"/>: display (resolution,
/// window mode, vsync, frame cap, graphics quality, brightness), view (field of view, inverted Y), subtitle
/// size and the keys of the four game buttons. Kept in the preference store; every write is flushed at once.
/// The desktop program applies the display values when they change.
/// </summary>
public static class PcPreferences
{
    public const string ResolutionKey = "Resolution";
    public const string WindowModeKey = "WindowMode";
    public const string VSyncKey = "VSync";
    public const string FrameCapKey = "FrameCap";
    public const string GraphicsQualityKey = "GraphicsQuality";
    public const string BrightnessKey = "Brightness";
    public const string FieldOfViewKey = "FieldOfView";
    public const string InvertYKey = "InvertY";
    public const string SubtitleSizeKey = "SubtitleSize";
    public const string KeyPrefix = "Key_";

    public const float DefaultFieldOfView = 65f;
    public const float MinFieldOfView = 50f;
    public const float MaxFieldOfView = 100f;

    /// <summary>Window sizes offered; "" (none stored) keeps the size the game was started with.</summary>
    public static readonly string[] Resolutions = { "1280x720", "1366x768", "1600x900", "1920x1080", "2560x1440", "3840x2160" };

    /// <summary>Frame caps offered (0: no cap).</summary>
    public static readonly int[] FrameCaps = { 0, 30, 60, 120, 144 };

    /// <summary>"WIDTHxHEIGHT", or "" for the start-up size.</summary>
    public static string Resolution
    {
        get => Preferences.GetString(ResolutionKey, "");
        set => Write(() => Preferences.SetString(ResolutionKey, value));
    }

    public static bool TryParseResolution(string text, out int width, out int height)
    {
        width = height = 0;
        var x = text.IndexOf('x');
        return x > 0 && int.TryParse(text.AsSpan(0, x), out width) && int.TryParse(text.AsSpan(x + 1), out height)
               && width >= 640 && height >= 360 && width <= 16384 && height <= 16384;
    }

    public static WindowMode WindowMode
    {
        get => (WindowMode)Math.Clamp(Preferences.GetInt(WindowModeKey, 0), 0, 2);
        set => Write(() => Preferences.SetInt(WindowModeKey, (int)value));
    }

    public static bool VSync
    {
        get => Preferences.GetInt(VSyncKey, 1) == 1;
        set => Write(() => Preferences.SetInt(VSyncKey, value ? 1 : 0));
    }

    /// <summary>Frames per second at most; 0 for none.</summary>
    public static int FrameCap
    {
        get => ReadFrameCap(Preferences.GetInt(FrameCapKey, 0));
        set => Write(() => Preferences.SetInt(FrameCapKey, Math.Max(0, value)));
    }

    /// <summary>The lowest cap honoured: a hand-edited 1 would leave the game too slow to reach Settings and undo it.</summary>
    public const int MinFrameCap = 15;

    /// <summary>A stored cap as the game uses it: none when not positive, at least <see cref="MinFrameCap"/> otherwise.</summary>
    public static int ReadFrameCap(int stored) => stored <= 0 ? 0 : Math.Max(MinFrameCap, stored);

    /// <summary>0 low, 1 medium, 2 high; missing means medium.</summary>
    public static int GraphicsQuality
    {
        get => Math.Clamp(Preferences.GetInt(GraphicsQualityKey, 1), 0, 2);
        set => Write(() => Preferences.SetInt(GraphicsQualityKey, Math.Clamp(value, 0, 2)));
    }

    /// <summary>Multiplier of the scene's light, 0.5 to 1.5.</summary>
    public static float Brightness
    {
        get => Math.Clamp(Preferences.GetFloat(BrightnessKey, 1f), 0.5f, 1.5f);
        set => Write(() => Preferences.SetFloat(BrightnessKey, Math.Clamp(value, 0.5f, 1.5f)));
    }

    /// <summary>Vertical field of view in degrees.</summary>
    public static float FieldOfView
    {
        get => Math.Clamp(Preferences.GetFloat(FieldOfViewKey, DefaultFieldOfView), MinFieldOfView, MaxFieldOfView);
        set => Write(() => Preferences.SetFloat(FieldOfViewKey, Math.Clamp(value, MinFieldOfView, MaxFieldOfView)));
    }

    public static bool InvertY
    {
        get => Preferences.GetInt(InvertYKey, 0) == 1;
        set => Write(() => Preferences.SetInt(InvertYKey, value ? 1 : 0));
    }

    /// <summary>0 small, 1 medium, 2 large.</summary>
    public static int SubtitleSize
    {
        get => Math.Clamp(Preferences.GetInt(SubtitleSizeKey, 1), 0, 2);
        set => Write(() => Preferences.SetInt(SubtitleSizeKey, Math.Clamp(value, 0, 2)));
    }

    /// <summary>The font scale of subtitles for <see cref="SubtitleSize"/>.</summary>
    public static float SubtitleScale => SubtitleSize switch { 0 => 0.8f, 2 => 1.2f, _ => 1f };

    /// <summary>The key bound to a game button, or <paramref name="fallback"/> when none (or an unusable one) is stored.</summary>
    public static KeyCode GetKey(string buttonName, KeyCode fallback)
    {
        var stored = Preferences.GetInt(StoreKey(buttonName), (int)fallback);
        return IsBindable((KeyCode)stored) ? (KeyCode)stored : fallback;
    }

    public static void SetKey(string buttonName, KeyCode key)
    {
        if (!IsBindable(key)) return;
        Write(() => Preferences.SetInt(StoreKey(buttonName), (int)key));
    }

    public static void ResetKey(string buttonName) => Write(() => Preferences.DeleteKey(StoreKey(buttonName)));

    // Read every frame for each button, so the four keys are made once.
    private static readonly Dictionary<string, string> StoreKeys = new();

    private static string StoreKey(string buttonName)
    {
        lock (StoreKeys)
        {
            if (!StoreKeys.TryGetValue(buttonName, out var key)) StoreKeys[buttonName] = key = KeyPrefix + buttonName;
            return key;
        }
    }

    /// <summary>
    /// Keys a game button may take: not Escape (pause), not the window's F-keys, not the mouse or a gamepad
    /// button (the gamepad keeps its own layout), nor the menu arrows and Return.
    /// </summary>
    public static bool IsBindable(KeyCode key) =>
        key is not (KeyCode.None or KeyCode.Escape or KeyCode.Return or KeyCode.UpArrow or KeyCode.DownArrow
            or KeyCode.LeftArrow or KeyCode.RightArrow)
        && key is not (>= KeyCode.F1 and <= KeyCode.F12)
        && key is not (>= KeyCode.Mouse0 and <= KeyCode.JoystickButton9)
        && DefinedKeys.Contains(key);

    // Asked for every button every frame: Enum.IsDefined rebuilds its lookup after each garbage collection.
    private static readonly HashSet<KeyCode> DefinedKeys = new(Enum.GetValues<KeyCode>());

    /// <summary>A key's name as the keyboard shows it ("E", "Left Ctrl", "Space").</summary>
    public static string KeyName(KeyCode key) => key switch
    {
        >= KeyCode.A and <= KeyCode.Z => ((char)('A' + (key - KeyCode.A))).ToString(),
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((char)('0' + (key - KeyCode.Alpha0))).ToString(),
        KeyCode.LeftShift => "Left Shift",
        KeyCode.RightShift => "Right Shift",
        KeyCode.LeftControl => "Left Ctrl",
        KeyCode.RightControl => "Right Ctrl",
        KeyCode.LeftAlt => "Left Alt",
        KeyCode.RightAlt => "Right Alt",
        _ => key.ToString(),
    };

    private static void Write(Action write)
    {
        write();
        Preferences.Flush();
    }
}
