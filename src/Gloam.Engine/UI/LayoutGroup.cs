using System.Numerics;

namespace Gloam.Engine.UI;

/// <summary>
/// Places the active children of its object (those without <see cref="LayoutElement.IgnoreLayout"/>)
/// during the layout pass, overriding their own anchors and sizes for that pass (their fields stay as
/// they were, so removing the group gives them back their own placement). Canvas units throughout.
/// </summary>
public abstract class LayoutGroup : UiBehaviour
{
    [SerializeField] private RectOffset _padding;
    [SerializeField] private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    [NonSerialized] private protected readonly List<RectTransform> _items = new();

    public RectOffset Padding { get => _padding; set => _padding = value; }
    public TextAnchor ChildAlignment { get => _childAlignment; set => _childAlignment = value; }

    /// <summary>Sets the rectangles of the children inside <paramref name="rect"/> (this element's layout rectangle).</summary>
    internal abstract void Arrange(RectTransform self, Rect rect, int pass, int structureVersion);

    /// <summary>The size this group wants along <paramref name="axis"/> (0 width, 1 height) to hold its children.</summary>
    internal abstract float GetPreferred(RectTransform self, int axis, int structureVersion, float ownWidth = -1f);

    private protected Rect Content(Rect rect) =>
        new(rect.X + _padding.Left, rect.Y + _padding.Bottom, rect.Width - _padding.Horizontal, rect.Height - _padding.Vertical);

    private protected float PaddingAlong(int axis) => axis == 0 ? _padding.Horizontal : _padding.Vertical;

    private protected void Collect(RectTransform self, int structureVersion)
    {
        _items.Clear();
        var children = self.ChildRects(structureVersion);
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.GameObject.ActiveSelf || c._destroyed) continue;
            if (c._layoutElement is { IgnoreLayout: true }) continue;
            _items.Add(c);
        }
    }

    /// <summary>A child's own size under <paramref name="parent"/>, from its anchors and size delta.</summary>
    private protected static Vector2 Natural(RectTransform child, Rect parent) => child.ComputeRect(parent).Size;

    /// <summary>What a child asks for along an axis: its layout element, its own group, its text, or its own size.</summary>
    private protected static float Preferred(RectTransform child, int axis, float crossSize, Rect parent, int structureVersion)
    {
        var le = child._layoutElement;
        if (le is not null && le.Preferred(axis) >= 0f) return le.Preferred(axis);
        if (child._layoutGroup is { } g) return g.GetPreferred(child, axis, structureVersion, axis == 1 && crossSize > 0f ? crossSize : -1f);
        if (child._graphic is Text t)
        {
            var s = t.GetPreferredSize(axis == 1 ? crossSize : 0f);
            return axis == 0 ? s.X : s.Y;
        }
        var n = Natural(child, parent);
        return axis == 0 ? n.X : n.Y;
    }

    private protected static float Flexible(RectTransform child, int axis) => child._layoutElement?.Flexible(axis) ?? -1f;

    private protected static void Drive(RectTransform child, Rect r, int pass)
    {
        child._drivenRect = r;
        child._drivenPass = pass;
    }
}

