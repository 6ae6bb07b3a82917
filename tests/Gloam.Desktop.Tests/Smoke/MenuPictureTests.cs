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

    private PngImage Menu(string language)
    {
        var shot = Path.Combine(_dir, $"menu-{language}.png");
        var run = DesktopProcess.Run(TimeSpan.FromSeconds(120),
            "--scene", "Menu", "--frames", "90", "--dt", "0.0166667", "--width", "1280", "--height", "720", "--lang", language,
            "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data-" + language));
        Assert.True(run.ExitCode == 0, "the game failed:\n" + run.Output);
        return PngImage.Read(shot);
    }

    private static double Band(PngImage image, int x0, int x1)
    {
        double sum = 0;
        int n = 0;
        for (int x = x0; x < x1; x += 2)
        {
            for (int y = image.Height / 3; y < image.Height * 5 / 6; y += 4, n++) sum += image.Luma(x, y);
        }
        return sum / n;
    }

    [Theory]
    [InlineData("10", false)]   // English: the shade darkens the left, where the menu is
    [InlineData("1", true)]     // Arabic: the screen is mirrored, the shade with it
    public void The_menu_shade_darkens_the_menus_side_whichever_way_the_screen_reads(string language, bool rightToLeft)
    {
        var image = Menu(language);
        var left = Band(image, 8, 80);
        var right = Band(image, image.Width - 80, image.Width - 8);
        Assert.True(rightToLeft ? right < left - 2 : left < right - 2, $"left {left:0.0}, right {right:0.0}");
    }

    [Fact]
    public void The_menu_shade_ends_without_a_line_down_its_right_edge()
    {
        var image = Menu("10");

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
