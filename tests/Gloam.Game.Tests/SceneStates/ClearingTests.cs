/*
 * Checks what the two ways of clearing player data remove and what they keep. The constructor
 * fills every kind of store first: a current state, a changed state record on disk, both inventory
 * files, player data, a setting and a story key. Each test then makes one clearing call, runs the
 * shared AssertProgressGone, and adds the checks in which the two calls differ.
 */
namespace Gloam.Game.Tests.SceneStates;

public sealed class ClearingTests : IDisposable
{
    private readonly GameWorld _w = new();
    private readonly int _yard;
    private readonly ObjectData _key;

    public ClearingTests()
    {
        _w.Scene("Menu");
        _yard = _w.Scene("Yard", StateTestKit.State(0), StateTestKit.State(1));
        _key = _w.Item("key");
        SceneStateManager.SetSceneState(_yard, 1);
        SceneStateManager.SaveObjectState(_yard, 1, "door", 2);
        SceneStateManager.SaveSceneStateToFile(_yard, 1);
        InventoryManager.OnPickUpObject(_key);
        // Written by hand, because no flashback state is entered here that could produce the file.
        _w.WriteData("FlashbackInventoryState", StateTestKit.EmptyInventory);
        PlayerData.SenseRatio = 2f;
        PlayerData.LastSaveScene = _yard;
        PlayerData.IsGameEverStarted = true;
        Preferences.SetFloat("VoiceVolume", 0.5f);
        Preferences.SetInt("StoryChapterIndex_woods", 2);
        SceneStateManager.IsSnapshotLoad = true;
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// State records are not just deleted: the file must exist again with default content, and the
    /// copy in memory must have forgotten the door's state 2. The inventory files, in contrast,
    /// must be gone.
    /// </summary>
    private void AssertProgressGone()
    {
        Assert.False(Preferences.HasKey("Yard_current state"));
        Assert.Equal(StateTestKit.DefaultRecord("Yard", 1), _w.ReadData("stateInfo_Yard_1"));
        Assert.Equal(0, SceneStateManager.GetSceneStateData(_yard, 1)!.GetObjectState("door"));
        Assert.False(InventoryManager.HasItem("key"));
        Assert.False(_w.HasData("CommonInventoryState"));
        Assert.False(_w.HasData("FlashbackInventoryState"));
    }

    [Fact]
    public void Clearing_game_progress_keeps_settings_and_story_progress()
    {
        PlayerData.ClearGameProgressData();

        AssertProgressGone();
        Assert.Equal(1, PlayerData.LastSaveScene);
        Assert.False(PlayerData.IsGameEverStarted);
        Assert.False(SceneStateManager.IsSnapshotLoad);
        Assert.Equal(2f, PlayerData.SenseRatio);
        Assert.Equal(0.5f, Preferences.GetFloat("VoiceVolume"));
        Assert.Equal(2, Preferences.GetInt("StoryChapterIndex_woods"));
    }

    [Fact]
    public void Clearing_all_data_removes_every_key_too()
    {
        PlayerData.ClearAllData();

        AssertProgressGone();
        Assert.False(Preferences.HasKey("SenseRatio"));
        Assert.False(Preferences.HasKey("VoiceVolume"));
        Assert.False(Preferences.HasKey("StoryChapterIndex_woods"));
        Assert.False(Preferences.HasKey("SnapshotLoad"));
        // Reads the preferences file itself, so a removal that stayed in memory would fail here.
        Assert.DoesNotContain("SenseRatio", File.ReadAllText(_w.Runtime.Preferences.FilePath));
    }
}