/// <summary>
/// A row or column. Along its direction children get their preferred size when the group controls that
/// size (extra room goes to flexible children, or to all with force-expand), else their own; across it
/// they fill the content when controlled and force-expanded, else take their preferred or own size and
/// sit by <see cref="LayoutGroup.ChildAlignment"/>.
/// </summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    [SerializeField] private float _spacing;
    [SerializeField] private bool _childControlWidth = true;
    [SerializeField] private bool _childControlHeight = true;
    [SerializeField] private bool _childForceExpandWidth;
    [SerializeField] private bool _childForceExpandHeight;
    [SerializeField] private bool _reverseArrangement;

    [NonSerialized] private float[] _sizes = new float[8];
    [NonSerialized] private float[] _crossSizes = new float[8];

    private protected LinearLayoutGroup(bool vertical)
    {
        // Sensible defaults: children fill the group across and keep their own length along it.
        if (vertical) _childForceExpandWidth = true;
        else _childForceExpandHeight = true;
    }

    /// <summary>0 for a row (horizontal), 1 for a column (vertical).</summary>
    private protected abstract int MainAxis { get; }

    public float Spacing { get => _spacing; set => _spacing = value; }
    public bool ChildControlWidth { get => _childControlWidth; set => _childControlWidth = value; }
    public bool ChildControlHeight { get => _childControlHeight; set => _childControlHeight = value; }
    public bool ChildForceExpandWidth { get => _childForceExpandWidth; set => _childForceExpandWidth = value; }
    public bool ChildForceExpandHeight { get => _childForceExpandHeight; set => _childForceExpandHeight = value; }
    public bool ReverseArrangement { get => _reverseArrangement; set => _reverseArrangement = value; }

    private bool Control(int axis) => axis == 0 ? _childControlWidth : _childControlHeight;
    private bool Expand(int axis) => axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;

    internal override void Arrange(RectTransform self, Rect rect, int pass, int structureVersion)
    {
        Collect(self, structureVersion);
        var n = _items.Count;
        if (n == 0) return;
        if (_sizes.Length < n) { _sizes = new float[n * 2]; _crossSizes = new float[n * 2]; }
        var main = MainAxis;
        var cross = 1 - main;
        var content = Content(rect);
        var contentMain = main == 0 ? content.Width : content.Height;
        var contentCross = cross == 0 ? content.Width : content.Height;

        float total = 0f;
        for (int i = 0; i < n; i++)
        {
            var c = _items[i];
            var natural = Natural(c, rect);
            float cs;
            if (!Control(cross)) cs = cross == 0 ? natural.X : natural.Y;
            else if (Expand(cross) || Flexible(c, cross) > 0f) cs = contentCross;
            else cs = Preferred(c, cross, 0f, rect, structureVersion);
            _crossSizes[i] = cs;
            var ms = Control(main)
                ? Preferred(c, main, cross == 0 ? cs : 0f, rect, structureVersion)
                : (main == 0 ? natural.X : natural.Y);
            _sizes[i] = ms;
            total += ms;
        }
        total += _spacing * (n - 1);

        var extra = contentMain - total;
        if (Control(main) && extra > 0f)
        {
            float weights = 0f;
            for (int i = 0; i < n; i++) weights += MathF.Max(0f, Flexible(_items[i], main));
            var equal = weights <= 0f && Expand(main);
            if (weights > 0f || equal)
            {
                for (int i = 0; i < n; i++)
                {
                    var w = equal ? 1f : MathF.Max(0f, Flexible(_items[i], main));
                    _sizes[i] += extra * w / (equal ? n : weights);
                }
                total = contentMain;
            }
        }

        var alignH = ChildAlignment.Horizontal();
        var alignV = ChildAlignment.Vertical();
        // Along the direction: rows run left to right, columns top to bottom.
        var cursor = main == 0
            ? content.X + (content.Width - total) * alignH
            : content.YMax - (content.Height - total) * alignV;
        for (int k = 0; k < n; k++)
        {
            var i = _reverseArrangement ? n - 1 - k : k;
            var ms = _sizes[i];
            var cs = _crossSizes[i];
            Rect r;
            if (main == 0)
            {
                var top = content.YMax - (content.Height - cs) * alignV;
                r = new Rect(cursor, top - cs, ms, cs);
                cursor += ms + _spacing;
            }
            else
            {
                var x = content.X + (content.Width - cs) * alignH;
                r = new Rect(x, cursor - ms, cs, ms);
                cursor -= ms + _spacing;
            }
            Drive(_items[i], r, pass);
        }
    }

    internal override float GetPreferred(RectTransform self, int axis, int structureVersion, float ownWidth = -1f)
    {
        Collect(self, structureVersion);
        var n = _items.Count;
        var rect = self._layoutRect;
        if (ownWidth >= 0f) rect = rect with { Width = ownWidth };
        var contentWidth = rect.Width - PaddingAlong(0);
        float sum = 0f, max = 0f;
        for (int i = 0; i < _items.Count; i++)
        {
            var c = _items[i];
            float s;
            if (Control(axis)) s = Preferred(c, axis, axis == 1 ? contentWidth : 0f, rect, structureVersion);
            else { var nat = Natural(c, rect); s = axis == 0 ? nat.X : nat.Y; }
            sum += s;
            max = MathF.Max(max, s);
        }
        var along = axis == MainAxis ? sum + _spacing * Math.Max(0, n - 1) : max;
        return along + PaddingAlong(axis);
    }
}

/// <summary>Stacks children from the top down.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    public VerticalLayoutGroup() : base(vertical: true) { }
    private protected override int MainAxis => 1;
}

