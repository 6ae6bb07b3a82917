namespace Gloam.Engine.Rendering;

/// <summary>Draws a frame of the runtime's scenes and interface. Called once per frame after LateUpdate.</summary>
public interface IRenderer
{
    void Render(Runtime runtime);

    /// <summary>
    /// Readies what drawing <paramref name="scene"/> will need (uploads, glyphs) while it waits behind a
    /// loading screen, built but not yet active. Called once a frame after the frame is drawn, until it
    /// returns true or the scene is switched to or dropped; each call should stay a small slice of a frame.
    /// </summary>
    bool Prepare(Scene scene) => true;
}

/// <summary>Draws nothing: tests and --headless runs.</summary>
public sealed class NullRenderer : IRenderer
{
    public static readonly NullRenderer Instance = new();

    public void Render(Runtime runtime)
    {
    }
}
