using Gloam.Desktop.Text;

namespace Gloam.Desktop.Tests.Text;

/// <summary>A font file that is not sound is refused before the font reader (which follows offsets unchecked) sees it.</summary>
public class FontFileCheckTests
{
    [Theory]
    [InlineData("shipped", null)]
    [InlineData("empty", "too short")]
    [InlineData("truncated", "a table runs past the end of the file")]
    [InlineData("noise", "not a TrueType or OpenType file")]
    [InlineData("huge directory", "a broken table directory")]
    public void The_font_file_is_checked_before_it_is_read(string kind, string? problem)
    {
        var font = File.ReadAllBytes(RepoPaths.Font);
        byte[] data = kind switch
        {
            "shipped" => font,
            "empty" => [],
            "truncated" => font[..(font.Length / 2)],
            "noise" => Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 + 11)).ToArray(),
            _ => [.. font[..4], 0xFF, 0xFF, .. font[6..64]],
        };
        Assert.Equal(problem, TextRenderer.FontFileProblem(data));
    }
}
