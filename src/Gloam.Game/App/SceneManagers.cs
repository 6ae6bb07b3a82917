using Gloam.Game.SceneStates;
using Gloam.Game.UI;

namespace Gloam.Game.App;

/// <summary>
/// A game scene's start-up: unpauses, shows "Game" and makes this scene the one Continue reopens.
/// </summary>
public sealed class GameManager : Behaviour
{
    protected override void Start()
    {
        var scene = Runtime.Current.Scenes.ActiveScene;
        Log.Info("Scene " + scene.Name + " loaded");
        Time.TimeScale = 1f;
        SceneStartup.ShowPanel(ManagerUI.GamePanelName);
        PlayerData.LastSaveScene = scene.BuildIndex;
    }
}

/// <summary>The menu scene's start-up: unpauses, shows "Menu", arms the snapshot load and frees the cursor.</summary>
public sealed class MenuManager : Behaviour
{
    protected override void Start()
    {
        Time.TimeScale = 1f;
        SceneStartup.ShowPanel(ManagerUI.MenuPanelName);
        SceneStateManager.IsSnapshotLoad = true;
        Gloam.Engine.Input.GameInput.CursorLocked = false;
    }
}

/// <summary>The reward scene's start-up: asks for "Reward" once, at the end of the scene's first frame.</summary>
public sealed class RewardSceneManager : Behaviour
{
    public const string RewardPanelName = "Reward";

    private bool _isShown;

    protected override void LateUpdate()
    {
        if (_isShown) return;
        _isShown = true;
        SceneStartup.ShowPanel(RewardPanelName);
    }
}

internal static class SceneStartup
{
    /// <summary>Shows a panel on the scene's UI manager; a scene without one is reported, not thrown on.</summary>
    public static void ShowPanel(string panelName)
    {
        if (ManagerUI.Instance is { } ui) ui.ShowPanel(panelName);
        else Log.Error("No UI Manager in scene '" + Runtime.Current.Scenes.ActiveScene.Name + "' to show panel '" + panelName + "'.");
    }
}
