using System.Numerics;
using Raylib_cs;

namespace Gloam.Desktop.Text;

/// <summary>
/// Draws and measures shaped text with the game's font. One glyph atlas per pixel size, built the first
/// time that size is asked for and kept for the run. An atlas holds only the glyphs the game has shown
/// so far: Latin to start with, and the 64-codepoint block of any new letter when a text needs it (the
/// atlases of that size are rebuilt then, once per block), so a run in one language never rasterises
/// the other scripts. Glyphs are drawn as textured rectangles from the atlas with a codepoint-to-glyph
/// table, so a line costs one table lookup and one quad per character, and nothing is allocated for
/// text already shaped.
/// </summary>
internal sealed unsafe class TextRenderer : IDisposable
{
    private const int BlockShift = 6;

    private readonly TextShaper _shaper;
    private readonly byte[] _fontData;
    private readonly HashSet<int> _covered;
    private readonly List<int> _wanted = new();
    private readonly HashSet<int> _blocks = new();
    private int[] _wantedArray = Array.Empty<int>();
    private int _version;
    private readonly Dictionary<int, Atlas> _atlases = new();

    private sealed class Atlas
    {
        public Font Font;
        public readonly Dictionary<int, int> Index = new();
        public int Version = -1;
    }

    public TextRenderer(string fontPath)
    {
        _fontData = File.ReadAllBytes(fontPath);
        _shaper = new TextShaper(fontPath);
        _covered = new HashSet<int>(_shaper.Codepoints);
        // Latin with its accents and the common punctuation: what every language shows (digits, names, the menu's own words).
        for (int cp = 0x20; cp < 0x100; cp += 1 << BlockShift) AddBlock(cp);
        AddBlock(0x2010);
        AddBlock(0x20AC);
    }

    public TextShaper Shaper => _shaper;

    public int AtlasCount => _atlases.Count;

    /// <summary>Glyphs an atlas is built with now.</summary>
    public int GlyphCount => _wanted.Count;

    /// <summary>Milliseconds spent building atlases so far.</summary>
    public double AtlasMilliseconds { get; private set; }

    private bool AddBlock(int cp)
    {
        if (!_blocks.Add(cp >> BlockShift)) return false;
        int from = cp >> BlockShift << BlockShift;
        foreach (var c in _shaper.Codepoints)
            if (c >= from && c < from + (1 << BlockShift)) _wanted.Add(c);
        _version++;
        return true;
    }

    private Atlas Get(float size)
    {
        int px = Math.Clamp((int)MathF.Round(size), 6, 200);
        if (!_atlases.TryGetValue(px, out var a))
        {
            a = new Atlas();
            _atlases[px] = a;
            Build(a, px);
        }
        return a;
    }

    private void Build(Atlas a, int px)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        if (a.Version >= 0) Raylib.UnloadFont(a.Font);
        if (_wantedArray.Length != _wanted.Count) _wantedArray = _wanted.ToArray();
        a.Font = Raylib.LoadFontFromMemory(".ttf", _fontData, px, _wantedArray, _wantedArray.Length);
        Raylib.SetTextureFilter(a.Font.Texture, TextureFilter.Bilinear);
        a.Index.Clear();
        for (int i = 0; i < a.Font.GlyphCount; i++) a.Index[a.Font.Glyphs[i].Value] = i;
        a.Version = _version;
        AtlasMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    /// <summary>Makes the atlas hold every glyph of the line the font has; false when it already did.</summary>
    private bool Ensure(Atlas a, ReadOnlySpan<int> cps)
    {
        bool missing = false;
        foreach (var cp in cps)
        {
            if (a.Index.ContainsKey(cp) || !_covered.Contains(cp)) continue;
            AddBlock(cp);
            missing = true;
        }
        if (!missing) return false;
        Build(a, a.Font.BaseSize);
        return true;
    }

    private bool Ensure(Atlas a, ReadOnlySpan<char> line)
    {
        bool missing = false;
        foreach (var r in line.EnumerateRunes())
        {
            if (a.Index.ContainsKey(r.Value) || !_covered.Contains(r.Value)) continue;
            AddBlock(r.Value);
            missing = true;
        }
        if (!missing) return false;
        Build(a, a.Font.BaseSize);
        return true;
    }

    /// <summary>
    /// Adds the glyphs of these texts to the atlases ahead of time (during a loading wait), so the
    /// frames that first show them build nothing; sizes already in use are rebuilt at once.
    /// </summary>
    public void Prepare(IEnumerable<string> texts)
    {
        int before = _version;
        foreach (var text in texts)
        {
            if (string.IsNullOrEmpty(text)) continue;
            if (TextShaper.NeedsShaping(text))
            {
                foreach (var line in text.Split('\n'))
                    foreach (var cp in _shaper.Shape(line).Codepoints) if (_covered.Contains(cp)) AddBlock(cp);
            }
            else
            {
                foreach (var r in text.EnumerateRunes()) if (_covered.Contains(r.Value)) AddBlock(r.Value);
            }
        }
        if (_version == before) return;
        foreach (var (px, a) in _atlases) if (a.Version != _version) Build(a, px);
    }

    /// <summary>Width in pixels of one line at <paramref name="size"/> pixels.</summary>
    public float Measure(ReadOnlySpan<char> line, float size)
    {
        var a = Get(size);
        float w = 0f;
        if (TextShaper.NeedsShaping(line))
        {
            var cps = _shaper.Shape(line).Codepoints;
            Ensure(a, cps);
            foreach (var cp in cps) w += Advance(a, cp);
        }
        else
        {
            // Nothing to shape: measure the characters as they are, without caching every candidate line of a wrap.
            Ensure(a, line);
            foreach (var r in line.EnumerateRunes()) w += Advance(a, r.Value);
        }
        return w * (size / a.Font.BaseSize);
    }

    public float LineHeight(float size) => MathF.Round(size) * 1.2f;

    /// <summary>Draws one line with its top-left corner at <paramref name="position"/>; returns its width.</summary>
    public float Draw(ReadOnlySpan<char> line, Vector2 position, float size, Raylib_cs.Color color)
    {
        var a = Get(size);
        var cps = _shaper.Shape(line).Codepoints;
        Ensure(a, cps);
        var scale = size / a.Font.BaseSize;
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
