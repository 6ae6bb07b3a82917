using Gloam.Engine.Content;
using Gloam.Game.Localization;
using Gloam.Game.UI;

namespace Gloam.Game.Actions;

/// <summary>Shows a localized line on the game screen for a few seconds: what a player must know next.</summary>
public sealed class ShowHintAction : MyAction
{
    [SerializeField, TextKey] private string _textKey = "";

    protected override void Play()
    {
        CallStartEvent();
        Show();
        CallEndEvent();
    }

    // Prepared on a checkpoint's load: the line is said again, so a continued game says what to do next.
    public override void PlayInstantly() => Show();

    private void Show() => ManagerUI.Instance?.GamePnl?.ShowFlashbackNotice(LocalizationManager.GetText(_textKey));
}
