/*
 * Checks the static SceneStateManager, which keeps one record per scene state in a data file, the
 * current state of each scene in preferences, and the descriptions that say which states exist.
 * The constructor registers an undescribed Menu, a Yard with three states and a House with two, in
 * that build order. The manager prepares its records at first use, so a test that needs special
 * files or descriptions has to put them in place before its first call to the manager. Most checks
 * compare the stored text with the default record or read the list of logged errors.
 */
namespace Gloam.Game.Tests.SceneStates;

public sealed class SceneStateManagerTests : IDisposable
{
    private readonly GameWorld _w = new();
    private readonly int _menu;
    private readonly int _yard;
    private readonly int _house;

    public SceneStateManagerTests()
    {
        _menu = _w.Scene("Menu");
        _yard = _w.Scene("Yard", StateTestKit.State(0), StateTestKit.State(1), StateTestKit.State(2));
        _house = _w.Scene("House", StateTestKit.State(0), StateTestKit.State(1, flashback: true));
    }

    public void Dispose() => _w.Dispose();

    // Counts the waits for the disk: synced file replacements and journal slots.
    private sealed class CountingFiles : Gloam.Engine.Storage.SaveFiles
    {
        public int SyncedReplaces, JournalWrites;

        public override void Replace(string path, ReadOnlySpan<byte> bytes, bool sync = true)
        {
            // Replacements made without a sync pass through uncounted, because they do not wait
            // for the disk.
            if (sync) SyncedReplaces++;
            base.Replace(path, bytes, sync);
        }

        public override void WriteJournal(Microsoft.Win32.SafeHandles.SafeFileHandle journal, long offset, ReadOnlySpan<byte> slot)
        {
            JournalWrites++;
            base.WriteJournal(journal, offset, slot);
        }
    }

    [Fact]
    public void First_use_writes_a_default_record_for_every_state_of_every_described_scene_with_one_wait_for_the_disk()
    {
        var files = new CountingFiles();
        // Has to be installed before the first call to the manager, since that call does the
        // writing that is counted.
        _w.Runtime.SaveFiles = files;
        Assert.Equal(0, SceneStateManager.GetSceneState(_yard));
        // All five default records, three for Yard and two for House, cost a single journal write
        // and no synced replacement.
        Assert.Equal((0, 1), (files.SyncedReplaces, files.JournalWrites));

        foreach (var (scene, states) in new[] { ("Yard", 3), ("House", 2) })
        {
            for (int i = 0; i < states; i++) Assert.Equal(StateTestKit.DefaultRecord(scene, i), _w.ReadData($"stateInfo_{scene}_{i}"));
        }
        // Yard's states end at 2, and Menu has no description, so neither of these files may
        // appear.
        Assert.False(_w.HasData("stateInfo_Yard_3"));
        Assert.False(_w.HasData("stateInfo_Menu_0"));
        Assert.Equal(new[] { 0, 0, 0 }, new[] { _menu, _yard, _house }.Select(SceneStateManager.GetSceneState));
        Assert.Equal("SceneStateData_template.txt", SceneStateManager.SceneDataTemplateName);
        Assert.Empty(_w.Log.Errors);
    }

    [Fact]
    public void Existing_records_are_read_back_not_overwritten()
    {
        // Puts one entry into the default text. The replacement depends on the exact spelling of
        // the empty list; if that changed, the text would stay a plain default and the lookup
        // below would give 0 instead of 3.
        var text = StateTestKit.DefaultRecord("Yard", 1).Replace("\"ObjectsInfo\": []", "\"ObjectsInfo\": [\n        {\n            \"UniqueName\": \"door\",\n            \"State\": 3\n        }\n    ]");
        _w.WriteData("stateInfo_Yard_1", text);

        Assert.Equal(3, SceneStateManager.GetSceneStateData(_yard, 1)!.GetObjectState("door"));
        Assert.Equal(text, _w.ReadData("stateInfo_Yard_1"));
    }

    [Fact]
    public void A_record_is_the_same_object_every_time_and_changes_stay_in_memory_until_written()
    {
        var data = SceneStateManager.GetSceneStateData(_yard, 2)!;
        Assert.Same(data, SceneStateManager.GetSceneStateData(_yard, 2));

        SceneStateManager.SaveObjectState(_yard, 2, "door", 1);
        // The change is already in the shared record, but the file keeps its default text until
        // SaveSceneStateToFile is called.
        Assert.Equal(StateTestKit.DefaultRecord("Yard", 2), _w.ReadData("stateInfo_Yard_2"));

        SceneStateManager.SaveSceneStateToFile(_yard, 2);
        Assert.Contains("\"UniqueName\": \"door\"", _w.ReadData("stateInfo_Yard_2"));
    }

