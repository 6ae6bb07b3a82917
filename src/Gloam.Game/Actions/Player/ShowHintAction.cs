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
        ManagerUI.Instance?.GamePnl?.ShowFlashbackNotice(LocalizationManager.GetText(_textKey));
        CallEndEvent();
    }
}
