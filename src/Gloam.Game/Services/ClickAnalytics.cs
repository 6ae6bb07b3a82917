using Gloam.Engine.UI;

namespace Gloam.Game.Services;

/// <summary>Sends a named event (no parameters) when the button on its object is clicked.</summary>
public class ClickAnalytics : Behaviour
{
    [SerializeField] private string _eventName = "";

    private Button? _btn;
    private Action? _onClick;

    protected override void OnEnable()
    {
        _btn ??= GetComponent<Button>();
        _onClick ??= OnClick;
        _btn?.OnClick.AddListener(_onClick);
    }

    protected override void OnDisable()
    {
        if (_onClick is not null) _btn?.OnClick.RemoveListener(_onClick);
    }

    private void OnClick() => AnalyticManager.Instance?.ReportEvent(_eventName);
}
