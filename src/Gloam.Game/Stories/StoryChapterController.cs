using Gloam.Engine.Input;
using Gloam.Game.Player;
using Gloam.Game.UI;

namespace Gloam.Game.Stories;

/// <summary>
/// One chapter's part of a chapter scene: when shown it sets up the game screen (inventory and sprint
/// buttons) and the player's eye height for the chapter, activates itself and reports the chapter started.
/// While active, the L key completes the chapter (a designer's shortcut), unless the player bound a control to L.
/// </summary>
public sealed class StoryChapterController : Behaviour
{
    [SerializeField] private StoryChapterData? _chapterData;

    private Character? _playerCharacter;
    private bool _isScreenSetUpAgain;

    public StoryChapterData? ChapterData => _chapterData;

    private Character? PlayerCharacter => _playerCharacter ??= GetComponentInChildren<Character>(includeInactive: true) ?? Character.Instance;

    public void Show()
    {
        var chapter = _chapterData;
        if (chapter is null)
        {
            Log.Error("StoryChapterController " + Name + " has no chapter.");
            GameObject.SetActive(true);
            return;
        }
        SetUpScreen(chapter);
        // A scene state object shows both buttons at its own start, which may come after this one.
        _isScreenSetUpAgain = true;
        PlayerCharacter?.SetEyesPosition(chapter.PlayerCharacterHeight);
        GameObject.SetActive(true);
        var story = StoriesManager.Instance.ActiveStory;
        StoriesManager.ReportProgress(story?.Id ?? "", chapter.ChapterIndex, isComplete: false);
    }

    public void Hide() => GameObject.SetActive(false);

    private static void SetUpScreen(StoryChapterData chapter)
    {
        var panel = ManagerUI.Instance?.GamePnl;
        panel?.InventoryView?.ShowInventoryButton(chapter.HasInventory);
        panel?.EnableSprintButton(chapter.CanSprint);
    }

    protected override void LateUpdate()
    {
        if (!_isScreenSetUpAgain) return;
        _isScreenSetUpAgain = false;
        if (_chapterData is not null) SetUpScreen(_chapterData);
    }

    protected override void Update()
    {
        if (GameInput.GetKeyDown(KeyCode.L) && !IsBoundByPlayer(KeyCode.L)) StoriesManager.Instance.OnStoryChapterCompleted(_chapterData);
    }

    // A player who put one of his controls on the shortcut's key must not skip the chapter with it.
    private static bool IsBoundByPlayer(KeyCode key)
    {
        foreach (var button in InputManager.ButtonNames)
        {
            if (InputManager.KeyOf(button) == key) return true;
        }
        return false;
    }
}

/// <summary>
/// A chapter scene's start-up on its first frame: unpauses, shows "Game", shows the controller of the
/// active chapter (a development run without one plays <c>_debugChapter</c>), hides the others, and
/// starts the stories snapshot reporter.
/// </summary>
public sealed class StoryChapterEntryPoint : Behaviour
{
    [SerializeField] private StoryChapterData? _debugChapter;
    [SerializeField] private StoryChapterController[] _chapterControllers = Array.Empty<StoryChapterController>();

    protected override void Start()
    {
        Time.TimeScale = 1f;
        if (ManagerUI.Instance is { } ui) ui.ShowPanel(ManagerUI.GamePanelName);
        else Log.Error("No UI Manager in story chapter scene '" + Runtime.Scenes.ActiveScene.Name + "'.");

        var manager = StoriesManager.Instance;
        if (manager.ActiveChapter is null && Runtime.IsDevelopment && _debugChapter is not null) manager.SetDebugChapter(_debugChapter);
        var chapter = manager.ActiveChapter;
        var shown = false;
        foreach (var controller in _chapterControllers ?? Array.Empty<StoryChapterController>())
        {
            if (!Obj.IsAlive(controller)) continue;
            if (chapter is not null && controller.ChapterData == chapter)
            {
                controller.Show();
                shown = true;
            }
            else controller.Hide();
        }
        if (!shown) Log.Error("Story chapter scene '" + Runtime.Scenes.ActiveScene.Name + "' has no controller for chapter '" + (chapter?.Name ?? "none") + "'.");

        try
        {
            new GameObject(StoriesSnapshotsReporter.ObjectName).AddComponent<StoriesSnapshotsReporter>();
        }
        catch (Exception ex)
        {
            Log.Error("Stories snapshot reporter could not be created: " + ex.Message);
        }
    }
}
