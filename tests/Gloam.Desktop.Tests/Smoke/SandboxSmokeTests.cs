using System.Numerics;
using Gloam.Desktop.Sandbox;
using Gloam.Engine;
using Gloam.Engine.Rendering;
using Gloam.Engine.UI;
using Content = Gloam.Engine.Content;

namespace Gloam.Desktop.Tests.Smoke;

/// <summary>
/// Opens the real window (under Xvfb in CI), renders the sandbox and checks the screenshot against the
/// same scene laid out headless: where the cube's faces and the panel's lines must appear.
/// </summary>
public sealed class SandboxSmokeTests : IDisposable
{
    private const int Width = 1280, Height = 720;
    private static readonly string[] Languages = { "English", "Russian", "French", "German", "Spanish", "Arabic" };
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gloam-smoke", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void Sandbox_renders_lit_shapes_and_a_readable_panel()
    {
        var shot = Path.Combine(_dir, "sandbox.png");
        var run = DesktopProcess.Run(TimeSpan.FromSeconds(120),
            "--scene", "Sandbox", "--frames", "120", "--dt", "0.0166667", "--width", $"{Width}", "--height", $"{Height}",
            "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(run.ExitCode == 0, "the game failed:\n" + run.Output);
        Assert.Contains("Screenshot saved to " + shot, run.Output);
        // Without a sound card the game says so once; the sound library's own page of errors stays off.
        if (run.Output.Contains("No sound device", StringComparison.Ordinal)) Assert.DoesNotContain("ALSA lib", run.Output);
        var image = PngImage.Read(shot);
        Assert.Equal((Width, Height), (image.Width, image.Height));

        // Not one flat colour.
        var colours = new HashSet<(byte, byte, byte)>();
        for (int y = 0; y < Height; y += 7)
            for (int x = 0; x < Width; x += 7) colours.Add(image[x, y]);
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the frame looks flat");

        using var model = new SandboxModel();

        // The cube's face turned to the moon is brighter than a visible face turned away from it.
        var (lit, dark) = model.CubeFaces();
        var litLuma = Average(image, lit);
        var darkLuma = Average(image, dark);
        Assert.True(litLuma > darkLuma + 25, $"lit face {litLuma:0} at {lit}, dark face {darkLuma:0} at {dark}");

        // Every language line has text pixels (bright on the dark plate) inside its rectangle, and the plate around them is dark.
        foreach (var name in Languages)
        {
            var rect = model.TextRect(name);
            int bright = 0, total = 0;
            for (int y = (int)rect.Y; y < (int)rect.YMax; y++)
            {
                for (int x = (int)rect.X; x < (int)rect.XMax; x++, total++)
                {
                    if (image.Luma(x, y) > 140) bright++;
                }
            }
            Assert.True(bright > 150 && bright < total / 2, $"{name}: {bright} text pixels of {total} in {rect}");
        }
        var arabic = model.TextRect("Arabic");
        Assert.True(BrightColumns(image, arabic, fromRight: true) < BrightColumns(image, arabic, fromRight: false), "Arabic text is aligned to the right of its line");
    }

    private static double Average(PngImage image, Vector2 at)
    {
        double sum = 0;
        int n = 0;
        for (int dy = -3; dy <= 3; dy++)
            for (int dx = -3; dx <= 3; dx++, n++) sum += image.Luma((int)at.X + dx, (int)at.Y + dy);
        return sum / n;
    }

    /// <summary>Columns from one side of the rectangle to its first column with a text pixel.</summary>
    private static int BrightColumns(PngImage image, Engine.UI.Rect r, bool fromRight)
    {
        int w = (int)r.Width;
        for (int i = 0; i < w; i++)
        {
            int x = fromRight ? (int)r.XMax - 1 - i : (int)r.X + i;
            for (int y = (int)r.Y; y < (int)r.YMax; y++)
            {
                if (image.Luma(x, y) > 140) return i;
            }
        }
        return w;
    }

    /// <summary>The sandbox built headless at the window's size: the geometry the picture must show.</summary>
    private sealed class SandboxModel : IDisposable
    {
        private readonly Runtime _rt;

        public SandboxModel()
        {
            _rt = new Runtime(new RuntimeOptions { DataPath = Path.Combine(Path.GetTempPath(), "gloam-smoke-model") });
            _rt.Screen.Width = Width;
            _rt.Screen.Height = Height;
            UiSystem.Of(_rt).ScreenSize = new Vector2(Width, Height);
            Gloam.Game.App.GameBoot.Prepare(_rt);
            Content.ContentLibrary.Install(_rt, RepoPaths.Content, ContentCommand.ContentAssemblies);
            _rt.Scenes.LoadScene(_rt.Scenes.GetBuildIndexByName(SandboxScene.Name));
            _rt.Run(2, 1f / 60f);
            Assert.Equal(SandboxScene.Name, _rt.Scenes.ActiveScene.Name);
        }

        public (Vector2 Lit, Vector2 Dark) CubeFaces()
        {
            var cube = GameObject.Find("Cube")!.Transform;
            var toLight = -GameObject.Find("Moon")!.Transform.Forward;
            var camera = Camera.Main!;
            var faces = new[] { Vec.Right, Vec.Left, Vec.Up, Vec.Forward, Vec.Back }
                .Select(n => (Normal: cube.TransformDirection(n), Centre: cube.TransformPoint(n * 0.5f)))
                .Where(f => Vector3.Dot(f.Normal, camera.Transform.Position - f.Centre) > 0.2f) // turned to the camera
                .ToList();
            var lit = faces.MaxBy(f => Vector3.Dot(f.Normal, toLight));
            var dark = faces.MinBy(f => Vector3.Dot(f.Normal, toLight));
            Assert.True(Vector3.Dot(dark.Normal, toLight) < 0.1f, "the sandbox must show a cube face turned away from the moon");
            return (Screen(camera, lit.Centre), Screen(camera, dark.Centre));

            static Vector2 Screen(Camera cam, Vector3 p)
            {
                var s = cam.WorldToScreenPoint(p);
                return new Vector2(s.X, s.Y);
            }
        }

        public Engine.UI.Rect TextRect(string name) => GameObject.Find(name)!.GetComponent<Gloam.Engine.UI.Text>()!.ScreenRect;

        public void Dispose() => _rt.Dispose();
    }
}
