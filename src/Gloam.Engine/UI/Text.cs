using System.Numerics;

namespace Gloam.Engine.UI;

public enum VerticalOverflow
{
    /// <summary>Lines below the rectangle are still laid out (and drawn).</summary>
    Overflow,
    /// <summary>Only lines that fit wholly inside the rectangle are kept.</summary>
    Truncate,
}

/// <summary>One laid-out line: a range of <see cref="Text.DisplayText"/>, its width and top-left corner in window pixels.</summary>
public readonly record struct TextLine(int Start, int Length, float Width, Vector2 Position);

/// <summary>
/// A label. The layout pass breaks <see cref="DisplayText"/> into <see cref="Lines"/> with the runtime's
/// <see cref="ITextMeasurer"/> at <see cref="ScaledFontSize"/> pixels and places them by
/// <see cref="Alignment"/>; the desktop layer draws each line's range at its position. Line breaking
/// reruns only when the text, size, width or measurer changed.
/// </summary>
public class Text : Graphic
{
    [SerializeField] private string _text = "";
    [SerializeField] private float _fontSize = 32f;
    [SerializeField] private TextAnchor _alignment = TextAnchor.UpperLeft;
    [SerializeField] private bool _wrap = true;
    [SerializeField] private bool _upperCase;
    [SerializeField] private float _lineSpacing = 1f;
    [SerializeField] private bool _bestFit;
    [SerializeField] private float _minFontSize = 10f;
    [SerializeField] private VerticalOverflow _verticalOverflow;
    [SerializeField] private string _font = "";

    [NonSerialized] private string? _display;
    [NonSerialized] private readonly List<TextLine> _lines = new();
    [NonSerialized] private float _scaledFontSize;
    [NonSerialized] private float _lineHeight;
    // What the current line breaks were made for.
    [NonSerialized] private string? _brokenText;
    [NonSerialized] private float _brokenSize = -1f;
    [NonSerialized] private float _brokenWidth = -1f;
    [NonSerialized] private float _brokenHeight = -1f;
    [NonSerialized] private ITextMeasurer? _brokenMeasurer;

    public Text()
    {
        RaycastTarget = false;
    }

    /// <summary>The string as set (see <see cref="DisplayText"/> for what is drawn).</summary>
    public string Value { get => _text; set { _text = value ?? ""; _display = null; } }

    /// <summary>Font size in canvas units; <see cref="ScaledFontSize"/> is the pixel size drawn.</summary>
    public float FontSize { get => _fontSize; set => _fontSize = MathF.Max(1f, value); }

    public TextAnchor Alignment { get => _alignment; set => _alignment = value; }

    /// <summary>Breaks lines at spaces (and inside words longer than a line) to fit the width.</summary>
    public bool Wrap { get => _wrap; set => _wrap = value; }

    public bool UpperCase { get => _upperCase; set { _upperCase = value; _display = null; } }

    /// <summary>Multiplies the measurer's line height.</summary>
    public float LineSpacing { get => _lineSpacing; set => _lineSpacing = value; }

    /// <summary>Shrinks the font (down to <see cref="MinFontSize"/>) until the text fits the rectangle.</summary>
    public bool BestFit { get => _bestFit; set => _bestFit = value; }
    public float MinFontSize { get => _minFontSize; set => _minFontSize = MathF.Max(1f, value); }

    public VerticalOverflow VerticalOverflow { get => _verticalOverflow; set => _verticalOverflow = value; }

    /// <summary>Font name for the desktop layer; empty means the theme's font.</summary>
    public string Font { get => _font; set => _font = value ?? ""; }

    /// <summary>
    /// Longest string drawn. Line breaking measures each line's remainder, so a label of a million
    /// characters would stall the frame it changes in; far more than any screen can show.
    /// </summary>
    public const int MaxDisplayLength = 16_384;

    /// <summary>The drawn string: <see cref="Value"/>, upper-cased (invariant culture) when asked, cut to <see cref="MaxDisplayLength"/>.</summary>
    public string DisplayText => _display ??= Displayed();

    private string Displayed()
    {
        var text = _upperCase ? _text.ToUpperInvariant() : _text;
        if (text.Length <= MaxDisplayLength) return text;
        var cut = char.IsHighSurrogate(text[MaxDisplayLength - 1]) ? MaxDisplayLength - 1 : MaxDisplayLength;
        Log.Error($"Text '{Name}': {text.Length} characters are more than the {MaxDisplayLength} a label draws; the rest is left out.");
        return text[..cut];
    }

    /// <summary>Pixel font size of the last layout (after canvas scale and best fit).</summary>
    public float ScaledFontSize => _scaledFontSize;

    /// <summary>Pixel distance between line tops in the last layout.</summary>
    public float LineHeightPixels => _lineHeight;

    public IReadOnlyList<TextLine> Lines => _lines;

    /// <summary>The line's characters, for drawing without allocation.</summary>
    public ReadOnlySpan<char> LineText(int index)
    {
        var l = _lines[index];
        return DisplayText.AsSpan(l.Start, l.Length);
    }

    /// <summary>Size the text wants in canvas units: the widest unwrapped line, and the height of its lines at <paramref name="width"/> (no wrap when 0 or less).</summary>
    public Vector2 GetPreferredSize(float width = 0f)
    {
        var ui = UiSystem.Current;
        var m = ui.TextMeasurer;
        var scratch = ui._scratchLines;
        Break(DisplayText, m, _fontSize, _wrap && width > 0f ? width : float.PositiveInfinity, scratch);
        float widest = 0f;
        for (int i = 0; i < scratch.Count; i++) widest = MathF.Max(widest, scratch[i].Width);
        var lines = Math.Max(1, scratch.Count);
        return new Vector2(widest, m.LineHeight(_fontSize) * _lineSpacing * (lines - 1) + m.LineHeight(_fontSize));
    }

