namespace Gloam.Desktop.Tests.Smoke;

/// <summary>
/// The menu in the real window: a picture stretched over part of the screen leaves no line at its edge
/// (the shade down the left side, 1100 of 1920 reference units wide, fades to nothing on its right).
/// </summary>
public sealed class MenuPictureTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gloam-smoke", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void The_menu_shade_ends_without_a_line_down_its_right_edge()
    {
        var shot = Path.Combine(_dir, "menu.png");
        var run = DesktopProcess.Run(TimeSpan.FromSeconds(120),
            "--scene", "Menu", "--frames", "90", "--dt", "0.0166667", "--width", "1280", "--height", "720",
            "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(run.ExitCode == 0, "the game failed:\n" + run.Output);
        var image = PngImage.Read(shot);

        // The shade's right edge falls at 1100 / 1920 of the width; a wrapped edge drew one dark column there
        // from top to bottom. Count the rows where a column near it is darker than both its neighbours.
        var edge = (int)MathF.Round(image.Width * 1100f / 1920f);
        for (int x = edge - 4; x <= edge + 4; x++)
        {
            var rows = 0;
            for (int y = 0; y < image.Height; y += 4)
            {
                var luma = image.Luma(x, y);
                if (luma < image.Luma(x - 1, y) - 1.5 && luma < image.Luma(x + 1, y) - 1.5) rows++;
            }
            Assert.True(rows < image.Height / 16, $"column {x} is a dark line in {rows} of {image.Height / 4} sampled rows");
        }
    }
}
