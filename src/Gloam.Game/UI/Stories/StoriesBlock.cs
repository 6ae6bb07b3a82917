/*
 * The block lists the stories, an entry draws one of them, and a notice covers those in
 * development. On enabling, the block hides its entries and refills them from StoriesManager,
 * passing its own click handler to each one it shows. A click returns through that handler, which
 * either shows the notice or selects the story and then switches to the chapters panel. Entries
 * are reused, so showing one must overwrite what the previous story left on it.
 */
using Gloam.Engine.UI;
using Gloam.Game.Localization;
using Gloam.Game.Stories;

namespace Gloam.Game.UI;

/// <summary>
/// The list of stories in a menu panel: one entry per story (picture, name, chapters done). Choosing a
/// story opens its chapter list; a story still in development opens its notice instead.
/// </summary>
public sealed class StoriesBlock : BlockUI
{
    [SerializeField] private Transform? _storyEntriesHolder;
    [SerializeField] private ImageTextBlock? _inDevelopmentBlock;

    private StoryEntryUI[] _storyViews = Array.Empty<StoryEntryUI>();
    private bool _isInit;

    public StoryData[] Stories => StoriesManager.Instance.Stories;

    protected override void OnEnable()
    {
        if (!_isInit)
        {
            _isInit = true;
            // Hidden entries are inactive objects, so the search has to include them. With no
            // holder set it starts from the block itself.
            _storyViews = (_storyEntriesHolder ?? Transform).GameObject.GetComponentsInChildren<StoryEntryUI>(includeInactive: true).ToArray();
        }
        foreach (var view in _storyViews) view.Hide();
        var stories = Stories;
        // The shorter list sets the count: 5 stories with 3 entries log the error and show the
        // first 3, while 3 stories with 5 entries leave the last 2 hidden.
        var count = Math.Min(stories.Length, _storyViews.Length);
        if (count < stories.Length) Log.Error("StoriesBlock " + Name + " has " + _storyViews.Length + " entries for " + stories.Length + " stories.");
        for (int i = 0; i < count; i++) _storyViews[i].Show(stories[i], StoriesManager.GetLastStoryChapterIndex(stories[i].Id), OnStoryClicked);
    }

    private void OnStoryClicked(StoryData storyData)
    {
        if (storyData.InDevelopment)
        {
            var personality = storyData.Personality;
            _inDevelopmentBlock?.Show(personality?.Icon, personality is null ? "" : LocalizationManager.GetText(personality.NameKey));
            return;
        }
        // The selection comes first because the chapters panel reads the active story while it is
        // being shown.
        StoriesManager.Instance.OnStorySelected(storyData);
        ManagerUI.Instance?.ShowPanel(ManagerUI.StoryChaptersPanel);
    }
}

/// <summary>One story in the list: the character's picture and name and a box per chapter, filled when done.</summary>
public sealed class StoryEntryUI : Behaviour
{
    public const float InDevelopmentAlpha = 0.1f;

    [SerializeField] private Button? _playButton;
    [SerializeField] private Image? _iconImage;
    [SerializeField] private Text? _characterNameText;
    [SerializeField] private CountIndicator? _progressIndicator;
    [SerializeField] private GameObject? _inDevelopmentBlock;

    private CanvasGroup? _canvasGroup;
    private StoryData? _storyData;
    private Action<StoryData>? _playClickCallback;
    private bool _isInit;

    public StoryData? Story => _storyData;

    public void Show(StoryData storyData, int lastCompletedChapterIndex, Action<StoryData> playClickCallback)
    {
        if (!_isInit)
        {
            _isInit = true;
            // The listener is added once and reads the fields at the press, so a reused entry
            // reports the story it shows now.
            _playButton?.OnClick.AddListener(() =>
            {
                if (_storyData is not null) _playClickCallback?.Invoke(_storyData);
            });
        }
        GameObject.SetActive(true);
        _storyData = storyData;
        _playClickCallback = playClickCallback;
        var personality = storyData.Personality;
        if (_iconImage is not null) _iconImage.Sprite = personality?.Icon;
        if (_characterNameText is not null) _characterNameText.Value = personality is null ? storyData.Id : LocalizationManager.GetText(personality.NameKey);
        _canvasGroup ??= GetComponent<CanvasGroup>();
        if (storyData.InDevelopment)
        {
            _progressIndicator?.Hide();
            _inDevelopmentBlock?.SetActive(true);
            if (_canvasGroup is not null) _canvasGroup.Alpha = InDevelopmentAlpha;
            return;
        }
        // Undoes the faded look and the mark that an in-development story may have left on this
        // entry.
        if (_canvasGroup is not null) _canvasGroup.Alpha = 1f;
        _inDevelopmentBlock?.SetActive(false);
        // Turns a zero-based index into a count: a last completed index of 2 means 3 chapters
        // done, and -1 means 0.
        _progressIndicator?.UpdateView(storyData.Chapters.Length, lastCompletedChapterIndex + 1);
    }

    public void Hide() => GameObject.SetActive(false);
}

/// <summary>The notice of a story still being written: its character, a review link and a close button.</summary>
public sealed class StoryInDevelopmentBlock : ImageTextBlock
{
    [SerializeField] private Button? _reviewButton;
    [SerializeField] private Button? _closeButton;
    [SerializeField] private Button? _backgroundAreaButton;
    [SerializeField] private string _reviewUrl = "";

    private bool _isInit;

    protected override void OnEnable()
    {
        // The notice is enabled again at each opening, but its listeners must be added once.
        if (_isInit) return;
        _isInit = true;
        _reviewButton?.OnClick.AddListener(OnReviewButton);
        _closeButton?.OnClick.AddListener(Hide);
        _backgroundAreaButton?.OnClick.AddListener(Hide);
    }

    public void OnReviewButton()
    {
        // Closes the notice before the link is opened, so it is already gone when the player
        // returns.
        Hide();
        // The opener itself refuses anything but a web address.
        Runtime.Platform.Urls.Open(_reviewUrl);
    }
}