    internal override void OnLayout(Canvas canvas)
    {
        var m = canvas.System.TextMeasurer;
        var scale = canvas.ScaleFactor;
        var rect = ScreenRect;
        var text = DisplayText;
        var size = SanePixels(_fontSize * scale, 32f);
        var width = _wrap ? rect.Width : float.PositiveInfinity;

        if (!ReferenceEquals(text, _brokenText) || size != _brokenSize || width != _brokenWidth
            || rect.Height != _brokenHeight || !ReferenceEquals(m, _brokenMeasurer))
        {
            _brokenText = text;
            _brokenSize = size;
            _brokenWidth = width;
            _brokenHeight = rect.Height;
            _brokenMeasurer = m;
            var minSize = MathF.Min(SanePixels(_minFontSize * scale, 1f), size);
            while (true)
            {
                Break(text, m, size, width, _lines);
                var height = m.LineHeight(size) * _lineSpacing * (_lines.Count - 1) + m.LineHeight(size);
                if (!_bestFit || size <= minSize || (height <= rect.Height && Widest() <= rect.Width)) break;
                size = MathF.Max(minSize, size - MathF.Max(1f, size * 0.05f));
            }
            _scaledFontSize = size;
            _lineHeight = m.LineHeight(size) * _lineSpacing;
            if (_verticalOverflow == VerticalOverflow.Truncate)
            {
                var fit = (int)MathF.Floor((rect.Height - m.LineHeight(size)) / MathF.Max(_lineHeight, 1e-3f)) + 1;
                if (rect.Height < m.LineHeight(size)) fit = 0;
                if (fit < _lines.Count) _lines.RemoveRange(Math.Max(0, fit), _lines.Count - Math.Max(0, fit));
            }
        }
        Place(rect, m);
    }

    // A NaN or infinite size (from a script, or a huge one times the canvas scale) would never shrink to fit.
    private static float SanePixels(float px, float fallback) => float.IsNaN(px) ? fallback : Math.Clamp(px, 1f, 4096f);

    private float Widest()
    {
        float w = 0f;
        for (int i = 0; i < _lines.Count; i++) w = MathF.Max(w, _lines[i].Width);
        return w;
    }

    private void Place(Rect rect, ITextMeasurer m)
    {
        var total = _lines.Count == 0 ? 0f : _lineHeight * (_lines.Count - 1) + m.LineHeight(_scaledFontSize);
        var y = rect.Y + (rect.Height - total) * _alignment.Vertical();
        var hx = _alignment.Horizontal();
        for (int i = 0; i < _lines.Count; i++)
        {
            var l = _lines[i];
            var x = rect.X + (rect.Width - l.Width) * hx;
            _lines[i] = l with { Position = new Vector2(x, y + _lineHeight * i) };
        }
    }

    /// <summary>Greedy line breaking at spaces and explicit newlines; a word longer than the width is split between characters.</summary>
    internal static void Break(string text, ITextMeasurer m, float size, float maxWidth, List<TextLine> into)
    {
        into.Clear();
        int paraStart = 0;
        while (paraStart <= text.Length)
        {
            var nl = text.IndexOf('\n', paraStart);
            var paraEnd = nl < 0 ? text.Length : nl;
            BreakParagraph(text, paraStart, paraEnd, m, size, maxWidth, into);
            if (nl < 0) break;
            paraStart = nl + 1;
        }
    }

    private static void BreakParagraph(string text, int start, int end, ITextMeasurer m, float size, float maxWidth, List<TextLine> into)
    {
        // Strip a carriage return of Windows line ends.
        if (end > start && text[end - 1] == '\r') end--;
        if (end <= start)
        {
            into.Add(new TextLine(start, 0, 0f, default));
            return;
        }
        int lineStart = start;
        while (lineStart < end)
        {
            var full = m.MeasureWidth(text.AsSpan(lineStart, end - lineStart), size);
            if (full <= maxWidth)
            {
                into.Add(new TextLine(lineStart, end - lineStart, full, default));
                return;
            }
            // Longest run of whole words that fits.
            int fitEnd = -1;
            for (int i = lineStart + 1; i <= end; i++)
            {
                if (i < end && text[i] != ' ') continue;
                var trimmed = TrimEnd(text, lineStart, i);
                if (trimmed > lineStart && m.MeasureWidth(text.AsSpan(lineStart, trimmed - lineStart), size) > maxWidth) break;
                fitEnd = i;
            }
            int lineEnd;
            if (fitEnd > lineStart && TrimEnd(text, lineStart, fitEnd) > lineStart)
            {
                lineEnd = TrimEnd(text, lineStart, fitEnd);
            }
            else
            {
                // One word wider than the line: as many characters as fit, at least one.
                lineEnd = lineStart + 1;
                while (lineEnd < end && text[lineEnd] != ' ' && m.MeasureWidth(text.AsSpan(lineStart, lineEnd + 1 - lineStart), size) <= maxWidth) lineEnd++;
            }
            into.Add(new TextLine(lineStart, lineEnd - lineStart, m.MeasureWidth(text.AsSpan(lineStart, lineEnd - lineStart), size), default));
            lineStart = lineEnd;
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
        }
    }

    private static int TrimEnd(string text, int start, int end)
    {
        while (end > start && text[end - 1] == ' ') end--;
        return end;
    }
}
