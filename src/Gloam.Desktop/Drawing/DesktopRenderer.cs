using System.Numerics;
using Gloam.Desktop.Text;
using Gloam.Engine;
using Gloam.Engine.Rendering;
using Raylib_cs;
using Camera = Gloam.Engine.Rendering.Camera;

namespace Gloam.Desktop.Drawing;

/// <summary>
/// Draws a frame: the world through the main camera, then the screen-space layers (the interface and
/// the development overlay) on top, then writes a requested screenshot before the frame is shown.
/// </summary>
internal sealed class DesktopRenderer : IRenderer, IDisposable
{
    private readonly SceneRenderer _scene;
    private readonly Textures _textures;
    private readonly TextRenderer _text;
    private readonly List<IScreenLayer> _layers = new();
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private double _lastFrame;
    private double _frameMs;
    private string _stats = "";
    private readonly List<string> _sequences = new();
    private int _statsFrame;

    public DesktopRenderer(string contentRoot)
    {
        _textures = new Textures(contentRoot);
        _scene = new SceneRenderer(_textures);
        _text = new TextRenderer(Path.Combine(contentRoot, "fonts", "DejaVuSans.ttf"));
    }

    public TextRenderer Text => _text;
    public Textures Textures => _textures;
    public SceneRenderer Scene => _scene;

    /// <summary>F3: debug lines and frame figures.</summary>
    public bool ShowOverlay { get; set; }

    /// <summary>Written (PNG) at the end of the next frame, then cleared.</summary>
    public string? PendingScreenshot { get; set; }

    /// <summary>Drawn after the world, in order: the interface, touch controls...</summary>
    public void AddLayer(IScreenLayer layer) => _layers.Add(layer);

    public void Render(Runtime runtime)
    {
        var now = _clock.Elapsed.TotalMilliseconds;
        _frameMs = now - _lastFrame;
        _lastFrame = now;
        Raylib.BeginDrawing();
        try
        {
            var world = RenderWorld.Of(runtime);
            var cam = Camera.MainOf(world);
            Raylib.ClearBackground(cam is null ? Raylib_cs.Color.Black : SceneRenderer.ToRaylib(cam.BackgroundColor));
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            DebugLineBuffer? lines = null;
            if (ShowOverlay)
            {
                world.DebugLines.Collect(world.DebugLineSources, runtime.Time.RealTimeSinceStart);
                // The world axes at the origin: X red (right), Y green (up), Z blue (forward).
                world.DebugLines.Add(Vector3.Zero, Vector3.UnitX, Engine.Color.Red);
                world.DebugLines.Add(Vector3.Zero, Vector3.UnitY, Engine.Color.Green);
                world.DebugLines.Add(Vector3.Zero, Vector3.UnitZ, Engine.Color.Blue);
                lines = world.DebugLines;
            }
            if (cam is not null) _scene.Draw(world, cam, w, h, lines);
            foreach (var layer in _layers) layer.Draw(runtime, w, h);
            if (ShowOverlay) DrawOverlay(runtime, world);
            if (PendingScreenshot is { } path)
            {
                PendingScreenshot = null;
                WriteScreenshot(path);
            }
        }
        finally
        {
            Raylib.EndDrawing();
        }
    }

    private void DrawOverlay(Runtime runtime, RenderWorld world)
    {
        // The figures change every frame; rebuild the strings twice a second so the overlay itself stays cheap.
        if (++_statsFrame % 30 == 1)
        {
            _stats = $"{1000.0 / Math.Max(0.01, _frameMs):0} fps  {_frameMs:0.0} ms  {_scene.DrawCalls} draws  {_scene.ObjectsDrawn} objects  {world.ActiveLights.Count} lights  {world.DebugLines.Count} lines";
            _sequences.Clear();
            foreach (var director in Engine.Sequencing.SequenceDirector.PlayingIn(runtime)) _sequences.Add(DescribeSequence(director));
        }
        var colour = new Raylib_cs.Color(230, 230, 210, 255);
        Raylib.DrawRectangle(8, 8, (int)_text.Measure(_stats, 16) + 16, 28, new Raylib_cs.Color(0, 0, 0, 170));
        _text.Draw(_stats, new Vector2(16, 12), 16, colour);
        for (var i = 0; i < _sequences.Count; i++)
        {
            var y = 40 + i * 24;
            Raylib.DrawRectangle(8, y, (int)_text.Measure(_sequences[i], 16) + 16, 24, new Raylib_cs.Color(0, 0, 0, 170));
            _text.Draw(_sequences[i], new Vector2(16, y + 3), 16, colour);
        }
    }

    /// <summary>"sequence YardArrival 4.20 / 15.11 s on Arrival: Ride:MoveTo..., Voice:DialogueLineAsset".</summary>
    private static string DescribeSequence(Engine.Sequencing.SequenceDirector director)
    {
        var active = new List<string>();
        for (var c = 0; c < director.ClipCount; c++)
        {
            if (director.IsClipActive(c)) active.Add(director.ClipName(c));
        }
        var clips = active.Count == 0 ? "no clip active" : string.Join(", ", active);
        return $"sequence {director.Asset?.Name ?? "?"} {director.Time:0.00} / {director.Duration:0.00} s on {director.Name}: {clips}";
    }

    private static void WriteScreenshot(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // 2D drawing waits in raylib's batch until the frame ends: flush it so the capture has it.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (Raylib.ExportImage(image, path)) Log.Info($"Screenshot saved to {path}");
            else Log.Error($"Screenshot could not be written to {path}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        _scene.Dispose();
        _text.Dispose();
        _textures.Dispose();
    }
}

/// <summary>Something drawn in screen space over the world each frame.</summary>
internal interface IScreenLayer
{
    void Draw(Runtime runtime, int width, int height);
}
