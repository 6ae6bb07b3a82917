using System.Collections;
using Gloam.Game.Events;
using Gloam.Game.Services;
using Gloam.Game.UI;

namespace Gloam.Game.App;

/// <summary>
/// The one scene-flow object, made from the "GameFlow" template on first use and kept across scene
/// loads. Every scene load goes through it: the "Loading" panel, 2 s of real time (the next scene is
/// built and readied meanwhile, without running), the asynchronous load,
/// then an optional callback once the new scene has run its first-frame steps.
/// </summary>
public class GameFlow : Behaviour
{
    public const string TemplatePath = "GameFlow";
    public const string MenuSceneName = "Menu";
    public const string FirstGameSceneName = "Yard";
    public const float LoadingDelay = 2f;

    internal sealed class Slot
    {
        public GameFlow? Instance;
    }

    private static Slot CurrentSlot => Runtime.Current.GetState<Slot>();

    /// <summary>The live scene-flow object; created from the template when there is none.</summary>
    public static GameFlow Instance
    {
        get
        {
            var slot = CurrentSlot;
            if (!Obj.IsAlive(slot.Instance)) slot.Instance = Create();
            return slot.Instance!;
        }
    }

    /// <summary>True when a scene-flow object exists, without creating one.</summary>
    public static bool HasInstance => Obj.IsAlive(CurrentSlot.Instance);

    private static GameFlow Create()
    {
        var template = Resources.Load<GameObject>(TemplatePath);
        GameObject go;
        if (template is null)
        {
            // The component has no content of its own, so a bare object does the same job.
            Log.Error("GameFlow template '" + TemplatePath + "' not found; using a bare scene-flow object.");
            go = new GameObject("GameFlow");
            go.AddComponent<GameFlow>();
        }
        else go = Obj.Instantiate(template);
        var flow = go.GetComponent<GameFlow>() ?? go.AddComponent<GameFlow>();
        Obj.DontDestroyOnLoad(go);
        return flow;
    }

    public string ActiveSceneName => Runtime.Scenes.ActiveScene.Name;

    public void LoadMenuScene() => LoadScene(MenuSceneName, false, null);

    /// <summary>Drops the queued UI commands, loads "Menu", then shows <paramref name="panelToShowOnComplete"/> there.</summary>
    public void LoadMenuScene(string panelToShowOnComplete)
    {
        CommandsBufferUI.ClearBuffer();
        LoadScene(MenuSceneName, false, () => ManagerUI.Instance?.ShowPanel(panelToShowOnComplete));
    }

    public void LoadFirstGameScene() => LoadScene(FirstGameSceneName, false, null);

    public void LoadScene(string sceneName, bool saveAsLastLoadedScene, Action? onComplete) =>
        LoadScene(MyUtility.GetSceneBuildIndexByName(sceneName), saveAsLastLoadedScene, onComplete, sceneName ?? "");

    public void LoadScene(int sceneBuildIndex, bool saveAsLastLoadedScene, Action? onComplete) =>
        LoadScene(sceneBuildIndex, saveAsLastLoadedScene, onComplete, null);

    public void ReloadScene() => LoadScene(Runtime.Scenes.ActiveScene.BuildIndex, false, null);

    private void LoadScene(int sceneBuildIndex, bool saveAsLastLoadedScene, Action? onComplete, string? sceneName)
    {
        var scenes = Runtime.Scenes;
        if (sceneBuildIndex < 0 || sceneBuildIndex >= scenes.BuildList.Count)
        {
            // Refused before anything changes: the continue marker is not pointed at a scene that does not exist.
            var label = sceneName is null ? "with build index " + sceneBuildIndex : "'" + sceneName + "'";
            Log.Error("Scene " + label + " is not in the scene list and cannot be loaded.");
            return;
        }
        if (saveAsLastLoadedScene) PlayerData.LastSaveScene = sceneBuildIndex;
        PanelUI? previousPanel = null;
        if (ManagerUI.Instance is { } ui)
        {
            previousPanel = ui.FirstVisiblePanel();
            ui.ShowPanel(ManagerUI.LoadingPanelName);
        }
        StartRoutine(LoadingRoutine(sceneBuildIndex, onComplete, previousPanel));
    }

    private IEnumerator LoadingRoutine(int sceneBuildIndex, Action? onCompleteCallback, PanelUI? previousPanel)
    {
        // The wait builds the next scene behind the "Loading" panel (after one frame, so the panel is
        // already on screen) and the renderer readies its drawing over the following frames; the scene
        // itself wakes and starts only at the load, when it is shown.
        var started = Time.RealTimeSinceStart;
        yield return null;
        Runtime.Scenes.StageScene(sceneBuildIndex);
        var left = LoadingDelay - (Time.RealTimeSinceStart - started);
        if (left > 0f) yield return new WaitForSecondsRealtime(left);
        var op = Runtime.Scenes.LoadSceneAsync(sceneBuildIndex);
        if (op is not null)
        {
            while (!op.IsDone) yield return null;
            if (!op.Failed)
            {
                onCompleteCallback?.Invoke();
                yield break;
            }
        }
        // The engine refused the scene and logged why; the current scene stays playable.
        Log.Error("Scene '" + SceneManager.NameFromPath(Runtime.Scenes.GetPathByBuildIndex(sceneBuildIndex)) + "' could not be loaded; staying in '" + ActiveSceneName + "'.");
        RestorePanel(previousPanel);
    }

    private static void RestorePanel(PanelUI? previousPanel)
    {
        var ui = ManagerUI.Instance;
        if (ui is null) return;
        if (Obj.IsAlive(previousPanel) && previousPanel!.Name != ManagerUI.LoadingPanelName) ui.ShowPanel(previousPanel.Name);
        else
        {
            foreach (var panel in ui.Panels)
            {
                if (Obj.IsAlive(panel) && panel.Name == ManagerUI.LoadingPanelName) panel.Hide();
            }
        }
    }

    protected override void Update() => CommandsBufferUI.Tick();
}
