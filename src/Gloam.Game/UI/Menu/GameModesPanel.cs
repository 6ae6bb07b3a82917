using Gloam.Engine.UI;
using Gloam.Game.App;

namespace Gloam.Game.UI;

/// <summary>The game modes ("GameModes"): new game, continue (only once a game was started) and back.</summary>
public class GameModesPanel : PanelUI
{
    public const float DisabledTextAlpha = 0.3f;

    [SerializeField] private Button? _continueButton;
    [SerializeField] private Text? _continueButtonText;
    [SerializeField] private GameObject? _newGameHighlight;
    [SerializeField] private GameObject? _continueHighlight;

    protected override void OnEnable()
    {
        var started = PlayerData.IsGameEverStarted;
        if (_continueButton is not null) _continueButton.Interactable = started;
        if (_continueButtonText is not null)
        {
            var c = _continueButtonText.Color;
            _continueButtonText.Color = new Color(c.R, c.G, c.B, started ? 1f : DisabledTextAlpha);
        }
        _continueHighlight?.SetActive(started);
        _newGameHighlight?.SetActive(!started);
    }

    /// <summary>Starts the first game scene at once on a fresh install; otherwise asks first ("NewGame").</summary>
    public void OnNewGameButtonClicked()
    {
        if (!PlayerData.IsGameEverStarted)
        {
            GameFlow.Instance.LoadFirstGameScene();
            return;
        }
        Hide();
        ManagerUI.Instance?.ShowPanel(ManagerUI.NewGamePanelName);
    }

    public void OnContinueButtonClicked() => GameFlow.Instance.LoadScene(PlayerData.ContinueScene, false, null);

    /// <summary>Escape closes the stories list first, then goes back to the menu.</summary>
    public override bool OnBack()
    {
        if (!CloseOpenBlock()) OnBackButtonClicked();
        return true;
    }

    public void OnBackButtonClicked() => ManagerUI.Instance?.ShowPanel(ManagerUI.MenuPanelName);
}

/// <summary>Asks before a saved game is overwritten ("NewGame").</summary>
public class NewGameNoticePanel : PanelUI
{
    public void OnYesButton()
    {
        Hide();
        PlayerData.ClearGameProgressData();
        GameFlow.Instance.LoadFirstGameScene();
    }

    public override bool OnBack()
    {
        OnNoButton();
        return true;
    }

    public void OnNoButton()
    {
        Hide();
        ManagerUI.Instance?.ShowPanel(ManagerUI.GameModesPanelName);
    }
}
