namespace Gloam.Engine.UI;

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>
/// Sizes its own element to its content before the element is placed: the preferred size of its
/// layout group (padding and children) or of its text. Use it for plates that grow with their text,
/// such as a subtitle line. It writes <see cref="RectTransform.SizeDelta"/> on the fitted axes; an
/// element placed by a parent layout group is sized by that group instead.
/// </summary>
public sealed class ContentSizeFitter : UiBehaviour
{
    [SerializeField] private FitMode _horizontalFit;
    [SerializeField] private FitMode _verticalFit = FitMode.PreferredSize;

    public FitMode HorizontalFit { get => _horizontalFit; set => _horizontalFit = value; }
    public FitMode VerticalFit { get => _verticalFit; set => _verticalFit = value; }

    internal void Fit(RectTransform rt, Rect parent, int structureVersion)
    {
        if (_horizontalFit == FitMode.PreferredSize)
        {
            var w = Preferred(rt, 0, 0f, structureVersion);
            rt.SizeDelta = new(w - (rt.AnchorMax.X - rt.AnchorMin.X) * parent.Width, rt.SizeDelta.Y);
        }
        if (_verticalFit == FitMode.PreferredSize)
        {
            var width = rt.ComputeRect(parent).Width;
            var h = Preferred(rt, 1, width, structureVersion);
            rt.SizeDelta = new(rt.SizeDelta.X, h - (rt.AnchorMax.Y - rt.AnchorMin.Y) * parent.Height);
        }
    }

    private static float Preferred(RectTransform rt, int axis, float width, int structureVersion)
    {
        if (rt._layoutGroup is { } g) return g.GetPreferred(rt, axis, structureVersion, width);
        if (rt._graphic is Text t)
        {
            var s = t.GetPreferredSize(axis == 1 ? width : 0f);
            return axis == 0 ? s.X : s.Y;
        }
        var n = rt.SizeDelta;
        return axis == 0 ? n.X : n.Y;
    }
}
