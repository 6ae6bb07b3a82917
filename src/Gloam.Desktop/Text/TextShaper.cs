using System.Text;
using HarfBuzzSharp;
using HbBuffer = HarfBuzzSharp.Buffer;
using HbFont = HarfBuzzSharp.Font;

namespace Gloam.Desktop.Text;

/// <summary>One line ready to draw: codepoints from left to right, and the line's own direction.</summary>
public sealed record ShapedLine(int[] Codepoints, bool IsRightToLeft);

/// <summary>
/// Turns a line of text into the codepoints to draw from left to right. Arabic is shaped with HarfBuzz
/// (joined letter forms and the lam-alef ligatures) and every shaped glyph is mapped back to its
/// presentation-form codepoint through the font's character map, because the atlas draws by codepoint.
/// A small bidirectional step orders the runs: the line takes the direction of its first strong letter,
/// Latin words and numbers inside Arabic keep their left-to-right order, and neutrals (spaces,
/// punctuation) between runs follow their neighbours. Lines are cached, so static text costs nothing
/// after its first frame. Arabic marks (harakat) lose their positioning on this path: avoid them.
/// </summary>
public sealed class TextShaper : IDisposable
{
    private const int CacheLimit = 4096;

    /// <summary>What the six languages need: Latin with accents, Cyrillic, Arabic and its presentation forms, punctuation.</summary>
    private static readonly (int From, int To)[] Ranges =
    {
        (0x20, 0x7E), (0xA0, 0x17F), (0x2010, 0x2027), (0x2030, 0x203A), (0x20AC, 0x20AC), (0x2116, 0x2116), (0x2190, 0x2193),
        (0x400, 0x45F), (0x490, 0x491),
        (0x600, 0x6FF), (0xFB50, 0xFDFF), (0xFE70, 0xFEFC),
    };

    private readonly Blob _blob;
    private readonly Face _face;
    private readonly HbFont _font;
    private readonly HbBuffer _buffer = new();
    private readonly Dictionary<uint, int> _glyphToCodepoint = new();
    private readonly Dictionary<string, ShapedLine> _cache = new(StringComparer.Ordinal);
    private readonly int[] _codepoints;

    public TextShaper(string fontPath) : this(File.ReadAllBytes(fontPath))
    {
    }

    /// <summary>A shaper over font bytes read already (empty bytes shape every letter as missing).</summary>
    public TextShaper(byte[] fontData)
    {
        _blob = CopyToBlob(fontData);
        _face = new Face(_blob, 0);
        _font = new HbFont(_face);
        var available = new List<int>();
        foreach (var (from, to) in Ranges)
        {
            for (int cp = from; cp <= to; cp++)
            {
                if (!_font.TryGetNominalGlyph(cp, out var gid) || gid == 0) continue;
                available.Add(cp);
                // Presentation forms come last in the table, so a glyph shared with a base letter maps to its form.
                _glyphToCodepoint[gid] = cp;
            }
        }
        _codepoints = available.ToArray();
    }

    // HarfBuzz keeps the font's memory for the blob's life: a native copy it frees itself.
    private static Blob CopyToBlob(byte[] data)
    {
        var length = Math.Max(1, data.Length);
        var memory = System.Runtime.InteropServices.Marshal.AllocHGlobal(length);
        System.Runtime.InteropServices.Marshal.Copy(data, 0, memory, data.Length);
        return new Blob(memory, data.Length, MemoryMode.ReadOnly, () => System.Runtime.InteropServices.Marshal.FreeHGlobal(memory));
    }

    /// <summary>Every codepoint the font covers in the ranges the game uses: the glyphs an atlas needs.</summary>
    public IReadOnlyList<int> Codepoints => _codepoints;

    public bool Covers(int codepoint) => _font.TryGetNominalGlyph(codepoint, out var g) && g != 0;

    public ShapedLine Shape(string line) => Shape(line.AsSpan());

