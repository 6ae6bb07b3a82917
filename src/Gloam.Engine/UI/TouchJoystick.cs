using System.Numerics;

namespace Gloam.Engine.UI;

/// <summary>
/// An on-screen stick. A pointer pressed on it steers <see cref="Direction"/>: its offset from the
/// centre over the radius (half the smaller side), x right and y up, clamped to length 1, and zero
/// inside <see cref="DeadZone"/>. The direction holds while the pointer rests and returns to zero
/// when it lifts. The optional <see cref="Handle"/> (a child) follows the pointer within
/// <see cref="HandleRange"/> of the radius. Read it by <see cref="JoystickName"/> through <see cref="TouchControls"/>.
/// </summary>
public sealed class Joystick : UiBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IInitializePotentialDragHandler
{
    [SerializeField] private string _joystickName = "";
    [SerializeField] private RectTransform? _handle;
    [SerializeField] private float _deadZone = 0.1f;
    [SerializeField] private float _handleRange = 1f;

    [NonSerialized] private int _pointer = NoPointer;
    [NonSerialized] private Vector2 _direction;
    [NonSerialized] private Vector2 _raw;
    [NonSerialized] private string _registeredName = "";

    private const int NoPointer = int.MinValue;

    public string JoystickName
    {
        get => string.IsNullOrEmpty(_joystickName) ? Name : _joystickName;
        set
        {
            _joystickName = value ?? "";
            if (_registeredName.Length > 0) Register();
        }
    }

    public RectTransform? Handle { get => _handle; set => _handle = value; }

    /// <summary>Deflections shorter than this (0..1 of the radius) read as zero.</summary>
    public float DeadZone { get => _deadZone; set => _deadZone = Mathf.Clamp01(value); }

    public float HandleRange { get => _handleRange; set => _handleRange = MathF.Max(0f, value); }

    /// <summary>x right, y up, each -1..1, length at most 1.</summary>
    public Vector2 Direction => _direction;
    public float Horizontal => _direction.X;
    public float Vertical => _direction.Y;
    public bool IsHeld => _pointer != NoPointer;

    protected override void Awake() => Register();

    protected override void OnDestroy()
    {
        if (_registeredName.Length > 0) TouchControls.Remove(TouchControls.Current.Joysticks, _registeredName, this);
    }

    private void Register()
    {
        var reg = TouchControls.Current;
        if (_registeredName.Length > 0) TouchControls.Remove(reg.Joysticks, _registeredName, this);
        _registeredName = JoystickName;
        TouchControls.Add(reg.Joysticks, _registeredName, this);
    }

    protected override void OnDisable()
    {
        Release();
        base.OnDisable();
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnPointerDown(PointerEventData e)
    {
        if (IsHeld) return;
        _pointer = e.PointerId;
        Steer(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.PointerId == _pointer) Steer(e.Position);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.PointerId == _pointer) Release();
    }

    private void Steer(Vector2 screenPoint)
    {
        var r = RectTransform.ScreenRect;
        var radius = MathF.Min(r.Width, r.Height) * 0.5f;
        if (radius <= 0f) return;
        var offset = screenPoint - r.Center;
        var raw = new Vector2(offset.X, -offset.Y) / radius; // window Y points down
        var len = raw.Length();
        if (len > 1f) raw /= len;
        _raw = raw;
        _direction = len < _deadZone ? Vector2.Zero : raw;
        PlaceHandle();
    }

    private void Release()
    {
        _pointer = NoPointer;
        _raw = Vector2.Zero;
        _direction = Vector2.Zero;
        PlaceHandle();
    }

    private void PlaceHandle()
    {
        if (_handle is null) return;
        var size = RectTransform.Rect;
        var radius = MathF.Min(size.Width, size.Height) * 0.5f;
        _handle.AnchoredPosition = _raw * radius * _handleRange;
    }
}
