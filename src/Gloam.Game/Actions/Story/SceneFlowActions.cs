using Gloam.Game.App;
using Gloam.Game.Objects;
using Gloam.Game.SceneStates;
using Gloam.Game.Services;
using Gloam.Game.Stories;
using Gloam.Game.UI;

namespace Gloam.Game.Actions;

/// <summary>
/// Leaves the main-game scene for <c>_sceneName</c>: saves the inventory and the scene to continue, shows
/// "Loading", asks for a main-game interstitial (unless <c>_skipAd</c>) and loads whether or not an ad ran.
/// StopEvent fires just before the load is requested, so a script waiting for it runs in the old scene.
/// </summary>
public sealed class LoadSceneAction : MyAction, IShowAd
{
    [SerializeField] private string _sceneName = "";
    [SerializeField] private bool _skipAd;

    private int _sceneIndex = -1;
    private bool _isWaitingForAd;

    public string SceneName => _sceneName;

    protected override void Play()
    {
        _sceneIndex = SceneActions.ResolveOrReport(_sceneName, Name);
        // A name the scene list lacks would point Continue at nothing; the scene stays as it is.
        if (_sceneIndex < 0) return;
        InventoryManager.SaveInventoryToFile();
        PlayerData.LastSaveScene = _sceneIndex;
        CallStartEvent();
        ManagerUI.Instance?.ShowPanel(ManagerUI.LoadingPanelName);
        var ads = AdsManager.Instance;
        if (ads is null || _skipAd)
        {
            LoadNow();
            return;
        }
        _isWaitingForAd = true;
        ads.ShowAdByHandler(AdPlacement.MainGame, this);
    }

    public void OnAdComplete() => OnAdOver();

    public void OnAdFailed() => OnAdOver();

    // Only the first answer to the request that is waiting loads: a second or a late one would start a second
    // load, and one that comes after the player left this scene (the action went with it) would drag him back.
    private void OnAdOver()
    {
        if (!_isWaitingForAd) return;
        if (!Obj.IsAlive(this))
        {
            _isWaitingForAd = false;
            return;
        }
        LoadNow();
    }

    private void LoadNow()
    {
        _isWaitingForAd = false;
        CallEndEvent();
        GameFlow.Instance.LoadScene(_sceneIndex, true, null);
    }
}

/// <summary>Loads a story scene behind "Loading": no inventory save, no continue marker, no ad.</summary>
public sealed class LoadStorySceneAction : MyAction
{
    [SerializeField] private string _sceneName = "";

    protected override void Play()
    {
        var index = SceneActions.ResolveOrReport(_sceneName, Name);
        if (index < 0) return;
        CallStartEvent();
        ManagerUI.Instance?.ShowPanel(ManagerUI.LoadingPanelName);
        CallEndEvent();
        GameFlow.Instance.LoadScene(index, false, null);
    }
}

/// <summary>
/// Reopens the active scene from its checkpoint: arms the snapshot load, then asks the engine directly
/// for the scene (no loading panel, no wait), performed at the end of the frame.
/// </summary>
public sealed class ReloadSceneAction : MyAction
{
    protected override void Play()
    {
        SceneStateManager.IsSnapshotLoad = true;
        CallStartEvent();
        var index = Runtime.Scenes.ActiveScene.BuildIndex;
        CallEndEvent();
        Runtime.Scenes.LoadScene(index);
    }
}

/// <summary>Completes the chapter its controller stands for: progress, then the next chapter or the menu.</summary>
public sealed class StoryChapterCompleteAction : MyAction
{
    [SerializeField] private StoryChapterController? _controller;

    protected override void Play()
    {
        CallStartEvent();
        var chapter = _controller?.ChapterData;
        if (chapter is null) Log.Error("StoryChapterCompleteAction " + Name + " has no chapter controller with a chapter.");
        else StoriesManager.Instance.OnStoryChapterCompleted(chapter);
        CallEndEvent();
    }
}

internal static class SceneActions
{
    /// <summary>The build index of a scene name, or -1 with an error naming the action.</summary>
    public static int ResolveOrReport(string sceneName, string actionName)
    {
        var index = string.IsNullOrEmpty(sceneName) ? -1 : MyUtility.GetSceneBuildIndexByName(sceneName);
        if (index < 0) Log.Error("Scene '" + sceneName + "' of " + actionName + " is not in the scene list; nothing is loaded.");
        return index;
    }
}
