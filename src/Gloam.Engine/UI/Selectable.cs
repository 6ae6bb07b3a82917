namespace Gloam.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

public enum SelectableTransition
{
    None,
    /// <summary>The target graphic's tint follows the state colours (and, for images, its border the border colours).</summary>
    ColorTint,
}

/// <summary>Colours of the five states. Tints multiply the target graphic's own colour.</summary>
[Serializable]
public struct ColorBlock
{
    public Color Normal;
    public Color Highlighted;
    public Color Pressed;
    public Color Selected;
    public Color Disabled;

    /// <summary>Seconds to blend to a new state's colour (unscaled time, so menus fade while paused); 0 is instant.</summary>
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.96f, 0.96f, 0.96f),
        Pressed = new Color(0.78f, 0.78f, 0.78f),
        Selected = new Color(0.96f, 0.96f, 0.96f),
        Disabled = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        FadeDuration = 0.1f,
    };

    public readonly Color Of(SelectionState s) => s switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>
/// Base of the controls the pointer works: the state (normal, highlighted while a pointer is over
/// it, pressed while held on it, selected after a press, disabled when not interactable here or in a
/// canvas group above) and its look on the target graphic. The event system updates the look once
/// per frame.
/// </summary>
public abstract class Selectable : UiBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    [SerializeField] private bool _interactable = true;
    [SerializeField] private Graphic? _targetGraphic;
    [SerializeField] private SelectableTransition _transition = SelectableTransition.ColorTint;
    [SerializeField] private ColorBlock _colors = ColorBlock.Default;
    [SerializeField] private bool _useBorderColors;
    [SerializeField] private ColorBlock _borderColors;

    [NonSerialized] private int _pointersInside;
    [NonSerialized] private int _pointersDown;
    [NonSerialized] private bool _selected;
    [NonSerialized] private bool _lookStarted;
    [NonSerialized] private Color _tintFrom;
    [NonSerialized] private Color _tintTo;
    [NonSerialized] private float _fadeT = 1f;
    [NonSerialized] private SelectionState _lookState;
    [NonSerialized] private bool _lookedForGraphic;

    public bool Interactable { get => _interactable; set => _interactable = value; }

    /// <summary>The graphic that shows the state; the graphic on this object when not set.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            if (_targetGraphic is null && !_lookedForGraphic)
            {
                _lookedForGraphic = true;
                _targetGraphic = GameObject.GetComponent<Graphic>();
            }
            return _targetGraphic;
        }
        set => _targetGraphic = value;
    }

    public SelectableTransition Transition { get => _transition; set => _transition = value; }
    public ColorBlock Colors { get => _colors; set => _colors = value; }

    /// <summary>State colours for the target image's border line (plates), used when <see cref="UseBorderColors"/> is on.</summary>
    public ColorBlock BorderColors { get => _borderColors; set => _borderColors = value; }
    public bool UseBorderColors { get => _useBorderColors; set => _useBorderColors = value; }

    public bool IsPointerInside => _pointersInside > 0;
    public bool IsPointerDown => _pointersDown > 0;
    public bool IsSelected => _selected;

    /// <summary>Interactable here and in every canvas group above.</summary>
    public bool IsInteractable() => _interactable && RectTransform._groupInteractable;

    public SelectionState State
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown && IsPointerInside) return SelectionState.Pressed;
            if (IsPointerInside) return SelectionState.Highlighted;
            if (_selected) return SelectionState.Selected;
            return SelectionState.Normal;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Ui.AddSelectable(this);
        _lookStarted = false;
        _lookedForGraphic = false;
    }

    protected override void OnDisable()
    {
        _pointersInside = 0;
        _pointersDown = 0;
        Ui.RemoveSelectable(this);
        if (_selected) Ui.SetSelected(null);
        _selected = false;
        base.OnDisable();
    }

    public virtual void OnPointerEnter(PointerEventData e) => _pointersInside++;

    public virtual void OnPointerExit(PointerEventData e) => _pointersInside = Math.Max(0, _pointersInside - 1);

    public virtual void OnPointerDown(PointerEventData e)
    {
        _pointersDown++;
        if (IsInteractable()) Ui.SetSelected(GameObject);
    }

    public virtual void OnPointerUp(PointerEventData e) => _pointersDown = Math.Max(0, _pointersDown - 1);

    public virtual void OnSelect() => _selected = true;

    public virtual void OnDeselect() => _selected = false;

    /// <summary>Brings the target graphic's look to the current state; the event system calls it each frame.</summary>
    internal void UpdateLook(float dt)
    {
        var g = TargetGraphic;
        if (g is null || _transition == SelectableTransition.None) return;
        var state = State;
        var target = _colors.Of(state);
        if (!_lookStarted)
        {
            _lookStarted = true;
            _lookState = state;
            _tintFrom = _tintTo = target;
            _fadeT = 1f;
        }
        else if (state != _lookState || target != _tintTo)
        {
            _lookState = state;
            _tintFrom = g.Tint;
            _tintTo = target;
            _fadeT = _colors.FadeDuration > 0f ? 0f : 1f;
        }
        if (_fadeT < 1f) _fadeT = MathF.Min(1f, _fadeT + dt / _colors.FadeDuration);
        g.Tint = _fadeT >= 1f ? _tintTo : Color.Lerp(_tintFrom, _tintTo, _fadeT);
        if (g is Image img) img.StateBorderColor = _useBorderColors ? _borderColors.Of(state) : null;
    }
}
