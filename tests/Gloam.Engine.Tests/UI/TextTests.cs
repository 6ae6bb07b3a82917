/*
 * Checks how a Text component breaks, places, scales and shrinks its lines. Label builds one text
 * in the upper left corner of a fresh canvas, and Lines turns the result into strings to compare.
 * The headless measurer gives every character the same width, so expected widths follow from
 * counting characters. Tests that need other settings pass a setup callback, which runs while the
 * canvas is being built.
 */
using System.Numerics;
using Gloam.Engine.UI;

namespace Gloam.Engine.Tests.UI;

public class TextTests
{
    // At this size the headless measurer makes every character exactly 10 pixels wide.
    private const float TenPixels = 10f / HeadlessTextMeasurer.CharWidth;

    private static Text Label(UiWorld ui, string value, float width, float height, Action<Text>? setup = null)
    {
        Text t = null!;
        ui.Canvas(c =>
        {
            t = UiBuilder.Text(c, "Label", value, TenPixels, TextAnchor.UpperLeft);
            t.RectTransform.Place(new Vector2(0, 1), new Vector2(width, height));
            setup?.Invoke(t);
        });
        return t;
    }

    private static string[] Lines(Text t) => Enumerable.Range(0, t.Lines.Count).Select(i => t.LineText(i).ToString()).ToArray();

    /// <summary>
    /// At 10 pixels a character, a width of 80 holds "one two" (70) but not the whole text (130),
    /// and a width of 50 cuts a long word every five characters. Spaces at a break are dropped, and
    /// empty text still gives one empty line.
    /// </summary>
    [Theory]
    [InlineData("one two three", 80, new[] { "one two", "three" })]
    [InlineData("one two three", 200, new[] { "one two three" })]
    [InlineData("abcdefghijkl", 50, new[] { "abcde", "fghij", "kl" })]
    [InlineData("first\nsecond line", 200, new[] { "first", "second line" })]
    [InlineData("a  b", 10, new[] { "a", "b" })]
    [InlineData("", 100, new[] { "" })]
    public void Lines_break_at_spaces_newlines_and_inside_long_words(string value, float width, string[] expected)
    {
        using var ui = new UiWorld();
        var t = Label(ui, value, width, 500);
        Assert.Equal(expected, Lines(t));
    }

    [Fact]
    public void Without_wrapping_a_line_overflows_the_width()
    {
        using var ui = new UiWorld();
        var t = Label(ui, "one two three", 50, 100, x => x.Wrap = false);
        Assert.Equal(new[] { "one two three" }, Lines(t));
        // Thirteen characters at 10 pixels each, well past the 50 pixel box.
        Assert.Equal(130f, t.Lines[0].Width, 3);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void Lines_are_placed_by_the_alignment(TextAnchor alignment, float h, float v)
    {
        using var ui = new UiWorld();
        // Two lines in a 100x120 box: "one two" (70 wide) and "three" (50 wide).
        var t = Label(ui, "one two three", 100, 120, l => l.Alignment = alignment);
        var lineHeight = HeadlessTextMeasurer.LineFactor * TenPixels;
        // The alignment takes a share of the free space: vertically what two lines leave of 120,
        // horizontally 100 - 70 = 30 and 100 - 50 = 50. Centred text therefore starts at x 15 and
        // x 25.
        var top = (120 - 2 * lineHeight) * v;
        Assert.Equal(new Vector2(30 * h, top), t.Lines[0].Position);
        Assert.Equal(new Vector2(50 * h, top + lineHeight), t.Lines[1].Position);
    }

    [Fact]
    public void Upper_case_changes_what_is_drawn_not_the_value()
    {
        using var ui = new UiWorld();
        var t = Label(ui, "Press E", 500, 100, l => l.UpperCase = true);
        Assert.Equal("Press E", t.Value);
        Assert.Equal("PRESS E", t.DisplayText);
        Assert.Equal("PRESS E", t.LineText(0).ToString());
    }

    [Fact]
    public void Font_size_and_line_spacing_scale_with_the_canvas()
    {
        // Half of 1920 by 1080, so the canvas scale is 0.5 and a font size of 40 is drawn at 20.
        using var ui = new UiWorld(960, 540);
        var t = Label(ui, "a\nb", 500, 500, l => { l.FontSize = 40; l.LineSpacing = 1.5f; });
        Assert.Equal(20f, t.ScaledFontSize, 4);
        Assert.Equal(20f * HeadlessTextMeasurer.LineFactor * 1.5f, t.Lines[1].Position.Y - t.Lines[0].Position.Y, 3);
    }

    [Fact]
    public void Best_fit_shrinks_the_font_until_the_text_fits_and_not_below_the_minimum()
    {
        using var ui = new UiWorld();
        // The 21 characters need 210 pixels on one line, so in a 100 by 30 box they must both wrap
        // and shrink.
        var t = Label(ui, "a rather long caption", 100, 30, l => { l.BestFit = true; l.MinFontSize = 5; });
        Assert.True(t.ScaledFontSize < TenPixels);
        var height = HeadlessTextMeasurer.LineFactor * t.ScaledFontSize * t.Lines.Count;
        Assert.True(height <= 30f, $"{t.Lines.Count} lines at {t.ScaledFontSize} do not fit");

        // A box far too small for the caption: shrinking stops at the minimum and the text is left
        // to overflow.
        var tiny = Label(ui, "a rather long caption", 10, 5, l => { l.BestFit = true; l.MinFontSize = 8; });
        Assert.Equal(8f, tiny.ScaledFontSize, 3);
    }

    [Fact]
    public void Truncate_keeps_only_lines_that_fit_the_height()
    {
        using var ui = new UiWorld();
        // Two characters fit the width, so the text breaks into four lines, of which the 50 pixel
        // height has room for two.
        var t = Label(ui, "aa bb cc dd", 20, 50, l => l.VerticalOverflow = VerticalOverflow.Truncate);
        Assert.Equal(new[] { "aa", "bb" }, Lines(t));
    }

    [Fact]
    public void Changing_the_value_breaks_the_lines_again()
    {
        using var ui = new UiWorld();
        var t = Label(ui, "one", 500, 100);
        t.Value = "one two";
        // The new value is broken into lines by the time this frame ends.
        ui.Step();
        Assert.Equal(new[] { "one two" }, Lines(t));
    }
}
