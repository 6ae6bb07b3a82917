using Gloam.Game.App;
using Gloam.Game.Services;
using Gloam.Game.UI;

namespace Gloam.Game.Stories;

/// <summary>
/// Knows every story, which story and chapter are active and how far the player got in each story (one
/// preference per story). After a chapter it loads the next one (behind an interstitial), the menu's
/// "GameModesSpecial" offering the next unfinished story, or, with every story done, the main game's
/// last saved scene. Made from the "StoriesManager" template on first use and kept for the run.
/// </summary>
public sealed class StoriesManager : Behaviour, IShowAd
{
    public const string TemplatePath = "StoriesManager";
    public const string ProgressKeyPrefix = "StoryChapterIndex_";

    [SerializeField] private StoryData[] _stories = Array.Empty<StoryData>();

    private int _sceneToLoadAfterAd;

    /// <summary>The live manager; made from the template when there is none.</summary>
    public static StoriesManager Instance
    {
        get
        {
            var slot = RunLongInstance<StoriesManager>.Slot;
            if (slot.Instance is { } live) return live;
            var created = Create();
            slot.Claim(created);
            return created;
        }
    }

    private static StoriesManager Create()
    {
        var template = Resources.Load<GameObject>(TemplatePath);
        GameObject go;
        if (template is null)
        {
            // Without the template the mode still opens, with no stories to list.
            Log.Error("StoriesManager template '" + TemplatePath + "' not found; the Stories mode has no stories.");
            go = new GameObject(TemplatePath);
            go.AddComponent<StoriesManager>();
        }
        else go = Obj.Instantiate(template);
        return go.GetComponent<StoriesManager>() ?? go.AddComponent<StoriesManager>();
    }

    /// <summary>Every story in menu order; entries the template left empty are skipped.</summary>
    public StoryData[] Stories
    {
        get
        {
            var stories = _stories ?? Array.Empty<StoryData>();
            return Array.IndexOf(stories, null) < 0 ? stories : stories.Where(s => s is not null).ToArray();
        }
    }

    public StoryData? ActiveStory { get; private set; }

    public StoryChapterData? ActiveChapter { get; private set; }

    /// <summary>The highest chapter index completed in the story; -1 when nothing is (or the value is unreadable).</summary>
    public static int GetLastStoryChapterIndex(string storyId)
    {
        var key = ProgressKeyPrefix + storyId;
        if (!Preferences.HasKey(key)) return -1;
        const int unreadable = int.MinValue;
        var value = Preferences.GetInt(key, unreadable);
        // Below -1 would lock even the first chapter: nothing completed. The top is kept one short of the
        // largest int so "the next chapter" (progress + 1) cannot wrap around and lock the whole story.
        if (value != unreadable) return Math.Clamp(value, -1, int.MaxValue - 1);
        // Kept as it is: the next completed chapter of this story overwrites it, nothing else is touched.
        Log.Error("Story progress '" + key + "' is not a whole number; the story starts from its first chapter.");
        return -1;
    }

    private static void SetLastStoryChapterIndex(string storyId, int chapterIndex)
    {
        Preferences.SetInt(ProgressKeyPrefix + storyId, chapterIndex);
        Preferences.Flush();
    }

    /// <summary>Whether the story's last chapter is completed; a story without chapters counts as completed.</summary>
    public bool IsStoryCompleted(string storyId)
    {
        var story = GetStoryData(storyId);
        var chapters = story?.Chapters.Length ?? 0;
        return GetLastStoryChapterIndex(storyId) >= chapters - 1;
    }

    public bool GetFirstUncompletedStory(out StoryData? uncompletedStory)
    {
        foreach (var story in Stories)
        {
            if (IsStoryCompleted(story.Id)) continue;
            uncompletedStory = story;
            return true;
        }
        uncompletedStory = null;
        return false;
    }

    /// <summary>The chapter to play next; a completed story starts again from its first chapter.</summary>
    public StoryChapterData? GetFirstUncompletedChapter(string storyId)
    {
        var story = GetStoryData(storyId);
        if (story is null || story.Chapters.Length == 0) return null;
        if (IsStoryCompleted(storyId)) return story.Chapters[0];
        var next = GetLastStoryChapterIndex(storyId) + 1;
        return story.Chapters.FirstOrDefault(c => c is not null && c.ChapterIndex == next);
    }

    public void OnStorySelected(StoryData? storyData) => ActiveStory = storyData;

    /// <summary>Plays a completed or the next chapter of the active story at once (no ad); a locked one does nothing.</summary>
    public void OnStoryChapterSelectedToPlay(StoryChapterData? chapterData)
    {
        if (chapterData is null || ActiveStory is null) return;
        if (GetLastStoryChapterIndex(ActiveStory.Id) + 1 >= chapterData.ChapterIndex) LoadChapter(chapterData, showAd: false);
    }