    [Fact]
    public void Object_states_append_once_per_name_and_change_in_place()
    {
        var data = new SceneStateData("Yard", 0);
        data.SetObjectState("door", 1);
        data.SetObjectState("box", 2);
        // Setting "door" again changes the first entry and does not add a third, so it keeps its
        // place ahead of "box".
        data.SetObjectState("door", 4);

        Assert.Equal(new[] { ("door", 4), ("box", 2) }, data.ObjectsInfo.Select(o => (o.UniqueName, o.State)));
        Assert.Equal(4, data.GetObjectState("door"));
        // Names are compared with case, and an unknown name reads as 0, just like an object that
        // was saved in state 0.
        Assert.Equal(0, data.GetObjectState("Door"));
        Assert.Equal(0, data.GetObjectState("window"));
    }

    /// <summary>
    /// Reading and writing must agree on the same entry. "a" reads 1 from the first entry, setting
    /// it to 5 leaves the later "a" at 3, and the unknown "c" goes to the end.
    /// </summary>
    [Fact]
    public void With_repeated_names_in_a_file_the_first_entry_is_read_and_changed()
    {
        var data = JsonRecord.Deserialize<SceneStateData>(
            "{\"ObjectsInfo\": [{\"UniqueName\": \"a\", \"State\": 1}, {\"UniqueName\": \"b\", \"State\": 2}, {\"UniqueName\": \"a\", \"State\": 3}]}");

        Assert.Equal(1, data.GetObjectState("a"));
        data.SetObjectState("a", 5);
        data.SetObjectState("c", 6);

        Assert.Equal(new[] { ("a", 5), ("b", 2), ("a", 3), ("c", 6) }, data.ObjectsInfo.Select(o => (o.UniqueName, o.State)));
    }

    /// <summary>
    /// ObjectsInfo and its entries can be changed from outside, so a lookup must not answer from an
    /// outdated idea of where a name sits. The steps rename an entry, swap one, put one in front
    /// and finally replace the whole array, each followed by lookups.
    /// </summary>
    [Fact]
    public void Object_lookups_follow_changes_made_to_the_entries_directly()
    {
        var data = new SceneStateData("Yard", 0);
        data.SetObjectState("a", 1);
        data.SetObjectState("b", 2);
        data.ObjectsInfo[0].UniqueName = "renamed";
        data.ObjectsInfo[1] = new ObjectStateData("z", 9);

        Assert.Equal(0, data.GetObjectState("a"));
        Assert.Equal(1, data.GetObjectState("renamed"));
        Assert.Equal(9, data.GetObjectState("z"));
        Assert.Equal(0, data.GetObjectState("b"));
        data.SetObjectState("z", 3);
        // "b" was lost when its entry was swapped for "z", so this appends a new one at the end.
        data.SetObjectState("b", 5);
        Assert.Equal(new[] { ("renamed", 1), ("z", 3), ("b", 5) }, data.ObjectsInfo.Select(o => (o.UniqueName, o.State)));

        // Now two entries are named "b", and the new one in front must win with 7 over the older
        // 5.
        data.ObjectsInfo = data.ObjectsInfo.Prepend(new ObjectStateData("b", 7)).ToArray();
        Assert.Equal(7, data.GetObjectState("b"));

        data.ObjectsInfo = new[] { new ObjectStateData("q", 4), new ObjectStateData("r", 5) };
        Assert.Equal(4, data.GetObjectState("q"));
        Assert.Equal(0, data.GetObjectState("z"));
    }

    [Fact]
    public void Current_state_is_a_flushed_preference_per_scene_name()
    {
        SceneStateManager.SetSceneState(_yard, 2);

        Assert.Equal(2, Preferences.GetInt("Yard_current state"));
        // Reading the file shows that the value was written out at once and not just kept in
        // memory.
        Assert.Contains("\"Yard_current state\"", File.ReadAllText(_w.Runtime.Preferences.FilePath));
        Assert.Equal(2, SceneStateManager.GetSceneState(_yard));
    }

    /// <summary>
    /// The stored 2 shows that the flag is not simply "anything but zero".
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_snapshot_flag_is_true_only_for_a_stored_1(int stored, bool expected)
    {
        Preferences.SetInt("SnapshotLoad", stored);
        Assert.Equal(expected, SceneStateManager.IsSnapshotLoad);
    }

