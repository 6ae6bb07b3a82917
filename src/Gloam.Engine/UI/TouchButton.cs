namespace Gloam.Engine.UI;

/// <summary>
/// A named on-screen button with per-frame edges: <see cref="IsPressedThisFrame"/> in the frame a
/// pointer (finger or mouse) went down on it, <see cref="IsReleasedThisFrame"/> in the frame that
/// pointer lifted (wherever it lifted, so a thumb that slides off still ends a held sprint), and
/// <see cref="IsDown"/> between. Presses are read through <see cref="TouchControls"/> by
/// <see cref="ButtonName"/> (the object's name when empty). It needs a raycast graphic on its object.
/// </summary>
public sealed class TouchButton : UiBehaviour, IPointerDownHandler, IPointerUpHandler
{
    [SerializeField] private string _buttonName = "";
    [SerializeField] private Color _pressedTint = new(1.3f, 1.3f, 1.3f, 2f);

    [NonSerialized] private int _pointer = NoPointer;
    [NonSerialized] private long _downFrame = -1;
    [NonSerialized] private long _upFrame = -1;
    [NonSerialized] private string _registeredName = "";
    [NonSerialized] private Graphic? _graphic;
    [NonSerialized] private readonly UiEvent _onDown = new();
    [NonSerialized] private readonly UiEvent _onUp = new();

    private const int NoPointer = int.MinValue;

    public string ButtonName
    {
        get => string.IsNullOrEmpty(_buttonName) ? Name : _buttonName;
        set
        {
            _buttonName = value ?? "";
            if (_registeredName.Length > 0) Register();
        }
    }

    /// <summary>Multiplied into the button's graphic while held.</summary>
    public Color PressedTint { get => _pressedTint; set => _pressedTint = value; }

    public bool IsDown => _pointer != NoPointer;
    public bool IsPressedThisFrame => _downFrame == Time.FrameCount;
    public bool IsReleasedThisFrame => _upFrame == Time.FrameCount;

    /// <summary>Called when the button goes down (after the state changed).</summary>
    public UiEvent OnDown => _onDown;
    public UiEvent OnUp => _onUp;

    protected override void Awake() => Register();

    protected override void OnDestroy()
    {
        if (_registeredName.Length > 0) TouchControls.Remove(TouchControls.Current.Buttons, _registeredName, this);
    }

    private void Register()
    {
        var reg = TouchControls.Current;
        if (_registeredName.Length > 0) TouchControls.Remove(reg.Buttons, _registeredName, this);
        _registeredName = ButtonName;
        TouchControls.Add(reg.Buttons, _registeredName, this);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _graphic = GameObject.GetComponent<Graphic>();
    }

    protected override void OnDisable()
    {
        // Hidden while held: report the release now, or a held sprint would never end.
        if (IsDown) Lift();
        base.OnDisable();
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (IsDown) return; // a second finger on a held button changes nothing
        _pointer = e.PointerId;
        _downFrame = Time.FrameCount;
        if (_graphic is not null) _graphic.Tint = _pressedTint;
        _onDown.Invoke();
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.PointerId == _pointer) Lift();
    }

    private void Lift()
    {
        _pointer = NoPointer;
        _upFrame = Time.FrameCount;
        if (_graphic is not null) _graphic.Tint = Color.White;
        _onUp.Invoke();
    }
}
