namespace Gloam.Game.Tests.Playthrough;

/// <summary>
/// A checkpoint cut short by a crash: the writer dies at one write of the shed checkpoint (leaving half a
/// temporary file, and writing nothing after), the game restarts on the same data folder and the player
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

    /// <summary>Writes normally until armed; then the chosen write dies half-way and so does every later one.</summary>
    private sealed class DyingWriter : SaveFiles
    {
        private int _countdown = -1;
        private bool _dead;

        public List<string> WrittenAfterArming { get; } = new();

        public void Arm(int failAt) => _countdown = failAt;

        public override void Replace(string path, ReadOnlySpan<byte> bytes, bool sync = true)
        {
            if (_dead) throw new IOException("the process is gone");
            if (_countdown >= 0)
            {
                WrittenAfterArming.Add(Path.GetFileName(path));
                if (_countdown-- == 0)
                {
                    _dead = true;
                    File.WriteAllBytes(path + ".tmp", bytes[..(bytes.Length / 2)].ToArray());
                    throw new IOException("killed while writing");
                }
            }
            base.Replace(path, bytes, sync);
        }
    }

    // The key went into the hands when it was taken, so the common inventory already holds what the
    // checkpoint carries: the checkpoint writes the record, then the preferences naming the new state.
    [Theory]
    [InlineData(0, "stateInfo_Yard_1.txt", 0)]
    [InlineData(1, "prefs.json", 0)]
    [InlineData(2, null, 1)]
    public void Continue_after_a_crash_at_each_write_of_a_checkpoint_restores_one_whole_checkpoint(int failAt, string? dyingFile, int expectedState)
    {
        var writer = new DyingWriter();
        using (var first = new GameRun(_data, rt => rt.SaveFiles = writer))
        {
            first.WaitForMenu();
            YardRoute.StartNewGame(first);
            first.WaitForScene("Yard");
            YardRoute.WalkToPorch(first);
            YardRoute.TakeKey(first);
            YardRoute.WalkToShed(first);
            writer.Arm(failAt);
            YardRoute.OpenShed(first);
        }
        if (dyingFile is not null) Assert.Equal(dyingFile, writer.WrittenAfterArming[^1]);
        else Assert.Equal(new[] { "stateInfo_Yard_1.txt", "prefs.json" }, writer.WrittenAfterArming);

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

    /// <summary>Fails the writes of one file name once each time it is armed, as a full disk for a moment would.</summary>
    private sealed class FailingOnce(string fileName) : SaveFiles
    {
        public bool Armed { get; set; }

        public override void Replace(string path, ReadOnlySpan<byte> bytes, bool sync = true)
        {
            if (Armed && Path.GetFileName(path) == fileName)
            {
                Armed = false;
                throw new IOException("No space left on device");
            }
            base.Replace(path, bytes, sync);
        }
    }

    [Fact]
    public void A_checkpoint_whose_record_could_not_be_written_is_never_named_by_a_later_save()
    {
        var writer = new FailingOnce("stateInfo_Yard_1.txt");
        using (var first = new GameRun(_data, rt => rt.SaveFiles = writer))
        {
            first.WaitForMenu();
            YardRoute.StartNewGame(first);
            first.WaitForScene("Yard");
            YardRoute.WalkToPorch(first);
            YardRoute.TakeKey(first);
            YardRoute.WalkToShed(first);
            writer.Armed = true;
            YardRoute.OpenShed(first);
            Assert.Contains(first.Log.Errors, e => e.StartsWith("The checkpoint of state 1 was not saved completely", StringComparison.Ordinal));
            // Play goes on and the preferences are saved again for another reason.
            PlayerData.SenseRatio = 2f;
        }

        using var run = new GameRun(_data);
        Assert.Equal(2f, PlayerData.SenseRatio);
        run.WaitForMenu();
        YardRoute.ClickContinue(run);
        run.WaitForScene("Yard");

        Assert.Equal(0, SceneState.Instance!.State);
        Assert.Equal(0, run.Get<UsableObject>(YardRoute.DoorPath).State);
        Assert.True(run.At("Key").ActiveSelf);
        Assert.Empty(InventoryManager.GetItems());
        Assert.Empty(run.Log.Errors);
    }
}
