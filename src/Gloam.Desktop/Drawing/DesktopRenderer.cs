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
    private readonly GraphicsQuality? _qualityOverride;
    private GraphicsQuality? _applied;
    private readonly bool _multisampledWindow;

    public DesktopRenderer(string contentRoot, GraphicsQuality? quality = null, bool multisampledWindow = false)
    {
        _qualityOverride = quality;
        _multisampledWindow = multisampledWindow;
        _textures = new Textures(contentRoot);
        _scene = new SceneRenderer(_textures);
        _text = new TextRenderer(Path.Combine(contentRoot, "fonts", "DejaVuSans.ttf"));
        _preparer = new ScenePreparer(_scene, _textures, _text);
    }

    private readonly ScenePreparer _preparer;

    /// <summary>Uploads and glyphs of a scene waiting behind the loading screen, a slice a frame.</summary>
    public bool Prepare(Scene scene) =>
        _preparer.Step(scene, new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));

    public TextRenderer Text => _text;
    public Textures Textures => _textures;
    public SceneRenderer Scene => _scene;

    /// <summary>F3: debug lines and frame figures.</summary>
    public bool ShowOverlay { get; set; }

    /// <summary>Written (PNG) at the end of the next frame, then cleared.</summary>
    public string? PendingScreenshot { get; set; }

    /// <summary>A screenshot could not be written (the run then ends with an error code).</summary>
    public bool ScreenshotFailed { get; private set; }

    /// <summary>Drawn after the world, in order: the interface, touch controls...</summary>
    public void AddLayer(IScreenLayer layer) => _layers.Add(layer);

    /// <summary>The level drawn now.</summary>
    public QualityLevel Quality { get; private set; } = QualityLevel.Of(GraphicsQuality.Medium);

    /// <summary>Follows the stored preference (one lookup a frame), so a change in Settings shows at once.</summary>
    private void ApplyQuality(Runtime runtime)
    {
        var q = QualityLevel.Resolve(runtime.Preferences, _qualityOverride);
        if (q == _applied) return;
        _applied = q;
        Quality = QualityLevel.Of(q);
        GlMultisample.Set(Quality.Multisample);
        if (Quality.Multisample && !_multisampledWindow) Log.Info("Anti-aliasing takes effect at the next start.");
        _scene.LightsPerObject = Quality.LightsPerObject;
    }

    private int _preparedLanguage = -1;

    /// <summary>
    /// The glyphs of the language's whole text table go into the atlases when the language changes
    /// (at start and in Settings), so no later frame stops to add a script.
    /// </summary>
    private void PrepareLanguage()
    {
        var language = Gloam.Game.Localization.LocalizationManager.GetLanguage();
        if (language == _preparedLanguage) return;
        _preparedLanguage = language;
        _text.Prepare(Gloam.Game.Localization.LocalizationManager.TextsOf(language));
    }

    private bool _warm;
    private readonly List<Engine.UI.Sprite> _newSprites = new();
    private int _nextSprite;

    // Textures of the sprites content made (a scene and its templates) are loaded a few milliseconds' worth
    // a frame from the load on, mostly during the loading wait: a picture shown later in the scene then costs
    // no file read in the frame it appears, and no frame stops to read them all. One needed sooner loads then.
    private void LoadNewSprites(Runtime runtime)
    {
        runtime.Ui.TakeNewSprites(_newSprites);
        if (_nextSprite >= _newSprites.Count) return;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        while (_nextSprite < _newSprites.Count && System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds < SpriteMillisecondsPerFrame)
        {
            var texture = _newSprites[_nextSprite++].Texture;
            if (texture.Length > 0) _textures.Get(texture);
        }
        if (_nextSprite < _newSprites.Count) return;
        _newSprites.Clear();
        _nextSprite = 0;
    }

    private const double SpriteMillisecondsPerFrame = 4.0;

    public void Render(Runtime runtime)
    {
        ApplyQuality(runtime);
        // The one-off start takes the first two frames, so neither is long: the programs' warm-up in the
        // first, the language's glyphs from the second on (a text drawn in the first adds its own).
        if (_warm) PrepareLanguage();
        LoadNewSprites(runtime);
        if (!_warm)
        {
            _warm = true;
            Raylib.BeginDrawing();
            _scene.WarmUp();
            // The interface's kinds too: text from an atlas, plates, textured quads.
            Raylib.BeginScissorMode(0, 0, 1, 1);
            _text.Draw("Gloam", Vector2.Zero, 16, Raylib_cs.Color.White);
            Raylib.DrawRectangleRounded(new Rectangle(0, 0, 8, 8), 0.5f, 6, Raylib_cs.Color.White);
            Raylib.DrawRectangleRoundedLinesEx(new Rectangle(0, 0, 8, 8), 0.5f, 6, 1f, Raylib_cs.Color.White);
            Raylib.EndScissorMode();
            Raylib.EndDrawing();
        }
        var now = _clock.Elapsed.TotalMilliseconds;
        _frameMs = now - _lastFrame;
        _lastFrame = now;
        Raylib.BeginDrawing();
        try
        {
            var world = RenderWorld.Of(runtime);
            var cam = Camera.MainOf(world);
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            // An interface that starts with an opaque picture over the whole window (the reward screen)
            // hides the clear and the world: a software GPU would fill every pixel for nothing.
            var hidden = !ShowOverlay && _layers.Count > 0 && _layers[0] is UiLayer ui && ui.CoversScreen(runtime, w, h);
            if (!hidden) Raylib.ClearBackground(cam is null ? Raylib_cs.Color.Black : SceneRenderer.ToRaylib(cam.BackgroundColor));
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
            if (cam is not null && !hidden) _scene.Draw(world, cam, w, h, lines);
            foreach (var layer in _layers) layer.Draw(runtime, w, h);
            if (ShowOverlay && lines is not null && cam is not null) DrawLabels(lines, cam);
            if (ShowOverlay) DrawOverlay(runtime, world);
            if (_text.UsesFallback) DrawFontNotice(h);
            if (PendingScreenshot is { } path)
            {
                PendingScreenshot = null;
                LastScreenshotWritten = WriteScreenshot(path);
                if (LastScreenshotWritten == false) ScreenshotFailed = true;
            }
        }
        finally
        {
            Raylib.EndDrawing();
        }
    }

    private void DrawLabels(DebugLineBuffer lines, Camera cam)
    {
        var labels = lines.Labels;
        for (int i = 0; i < labels.Length; i++)
        {
            var p = cam.WorldToScreenPoint(labels[i].At);
            if (p.Z <= cam.NearClipPlane) continue;
            var width = _text.Measure(labels[i].Text, 16);
            var at = new Vector2(p.X - width * 0.5f, p.Y - 10f);
            Raylib.DrawRectangle((int)at.X - 4, (int)at.Y - 2, (int)width + 8, 22, new Raylib_cs.Color(0, 0, 0, 150));
            _text.Draw(labels[i].Text, at, 16, SceneRenderer.ToRaylib(labels[i].Color));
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

    /// <summary>Whether the last screenshot was written (null until one was taken); read by the F12 notice.</summary>
    public bool? LastScreenshotWritten { get; private set; }

    // Pinned once, so the notice costs no allocation a frame.
    private static readonly byte[] FontNotice = System.Text.Encoding.UTF8.GetBytes("The game's font could not be read (see the log); text is shown in a fallback font.\0");

    private static unsafe void DrawFontNotice(int height)
    {
        fixed (byte* text = FontNotice)
        {
            Raylib.DrawText((sbyte*)text, 12, height - 28, 20, Raylib_cs.Color.Yellow);
        }
    }

    private static bool WriteScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot could not be written to {path}: {ex.Message}");
            return false;
        }
        // 2D drawing waits in raylib's batch until the frame ends: flush it so the capture has it.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (Raylib.ExportImage(image, path))
            {
                Log.Info($"Screenshot saved to {path}");
                return true;
            }
            Log.Error($"Screenshot could not be written to {path}");
            return false;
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
