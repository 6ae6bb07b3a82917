/*
 * When enabled, the panel asks StoriesManager for the first uncompleted story, keeps it and fills
 * the title and picture from it. If there is none, it logs an error and has GameFlow load the
 * first game scene. The story button passes the kept story and a chapter of it to StoriesManager,
 * while the main game button makes the same GameFlow call as the fallback.
 */
using Gloam.Engine.UI;
using Gloam.Game.App;
using Gloam.Game.Localization;
using Gloam.Game.Stories;

namespace Gloam.Game.UI;

/// <summary>
/// Shown in the menu after a chapter that finished its story ("GameModesSpecial"): offers the next
/// unfinished story or the main game. With every story done it goes to the main game at once.
/// </summary>
public sealed class GameModesSpecialPanel : PanelUI
{
    public const string StoryTitleKey = "story";

    [SerializeField] private Text? _storyTitleText;
    [SerializeField] private Image? _storyCharacterImage;
    [SerializeField] private Button? _storyButton;
    [SerializeField] private Button? _mainGameButton;

    private bool _isInit;
    private StoryData? _storyData;

    public StoryData? OfferedStory => _storyData;

    protected override void OnEnable()
    {
        // OnEnable runs again on every activation; without the flag a second listener would be
        // added and one press would act twice.
        if (!_isInit)
        {
            _isInit = true;
            _storyButton?.OnClick.AddListener(OnStoryButton);
            _mainGameButton?.OnClick.AddListener(OnMainGameButton);
        }
        var manager = StoriesManager.Instance;
        if (manager.GetFirstUncompletedStory(out var story))
        {
            _storyData = story;
            var personality = story!.Personality;
            var name = personality is null ? story.Id : LocalizationManager.GetText(personality.NameKey);
            if (_storyTitleText is not null) _storyTitleText.Value = LocalizationManager.GetText(StoryTitleKey) + " : " + name;
            if (_storyCharacterImage is not null) _storyCharacterImage.Sprite = personality?.Icon;
            return;
        }
        Log.Error("No uncompleted Stories found.");
        GameFlow.Instance.LoadFirstGameScene();
    }

    private void OnStoryButton()
    {
        if (_storyData is null) return;
        var manager = StoriesManager.Instance;
        // The chapter is looked up at the press, not when the panel opens.
        var chapter = manager.GetFirstUncompletedChapter(_storyData.Id);
        manager.OnStorySelected(_storyData);
        manager.OnStoryChapterSelectedToPlay(chapter);
    }

    private static void OnMainGameButton() => GameFlow.Instance.LoadFirstGameScene();
}
