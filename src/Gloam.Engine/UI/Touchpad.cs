using System.Numerics;

namespace Gloam.Engine.UI;

/// <summary>
/// An area that turns a pointer's drag into a per-frame delta for looking around. <see cref="Delta"/>
/// is this frame's movement in canvas units (x right, y up, so the same on every window size);
/// <see cref="ScreenDelta"/> the same in window pixels (y down). Both are zero in frames without
/// movement. Read it by <see cref="TouchpadName"/> through <see cref="TouchControls"/>. It needs a
/// raycast graphic (a transparent image will do).
/// </summary>
public sealed class Touchpad : UiBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IInitializePotentialDragHandler
{
    [SerializeField] private string _touchpadName = "";

    [NonSerialized] private int _pointer = NoPointer;
    [NonSerialized] private Vector2 _screenDelta;
    [NonSerialized] private long _deltaFrame = -1;
    [NonSerialized] private string _registeredName = "";

    private const int NoPointer = int.MinValue;

    public string TouchpadName
    {
        get => string.IsNullOrEmpty(_touchpadName) ? Name : _touchpadName;
        set
        {
            _touchpadName = value ?? "";
            if (_registeredName.Length > 0) Register();
        }
    }

    public bool IsTouched => _pointer != NoPointer;

    public Vector2 ScreenDelta => _deltaFrame == Time.FrameCount ? _screenDelta : Vector2.Zero;

    public Vector2 Delta
    {
        get
        {
            var d = ScreenDelta;
            var scale = RectTransform.Canvas?.ScaleFactor ?? 1f;
            return new Vector2(d.X, -d.Y) / scale;
        }
    }

    protected override void Awake() => Register();

    protected override void OnDestroy()
    {
        if (_registeredName.Length > 0) TouchControls.Remove(TouchControls.Current.Touchpads, _registeredName, this);
    }

    private void Register()
    {
        var reg = TouchControls.Current;
        if (_registeredName.Length > 0) TouchControls.Remove(reg.Touchpads, _registeredName, this);
        _registeredName = TouchpadName;
        TouchControls.Add(reg.Touchpads, _registeredName, this);
    }

    protected override void OnDisable()
    {
        _pointer = NoPointer;
        _deltaFrame = -1;
        base.OnDisable();
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnPointerDown(PointerEventData e)
    {
        if (_pointer == NoPointer) _pointer = e.PointerId;
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.PointerId != _pointer) return;
        _screenDelta = e.Delta;
        _deltaFrame = Time.FrameCount;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.PointerId == _pointer) _pointer = NoPointer;
    }
}