    [Fact]
    public void Setting_the_snapshot_flag_writes_1_or_0_and_flushes()
    {
        SceneStateManager.IsSnapshotLoad = true;
        Assert.Equal(1, Preferences.GetInt("SnapshotLoad"));
        Assert.Contains("\"SnapshotLoad\"", File.ReadAllText(_w.Runtime.Preferences.FilePath));
        SceneStateManager.IsSnapshotLoad = false;
        // The fallback of 5 tells a stored 0 from a missing key, which would return 5.
        Assert.Equal(0, Preferences.GetInt("SnapshotLoad", 5));
    }

    [Fact]
    public void Development_runs_set_the_snapshot_flag_at_first_use()
    {
        // The manager is static, so the calls below concern this second world. It is disposed at
        // the end of the method, before the one the class holds.
        using var dev = new GameWorld(isDevelopment: true);
        dev.Scene("Yard", StateTestKit.State(0));
        Assert.True(SceneStateManager.IsSnapshotLoad);
    }

    /// <summary>
    /// Yard has states 0 to 2, so these are the nearest values outside on either side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void A_state_outside_the_description_is_logged_and_yields_nothing(int state)
    {
        Assert.Null(SceneStateManager.GetStateDescription(_yard, state));
        Assert.Equal(new[] { $"Scene with build index {_yard} has no states with index {state}." }, _w.Log.Errors);
    }

    [Fact]
    public void Descriptions_are_found_by_scene_name_and_states_by_position()
    {
        Assert.Equal("Yard", SceneStateManager.GetSceneStateDescriptions(_yard)!.SceneName);
        Assert.True(SceneStateManager.GetStateDescription(_house, 1)!.IsFlashback);
        // Asking for the description of an undescribed scene logs nothing; the one error expected
        // below comes from the state lookup after it.
        Assert.Null(SceneStateManager.GetSceneStateDescriptions(_menu));
        Assert.Null(SceneStateManager.GetStateDescription(_menu, 0));
        Assert.Equal(new[] { $"Scene with build index {_menu} has no states with index 0." }, _w.Log.Errors);
    }

    [Fact]
    public void A_description_with_holes_or_without_a_state_list_keeps_its_other_states()
    {
        var cellar = _w.AddScene("Cellar");
        // Descriptions are looked up as a resource named by the folder followed by the scene name.
        // State 1 is a null entry here, and the states around it must keep their positions.
        _w.Runtime.Resources.Register(SceneStateManager.DescriptionsFolder + "Cellar",
            new SceneStatesDescription { SceneName = "Cellar", States = new[] { StateTestKit.State(0), null!, StateTestKit.State(2, flashback: true) } });
        var attic = _w.AddScene("Attic");
        _w.Runtime.Resources.Register(SceneStateManager.DescriptionsFolder + "Attic",
            new SceneStatesDescription { SceneName = "Attic", States = null! });

        SceneStateManager.Prepare();
        // Yard's records show that the two odd descriptions do not stop the preparation of the
        // other scenes.
        Assert.True(_w.HasData("stateInfo_Yard_0"));
        Assert.NotNull(SceneStateManager.GetSceneStateData(cellar, 2));
        Assert.True(SceneStateManager.GetStateDescription(cellar, 2)!.IsFlashback);
        Assert.Null(SceneStateManager.GetStateDescription(cellar, 1));
        Assert.Null(SceneStateManager.GetStateDescription(attic, 0));
        Assert.False(SceneStateManager.IsKnownState(cellar, 1));
        Assert.True(_w.HasData("stateInfo_Cellar_2"));

        // Clearing writes the default records anew, so it goes through the same incomplete
        // descriptions and has to survive them as well.
        SceneStateManager.ClearAllData();
        Assert.True(_w.HasData("stateInfo_Cellar_0"));
    }

    /// <summary>
    /// A scene without any records and a scene lacking just one state give different messages. Each
    /// of the four calls logs exactly one error, in call order, and the two saving calls neither
    /// throw nor create a file.
    /// </summary>
    [Fact]
    public void Missing_records_are_logged_and_changes_to_them_do_nothing()
    {
        Assert.Null(SceneStateManager.GetSceneStateData(_menu, 0));
        Assert.Null(SceneStateManager.GetSceneStateData(_yard, 7));
        SceneStateManager.SaveObjectState(_yard, 7, "door", 1);
        SceneStateManager.SaveSceneStateToFile(_yard, 7);

        Assert.Equal(new[]
        {
            "No states data for scene Menu",
            "State data not found for scene Yard; state 7.",
            "State data not found for scene Yard; state 7.",
            "State data not found for scene Yard; state 7.",
        }, _w.Log.Errors);
        Assert.False(_w.HasData("stateInfo_Yard_7"));
    }

