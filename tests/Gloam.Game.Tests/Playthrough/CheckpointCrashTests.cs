using Gloam.Tests.Shared;
using Microsoft.Win32.SafeHandles;

namespace Gloam.Game.Tests.Playthrough;

/// <summary>
/// A checkpoint cut short by a crash: the writer dies at one write of the shed checkpoint (leaving half a
/// temporary file or half a journal slot, and writing nothing after), and the power goes with it, so every
/// file replaced without a sync loses its content. The game restarts on the same data folder and the player
/// clicks Continue. Whatever write died, the Yard comes back as one whole checkpoint: either the arrival
/// (key on the bench, shed closed, nothing carried) or the opened shed (key in hand, door open).
/// </summary>
public sealed class CheckpointCrashTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "gloam-crash", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }

    // The checkpoint writes the journal, then the record, the common inventory and the preferences naming
    // the new state. Once the journal is whole, the checkpoint stands.
    [Theory]
    [InlineData(0, "saves.journal", 0)]
    [InlineData(1, "stateInfo_Yard_1.txt", 1)]
    [InlineData(2, "CommonInventoryState.txt", 1)]
    [InlineData(3, "prefs.json", 1)]
    [InlineData(4, null, 1)]
    public void Continue_after_a_crash_at_each_write_of_a_checkpoint_restores_one_whole_checkpoint(int failAt, string? dyingFile, int expectedState)
    {
        var writer = new DyingWriter();
        using (var first = new GameRun(_data, rt => rt.SaveFiles = writer))
        {
            YardRoute.PlayToShedDoor(first);
            writer.Arm(failAt);
            YardRoute.OpenShed(first);
            // Power lost right after the checkpoint: nothing is synced on the way out.
            writer.PowerLoss();
        }
        if (dyingFile is not null) Assert.Equal(dyingFile, writer.WrittenAfterArming[^1]);
        else Assert.Equal(new[] { "saves.journal", "stateInfo_Yard_1.txt", "CommonInventoryState.txt", "prefs.json" }, writer.WrittenAfterArming);

        using var run = new GameRun(_data);
        run.WaitForMenu();
        YardRoute.ClickContinue(run);
        run.WaitForScene("Yard");

        var state = SceneState.Instance!.State;
        Assert.Equal(expectedState, state);
        var door = run.Get<UsableObject>(YardRoute.DoorPath).State;
        var inventory = File.ReadAllText(Path.Combine(_data, "CommonInventoryState.txt"));
        if (state == 1)
        {
            Assert.Equal(1, door);
            Assert.False(run.At("Key").ActiveSelf);
            Assert.Equal("yard_key", InventoryManager.GetItemInHands()?.UniqueName);
            Assert.Contains("yard_key", inventory);
        }
        else
        {
            Assert.Equal(0, door);
            Assert.True(run.At("Key").ActiveSelf);
            Assert.Empty(InventoryManager.GetItems());
            Assert.DoesNotContain("yard_key", inventory);
        }
        Assert.Empty(run.Log.Errors);
    }

    [Fact]
    public void A_new_game_started_after_a_checkpoint_stays_new_when_the_power_goes_right_after()
    {
        var writer = new DyingWriter();
        using (var first = new GameRun(_data, rt => rt.SaveFiles = writer))
        {
            YardRoute.PlayToShedCheckpoint(first);
            // The checkpoint's files are still owed to the disk when progress is cleared.
            PlayerData.ClearGameProgressData();
            writer.PowerLoss();
        }

        using var run = new GameRun(_data);
        run.WaitForMenu();
        Assert.False(PlayerData.IsGameEverStarted);
        Assert.Equal(0, SceneStateManager.GetSceneState(MyUtility.GetSceneBuildIndexByName("Yard")));
        var record = File.ReadAllText(Path.Combine(_data, "stateInfo_Yard_1.txt"));
        Assert.DoesNotContain("yard_key", record);
        Assert.Empty(SceneStateManager.GetSceneStateData(MyUtility.GetSceneBuildIndexByName("Yard"), 1)!.ObjectsInfo);
        // The cleared inventory's file is gone, or holds nothing: the key must not come back.
        var inventory = Path.Combine(_data, "CommonInventoryState.txt");
        if (File.Exists(inventory)) Assert.DoesNotContain("yard_key", File.ReadAllText(inventory));
        Assert.Empty(run.Log.Errors);
    }

    /// <summary>Fails the writes of one file name once each time it is armed, as a full disk for a moment would.</summary>
    private sealed class FailingOnce(string fileName) : SaveFiles
    {
        public bool Armed { get; set; }

        private void MaybeFail(string name)
        {
            if (!Armed || name != fileName) return;
            Armed = false;
            throw new IOException("No space left on device");
        }

        public override void Replace(string path, ReadOnlySpan<byte> bytes, bool sync = true)
        {
            MaybeFail(Path.GetFileName(path));
            base.Replace(path, bytes, sync);
        }

        public override void WriteJournal(SafeFileHandle journal, long offset, ReadOnlySpan<byte> slot)
        {
            MaybeFail(SaveJournal.FileName);
            base.WriteJournal(journal, offset, slot);
        }
    }

    // A checkpoint whose journal could not be written was never saved, and no later save may name it; one
    // whose record alone failed afterwards stands (the journal holds the record, written again later).
    [Theory]
    [InlineData("saves.journal", 0)]
    [InlineData("stateInfo_Yard_1.txt", 1)]
    public void A_checkpoint_that_could_not_be_written_whole_is_named_by_a_later_save_only_when_the_journal_holds_it(string failing, int expectedState)
    {
        var writer = new FailingOnce(failing);
        using (var first = new GameRun(_data, rt => rt.SaveFiles = writer))
        {
            YardRoute.PlayToShedDoor(first);
            writer.Armed = true;
            YardRoute.OpenShed(first);
            var notSaved = first.Log.Errors.Any(e => e.StartsWith("The checkpoint of state 1 was not saved completely", StringComparison.Ordinal));
            Assert.Equal(expectedState == 0, notSaved);
            // Play goes on and the preferences are saved again for another reason.
            PlayerData.SenseRatio = 2f;
        }

        using var run = new GameRun(_data);
        Assert.Equal(2f, PlayerData.SenseRatio);
        run.WaitForMenu();
        YardRoute.ClickContinue(run);
        run.WaitForScene("Yard");

        Assert.Equal(expectedState, SceneState.Instance!.State);
        Assert.Equal(expectedState, run.Get<UsableObject>(YardRoute.DoorPath).State);
        Assert.Equal(expectedState == 0, run.At("Key").ActiveSelf);
        Assert.Empty(run.Log.Errors);
    }
}
