using System.Numerics;

namespace Gloam.Engine.UI;

/// <summary>
/// Placement of an interface element inside its parent's rectangle, beside the object's Transform
/// (which only lends its LocalScale, applied around the pivot). Canvas units, Y up:
/// the anchors are fractions of the parent's rectangle ((0,0) its bottom-left, (1,1) its top-right);
/// <see cref="AnchoredPosition"/> is where the pivot sits relative to the anchors' reference point;
/// <see cref="SizeDelta"/> is the size beyond the anchors' span (the plain size when both anchors meet).
/// The results of the last layout pass are <see cref="CanvasRect"/> and <see cref="ScreenRect"/>.
/// </summary>
public sealed class RectTransform : Component
{
    [SerializeField] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _pivot = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchoredPosition;
    [SerializeField] private Vector2 _sizeDelta = new(100f, 100f);

    // Results of the last layout pass, all in canvas units except the screen rectangle.
    [NonSerialized] internal Rect _layoutRect;
    [NonSerialized] internal Rect _canvasRect;
    [NonSerialized] internal Rect _screenRect;
    [NonSerialized] internal Canvas? _canvas;
    [NonSerialized] internal RectTransform? _layoutParent;
    [NonSerialized] internal int _layoutPass;
    [NonSerialized] internal Rect _drivenRect;
    [NonSerialized] internal int _drivenPass;
    [NonSerialized] internal Vector2 _mapScale = Vector2.One;
    [NonSerialized] internal Vector2 _mapOffset;
    [NonSerialized] internal float _groupAlpha = 1f;
    [NonSerialized] internal bool _groupInteractable = true;
    [NonSerialized] internal bool _groupBlocksRaycasts = true;

    // Enabled UI behaviours on this object, kept by their OnEnable/OnDisable, so the layout walk and
    // the event routing never search components.
    [NonSerialized] internal readonly List<UiBehaviour> _parts = new();
    [NonSerialized] internal Graphic? _graphic;
    [NonSerialized] internal CanvasGroup? _group;
    [NonSerialized] internal LayoutGroup? _layoutGroup;
    [NonSerialized] internal LayoutElement? _layoutElement;
    [NonSerialized] internal RectMask? _mask;
    [NonSerialized] internal ContentSizeFitter? _fitter;

    // Child rectangles, refreshed when the Transform's children or the set of rect transforms change.
    [NonSerialized] private readonly List<RectTransform> _childRects = new();
    [NonSerialized] private readonly List<Transform> _childSnapshot = new();
    [NonSerialized] private int _childVersion = -1;

