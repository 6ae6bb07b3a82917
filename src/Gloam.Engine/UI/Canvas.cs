using System.Numerics;

namespace Gloam.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ConstantScaleFactor"/> window pixels.</summary>
    ConstantPixelSize,
    /// <summary>The reference resolution is scaled to the window, matching width, height or a blend.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of a screen-space interface. Its own rectangle is the whole window in canvas units; the
/// elements below are laid out in it. Canvases draw in <see cref="SortOrder"/> (higher on top; equal
/// orders in the order they were enabled). A Canvas below another canvas adds nothing: its elements
/// belong to the outer one.
/// The canvas lays itself out in its LateUpdate (so the desktop layer, which draws after LateUpdate,
/// sees this frame's changes) and the event system lays every canvas out again right after input is
/// read, before pointer routing.
/// </summary>
public sealed class Canvas : UiBehaviour
{
    [SerializeField] private int _sortOrder;
    [SerializeField] private CanvasScaleMode _scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    [SerializeField] private Vector2 _referenceResolution = new(1920f, 1080f);
    [SerializeField] private float _matchWidthOrHeight = 0.5f;
    [SerializeField] private float _constantScaleFactor = 1f;

    [NonSerialized] internal readonly List<Graphic> _drawList = new();
    [NonSerialized] internal float _scale = 1f;
    [NonSerialized] internal int _pass = -1;
    [NonSerialized] internal long _registration;
    [NonSerialized] internal bool _nested;
    [NonSerialized] internal bool _registered;
    [NonSerialized] private UiSystem? _system;

    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            _system?.CanvasOrderChanged();
        }
    }

    public CanvasScaleMode ScaleMode { get => _scaleMode; set => _scaleMode = value; }
    public Vector2 ReferenceResolution { get => _referenceResolution; set => _referenceResolution = value; }

    /// <summary>0 matches the width, 1 the height, between blends the two (logarithmically).</summary>
    public float MatchWidthOrHeight { get => _matchWidthOrHeight; set => _matchWidthOrHeight = Mathf.Clamp01(value); }

    public float ConstantScaleFactor { get => _constantScaleFactor; set => _constantScaleFactor = MathF.Max(1e-3f, value); }

    /// <summary>Window pixels per canvas unit, from the last layout.</summary>
    public float ScaleFactor => _scale;

    /// <summary>The canvas rectangle in canvas units (the window divided by the scale factor).</summary>
    public Vector2 Size => RectTransform._layoutRect.Size;

    /// <summary>Enabled graphics in drawing order (back to front), from the last layout.</summary>
    public IReadOnlyList<Graphic> DrawList => _drawList;

    /// <summary>True when this canvas lies below another and is drawn as part of it.</summary>
    public bool IsNested => _nested;

    internal UiSystem System => _system ?? UiSystem.Current;

    /// <summary>The scale factor for a window of <paramref name="screen"/> pixels.</summary>
    public float ComputeScaleFactor(Vector2 screen) =>
        _scaleMode == CanvasScaleMode.ConstantPixelSize
            ? _constantScaleFactor
            : ScaleFor(screen, _referenceResolution, _matchWidthOrHeight);

    /// <summary>Blends the width and height ratios in log space, so 0.5 between a twice-wider and a same-height window gives the square root of 2.</summary>
    public static float ScaleFor(Vector2 screen, Vector2 reference, float match)
    {
        if (screen.X <= 0f || screen.Y <= 0f || reference.X <= 0f || reference.Y <= 0f) return 1f;
        var logW = MathF.Log2(screen.X / reference.X);
        var logH = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * Mathf.Clamp01(match));
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _system = Ui;
        var outer = Transform.Parent?.GameObject.GetComponentInParent<Canvas>();
        _nested = outer is not null;
        if (!_nested) _system.AddCanvas(this);
    }

    protected override void OnDisable()
    {
        _system?.RemoveCanvas(this);
        _drawList.Clear();
        base.OnDisable();
    }

    protected override void LateUpdate()
    {
        if (!_nested) System.LayoutCanvas(this);
    }
}
