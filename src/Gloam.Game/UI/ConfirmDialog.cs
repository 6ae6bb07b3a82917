using Gloam.Engine.UI;
using Gloam.Game.Localization;

namespace Gloam.Game.UI;

/// <summary>
/// A yes/no question over a screen ("Quit the game?", "Clear all data?"). Nothing happens until yes is
/// pressed; no, Escape or the gamepad's B close it. The keys only move between its two buttons while it is open.
/// </summary>
public class ConfirmDialog : Behaviour
{
    [SerializeField] private Text? _message;
    [SerializeField] private Button? _noButton;

    private Action? _onYes;

    /// <summary>The dialog open in this scene, or null.</summary>
    public static ConfirmDialog? Current
    {
        get
        {
            var d = SceneInstance<ConfirmDialog>.Slot.Instance;
            return d is not null && d.GameObject.ActiveInHierarchy ? d : null;
        }
    }

    public bool IsOpen => GameObject.ActiveInHierarchy;

    /// <summary>Opens with the localized text of <paramref name="messageKey"/>; <paramref name="onYes"/> runs on yes.</summary>
    public void Ask(string messageKey, Action onYes)
    {
        _onYes = onYes;
        if (_message is not null) _message.Value = LocalizationManager.GetText(messageKey);
        GameObject.SetActive(true);
        SceneInstance<ConfirmDialog>.Of(Runtime).Set(this);
        // The safe answer has the focus, so a stray Enter does not confirm.
        if (_noButton is not null) UiSystem.Current.SetSelected(_noButton.GameObject);
    }

    public void OnYes()
    {
        var yes = _onYes;
        Close();
        yes?.Invoke();
    }

    public void OnNo() => Close();

    private void Close()
    {
        _onYes = null;
        GameObject.SetActive(false);
    }
}
