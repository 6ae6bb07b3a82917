using Gloam.Game.App;
using Gloam.Game.Services;

namespace Gloam.Game.UI;

/// <summary>The pause screen ("Pause"): the game stands still (time scale 0) until its game button.</summary>
public class PausePanel : PanelUI
{
    protected override void OnEnable() => Time.TimeScale = 0f;

    public override bool OnBack()
    {
        OnGameButton();
        return true;
    }

    public void OnGameButton()
    {
        Hide();
        ManagerUI.Instance?.ShowPanel(ManagerUI.GamePanelName);
        Time.TimeScale = 1f;
    }

    /// <summary>Opens the settings; the game stays frozen and their OK button comes back here.</summary>
    public void OnSettingsButton()
    {
        Hide();
        ManagerUI.Instance?.ShowPanel(ManagerUI.SettingsPanelName);
    }
}

/// <summary>The credits ("Credits").</summary>
public class CreditsPanel : PanelUI
{
    public override bool OnBack()
    {
        OnBackButton();
        return true;
    }

    public void OnBackButton()
    {
        Hide();
        ManagerUI.Instance?.ShowPanel(ManagerUI.MenuPanelName);
    }
}

/// <summary>The end of the game: clears the game's progress each time it is shown.</summary>
public class EndGamePanel : PanelUI
{
    protected override void OnEnable() => PlayerData.ClearGameProgressData();
}

/// <summary>
/// Shown when the reward needs the internet ("NoInternet"); goes back to "Reward" as soon as the machine is
/// online, initialising the ads first if they never were.
/// </summary>
public class NoInternetPanel : PanelUI
{
    public const string RewardPanelName = "Reward";

    protected override void Update()
    {
        if (!Runtime.Platform.Internet.IsReachable) return;
        ManagerUI.Instance?.ShowPanel(RewardPanelName);
        var ads = AdsManager.Instance;
        if (ads is not null && !ads.IsInit) ads.Init();
    }
}
