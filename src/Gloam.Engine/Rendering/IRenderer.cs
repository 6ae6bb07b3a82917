namespace Gloam.Engine.Rendering;

/// <summary>Draws a frame of the runtime's scenes and interface. Called once per frame after LateUpdate.</summary>
public interface IRenderer
{
    void Render(Runtime runtime);
}

/// <summary>Draws nothing: tests and --headless runs.</summary>
public sealed class NullRenderer : IRenderer
{
    public static readonly NullRenderer Instance = new();

    public void Render(Runtime runtime)
    {
    }
}
