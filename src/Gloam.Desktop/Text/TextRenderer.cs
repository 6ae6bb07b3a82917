using System.Numerics;
using Gloam.Engine;
using Raylib_cs;

namespace Gloam.Desktop.Text;

/// <summary>
/// Draws and measures shaped text with the game's font. One glyph atlas per pixel size, built the first
/// time that size is asked for and kept for the run (building one takes a few milliseconds). Glyphs are
/// drawn as textured rectangles from the atlas with a codepoint-to-glyph table, so a line costs one
/// table lookup and one quad per character, and nothing is allocated for text already shaped.
/// </summary>
internal sealed unsafe class TextRenderer : IDisposable
{
    private readonly TextShaper _shaper;
    private readonly byte[] _fontData;
    private readonly int[] _codepoints;
    private readonly Dictionary<int, Atlas> _atlases = new();

    private sealed class Atlas
    {
        public Font Font;
        public readonly Dictionary<int, int> Index = new();
        public float LineHeight;
        public float Ascent;
    }

    private readonly string _fontPath;

    /// <summary>The game's font could not be read and raylib's bitmap font stands in.</summary>
    public bool UsesFallback { get; private set; }

    public TextRenderer(string fontPath)
    {
        _fontPath = fontPath;
        _fontData = File.ReadAllBytes(fontPath);
        _shaper = new TextShaper(fontPath);
        _codepoints = _shaper.Codepoints.ToArray();
    }

    public TextShaper Shaper => _shaper;

    public int AtlasCount => _atlases.Count;

    private Atlas Get(float size)
    {
        int px = Math.Clamp((int)MathF.Round(size), 6, 200);
        if (_atlases.TryGetValue(px, out var a)) return a;
        a = new Atlas();
        a.Font = Raylib.LoadFontFromMemory(".ttf", _fontData, px, _codepoints, _codepoints.Length);
        if (!UsesFallback && (a.Font.GlyphCount == 0 || a.Font.Texture.Id == Raylib.GetFontDefault().Texture.Id))
        {
            // Raylib answers a font it cannot read with its own bitmap font, silently: say it once.
            UsesFallback = true;
            Log.Error($"The font '{_fontPath}' could not be read; text is drawn in a plain fallback font.");
        }
        Raylib.SetTextureFilter(a.Font.Texture, TextureFilter.Bilinear);
        for (int i = 0; i < a.Font.GlyphCount; i++) a.Index[a.Font.Glyphs[i].Value] = i;
        a.LineHeight = px * 1.2f;
        a.Ascent = px;
        _atlases[px] = a;
        return a;
    }

    /// <summary>Width in pixels of one line at <paramref name="size"/> pixels.</summary>
    public float Measure(ReadOnlySpan<char> line, float size)
    {
        var a = Get(size);
        float w = 0f;
        if (TextShaper.NeedsShaping(line))
        {
            foreach (var cp in _shaper.Shape(line).Codepoints) w += Advance(a, cp);
        }
        else
        {
            // Nothing to shape: measure the characters as they are, without caching every candidate line of a wrap.
            foreach (var r in line.EnumerateRunes()) w += Advance(a, r.Value);
        }
        return w * (size / a.Font.BaseSize);
    }

    public float LineHeight(float size) => MathF.Round(size) * 1.2f;

    /// <summary>Draws one line with its top-left corner at <paramref name="position"/>; returns its width.</summary>
    public float Draw(ReadOnlySpan<char> line, Vector2 position, float size, Raylib_cs.Color color)
    {
        var a = Get(size);
        var scale = size / a.Font.BaseSize;
        var cps = _shaper.Shape(line).Codepoints;
        float x = position.X;
        var pad = a.Font.GlyphPadding;
        for (int i = 0; i < cps.Length; i++)
        {
            var cp = cps[i];
            if (!a.Index.TryGetValue(cp, out var gi) && !a.Index.TryGetValue('?', out gi)) continue;
            ref var g = ref a.Font.Glyphs[gi];
            if (cp != ' ' && cp != 0xA0)
            {
                var rec = a.Font.Recs[gi];
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                var dst = new Rectangle(MathF.Round(x) + (g.OffsetX - pad) * scale, MathF.Round(position.Y) + (g.OffsetY - pad) * scale, src.Width * scale, src.Height * scale);
                Raylib.DrawTexturePro(a.Font.Texture, src, dst, Vector2.Zero, 0f, color);
            }
            x += (g.AdvanceX != 0 ? g.AdvanceX : a.Font.Recs[gi].Width) * scale;
        }
        return x - position.X;
    }

    private static float Advance(Atlas a, int cp)
    {
        if (!a.Index.TryGetValue(cp, out var gi) && !a.Index.TryGetValue('?', out gi)) return 0f;
        var g = a.Font.Glyphs[gi];
        return g.AdvanceX != 0 ? g.AdvanceX : a.Font.Recs[gi].Width;
    }

    public void Dispose()
    {
        foreach (var a in _atlases.Values) Raylib.UnloadFont(a.Font);
        _atlases.Clear();
        _shaper.Dispose();
    }
}
