namespace Gloam.Desktop.Text;

/// <summary>
/// The codepoints an atlas is built with: whole 64-codepoint blocks, added when a text first needs one,
/// holding only the codepoints the font has. The version moves on with every block added, so an atlas
/// built from an older version knows it must be rebuilt.
/// </summary>
internal sealed class GlyphSet
{
    public const int BlockShift = 6;

    private readonly IReadOnlyList<int> _available;
    private readonly HashSet<int> _blocks = new();
    private readonly List<int> _codepoints = new();
    private int[] _array = Array.Empty<int>();

    public GlyphSet(IReadOnlyList<int> available) => _available = available;

    public int Version { get; private set; }

    public int Count => _codepoints.Count;

    public bool HasBlockOf(int cp) => _blocks.Contains(cp >> BlockShift);

    /// <summary>Adds the block of <paramref name="cp"/>; false when it was there already.</summary>
    public bool AddBlockOf(int cp)
    {
        if (!_blocks.Add(cp >> BlockShift)) return false;
        int from = cp >> BlockShift << BlockShift;
        foreach (var c in _available)
            if (c >= from && c < from + (1 << BlockShift)) _codepoints.Add(c);
        Version++;
        return true;
    }

    /// <summary>The codepoints as an array, reused until a block is added.</summary>
    public int[] ToArray()
    {
        if (_array.Length != _codepoints.Count) _array = _codepoints.ToArray();
        return _array;
    }
}
