/*
 * Checks the player's stored settings and progress: defaults, key names, immediate saving, and
 * what each kind of clearing removes. Tests write through PlayerData or Preferences and, where
 * saving matters, read back through a second store opened on the same file. Setting the last scene
 * also looks up its name for the log, so those tests add scenes first.
 */
namespace Gloam.Game.Tests.App;

public sealed class PlayerDataTests : IDisposable
{
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// A new store on the same file sees only what was written to disk, so a value still held in
    /// the running store's memory cannot pass for a saved one.
    /// </summary>
    private PreferenceStore ReopenedStore() => new(_world.Runtime.Preferences.FilePath);

    [Fact]
    public void Empty_store_reads_every_property_as_its_default_and_logs_nothing()
    {
        Assert.False(PlayerData.IsGameEverStarted);
        Assert.False(PlayerData.IsLanguageSelected);
        Assert.False(PlayerData.IsSubtitlesOff);
        Assert.Equal(10, PlayerData.Language);
        Assert.Equal(1, PlayerData.LastSaveScene);
        Assert.Equal(1f, PlayerData.SenseRatio);
        // Reading the last scene logs nothing, unlike setting it.
        Assert.Empty(_world.Log.Entries);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void A_stored_boolean_reads_true_only_for_exactly_one(int stored, bool expected)
    {
        Preferences.SetInt("IsGameEverStarted", stored);
        Preferences.SetInt("IsLanguageSelected", stored);
        Preferences.SetInt("IsSubtitlesOff", stored);

        Assert.Equal(expected, PlayerData.IsGameEverStarted);
        Assert.Equal(expected, PlayerData.IsLanguageSelected);
        Assert.Equal(expected, PlayerData.IsSubtitlesOff);
    }

    public static TheoryData<string, Action, Func<PreferenceStore, object>, object> Setters => new()
    {
        { "IsGameEverStarted", () => PlayerData.IsGameEverStarted = true, s => s.GetInt("IsGameEverStarted", -9), 1 },
        { "IsLanguageSelected", () => PlayerData.IsLanguageSelected = true, s => s.GetInt("IsLanguageSelected", -9), 1 },
        { "IsSubtitlesOff", () => PlayerData.IsSubtitlesOff = true, s => s.GetInt("IsSubtitlesOff", -9), 1 },
        { "Language", () => PlayerData.Language = 30, s => s.GetInt("Language", -9), 30 },
        { "SenseRatio", () => PlayerData.SenseRatio = 1.75f, s => s.GetFloat("SenseRatio", -9f), 1.75f },
        { "LastSaveScene", () => PlayerData.LastSaveScene = 0, s => s.GetInt("LastSaveScene", -9), 0 },
    };

    /// <summary>
    /// Each row holds a key, the setter, a reader and the expected value. The readers fall back to
    /// -9, which no row writes, so a missing key cannot look like a stored value.
    /// </summary>
    [Theory]
    [MemberData(nameof(Setters))]
    public void Every_setter_writes_its_key_and_flushes_at_once(string key, Action set, Func<PreferenceStore, object> read, object expected)
    {
        // Gives build index 0 a scene, which the LastSaveScene row stores. That row uses 0 because
        // 1 is the default.
        _world.AddScene("Boot");
        set();

        var reopened = ReopenedStore();
        Assert.True(reopened.HasKey(key));
        Assert.Equal(expected, read(reopened));
    }

    [Fact]
    public void A_false_boolean_is_stored_as_zero()
    {
        PlayerData.IsSubtitlesOff = true;
        // Set to true first, so the 0 read below must come from this second write; a setter that
        // ignored false would leave 1.
        PlayerData.IsSubtitlesOff = false;

        Assert.Equal(0, ReopenedStore().GetInt("IsSubtitlesOff", -9));
    }

    // Settings, volumes, language, story progress and the statistics choice.
    public static TheoryData<string> KeptByProgressReset => new()
    {
        "SenseRatio", "VoiceVolume", "SoundVolume", "Language", "IsLanguageSelected", "IsSubtitlesOff",
        "StoryChapterIndex_woods", "SendStatistics",
    };

    [Theory]
    [MemberData(nameof(KeptByProgressReset))]
    public void Clearing_game_progress_keeps_a_setting_that_clearing_all_data_removes(string key)
    {
        _world.AddScene("Boot");
        // An int is stored even under keys such as SenseRatio that are read as floats, because
        // only the survival of the key is tested.
        Preferences.SetInt(key, 1);
        Preferences.Flush();

        PlayerData.ClearGameProgressData();
        Assert.Equal(1, ReopenedStore().GetInt(key, -9));

        PlayerData.ClearAllData();
        Assert.False(ReopenedStore().HasKey(key));
    }

    [Fact]
    public void Setting_the_last_scene_logs_its_name()
    {
        _world.AddScene("Menu");
        var yard = _world.AddScene("Yard");

        PlayerData.LastSaveScene = yard;

        Assert.Equal(new[] { "Last scene set to Yard" }, _world.Log.Infos);
        Assert.Equal(yard, PlayerData.LastSaveScene);
    }

    [Fact]
    public void Setting_the_last_scene_past_the_scene_list_logs_the_invalid_path_and_NULL()
    {
        _world.AddScene("Menu");

        PlayerData.LastSaveScene = 7;

        // The name lookup reports the bad index as an error and returns NULL, which the setter
        // then logs. The index is stored all the same, so 7 reads back.
        Assert.Equal(new[] { "Scene path:'' is invalid.", "Last scene set to NULL" }, _world.Log.Messages);
        Assert.Equal(LogLevel.Error, _world.Log.Entries[0].Level);
        Assert.Equal(7, PlayerData.LastSaveScene);
    }
}