/// <summary>Lines children up from left to right.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    public HorizontalLayoutGroup() : base(vertical: false) { }
    private protected override int MainAxis => 0;
}

public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }
public enum GridAxis { Horizontal, Vertical }
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>
/// Cells of <see cref="CellSize"/> filled from <see cref="StartCorner"/> along <see cref="StartAxis"/>;
/// the block of cells sits in the content by the child alignment. With a flexible constraint as many
/// columns (or rows, for a vertical start axis) fit as the content allows.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    [SerializeField] private Vector2 _cellSize = new(100f, 100f);
    [SerializeField] private Vector2 _spacing;
    [SerializeField] private GridCorner _startCorner;
    [SerializeField] private GridAxis _startAxis;
    [SerializeField] private GridConstraint _constraint;
    [SerializeField] private int _constraintCount = 2;

    public Vector2 CellSize { get => _cellSize; set => _cellSize = value; }
    public Vector2 Spacing { get => _spacing; set => _spacing = value; }
    public GridCorner StartCorner { get => _startCorner; set => _startCorner = value; }
    public GridAxis StartAxis { get => _startAxis; set => _startAxis = value; }
    public GridConstraint Constraint { get => _constraint; set => _constraint = value; }
    public int ConstraintCount { get => _constraintCount; set => _constraintCount = Math.Max(1, value); }

    private void Shape(int n, Rect content, out int cols, out int rows)
    {
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = _constraintCount;
                rows = (n + cols - 1) / cols;
                break;
            case GridConstraint.FixedRowCount:
                rows = _constraintCount;
                cols = (n + rows - 1) / rows;
                break;
            default:
                if (_startAxis == GridAxis.Horizontal)
                {
                    cols = Math.Max(1, (int)MathF.Floor((content.Width + _spacing.X + 1e-3f) / MathF.Max(1e-3f, _cellSize.X + _spacing.X)));
                    rows = (n + cols - 1) / cols;
                }
                else
                {
                    rows = Math.Max(1, (int)MathF.Floor((content.Height + _spacing.Y + 1e-3f) / MathF.Max(1e-3f, _cellSize.Y + _spacing.Y)));
                    cols = (n + rows - 1) / rows;
                }
                break;
        }
        cols = Math.Max(1, cols);
        rows = Math.Max(1, rows);
    }

    internal override void Arrange(RectTransform self, Rect rect, int pass, int structureVersion)
    {
        Collect(self, structureVersion);
        var n = _items.Count;
        if (n == 0) return;
        var content = Content(rect);
        Shape(n, content, out var cols, out var rows);
        // A short list fills fewer cells along the start axis.
        var usedCols = _startAxis == GridAxis.Horizontal ? Math.Min(cols, n) : cols;
        var usedRows = _startAxis == GridAxis.Vertical ? Math.Min(rows, n) : rows;
        var blockW = usedCols * _cellSize.X + (usedCols - 1) * _spacing.X;
        var blockH = usedRows * _cellSize.Y + (usedRows - 1) * _spacing.Y;
        var left = content.X + (content.Width - blockW) * ChildAlignment.Horizontal();
        var top = content.YMax - (content.Height - blockH) * ChildAlignment.Vertical();
        var fromRight = _startCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        var fromBottom = _startCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        for (int i = 0; i < n; i++)
        {
            int col, row;
            if (_startAxis == GridAxis.Horizontal) { col = i % cols; row = i / cols; }
            else { row = i % rows; col = i / rows; }
            if (fromRight) col = usedCols - 1 - col;
            if (fromBottom) row = usedRows - 1 - row;
            var x = left + col * (_cellSize.X + _spacing.X);
            var yTop = top - row * (_cellSize.Y + _spacing.Y);
            Drive(_items[i], new Rect(x, yTop - _cellSize.Y, _cellSize.X, _cellSize.Y), pass);
        }
    }

    internal override float GetPreferred(RectTransform self, int axis, int structureVersion, float ownWidth = -1f)
    {
        Collect(self, structureVersion);
        var n = Math.Max(1, _items.Count);
        var rect = ownWidth >= 0f ? self._layoutRect with { Width = ownWidth } : self._layoutRect;
        Shape(n, Content(rect), out var cols, out var rows);
        return axis == 0
            ? PaddingAlong(0) + cols * _cellSize.X + (cols - 1) * _spacing.X
            : PaddingAlong(1) + rows * _cellSize.Y + (rows - 1) * _spacing.Y;
    }
}
