using Gloam.Desktop.Text;

namespace Gloam.Desktop.Tests.Text;

public class TextShaperTests : IDisposable
{
    private readonly TextShaper _shaper = new(RepoPaths.Font);

    public void Dispose() => _shaper.Dispose();

    // Spaces show as "_", other ASCII as itself, the rest as hex.
    private static string Hex(IEnumerable<int> cps) => string.Join(" ", cps.Select(c => c == ' ' ? "_" : c < 0x80 ? ((char)c).ToString() : c.ToString("X4", System.Globalization.CultureInfo.InvariantCulture)));

    [Theory]
    // Words are given in logical order; the result is what is drawn from left to right.
    [InlineData("كتاب", "0628 FE8E FE98 FEDB")]          // book: beh (isolated: the base glyph), alef final, teh medial, kaf initial
    [InlineData("سلام", "0645 FEFC FEB3")]               // peace: meem isolated, lam-alef final ligature, seen initial
    [InlineData("لا", "FEFB")]                           // lam-alef isolated ligature
    [InlineData("باب", "0628 FE8E FE91")]                // door: beh isolated, alef final, beh initial
    [InlineData("في البيت", "FE96 FEF4 FE92 FEDF 0627 _ FEF2 FED3")] // "in the house": two words, right to left
    public void Arabic_is_joined_and_laid_out_right_to_left(string text, string expected)
    {
        var line = _shaper.Shape(text);
        Assert.True(line.IsRightToLeft);
        Assert.Equal(expected, Hex(line.Codepoints));
    }

    [Theory]
    [InlineData("عام 2024", "2 0 2 4 _ 0645 FE8E FECB")]
    [InlineData("الصفحة 12 من 30", "3 0 _ FEE6 FEE3 _ 1 2 _ FE94 FEA4 FED4 FEBC FEDF 0627")]
    [InlineData("نسخة 1.5", "1 . 5 _ FE94 FEA8 FEB4 FEE7")]
    public void Numbers_inside_Arabic_keep_their_digit_order(string text, string expected)
    {
        var line = _shaper.Shape(text);
        Assert.Equal(expected, Hex(line.Codepoints));
    }

    [Fact]
    public void Latin_words_inside_Arabic_stay_left_to_right_and_keep_their_spaces()
    {
        // The Latin run reads left to right inside the Arabic line; the last Arabic word is drawn leftmost.
        var line = _shaper.Shape("العب Gloam New الآن");
        Assert.Equal("0646 FEF5 0627 _ G l o a m _ N e w _ FE90 FECC FEDF 0627", Hex(line.Codepoints));
    }

    [Fact]
    public void Brackets_in_right_to_left_text_are_mirrored()
    {
        Assert.Equal("( 1 ) _ FE8E FE92 FEA3 FEAE FEE3", Hex(_shaper.Shape("مرحبا (1)").Codepoints));
    }

    [Fact]
    public void An_Arabic_word_inside_a_Latin_line_is_shaped_and_reversed_in_place()
    {
        var line = _shaper.Shape("Say سلام now");
        Assert.False(line.IsRightToLeft);
        Assert.Equal("S a y _ 0645 FEFC FEB3 _ n o w", Hex(line.Codepoints));
    }

    [Theory]
    [InlineData("Hello, world!")]
    [InlineData("Привет, мир")]
    [InlineData("Ça coûte 5 €, größer")]
    public void Text_without_Arabic_passes_through_unchanged(string text)
    {
        var line = _shaper.Shape(text);
        Assert.False(line.IsRightToLeft);
        Assert.Equal(text.EnumerateRunes().Select(r => r.Value), line.Codepoints);
        Assert.Same(line, _shaper.Shape(text));
    }

    [Fact]
    public void The_atlas_codepoints_cover_the_six_languages_and_the_presentation_forms()
    {
        foreach (var cp in "AzéüñçœЖжЯя،؟٣".EnumerateRunes().Select(r => r.Value).Concat(new[] { 0xFE8F, 0xFEFC, 0xFEFB, 0xFEB3 }))
            Assert.Contains(cp, _shaper.Codepoints);
    }
}
