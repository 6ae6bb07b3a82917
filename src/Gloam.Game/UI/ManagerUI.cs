using Gloam.Engine.UI;
using Gloam.Game.Actions;
using Gloam.Game.App;
using Gloam.Game.Events;
using Gloam.Game.Localization;
using Gloam.Game.Services;

namespace Gloam.Game.UI;

/// <summary>
/// The scene's panel switcher: shows one named panel and hides the others, and holds the on-screen
/// controls area and the final-choice dialog. One per scene; the newest one is <see cref="Instance"/>.
/// </summary>
public class ManagerUI : Behaviour
{
    public const string LoadingPanelName = "Loading";
    public const string MenuPanelName = "Menu";
    public const string NewGamePanelName = "NewGame";
    public const string GamePanelName = "Game";
    public const string GameModesPanelName = "GameModes";
    public const string GameModesSpecialPanelName = "GameModesSpecial";
    public const string PersonalityTestPanelName = "PersonalityTest";
    public const string PersonalityTestNoInternetPanelName = "PersonalityTestNoInternet";
    public const string StoryChaptersPanel = "StoryChapters";
    public const string SettingsPanelName = "Settings";
    public const string CreditsPanelName = "Credits";
    public const string PausePanelName = "Pause";
    public const string FinalPanelName = "Final";

    [SerializeField] private PanelUI[] _panels = Array.Empty<PanelUI>();
    [SerializeField] private GameObject? _controlsPanel;
    [SerializeField] private GameObject? _finalChoicePanel;

    /// <summary>The current scene's manager, or null when it has none (a destroyed manager counts as none).</summary>
    public static ManagerUI? Instance => SceneInstance<ManagerUI>.Slot.Instance;

    public event Action? GoodChoiceEvent;
    public event Action? BadChoiceEvent;

    /// <summary>The scene's switchable panels; a list the scene left unset reads as empty.</summary>
    public IReadOnlyList<PanelUI> Panels => _panels ?? Array.Empty<PanelUI>();

    /// <summary>The panel named "Game" when it is a <see cref="GamePanel"/>; null (logged) when there is none.</summary>
    public GamePanel? GamePnl => GetPanel(GamePanelName) as GamePanel;

    private readonly MenuKeys _keys = new();
    private int _switches;

    protected override void Awake() => SceneInstance<ManagerUI>.Of(Runtime).Set(this);

    protected override void Update()
    {
        UiSystem.Current.RightToLeft = LocalizationManager.GetLanguage() == LanguageCodes.Arabic;
        _keys.Update(this);
    }

    /// <summary>Shows every panel named <paramref name="panelName"/> (Show runs again on a visible one) and hides the rest.</summary>
    public void ShowPanel(string panelName)
    {
        var found = false;
        var switchNumber = ++_switches;
        foreach (var panel in Panels)
        {
            if (!Obj.IsAlive(panel)) continue;
            if (panel.Name == panelName)
            {
                panel.Show();
                found = true;
                // The panel switched on to another one as it showed (a scene load at once): that switch
                // has settled every panel, and going on would hide its panel again.
                if (_switches != switchNumber) return;
            }
            else panel.Hide();
        }
        if (!found) Log.Error(NotFound(panelName));
    }

    /// <summary>The first panel named <paramref name="panelName"/>, or null (logged).</summary>
    public PanelUI? GetPanel(string panelName)
    {
        foreach (var panel in Panels)
        {
            if (Obj.IsAlive(panel) && panel.Name == panelName) return panel;
        }
        Log.Error(NotFound(panelName));
        return null;
    }

    /// <summary>Whether the scene has a panel named <paramref name="panelName"/> (nothing logged when not).</summary>
    public bool HasPanel(string panelName)
    {
        foreach (var panel in Panels)
        {
            if (Obj.IsAlive(panel) && panel.Name == panelName) return true;
        }
        return false;
    }

    /// <summary>The first panel whose object is active, or null; what a failed scene load brings back.</summary>
    public PanelUI? FirstVisiblePanel()
    {
        foreach (var panel in Panels)
        {
            if (Obj.IsAlive(panel) && panel.GameObject.ActiveSelf) return panel;
        }
        return null;
    }

    public void ShowFinalPanel() => ShowPanel(FinalPanelName);

    public void ShowControlsPanel(bool show) => _controlsPanel?.SetActive(show);

    public void ShowFinalChoicePanel(bool show) => _finalChoicePanel?.SetActive(show);

    /// <summary>Whether the final choice is on screen (its buttons need the pointer).</summary>
    public bool IsFinalChoiceShown => _finalChoicePanel is { ActiveInHierarchy: true } panel && Obj.IsAlive(panel);

    public void OnGoodButton()
    {
        GoodChoiceEvent?.Invoke();
        CloseFinalChoice();
    }

    public void OnBadButton()
    {
        BadChoiceEvent?.Invoke();
        CloseFinalChoice();
    }

    private void CloseFinalChoice()
    {
        _finalChoicePanel?.SetActive(false);
        _controlsPanel?.SetActive(true);
    }

    private static string NotFound(string panelName) => "Panel '" + panelName + "' not found in UI Manager.";
}
