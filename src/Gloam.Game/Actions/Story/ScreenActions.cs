using Gloam.Game.Services;
using Gloam.Game.UI;

namespace Gloam.Game.Actions;

/// <summary>Asks for an interstitial at <c>_adPlacement</c> and goes on at once, without waiting for it.</summary>
public sealed class AdAction : MyAction
{
    [SerializeField] private AdPlacement _adPlacement = AdPlacement.MainGame;

    protected override void Play()
    {
        CallStartEvent();
        try
        {
            AdsManager.Instance?.ShowAdByHandler(_adPlacement, null);
        }
        catch (Exception ex)
        {
            Log.Error("AdAction " + Name + ": the ad request failed: " + ex.Message);
        }
        CallEndEvent();
    }
}

/// <summary>Shows the end of the game ("Final").</summary>
public sealed class FinalAction : MyAction
{
    protected override void Play()
    {
        CallStartEvent();
        ManagerUI.Instance?.ShowFinalPanel();
        CallEndEvent();
    }
}

/// <summary>Shows the game screen (<c>_enable</c>) or hides it.</summary>
public sealed class GamePanelAction : MyAction
{
    [SerializeField] private bool _enable;

    protected override void Play()
    {
        CallStartEvent();
        var ui = ManagerUI.Instance;
        if (_enable) ui?.ShowPanel(ManagerUI.GamePanelName);
        else ui?.GamePnl?.Hide();
        CallEndEvent();
    }
}

/// <summary>
/// Offers the final good/bad choice: hides the controls and shows the choice dialog; the player's choice
/// ends this action and then plays <c>_goodAction</c> or <c>_badAction</c>.
/// </summary>
public sealed class ShowFinalChoiceAction : MyAction
{
    [SerializeField] private MyAction? _goodAction;
    [SerializeField] private MyAction? _badAction;

    private ManagerUI? _ui;

    protected override void Play()
    {
        CallStartEvent();
        _ui = ManagerUI.Instance;
        if (_ui is null)
        {
            Log.Error("ShowFinalChoiceAction " + Name + ": no UI manager to offer the choice.");
            return;
        }
        _ui.GoodChoiceEvent += OnGoodChoice;
        _ui.BadChoiceEvent += OnBadChoice;
        _ui.ShowControlsPanel(false);
        _ui.ShowFinalChoicePanel(true);
    }

    private void OnGoodChoice() => Choose(_goodAction);

    private void OnBadChoice() => Choose(_badAction);

    private void Choose(MyAction? branch)
    {
        if (_ui is not null)
        {
            _ui.GoodChoiceEvent -= OnGoodChoice;
            _ui.BadChoiceEvent -= OnBadChoice;
        }
        CallEndEvent();
        branch?.PlayAction();
    }
}
