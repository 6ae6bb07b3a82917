namespace Gloam.Engine.UI;

/// <summary>
/// An on/off switch: a click (or Return while selected) flips <see cref="IsOn"/>; the
/// <see cref="Checkmark"/> graphic is enabled exactly while on. <see cref="OnValueChanged"/> fires on
/// change; bound calls (<c>_onValueChangedCalls</c>) get the state after the code listeners.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    [SerializeField] private bool _isOn;
    [SerializeField] private Graphic? _checkmark;
    [SerializeField] private List<PersistentCall> _onValueChangedCalls = new();

    [NonSerialized] private readonly UiEvent<bool> _onValueChanged = new();

    public UiEvent<bool> OnValueChanged => _onValueChanged;
    public List<PersistentCall> OnValueChangedCalls => _onValueChangedCalls;

    public Graphic? Checkmark { get => _checkmark; set { _checkmark = value; ShowCheckmark(); } }

    public bool IsOn { get => _isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        var changed = value != _isOn;
        _isOn = value;
        ShowCheckmark();
        if (!changed || !notify) return;
        _onValueChanged.Invoke(value);
        for (int i = 0; i < _onValueChangedCalls.Count; i++) _onValueChangedCalls[i].Invoke(this, value);
    }

    private void ShowCheckmark()
    {
        if (_checkmark is not null) _checkmark.Enabled = _isOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowCheckmark();
    }

    public void OnPointerClick(PointerEventData e) => Flip();

    public void OnSubmit() => Flip();

    private void Flip()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !_isOn;
    }
}
