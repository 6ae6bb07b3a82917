namespace Gloam.Engine.UI;

/// <summary>
/// Clicks when pressed and released over it (or submitted with Return while selected), if
/// interactable. Listeners added in code go to <see cref="OnClick"/>; calls bound in content
/// (<c>_onClickCalls</c>: target object and public method name) run after them.
/// </summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    [SerializeField] private List<PersistentCall> _onClickCalls = new();

    [NonSerialized] private readonly UiEvent _onClick = new();

    public UiEvent OnClick => _onClick;

    /// <summary>Calls bound in content, run after the code listeners.</summary>
    public List<PersistentCall> OnClickCalls => _onClickCalls;

    public virtual void OnPointerClick(PointerEventData e) => Press();

    public virtual void OnSubmit() => Press();

    /// <summary>Clicks as the pointer would: nothing happens when not active or not interactable.</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        _onClick.Invoke();
        for (int i = 0; i < _onClickCalls.Count; i++) _onClickCalls[i].Invoke(this);
    }
}
