/*
 * Feeds text elements sizes and strings that could upset layout: infinite, NaN or huge numbers, a
 * million characters, and broken surrogates. Label builds one top-left text in a canvas, and the
 * tests then read the font size, lines and display text it ended up with. Value keeps what was
 * written, while DisplayText is the copy cut to Text.MaxDisplayLength that the lines index into.
 */
using System.Numerics;
using Gloam.Engine.UI;

namespace Gloam.Engine.Tests.UI;

public class HostileTextTests
{
    /// <summary>
    /// Runs setup inside the canvas callback, after the text is placed, so the first layout already
    /// sees the bad values.
    /// </summary>
    private static Text Label(UiWorld ui, string value, float width, float height, Action<Text> setup)
    {
        Text t = null!;
        ui.Canvas(c =>
        {
            t = UiBuilder.Text(c, "Label", value, 20f, TextAnchor.UpperLeft);
            t.RectTransform.Place(new Vector2(0, 1), new Vector2(width, height));
            setup(t);
        });
        return t;
    }

    /// <summary>
    /// The 3e38 row is finite but close to the float limit of about 3.4e38, so even doubling it
    /// overflows to infinity. The 1e30 row does the same to an area, as 1e30 * 1e30 is out of
    /// range.
    /// </summary>
    public static TheoryData<float, float, float, float> BadSizes => new()
    {
        // font size, minimum size, rect width, rect height
        { float.PositiveInfinity, 10f, 300f, 40f },
        { float.NaN, 10f, 300f, 40f },
        { 20f, float.NaN, 300f, 40f },
        { 3e38f, 3e38f, 300f, 40f },
        { 20f, 10f, float.NaN, float.NaN },
        { 20f, 10f, 1e30f, 1e30f },
    };

    [Theory]
    [MemberData(nameof(BadSizes))]
    public void Best_fit_with_sizes_that_are_not_finite_ends_at_a_drawable_size(float size, float min, float width, float height)
    {
        using var ui = new UiWorld();
        var t = Label(ui, "a caption that needs shrinking to fit", width, height, l =>
        {
            l.BestFit = true;
            l.FontSize = size;
            l.MinFontSize = min;
        });
        ui.Step();
        Assert.True(float.IsFinite(t.ScaledFontSize) && t.ScaledFontSize >= 1f, $"{t.ScaledFontSize}");
        Assert.True(float.IsFinite(t.LineHeightPixels), $"{t.LineHeightPixels}");
        Assert.NotEmpty(t.Lines);
    }

    [Fact]
    public void A_text_of_a_million_characters_is_cut_to_a_drawable_length_once_with_one_log_line()
    {
        using var ui = new UiWorld();
        var words = string.Concat(Enumerable.Repeat("word ", 200_000));
        var t = Label(ui, words, 400f, 300f, _ => { });
        // Several frames, so that cutting or logging again on each frame would show up as extra
        // errors.
        ui.Step(3);

        Assert.Equal(words.Length, t.Value.Length);
        Assert.InRange(t.DisplayText.Length, 1, Text.MaxDisplayLength);
        Assert.StartsWith(t.DisplayText.TrimEnd(), words);
        var last = t.Lines[^1];
        Assert.True(last.Start + last.Length <= t.DisplayText.Length);
        Assert.Single(ui.World.Log.Errors, e => e.Contains("'Label'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_cut_never_splits_a_surrogate_pair_and_short_odd_text_is_kept_as_written()
    {
        using var ui = new UiWorld();
        // A pair straddling the limit: the cut goes before it.
        var pairs = new string('a', Text.MaxDisplayLength - 1) + "\U0001F600\U0001F600";
        var t = Label(ui, pairs, 400f, 300f, _ => { });
        // The string is three characters over the limit. A cut exactly at the limit would end on
        // the first half of a pair, so it steps back by one.
        Assert.Equal(Text.MaxDisplayLength - 1, t.DisplayText.Length);
        Assert.False(char.IsHighSurrogate(t.DisplayText[^1]));

        // Unpaired halves and control characters are the drawing layer's business: nothing is lost here.
        const string odd = "a\uD800b\uDC00c\u0000\u0007\u202Ed\tz";
        var u = Label(ui, odd, 400f, 300f, _ => { });
        Assert.Equal(odd, u.DisplayText);
        // The line lengths add up to the whole string, so no character was dropped while breaking
        // lines.
        Assert.Equal(odd.Length, u.Lines.Sum(l => l.Length));
    }
}
