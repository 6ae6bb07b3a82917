/*
 * Showing the panel lists the chapters of the story StoriesManager holds as active, so a story
 * must be selected before the panel is shown. The first call gathers the entries and wires the
 * back button; each call then hides the entries and fills them again with a state worked out from
 * the last completed chapter. A click on an entry goes through the panel's callback to
 * StoriesManager, which is given the chapter to play.
 */
using Gloam.Engine.UI;
using Gloam.Game.Localization;
using Gloam.Game.Stories;

namespace Gloam.Game.UI;

/// <summary>The chapters of the chosen story ("StoryChapters"): done and next chapters can be played, later ones are locked.</summary>
public sealed class StoryChaptersPanel : PanelUI
{
    [SerializeField] private Transform? _chapterEntriesHolder;
    [SerializeField] private Button? _backButton;
    [SerializeField] private Text? _titleText;

    private ChapterEntryUI[] _chapterViews = Array.Empty<ChapterEntryUI>();
    private bool _isInit;

    public override void Show()
    {
        if (!_isInit)
        {
            _isInit = true;
            // Inactive entries are included because Hide deactivates them.
            _chapterViews = (_chapterEntriesHolder ?? Transform).GameObject.GetComponentsInChildren<ChapterEntryUI>(includeInactive: true).ToArray();
            _backButton?.OnClick.AddListener(() => ManagerUI.Instance?.ShowPanel(ManagerUI.GameModesPanelName));
        }
        base.Show();
        foreach (var view in _chapterViews) view.Hide();
        var story = StoriesManager.Instance.ActiveStory;
        // With no active story the entries stay hidden and the title keeps its earlier text.
        if (story is null) return;
        if (_titleText is not null && story.Personality is not null) _titleText.Value = LocalizationManager.GetText(story.Personality.NameKey);
        var last = StoriesManager.GetLastStoryChapterIndex(story.Id);
        var chapters = story.Chapters;
        var count = Math.Min(chapters.Length, _chapterViews.Length);
        for (int i = 0; i < count; i++)
        {
            // An empty slot leaves its entry hidden and does not shift the rest: if chapter 1 is
            // null, chapter 2 still uses entry 2.
            if (chapters[i] is null) continue;
            _chapterViews[i].Show(chapters[i], StoriesManager.GetChapterState(i, last), OnChapterPlayClicked);
        }
    }

    private static void OnChapterPlayClicked(StoryChapterData chapterData) => StoriesManager.Instance.OnStoryChapterSelectedToPlay(chapterData);
}

/// <summary>One chapter in the list: its picture and name, a tick when done, a lock while out of reach.</summary>
public sealed class ChapterEntryUI : Behaviour
{
    [SerializeField] private Button? _playButton;
    [SerializeField] private Image? _iconImage;
    [SerializeField] private Text? _nameText;
    [SerializeField] private GameObject? _completeMark;
    [SerializeField] private GameObject? _lockedMark;

    private StoryChapterData? _chapterData;
    private Action<StoryChapterData>? _playClickCallback;
    private bool _isInit;

    public StoryChapterData? Chapter => _chapterData;

    public void Show(StoryChapterData chapterData, StoryChapterState state, Action<StoryChapterData> playClickCallback)
    {
        if (!_isInit)
        {
            _isInit = true;
            // Added once; it reads the fields at the press, so it passes on the chapter last shown
            // here.
            _playButton?.OnClick.AddListener(() =>
            {
                if (_chapterData is not null) _playClickCallback?.Invoke(_chapterData);
            });
        }
        GameObject.SetActive(true);
        _chapterData = chapterData;
        _playClickCallback = playClickCallback;
        if (_iconImage is not null) _iconImage.Sprite = chapterData.Icon;
        if (_nameText is not null) _nameText.Value = LocalizationManager.GetText(chapterData.ChapterNameKey);
        _completeMark?.SetActive(state == StoryChapterState.Complete);
        _lockedMark?.SetActive(state == StoryChapterState.Locked);
        // Just the locked state blocks the button, so a completed chapter can be played again.
        if (_playButton is not null) _playButton.Interactable = state != StoryChapterState.Locked;
    }

    public void Hide() => GameObject.SetActive(false);
}
