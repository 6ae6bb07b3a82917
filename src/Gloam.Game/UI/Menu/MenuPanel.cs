using Gloam.Game.App;
using Gloam.Game.Services;

namespace Gloam.Game.UI;

/// <summary>The main menu ("Menu"): play, personality test, settings, credits and clearing all data.</summary>
public class MenuPanel : PanelUI
{
    [SerializeField] private GameObject? _personalityTestButton;
    [SerializeField] private ConfirmDialog? _confirm;

    public const string QuitQuestionKey = "pcQuitAsk";

    protected override void OnEnable()
    {
        // Offered once a game was started and the remote settings allow it; left alone without remote settings.
        var config = RemoteConfigManager.Instance;
        if (config is null || _personalityTestButton is null) return;
        _personalityTestButton.SetActive(PlayerData.IsGameEverStarted && config.PersonalityTestEnabled);
    }

    public void OnPlayButtonClicked() => ManagerUI.Instance?.ShowPanel(ManagerUI.GameModesPanelName);

    public void OnPersonalityTestButtonClicked() =>
        ManagerUI.Instance?.ShowPanel(Runtime.Platform.Internet.IsReachable
            ? ManagerUI.PersonalityTestPanelName
            : ManagerUI.PersonalityTestNoInternetPanelName);

    public void OnSettingButtonClicked() => ManagerUI.Instance?.ShowPanel(ManagerUI.SettingsPanelName);

    public void OnCreditsButton() => ManagerUI.Instance?.ShowPanel(ManagerUI.CreditsPanelName);

    public void ClearProgress() => PlayerData.ClearAllData();

    /// <summary>Asks first; yes ends the game (the host closes the window).</summary>
    public void OnQuitButtonClicked()
    {
        if (_confirm is null) return;
        _confirm.Ask(QuitQuestionKey, static () => Runtime.Current.Platform.QuitRequested = true);
    }

    /// <summary>Escape on the main menu asks whether to quit.</summary>
    public override bool OnBack()
    {
        OnQuitButtonClicked();
        return _confirm is not null;
    }
}
