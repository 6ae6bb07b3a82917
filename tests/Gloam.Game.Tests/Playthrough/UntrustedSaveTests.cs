/*
 * Damages the saved files in different ways and checks that the Yard still loads in a usable state
 * and that the log says what was ignored. Most tests first play to the shed checkpoint with
 * PlayToCheckpoint, then change a file or a saved value and press Continue. The last one writes a
 * bare prefs.json and enters the Yard with no checkpoint. Two records matter here: the scene
 * states in the checkpoint file and the current state in prefs.json. The expected state, 0 or 1,
 * depends on which of them is still usable.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Gloam.Game.Tests.Playthrough;

/// <summary>Saved values that do not fit the game (edited or damaged files): Continue ignores them, says so and stays playable.</summary>
public sealed class UntrustedSaveTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "gloam-untrusted", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Counts the writes of one file.</summary>
    private sealed class CountingWriter(string fileName) : SaveFiles
    {
        public int Count { get; private set; }

        /// <summary>
        /// Compares the file name without its directory and still does the real write, so the game
        /// behaves as usual while being counted.
        /// </summary>
        public override void Replace(string path, ReadOnlySpan<byte> bytes, bool sync = true)
        {
            if (Path.GetFileName(path) == fileName) Count++;
            base.Replace(path, bytes, sync);
        }
    }

    /// <summary>
    /// The run is disposed when the method returns, so the files are no longer in use when a test
    /// edits them. It leaves the Yard in state 1 with yard_key in the player's hands.
    /// </summary>
    private void PlayToCheckpoint()
    {
        using var first = new GameRun(_data);
        YardRoute.PlayToShedCheckpoint(first);
    }

    /// <summary>
    /// Changes the checkpoint through its parsed form, so the file stays valid JSON and the edited
    /// value is the only thing wrong with it.
    /// </summary>
    private void EditRecord(Action<JsonObject> edit)
    {
        var path = Path.Combine(_data, "stateInfo_Yard_1.txt");
        var record = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        edit(record);
        File.WriteAllText(path, record.ToJsonString());
    }

    [Theory]
    [InlineData(999)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void A_checkpoint_naming_a_state_the_Yard_does_not_have_is_ignored_and_the_Yard_plays(int badState)
    {
        PlayToCheckpoint();
        // The second entry is the Yard's, as the expected warning shows.
        EditRecord(r => r["SnapshotStates"] = new JsonArray(0, badState, 0));

        using var run = new GameRun(_data);
        run.WaitForMenu();
        YardRoute.ClickContinue(run);
        run.WaitForScene("Yard");

        // The state is still 1, not 0, because prefs.json was left alone and holds the state that
        // was reached.
        Assert.Equal(1, SceneState.Instance!.State);
        Assert.Equal("yard_key", InventoryManager.GetItemInHands()?.UniqueName);
        Assert.Contains(run.Log.Warnings, w => w.Contains($"state {badState} for scene Yard", StringComparison.Ordinal));
    }

    [Fact]
    public void A_prefs_file_naming_a_state_the_Yard_does_not_have_starts_the_Yard_in_its_first_state()
    {
        PlayToCheckpoint();
        var prefs = Path.Combine(_data, "prefs.json");
        // Matches the file's exact indentation and line break. Replace changes nothing when the
        // text is not found, so the next line makes sure that the edit took place.
        File.WriteAllText(prefs, File.ReadAllText(prefs).Replace("\"Yard_current state\": {\n    \"int\": 1", "\"Yard_current state\": {\n    \"int\": 999", StringComparison.Ordinal));
        Assert.Contains("999", File.ReadAllText(prefs));
        // Emptied so that the checkpoint offers no state for the Yard and the 999 in the
        // preferences is the value that gets used.
        EditRecord(r => r["SnapshotStates"] = new JsonArray());

        using var run = new GameRun(_data);
        run.WaitForMenu();
        YardRoute.ClickContinue(run);
        run.WaitForScene("Yard");

        Assert.Equal(0, SceneState.Instance!.State);
        Assert.Contains(run.Log.Warnings, w => w.Contains("has no state 999", StringComparison.Ordinal));
    }

    [Fact]
    public void A_checkpoint_with_a_hundred_thousand_scene_states_saves_the_preferences_once()
    {
        PlayToCheckpoint();
        // Two entries plus 100,000 zeros make 100,002, the number used in the warning checked
        // below.
        var many = new StringBuilder("[0,1");
        for (int i = 0; i < 100_000; i++) many.Append(",0");
        many.Append(']');
        EditRecord(r => r["SnapshotStates"] = JsonNode.Parse(many.ToString()));

        var writer = new CountingWriter("prefs.json");
        using var run = new GameRun(_data, rt => rt.SaveFiles = writer);
        run.WaitForMenu();
        YardRoute.ClickContinue(run);
        // Taken after the click, so writes made in the menu are not counted. The limit of 10
        // allows a few writes during loading but fails if there is one per state.
        var before = writer.Count;
        run.WaitForScene("Yard");

        Assert.Equal(1, SceneState.Instance!.State);
        Assert.True(writer.Count - before < 10, $"The preferences were written {writer.Count - before} times while the Yard loaded.");
        // States beyond the build list are the ignored ones: with 20 scenes in the list, the
        // warning would give 99,982.
        Assert.Contains(run.Log.Warnings, w => w.Contains($"{100_002 - run.Runtime.Scenes.BuildList.Count} scene states ignored", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Sandbox")]
    [InlineData("PlayerSandbox")]
    [InlineData("Menu")]
    [InlineData("Start")]
    [InlineData(null)]
    public void Continue_never_opens_a_scene_that_is_not_a_game_scene(string? savedScene)
    {
        PlayToCheckpoint();
        using var run = new GameRun(_data);
        run.WaitForMenu();
        // The null row uses the raw index 4242 instead of a named scene. The value is set before
        // the click because Continue reads it then.
        PlayerData.LastSaveScene = savedScene is null ? 4242 : MyUtility.GetSceneBuildIndexByName(savedScene);
        YardRoute.ClickContinue(run);
        run.WaitForScene("Yard");

        Assert.Equal(1, SceneState.Instance!.State);
        Assert.Contains(run.Log.Warnings, w => w.Contains("not a game scene to continue in", StringComparison.Ordinal));
    }

    /// <summary>
    /// 1e39 and -1e39 lie outside the range of a float, which ends near 3.4e38. 3e6 fits in a
    /// float, so it tests a limit on the position itself.
    /// </summary>
    [Theory]
    [InlineData("x", "1e39")]
    [InlineData("y", "-1e39")]
    [InlineData("z", "3e6")]
    public void A_player_position_out_of_range_is_refused_and_the_other_files_are_left_alone(string axis, string value)
    {
        PlayToCheckpoint();
        var path = Path.Combine(_data, "stateInfo_Yard_1.txt");
        var text = File.ReadAllText(path);
        // Searches from PlayerPosition onwards, as the same axis name may occur earlier in the
        // file. The 5 skips the quoted letter, the colon and one space, so the text from there to
        // the next comma or line break is the number replaced.
        var at = text.IndexOf($"\"{axis}\":", text.IndexOf("PlayerPosition", StringComparison.Ordinal), StringComparison.Ordinal);
        var end = text.IndexOfAny([',', '\n'], at + 5);
        File.WriteAllText(path, text[..(at + 5)] + value + text[end..]);
        // Read before the second run starts, to show afterwards that refusing the checkpoint did
        // not rewrite the inventory.
        var inventory = File.ReadAllText(Path.Combine(_data, "CommonInventoryState.txt"));

        using var run = new GameRun(_data);
        run.WaitForMenu();
        YardRoute.ClickContinue(run);
        run.WaitForScene("Yard");

        Assert.Contains(run.Log.Errors, e => e.Contains("stateInfo_Yard_1", StringComparison.Ordinal) && e.Contains("PlayerPosition", StringComparison.Ordinal));
        var p = run.Player.Transform.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) && p.Length() < 1000f, $"The player stands at {p}.");
        Assert.Equal(inventory, File.ReadAllText(Path.Combine(_data, "CommonInventoryState.txt")));
        Assert.Equal("yard_key", InventoryManager.GetItemInHands()?.UniqueName);
    }

    [Theory]
    [InlineData(999)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void Entering_the_Yard_with_a_saved_state_it_does_not_have_starts_it_in_its_first_state(int badState)
    {
        // No run has created the directory yet. The doubled braces in the next line are literal
        // JSON braces in an interpolated string.
        Directory.CreateDirectory(_data);
        File.WriteAllText(Path.Combine(_data, "prefs.json"), $"{{ \"Yard_current state\": {{ \"int\": {badState} }} }}");

        using var run = new GameRun(_data);
        YardRoute.EnterYard(run);

        Assert.Equal(0, SceneState.Instance!.State);
        Assert.Contains(run.Log.Warnings, w => w.Contains($"has no state {badState}", StringComparison.Ordinal));
        // Plays on to show that the fallback state works: the key is taken before the shed is
        // opened, and opening it moves the Yard to state 1.
        YardRoute.WalkToPorch(run);
        YardRoute.TakeKey(run);
        YardRoute.WalkToShed(run);
        YardRoute.OpenShed(run);
        Assert.Equal(1, SceneState.Instance!.State);
    }
}
