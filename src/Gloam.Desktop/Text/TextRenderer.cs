using System.Numerics;
using Gloam.Engine;
using Raylib_cs;

namespace Gloam.Desktop.Text;

/// <summary>
/// Draws and measures shaped text with the game's font. One glyph atlas per pixel size, built the first
/// time that size is asked for and kept for the run. An atlas holds only the glyphs the game has shown
/// so far: Latin to start with, and the 64-codepoint block of any new letter when a text needs it (the
/// atlases of that size are rebuilt then, once per block), so a run in one language never rasterises
/// the other scripts. Sizes from <see cref="OwnGlyphsFrom"/> up keep their own, smaller set: ASCII and
/// the blocks of what is drawn at them. Glyphs are drawn as textured rectangles from the atlas with a codepoint-to-glyph
/// table, so a line costs one table lookup and one quad per character, and nothing is allocated for
/// text already shaped.
/// </summary>
internal sealed unsafe class TextRenderer : IDisposable
{
    /// <summary>
    /// From this pixel size up an atlas holds only the blocks of the texts drawn at its size: such sizes
    /// are titles of a few letters, and a whole language's glyphs at title size took a frame of its own.
    /// </summary>
    public const int OwnGlyphsFrom = 48;

    private readonly TextShaper _shaper;
    private readonly byte[] _fontData;
    private readonly HashSet<int> _covered;
    private readonly GlyphSet _shared;
    private readonly Dictionary<int, Atlas> _atlases = new();

    private sealed class Atlas
    {
        public Font Font;
        public readonly Dictionary<int, int> Index = new();
        public int Version = -1;
        public GlyphSet Glyphs = null!;
    }

    private readonly string _fontPath;

    /// <summary>The game's font could not be read and raylib's bitmap font stands in.</summary>
    public bool UsesFallback { get; private set; }

    public TextRenderer(string fontPath)
    {
        _fontPath = fontPath;
        _fontData = ReadFont(fontPath, out var unreadable);
        if ((unreadable ?? FontFileProblem(_fontData)) is { } problem) ReportFallback(problem);
        // Shaped from the bytes checked above, so the font file is read once.
        _shaper = new TextShaper(UsesFallback ? [] : _fontData);
        _covered = new HashSet<int>(_shaper.Codepoints);
        _shared = new GlyphSet(_shaper.Codepoints);
        // Latin with its accents and the common punctuation: what every language shows (digits, names, the menu's own words).
        for (int cp = 0x20; cp < 0x100; cp += 1 << GlyphSet.BlockShift) _shared.AddBlockOf(cp);
        _shared.AddBlockOf(0x2010);
        _shared.AddBlockOf(0x20AC);
    }

    public TextShaper Shaper => _shaper;

    /// <summary>Largest font file read; the game's font is under a MB.</summary>
    public const long FontReadLimit = 32 * 1024 * 1024;

    // A missing font, a folder or pipe in its place, or a huge file: the game starts with the fallback font.
    internal static byte[] ReadFont(string fontPath, out string? problem)
    {
        problem = null;
        try
        {
            return Gloam.Engine.Storage.SaveFiles.Shared.ReadAll(fontPath, FontReadLimit);
        }
        catch (FileNotFoundException)
        {
            problem = "no such file";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
        }
        return [];
    }

    // Raylib answers a font it cannot read with its own bitmap font, silently: say it once.
    private void ReportFallback(string? why = null)
    {
        if (UsesFallback) return;
        UsesFallback = true;
        Log.Error($"The font '{_fontPath}' could not be read{(why is null ? "" : " (" + why + ")")}; text is drawn in a plain fallback font.");
    }

    /// <summary>
    /// Why the bytes are not a TrueType or OpenType font whose table directory fits the file, or null.
    /// Checked before the font reader sees them: it follows offsets without bounds checks.
    /// </summary>
    internal static string? FontFileProblem(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return "too short";
        var tag = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data);
        if (tag is not (0x00010000u or 0x74727565u or 0x4F54544Fu)) return "not a TrueType or OpenType file";
        int tables = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (tables is 0 or > 256 || 12 + 16 * tables > data.Length) return "a broken table directory";
        var found = new HashSet<uint>();
        for (int i = 0; i < tables; i++)
        {
            var entry = data.Slice(12 + 16 * i, 16);
            var offset = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            var length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if ((ulong)offset + length > (ulong)data.Length) return "a table runs past the end of the file";
            found.Add(System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(entry));
        }
        foreach (var needed in new[] { "cmap", "head", "hhea", "hmtx", "maxp" })
        {
            if (!found.Contains(Tag(needed))) return $"no '{needed}' table";
        }
        if (!(found.Contains(Tag("glyf")) && found.Contains(Tag("loca"))) && !found.Contains(Tag("CFF "))) return "no glyph outlines";
        return null;