    /// <summary>
    /// A record is found by the state number inside it, not by its file name. The file for state 2
    /// claims to be state 5, so asking for state 2 finds nothing.
    /// </summary>
    [Fact]
    public void A_file_whose_state_differs_from_its_name_cannot_be_found()
    {
        _w.WriteData("stateInfo_Yard_2", StateTestKit.DefaultRecord("Yard", 5));

        Assert.Null(SceneStateManager.GetSceneStateData(_yard, 2));
        Assert.Equal(new[] { "State data not found for scene Yard; state 2." }, _w.Log.Errors);
    }

    [Fact]
    public void Snapshot_states_list_every_scene_of_the_build_list()
    {
        SceneStateManager.SetSceneState(_yard, 2);
        SceneStateManager.SetSceneState(_house, 1);
        SceneStateManager.SaveSnapshotStates(_house, 0);

        // The order is that of the build list, Menu, Yard, House. Menu has no stored state and
        // counts as 0.
        Assert.Equal(new[] { 0, 2, 1 }, SceneStateManager.GetSceneStateData(_house, 0)!.SnapshotStates);
    }

    [Fact]
    public void Clearing_deletes_state_keys_and_files_and_writes_default_records_again()
    {
        SceneStateManager.SetSceneState(_yard, 2);
        // Menu has no description, yet its key must be cleared too.
        SceneStateManager.SetSceneState(_menu, 1);
        SceneStateManager.SaveObjectState(_yard, 1, "door", 1);
        SceneStateManager.SaveSceneStateToFile(_yard, 1);
        SceneStateManager.IsSnapshotLoad = true;
        // Yard has no state 9, so clearing must leave this file as it is.
        _w.WriteData("stateInfo_Yard_9", "stray");

        SceneStateManager.ClearAllData();

        Assert.False(Preferences.HasKey("Yard_current state"));
        Assert.False(Preferences.HasKey("Menu_current state"));
        Assert.Equal(StateTestKit.DefaultRecord("Yard", 1), _w.ReadData("stateInfo_Yard_1"));
        Assert.Equal(0, SceneStateManager.GetSceneStateData(_yard, 1)!.GetObjectState("door"));
        // The snapshot flag is not part of the scene states, so it outlives this call.
        Assert.True(SceneStateManager.IsSnapshotLoad);
        Assert.Equal("stray", _w.ReadData("stateInfo_Yard_9"));
    }

    [Fact]
    public void A_corrupted_record_is_set_aside_and_replaced_by_defaults_leaving_other_files_alone()
    {
        _w.WriteData("stateInfo_Yard_1", "{ \"SceneName\": \"Yard\", \"State\": ");
        // A valid record that differs from the default, so that resetting every file instead of
        // only the broken one would be noticed.
        var other = StateTestKit.DefaultRecord("Yard", 2).Replace("\"SnapshotStates\": []", "\"SnapshotStates\": [\n        0,\n        2\n    ]");
        _w.WriteData("stateInfo_Yard_2", other);

        var data = SceneStateManager.GetSceneStateData(_yard, 1);

        Assert.NotNull(data);
        Assert.Equal(StateTestKit.DefaultRecord("Yard", 1), _w.ReadData("stateInfo_Yard_1"));
        // The unreadable text is kept beside the new file under an added ".corrupt" ending, so
        // nothing is lost by the replacement.
        Assert.Equal("{ \"SceneName\": \"Yard\", \"State\": ", File.ReadAllText(Path.Combine(_w.DataPath, "stateInfo_Yard_1.txt.corrupt")));
        Assert.Equal(other, _w.ReadData("stateInfo_Yard_2"));
        var error = Assert.Single(_w.Log.Errors);
        Assert.StartsWith("Data file 'stateInfo_Yard_1' could not be read", error);
    }

    /// <summary>
    /// The text is still well-formed JSON, but a number stands where a list belongs. It must be
    /// treated like a damaged file: one error, and a default record in its place.
    /// </summary>
    [Fact]
    public void A_record_with_a_wrongly_typed_field_counts_as_corrupted()
    {
        _w.WriteData("stateInfo_Yard_0", StateTestKit.DefaultRecord("Yard", 0).Replace("\"ObjectsInfo\": []", "\"ObjectsInfo\": 4"));

        Assert.NotNull(SceneStateManager.GetSceneStateData(_yard, 0));
        Assert.Equal(StateTestKit.DefaultRecord("Yard", 0), _w.ReadData("stateInfo_Yard_0"));
        Assert.Single(_w.Log.Errors);
    }
}