    /// <summary>Records the chapter as done and moves on: the next chapter, the menu's special panel or the main game.</summary>
    public void OnStoryChapterCompleted(StoryChapterData? chapterData)
    {
        if (chapterData is null)
        {
            Log.Error("No story chapter to complete.");
            return;
        }
        ActiveChapter = chapterData;
        ActiveStory ??= FindStory(chapterData);
        var story = ActiveStory;
        if (story is null)
        {
            Log.Error("Story chapter '" + chapterData.Name + "' belongs to no story; no progress is kept.");
            return;
        }
        if (GetLastStoryChapterIndex(story.Id) < chapterData.ChapterIndex) SetLastStoryChapterIndex(story.Id, chapterData.ChapterIndex);
        ReportProgress(story.Id, chapterData.ChapterIndex, isComplete: true);

        var next = chapterData.ChapterIndex + 1;
        if (next < story.Chapters.Length)
        {
            var nextChapter = GetNextChapter(next);
            if (nextChapter is not null)
            {
                LoadChapter(nextChapter, showAd: true);
                return;
            }
            Log.Error("Story '" + story.Id + "' has no chapter with index " + next + ".");
        }
        if (GetFirstUncompletedStory(out var uncompleted))
        {
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} Last: {1}", uncompleted!.Id, GetLastStoryChapterIndex(uncompleted.Id)) + string.Format(System.Globalization.CultureInfo.InvariantCulture, " Total: {0}", uncompleted.Chapters.Length));
            GameFlow.Instance.LoadMenuScene(ManagerUI.GameModesSpecialPanelName);
            return;
        }
        ShowAdThenLoadScene(PlayerData.LastSaveScene);
    }

    /// <summary>Makes the chapter active together with the story that holds it (a chapter scene started directly).</summary>
    public void SetDebugChapter(StoryChapterData? chapterData)
    {
        ActiveChapter = chapterData;
        ActiveStory = chapterData is null ? null : FindStory(chapterData);
    }

    /// <summary>The chapter's state in the list: done, the next one to play, or locked.</summary>
    public static StoryChapterState GetChapterState(int chapterPosition, int lastCompletedIndex) =>
        chapterPosition <= lastCompletedIndex ? StoryChapterState.Complete
        : chapterPosition == lastCompletedIndex + 1 ? StoryChapterState.Open
        : StoryChapterState.Locked;

    internal static void ReportProgress(string storyId, int chapterIndex, bool isComplete)
    {
        var analytics = AnalyticManager.Instance;
        if (analytics is null) return;
        try
        {
            analytics.ReportStoryProgress(storyId, chapterIndex.ToString(System.Globalization.CultureInfo.InvariantCulture), isComplete);
        }
        catch (Exception ex)
        {
            Log.Error("Story progress could not be reported: " + ex.Message);
        }
    }

    private StoryData? FindStory(StoryChapterData chapterData) =>
        Stories.FirstOrDefault(s => Array.IndexOf(s.Chapters, chapterData) >= 0);

    private StoryChapterData? GetNextChapter(int index) =>
        ActiveStory?.Chapters.FirstOrDefault(c => c is not null && c.ChapterIndex == index);

    private StoryData? GetStoryData(string storyId)
    {
        foreach (var story in Stories)
        {
            if (story.Id == storyId) return story;
        }
        Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Story data not found for id {0}.", storyId));
        return null;
    }

    private void LoadChapter(StoryChapterData chapterData, bool showAd)
    {
        var index = MyUtility.GetSceneBuildIndexByName(chapterData.SceneBuildName);
        if (index < 0)
        {
            // The menu stays usable; the chapter is not made active.
            Log.Error("Scene '" + chapterData.SceneBuildName + "' of story chapter '" + chapterData.Name + "' is not in the scene list.");
            return;
        }
        ActiveChapter = chapterData;
        if (showAd) ShowAdThenLoadScene(index);
        else GameFlow.Instance.LoadScene(index, false, null);
    }

    private void ShowAdThenLoadScene(int sceneBuildIndex)
    {
        ManagerUI.Instance?.ShowPanel(ManagerUI.LoadingPanelName);
        var ads = AdsManager.Instance;
        if (ads is null)
        {
            GameFlow.Instance.LoadScene(sceneBuildIndex, false, null);
            return;
        }
        _sceneToLoadAfterAd = sceneBuildIndex;
        ads.ShowAdByHandler(AdPlacement.Stories, this);
    }

    public void OnAdComplete() => GameFlow.Instance.LoadScene(_sceneToLoadAfterAd, false, null);

    public void OnAdFailed() => GameFlow.Instance.LoadScene(_sceneToLoadAfterAd, false, null);
}