        static uint Tag(string t) => (uint)(t[0] << 24 | t[1] << 16 | t[2] << 8 | t[3]);
    }

    public int AtlasCount => _atlases.Count;

    /// <summary>Glyphs an atlas is built with now.</summary>
    public int GlyphCount => _shared.Count;

    /// <summary>Milliseconds spent building atlases so far.</summary>
    public double AtlasMilliseconds { get; private set; }

    /// <summary>The glyphs a new atlas of this size starts with: the shared set, or for a large size its own, from plain ASCII.</summary>
    internal static GlyphSet GlyphsFor(int px, GlyphSet shared, IReadOnlyList<int> available)
    {
        if (px < OwnGlyphsFrom) return shared;
        var own = new GlyphSet(available);
        own.AddBlockOf(0x20);
        own.AddBlockOf(0x40);
        return own;
    }

    /// <summary>
    /// The atlas texture holds every glyph once it is uploaded; the bitmap of each glyph that raylib keeps
    /// beside it on the CPU is never read again, so it goes (unloading the font later frees nothing twice).
    /// </summary>
    private static void FreeGlyphBitmaps(Font font)
    {
        for (int i = 0; i < font.GlyphCount; i++)
        {
            ref var g = ref font.Glyphs[i];
            if (g.Image.Data == null) continue;
            Raylib.UnloadImage(g.Image);
            g.Image = default;
        }
    }

    private Atlas Get(float size)
    {
        int px = Math.Clamp((int)MathF.Round(size), 6, 200);
        if (!_atlases.TryGetValue(px, out var a))
        {
            a = new Atlas { Glyphs = GlyphsFor(px, _shared, _shaper.Codepoints) };
            _atlases[px] = a;
            Build(a, px);
        }
        return a;
    }

    private void Build(Atlas a, int px)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        if (a.Version >= 0) Raylib.UnloadFont(a.Font);
        var wanted = a.Glyphs.ToArray();
        // A file that is not a sound font never reaches the font reader, which trusts what it reads.
        a.Font = UsesFallback ? Raylib.GetFontDefault() : Raylib.LoadFontFromMemory(".ttf", _fontData, px, wanted, wanted.Length);
        if (!UsesFallback && (a.Font.GlyphCount == 0 || a.Font.Texture.Id == Raylib.GetFontDefault().Texture.Id)) ReportFallback();
        Raylib.SetTextureFilter(a.Font.Texture, TextureFilter.Bilinear);
        a.Index.Clear();
        for (int i = 0; i < a.Font.GlyphCount; i++) a.Index[a.Font.Glyphs[i].Value] = i;
        if (a.Font.Texture.Id != Raylib.GetFontDefault().Texture.Id) FreeGlyphBitmaps(a.Font);
        a.Version = a.Glyphs.Version;
        AtlasMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    /// <summary>Makes the atlas hold every glyph of the line the font has; false when it already did.</summary>
    private bool Ensure(Atlas a, ReadOnlySpan<int> cps)
    {
        bool missing = false;
        foreach (var cp in cps)
        {
            if (a.Index.ContainsKey(cp) || !_covered.Contains(cp)) continue;
            a.Glyphs.AddBlockOf(cp);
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
            a.Glyphs.AddBlockOf(r.Value);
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
        int before = _shared.Version;
        foreach (var text in texts)
        {
            if (string.IsNullOrEmpty(text)) continue;
            if (TextShaper.NeedsShaping(text))
            {
                foreach (var line in text.Split('\n'))
                    foreach (var cp in _shaper.Shape(line).Codepoints) if (_covered.Contains(cp)) _shared.AddBlockOf(cp);
            }
            else
            {
                foreach (var r in text.EnumerateRunes()) if (_covered.Contains(r.Value)) _shared.AddBlockOf(r.Value);
            }
        }
        if (_shared.Version == before) return;
        foreach (var (px, a) in _atlases) if (a.Glyphs == _shared && a.Version != _shared.Version) Build(a, px);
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
        var scale = size / a.Font.BaseSize;
        float x = position.X;
        if (TextShaper.NeedsShaping(line))
        {
            var cps = _shaper.Shape(line).Codepoints;
            Ensure(a, cps);
            for (int i = 0; i < cps.Length; i++) x = DrawGlyph(a, cps[i], x, position.Y, scale, color);
        }
        else
        {
            // Left-to-right text is drawn as it is: no shaped copy is kept of every line shown (a counter
            // that changes each frame would make a new one each frame).
            Ensure(a, line);
            foreach (var r in line.EnumerateRunes()) x = DrawGlyph(a, r.Value, x, position.Y, scale, color);
        }
        return x - position.X;
    }

    private static float DrawGlyph(Atlas a, int cp, float x, float y, float scale, Raylib_cs.Color color)
    {
        if (!a.Index.TryGetValue(cp, out var gi) && !a.Index.TryGetValue('?', out gi)) return x;
        ref var g = ref a.Font.Glyphs[gi];
        if (cp != ' ' && cp != 0xA0)
        {
            var pad = a.Font.GlyphPadding;
            var rec = a.Font.Recs[gi];
            var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
            var dst = new Rectangle(MathF.Round(x) + (g.OffsetX - pad) * scale, MathF.Round(y) + (g.OffsetY - pad) * scale, src.Width * scale, src.Height * scale);
            Raylib.DrawTexturePro(a.Font.Texture, src, dst, Vector2.Zero, 0f, color);
        }
        return x + (g.AdvanceX != 0 ? g.AdvanceX : a.Font.Recs[gi].Width) * scale;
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
