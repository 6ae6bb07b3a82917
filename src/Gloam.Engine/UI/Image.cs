namespace Gloam.Engine.UI;

public enum ImageType
{
    /// <summary>The sprite (or plain colour) stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine-slice: the sprite's border keeps its size, the middle stretches.</summary>
    Sliced,
    /// <summary>Only <see cref="Image.FillAmount"/> of the rectangle is drawn (bars, timers, radial rings).</summary>
    Filled,
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>How a plain image is dressed by the desktop layer.</summary>
public enum ImageStyle
{
    /// <summary>A flat rectangle of the colour (or the sprite).</summary>
    Flat,
    /// <summary>A plate: rounded corners of <see cref="Image.CornerRadius"/> and a border line of <see cref="Image.BorderWidth"/>.</summary>
    Plate,
}

/// <summary>
/// A rectangle of colour or a sprite. Filled images expose the drawn part through
/// <see cref="GetFillRect"/> (horizontal and vertical) or <see cref="GetRadialFill"/> (radial).
/// Fill origins: horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 0 bottom, 1 right, 2 top, 3 left.
/// </summary>
public class Image : Graphic
{
    [SerializeField] private Sprite? _sprite;
    [SerializeField] private ImageType _type;
    [SerializeField] private FillMethod _fillMethod;
    [SerializeField] private float _fillAmount = 1f;
    [SerializeField] private int _fillOrigin;
    [SerializeField] private bool _fillClockwise = true;
    [SerializeField] private bool _preserveAspect;
    [SerializeField] private ImageStyle _style;
    [SerializeField] private float _cornerRadius;
    [SerializeField] private float _borderWidth;
    [SerializeField] private Color _borderColor = Color.Clear;

    [NonSerialized] private Color? _stateBorderColor;

    public Sprite? Sprite { get => _sprite; set => _sprite = value; }
    public ImageType Type { get => _type; set => _type = value; }
    public FillMethod FillMethod { get => _fillMethod; set => _fillMethod = value; }

    /// <summary>0..1; values outside (and NaN, as 0) are clamped.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    public int FillOrigin { get => _fillOrigin; set => _fillOrigin = value; }
    public bool FillClockwise { get => _fillClockwise; set => _fillClockwise = value; }

    /// <summary>Draws the sprite at its own aspect, centred, inside the rectangle.</summary>
    public bool PreserveAspect { get => _preserveAspect; set => _preserveAspect = value; }

    public ImageStyle Style { get => _style; set => _style = value; }

    /// <summary>Plate corner radius in canvas units; <see cref="ScaledCornerRadius"/> in pixels.</summary>
    public float CornerRadius { get => _cornerRadius; set => _cornerRadius = MathF.Max(0f, value); }

    /// <summary>Plate border width in canvas units; <see cref="ScaledBorderWidth"/> in pixels. 0 draws no border.</summary>
    public float BorderWidth { get => _borderWidth; set => _borderWidth = MathF.Max(0f, value); }

    public Color BorderColor { get => _borderColor; set => _borderColor = value; }

    /// <summary>Border colour of the current selectable state, replacing <see cref="BorderColor"/>; set by a selectable.</summary>
    public Color? StateBorderColor { get => _stateBorderColor; set => _stateBorderColor = value; }

    /// <summary>The border colour to draw with, group alpha applied.</summary>
    public Color DrawBorderColor => Clamp(_stateBorderColor ?? _borderColor, GroupAlpha);

    public float ScaledCornerRadius => _cornerRadius * (RectTransform.Canvas?.ScaleFactor ?? 1f);
    public float ScaledBorderWidth => _borderWidth * (RectTransform.Canvas?.ScaleFactor ?? 1f);

    /// <summary>The rectangle the sprite covers (window pixels): the element's rectangle, fitted to the sprite's aspect when asked.</summary>
    public Rect DrawRect
    {
        get
        {
            var r = ScreenRect;
            var aspect = _sprite?.Aspect ?? 0f;
            if (!_preserveAspect || aspect <= 0f || r.Width <= 0f || r.Height <= 0f) return r;
            if (r.Width / r.Height > aspect)
            {
                var w = r.Height * aspect;
                return new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
            }
            var h = r.Width / aspect;
            return new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
        }
    }

    /// <summary>
    /// The drawn part of a linear fill: <paramref name="screenRect"/> in window pixels and
    /// <paramref name="uvRect"/> as fractions of the sprite (origin top-left, like texture rows).
    /// A non-filled image returns its whole rectangle; a radial fill returns false.
    /// </summary>
    public bool GetFillRect(out Rect screenRect, out Rect uvRect)
    {
        var r = DrawRect;
        screenRect = r;
        uvRect = new Rect(0, 0, 1, 1);
        if (_type != ImageType.Filled) return true;
        var f = _fillAmount;
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
                if (_fillOrigin == 1)
                {
                    screenRect = new Rect(r.XMax - r.Width * f, r.Y, r.Width * f, r.Height);
                    uvRect = new Rect(1f - f, 0, f, 1);
                }
                else
                {
                    screenRect = new Rect(r.X, r.Y, r.Width * f, r.Height);
                    uvRect = new Rect(0, 0, f, 1);
                }
                return true;
            case FillMethod.Vertical:
                if (_fillOrigin == 1)
                {
                    screenRect = new Rect(r.X, r.Y, r.Width, r.Height * f);
                    uvRect = new Rect(0, 0, 1, f);
                }
                else
                {
                    screenRect = new Rect(r.X, r.YMax - r.Height * f, r.Width, r.Height * f);
                    uvRect = new Rect(0, 1f - f, 1, f);
                }
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// A radial fill as a pie around the centre of <see cref="DrawRect"/>: angles in degrees on the
    /// window, 0 pointing right and positive turning clockwise (as window Y points down). The sweep is
    /// negative for counter-clockwise fills.
    /// </summary>
    public void GetRadialFill(out float startDegrees, out float sweepDegrees)
    {
        startDegrees = (_fillOrigin & 3) switch
        {
            0 => 90f,
            1 => 0f,
            2 => 270f,
            _ => 180f,
        };
        sweepDegrees = 360f * _fillAmount * (_fillClockwise ? 1f : -1f);
    }
}
