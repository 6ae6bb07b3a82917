/*
 * Checks how a GlyphSet grows by whole blocks, limited to the codepoints the font has, and which
 * set TextRenderer.GlyphsFor hands out for a pixel size.
 */
using Gloam.Desktop.Text;
using Xunit;

namespace Gloam.Desktop.Tests.Text;

public class GlyphSetTests
{
    // A font with ASCII, two accented letters, and Cyrillic capitals.
    private static readonly int[] Available = [.. Enumerable.Range(0x20, 0x5F), 0xE9, 0xFC, .. Enumerable.Range(0x410, 0x20)];

    [Fact]
    public void A_block_brings_only_the_codepoints_the_font_has_and_moves_the_version_once()
    {
        var set = new GlyphSet(Available);
        Assert.True(set.AddBlockOf(0xE9));
        Assert.Equal([0xE9, 0xFC], set.ToArray());
        Assert.Equal(1, set.Version);

        Assert.False(set.AddBlockOf(0xC0)); // same block
        Assert.Equal(1, set.Version);

        Assert.True(set.AddBlockOf(0x416));
        // The two accented letters stay and the 32 capitals join them, 34 in all.
        Assert.Equal(2 + 0x20, set.Count);
        Assert.Equal(2, set.Version);
        // The font here lacks 0x43F, but its block came in with 0x416: the question is about the
        // block, not the glyph.
        Assert.True(set.HasBlockOf(0x43F));
        Assert.False(set.HasBlockOf(0x41));
    }

    [Theory]
    [InlineData(16, true)]
    [InlineData(TextRenderer.OwnGlyphsFrom - 1, true)]
    [InlineData(TextRenderer.OwnGlyphsFrom, false)]
    [InlineData(100, false)]
    public void Large_sizes_start_from_ASCII_alone_instead_of_every_glyph_shown_so_far(int px, bool shared)
    {
        var all = new GlyphSet(Available);
        all.AddBlockOf(0x20);
        all.AddBlockOf(0x40);
        all.AddBlockOf(0xE9);
        all.AddBlockOf(0x410);

        var glyphs = TextRenderer.GlyphsFor(px, all, Available);

        // Below OwnGlyphsFrom the caller gets the shared set itself, not a copy, so blocks added
        // later reach every user of it.
        Assert.Equal(shared, ReferenceEquals(glyphs, all));
        if (!shared)
        {
            // ASCII here means the 95 codepoints 0x20 to 0x7E.
            Assert.Equal(Enumerable.Range(0x20, 0x5F), glyphs.ToArray());
            // A title in another script adds only its own block to its own atlas.
            glyphs.AddBlockOf(0x41F);
            Assert.Contains(0x41F, glyphs.ToArray());
            Assert.DoesNotContain(0xE9, glyphs.ToArray());
        }
    }
}
