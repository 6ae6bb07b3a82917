using Gloam.Engine.Content;
using Gloam.Engine.UI;
using Gloam.Game.PersonalityTest;

namespace Gloam.Game.Stories;

/// <summary>A story of one character: its chapters in playing order. Without chapters it is still in development.</summary>
public sealed class StoryData : DataAsset
{
    [SerializeField] private string _id = "";
    [SerializeField] private PersonalityData? _personality;
    [SerializeField] private StoryChapterData[] _chapters = Array.Empty<StoryChapterData>();

    /// <summary>The story's identifier; its progress is kept under "StoryChapterIndex_" + this.</summary>
    public string Id => _id;

    public PersonalityData? Personality => _personality;

    public StoryChapterData[] Chapters => _chapters ?? Array.Empty<StoryChapterData>();

    /// <summary>Listed but not playable: no chapters yet.</summary>
    public bool InDevelopment => _chapters is null || _chapters.Length == 0;

    public StoryData()
    {
    }

    /// <summary>Makes an asset in code (tests); content sets the fields directly.</summary>
    public StoryData(string id, PersonalityData? personality, params StoryChapterData[] chapters)
    {
        _id = id;
        _personality = personality;
        _chapters = chapters;
        base.Name = id;
    }
}

/// <summary>One chapter: its scene, its place in the story and how the player and the game screen are set up for it.</summary>
public sealed class StoryChapterData : DataAsset
{
    public const float DefaultPlayerCharacterHeight = 1.3f;

    [SerializeField] private string _sceneBuildName = "";
    [SerializeField] private int _chapterIndex;
    [SerializeField] private Sprite? _icon;
    [SerializeField, TextKey] private string _chapterNameKey = "";
    [SerializeField] private bool _hasInventory;
    [SerializeField] private bool _canSprint;
    [SerializeField] private float _playerCharacterHeight = DefaultPlayerCharacterHeight;

    /// <summary>Name of the chapter's scene in the scene list.</summary>
    public string SceneBuildName => _sceneBuildName;

    /// <summary>The chapter's position in its story, from 0.</summary>
    public int ChapterIndex => _chapterIndex;

    public Sprite? Icon => _icon;

    public string ChapterNameKey => _chapterNameKey;

    public bool HasInventory => _hasInventory;

    public bool CanSprint => _canSprint;

    /// <summary>The player's eye height in this chapter, in metres.</summary>
    public float PlayerCharacterHeight => _playerCharacterHeight;

    public StoryChapterData()
    {
    }

    /// <summary>Makes an asset in code (tests); content sets the fields directly.</summary>
    public StoryChapterData(string sceneBuildName, int chapterIndex, string chapterNameKey = "", bool hasInventory = false, bool canSprint = false, float playerCharacterHeight = DefaultPlayerCharacterHeight)
    {
        _sceneBuildName = sceneBuildName;
        _chapterIndex = chapterIndex;
        _chapterNameKey = chapterNameKey;
        _hasInventory = hasInventory;
        _canSprint = canSprint;
        _playerCharacterHeight = playerCharacterHeight;
        base.Name = sceneBuildName;
    }
}

/// <summary>How a chapter shows in the chapter list.</summary>
public enum StoryChapterState
{
    Open = 0,
    Complete = 1,
    Locked = 2,
}
