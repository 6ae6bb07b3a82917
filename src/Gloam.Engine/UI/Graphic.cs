using System.Numerics;

namespace Gloam.Engine.UI;

/// <summary>
/// Something the desktop layer draws: a rectangle (<see cref="ScreenRect"/>), a colour
/// (<see cref="DrawColor"/>: the element's colour times its selectable tint, with the alpha of the
/// canvas groups above it applied) and a clip rectangle from the masks above it. While enabled it is
/// listed in its canvas's <see cref="Canvas.DrawList"/> in drawing order (parents before children,
/// earlier siblings first). With <see cref="RaycastTarget"/> it can take pointer presses.
/// </summary>
public abstract class Graphic : UiBehaviour
{
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private bool _raycastTarget = true;

    [NonSerialized] internal bool _hasClip;
    [NonSerialized] internal Rect _clip;
    [NonSerialized] internal int _drawIndex;
    [NonSerialized] private Color _tint = Color.White;

    public Color Color { get => _color; set => _color = value; }

    /// <summary>Takes pointer presses and hover; off for decoration and for labels inside buttons.</summary>
    public bool RaycastTarget { get => _raycastTarget; set => _raycastTarget = value; }

    /// <summary>Multiplied into the colour; set by a selectable that uses this graphic as its target.</summary>
    public Color Tint { get => _tint; set => _tint = value; }

    /// <summary>Product of the alphas of the canvas groups above (and on) this element.</summary>
    public float GroupAlpha => RectTransform._groupAlpha;

    /// <summary>What to draw with: colour times tint, alpha times group alpha, each channel clamped to 0..1.</summary>
    public Color DrawColor => Clamp(_color * _tint, GroupAlpha);

    public Rect ScreenRect => RectTransform.ScreenRect;

    /// <summary>True when a mask above clips this graphic to <see cref="ClipRect"/> (window pixels).</summary>
    public bool HasClip => _hasClip;
    public Rect ClipRect => _clip;

    /// <summary>The canvas sort order this graphic draws in.</summary>
    public int SortOrder => RectTransform.Canvas?.SortOrder ?? 0;

    /// <summary>Position in its canvas's draw list, from the last layout.</summary>
    public int DrawIndex => _drawIndex;

    /// <summary>Takes part in raycasts: enabled, a raycast target, and no canvas group above blocks raycasts off.</summary>
    public bool IsRaycastable => _raycastTarget && IsActiveAndEnabled && RectTransform._groupBlocksRaycasts;

    /// <summary>Whether a press at this window point hits the graphic; the rectangle and clip are tested before.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint) => true;

    /// <summary>Called by the layout pass once this element's rectangle is known.</summary>
    internal virtual void OnLayout(Canvas canvas) { }

    internal static Color Clamp(Color c, float alpha) =>
        new(Mathf.Clamp01(c.R), Mathf.Clamp01(c.G), Mathf.Clamp01(c.B), Mathf.Clamp01(c.A * alpha));
}