    public RectTransform()
    {
        // A new rect transform may belong under any cached parent: make every child cache look again.
        if (Runtime.HasCurrent) Runtime.Current.Ui.BumpStructure();
    }

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => _anchoredPosition = value; }
    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    /// <summary>Distance of the bottom-left corner from the bottom-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
        }
    }

    /// <summary>Distance of the top-right corner from the top-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
        }
    }

    /// <summary>The rectangle relative to the pivot in this element's own units (Y up), from the last layout.</summary>
    public Rect Rect => new(-_pivot.X * _layoutRect.Width, -_pivot.Y * _layoutRect.Height, _layoutRect.Width, _layoutRect.Height);

    /// <summary>The rectangle in its canvas (origin bottom-left, Y up, ancestors' scale applied), from the last layout.</summary>
    public Rect CanvasRect => _canvasRect;

    /// <summary>
    /// Whether a negative scale (its own or an ancestor's) turns the element round left to right or top to
    /// bottom; the rectangles above stay upright, so what draws a picture flips it by these.
    /// </summary>
    public bool IsMirroredX => _mapScale.X < 0f;

    /// <inheritdoc cref="IsMirroredX"/>
    public bool IsMirroredY => _mapScale.Y < 0f;

    /// <summary>The rectangle in window pixels (origin top-left, Y down), from the last layout. This is what is drawn and hit.</summary>
    public Rect ScreenRect => _screenRect;

    /// <summary>Same as <see cref="ScreenRect"/>.</summary>
    public Rect GetWorldRect() => _screenRect;

    /// <summary>The canvas this element was last laid out under; null before its first layout or while it is not under one.</summary>
    public Canvas? Canvas => _canvas is not null && Obj.IsAlive(_canvas) && _layoutPass == _canvas._pass ? _canvas : null;

    /// <summary>True when a layout group placed this element in the last pass (its own anchors and sizes were not used).</summary>
    public bool IsDrivenByLayout => _drivenPass != 0 && _drivenPass == _layoutPass;

    /// <summary>The parent's rect transform as of the last layout.</summary>
    public RectTransform? LayoutParent => _layoutParent;

    /// <summary>Sets the anchors and pivot to one point and the size; the position is cleared.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 anchoredPosition = default, Vector2? pivot = null)
    {
        _anchorMin = anchor;
        _anchorMax = anchor;
        _pivot = pivot ?? anchor;
        _sizeDelta = size;
        _anchoredPosition = anchoredPosition;
        return this;
    }

    /// <summary>Stretches over the parent with the given insets (canvas units) from each edge.</summary>
    public RectTransform Stretch(float left = 0f, float right = 0f, float top = 0f, float bottom = 0f)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(top + bottom));
        _anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>The rectangle this element takes inside <paramref name="parent"/> (both in layout units, Y up).</summary>
    public Rect ComputeRect(Rect parent)
    {
        var aMin = parent.Min + parent.Size * _anchorMin;
        var aMax = parent.Min + parent.Size * _anchorMax;
        var size = aMax - aMin + _sizeDelta;
        var pivotPos = aMin + (aMax - aMin) * _pivot + _anchoredPosition;
        var min = pivotPos - size * _pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>Canvas-space point (after scale) to the point of this element's layout space.</summary>
    internal Vector2 MapToLayout(Vector2 canvasPoint) =>
        new((canvasPoint.X - _mapOffset.X) / NonZero(_mapScale.X), (canvasPoint.Y - _mapOffset.Y) / NonZero(_mapScale.Y));

    private static float NonZero(float v) => MathF.Abs(v) < 1e-12f ? 1e-12f : v;

    internal void Attach(UiBehaviour part)
    {
        if (!_parts.Contains(part)) _parts.Add(part);
        RefreshParts();
    }

    internal void Detach(UiBehaviour part)
    {
        _parts.Remove(part);
        RefreshParts();
    }

    private void RefreshParts()
    {
        _graphic = null;
        _group = null;
        _layoutGroup = null;
        _layoutElement = null;
        _mask = null;
        _fitter = null;
        for (int i = 0; i < _parts.Count; i++)
        {
            switch (_parts[i])
            {
                case Graphic g: _graphic ??= g; break;
                case CanvasGroup cg: _group ??= cg; break;
                case LayoutGroup lg: _layoutGroup ??= lg; break;
                case LayoutElement le: _layoutElement ??= le; break;
                case RectMask m: _mask ??= m; break;
                case ContentSizeFitter f: _fitter ??= f; break;
            }
        }
    }

    /// <summary>Rect transforms of the direct children, in sibling order (inactive ones included).</summary>
    internal List<RectTransform> ChildRects(int structureVersion)
    {
        var children = Transform.Children;
        var stale = _childVersion != structureVersion || children.Count != _childSnapshot.Count;
        for (int i = 0; !stale && i < children.Count; i++) stale = !ReferenceEquals(children[i], _childSnapshot[i]);
        for (int i = 0; !stale && i < _childRects.Count; i++) stale = _childRects[i]._destroyed;
        if (!stale) return _childRects;

        _childVersion = structureVersion;
        _childSnapshot.Clear();
        _childRects.Clear();
        for (int i = 0; i < children.Count; i++)
        {
            _childSnapshot.Add(children[i]);
            var rt = children[i].GameObject.GetComponent<RectTransform>();
            if (rt is not null) _childRects.Add(rt);
        }
        return _childRects;
    }
}
