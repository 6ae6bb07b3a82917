namespace Gloam.Engine.Rendering;

/// <summary>The size of the window's drawing area in pixels. The desktop layer sets it every frame.</summary>
public sealed class ScreenState
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool IsFullscreen { get; set; }
}

/// <summary>Static view of the current runtime's screen.</summary>
public static class Screen
{
    private static ScreenState S => Runtime.Current.Screen;

    public static int Width => S.Width;
    public static int Height => S.Height;
    public static bool IsFullscreen => S.IsFullscreen;
}