    /// <summary>The line's drawing order; looked up without allocating when the line was shaped before.</summary>
    public ShapedLine Shape(ReadOnlySpan<char> line)
    {
        var lookup = _cache.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(line, out var shaped)) return shaped;
        var key = line.ToString();
        shaped = ShapeUncached(key);
        if (_cache.Count >= CacheLimit) _cache.Clear();
        _cache[key] = shaped;
        return shaped;
    }

    /// <summary>True when the text has right-to-left letters (only those need shaping and reordering).</summary>
    public static bool NeedsShaping(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
        {
            if (c is >= '\u0600' and <= '\u06FF' or >= '\uFB50' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF') return true;
        }
        return false;
    }

    private enum Kind : byte { Neutral, Left, Right, Number }

    private ShapedLine ShapeUncached(string line)
    {
        var cps = ToCodepoints(line);
        var kinds = new Kind[cps.Length];
        bool anyRight = false;
        Kind paragraph = Kind.Neutral;
        for (int i = 0; i < cps.Length; i++)
        {
            kinds[i] = Classify(cps[i]);
            if (kinds[i] == Kind.Right) anyRight = true;
            if (paragraph == Kind.Neutral && kinds[i] is Kind.Left or Kind.Right) paragraph = kinds[i];
        }
        bool rtl = paragraph == Kind.Right;
        if (!anyRight) return new ShapedLine(cps, false);

        // Separators between two digits belong to the number ("3.5", "12:30").
        for (int i = 1; i + 1 < cps.Length; i++)
        {
            if (kinds[i] == Kind.Neutral && kinds[i - 1] == Kind.Number && kinds[i + 1] == Kind.Number && cps[i] is '.' or ',' or ':' or '/' or 0x66B or 0x66C)
                kinds[i] = Kind.Number;
        }

        // Embedding levels: 0/1 for the paragraph, numbers and Latin inside right-to-left text one higher.
        // For the neutrals, a number counts as left-to-right after Latin and as right-to-left otherwise.
        int baseLevel = rtl ? 1 : 0;
        var sos = rtl ? Kind.Right : Kind.Left;
        var levels = new int[cps.Length];
        var side = new Kind[cps.Length];
        Kind lastStrong = sos;
        for (int i = 0; i < cps.Length; i++)
        {
            switch (kinds[i])
            {
                case Kind.Left: levels[i] = rtl ? 2 : 0; side[i] = lastStrong = Kind.Left; break;
                case Kind.Right: levels[i] = 1; side[i] = lastStrong = Kind.Right; break;
                case Kind.Number:
                    levels[i] = rtl || lastStrong == Kind.Right ? 2 : 0;
                    side[i] = lastStrong == Kind.Left ? Kind.Left : Kind.Right;
                    break;
                default: levels[i] = -1; break;
            }
        }
        // Neutrals take the direction of both neighbours when they agree, else the paragraph's.
        for (int i = 0; i < cps.Length; i++)
        {
            if (levels[i] >= 0) continue;
            int j = i;
            while (j < cps.Length && levels[j] < 0) j++;
            var before = i > 0 ? side[i - 1] : sos;
            var after = j < cps.Length ? side[j] : sos;
            int level = before != after ? baseLevel : before == Kind.Right ? 1 : rtl ? 2 : 0;
            for (int k = i; k < j; k++) levels[k] = level;
            i = j - 1;
        }

        // Shape each right-to-left run; units stay in logical order with their level.
        var units = new List<(int Cp, int Level)>(cps.Length);
        for (int i = 0; i < cps.Length;)
        {
            int j = i;
            while (j < cps.Length && levels[j] == levels[i]) j++;
            if ((levels[i] & 1) == 1) ShapeRightToLeft(cps, i, j, levels[i], units);
            else for (int k = i; k < j; k++) units.Add((cps[k], levels[i]));
            i = j;
        }

        // Reverse every maximal sequence at each level from the highest down to the lowest odd one.
        int max = 0, minOdd = int.MaxValue;
        foreach (var u in units)
        {
            max = Math.Max(max, u.Level);
            if ((u.Level & 1) == 1) minOdd = Math.Min(minOdd, u.Level);
        }
        var order = units.ToArray();
        for (int level = max; level >= minOdd && level > 0; level--)
        {
            for (int i = 0; i < order.Length;)
            {
                if (order[i].Level < level) { i++; continue; }
                int j = i;
                while (j < order.Length && order[j].Level >= level) j++;
                Array.Reverse(order, i, j - i);
                i = j;
            }
        }
        var result = new int[order.Length];
        for (int i = 0; i < order.Length; i++) result[i] = order[i].Cp;
        return new ShapedLine(result, rtl);

    }

    private void ShapeRightToLeft(int[] cps, int from, int to, int level, List<(int, int)> units)
    {
        bool hasArabic = false;
        for (int k = from; k < to; k++) hasArabic |= Classify(cps[k]) == Kind.Right;
        if (!hasArabic)
        {
            for (int k = from; k < to; k++) units.Add((Mirror(cps[k]), level));
            return;
        }
        _buffer.ClearContents();
        _buffer.AddCodepoints(new ReadOnlySpan<int>(cps, from, to - from));
        _buffer.Direction = Direction.RightToLeft;
        _buffer.Script = Script.Arabic;
        _buffer.Language = new Language("ar");
        _font.Shape(_buffer, Array.Empty<Feature>());
        var infos = _buffer.GetGlyphInfoSpan();
        // HarfBuzz returns right-to-left runs in visual order; walk it backwards to get logical order.
        for (int g = infos.Length - 1; g >= 0; g--)
        {
            var info = infos[g];
            int cp = _glyphToCodepoint.TryGetValue(info.Codepoint, out var mapped) ? mapped : cps[from + (int)info.Cluster];
            units.Add((cp, level));
        }
    }

    private static Kind Classify(int cp)
    {
        if (cp is >= '0' and <= '9' or >= 0x660 and <= 0x669 or >= 0x6F0 and <= 0x6F9) return Kind.Number;
        if (cp is >= 0x600 and <= 0x6FF or >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF)
            return cp is 0x60C or 0x6D4 ? Kind.Neutral : Kind.Right;
        if (cp < 0x10000 && char.IsLetter((char)cp)) return Kind.Left;
        return cp >= 0x10000 ? Kind.Left : Kind.Neutral;
    }

    private static int Mirror(int cp) => cp switch
    {
        '(' => ')',
        ')' => '(',
        '[' => ']',
        ']' => '[',
        '{' => '}',
        '}' => '{',
        '<' => '>',
        '>' => '<',
        0xAB => 0xBB,
        0xBB => 0xAB,
        _ => cp,
    };

    private static int[] ToCodepoints(string s)
    {
        var list = new List<int>(s.Length);
        foreach (var r in s.EnumerateRunes()) list.Add(r.Value);
        return list.ToArray();
    }

    public void Dispose()
    {
        _buffer.Dispose();
        _font.Dispose();
        _face.Dispose();
        _blob.Dispose();
    }
}
