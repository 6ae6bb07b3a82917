/*
 * Plays the Yard to a saved checkpoint, closes the game, opens it again on the same data folder
 * and checks what Continue restores. The first GameRun must be disposed before the second is
 * built, because the folder is the one thing the two share; positions and directions needed later
 * are copied out of the first run while it lives. YardRoute supplies the walks and clicks. One
 * test damages the saved record between the two runs and expects the Yard to stay playable.
 */
using Gloam.Engine.UI;

namespace Gloam.Game.Tests.Playthrough;

/// <summary>The checkpoint lives in the data folder: it survives a restart of the game, and a broken one does not break the Yard.</summary>
public sealed class YardCheckpointTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one, theory rows included, gets a
    /// folder of its own and no progress left by another.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "gloam-playthrough", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was not created raises DirectoryNotFoundException, which is an
        // IOException, so a failed cleanup does not fail the test.
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Returns where the player stood at the checkpoint. The position is read before the using
    /// disposes the run, so the caller gets a plain value and a folder that is free for the next
    /// run.
    /// </summary>
    private Vector3 PlayToCheckpointAndQuit()
    {
        using var first = new GameRun(_data);
        YardRoute.PlayToShedCheckpoint(first);
        return first.Player.Transform.Position;
    }

    [Fact]
    public void Continue_after_a_restart_opens_the_Yard_at_the_shed_checkpoint()
    {
        var standing = PlayToCheckpointAndQuit();

        using var run = new GameRun(_data);
        run.WaitForMenu();
        YardRoute.ClickContinue(run);
        run.WaitForScene("Yard");

        Assert.Equal(1, SceneState.Instance!.State);
        Assert.True(Vector3.Distance(standing, run.Player.Transform.Position) < 0.05f);
        Assert.Equal("yard_key", InventoryManager.GetItemInHands()?.UniqueName);
        Assert.Equal(1, run.Get<UsableObject>(YardRoute.DoorPath).State);
        Assert.Empty(run.Log.Errors);
    }

    /// <summary>
    /// The state picks how far the first run goes: 2 stops once the music box is wound, 3 also
    /// walks to the ball and ends the memory. Each row names the text key whose line must show
    /// after Continue.
    /// </summary>
    [Theory]
    [InlineData(2, "playYardHintBall")]
    [InlineData(3, "playYardHintGate")]
    public void Continue_into_the_memory_or_past_it_tells_again_what_to_do(int state, string line)
    {
        using (var first = new GameRun(_data))
        {
            YardRoute.PlayToShedCheckpoint(first);
            first.WalkTo(7.3f, -3.0f);
            first.InteractWith(first.At("Shed/MusicBox").Transform.Position + new Vector3(0f, 0.1f, 0f));
            first.StepUntil(() => SceneState.Instance?.State == 2, 3f, "the memory");
            if (state == 3)
            {
                first.WalkTo(5.0f, -3.2f);
                first.WalkTo(3.8f, -3.0f);
                first.WalkTo(-2.5f, -1.0f);
                first.WalkTo(-6.0f, 2.4f);
                first.InteractWith(first.At("Memory/Ball").Transform.Position);
                first.StepUntil(() => SceneState.Instance?.State == 3, 3f, "the end of the memory");
            }
            first.Step(2);
        }

        using var run = new GameRun(_data);
        run.WaitForMenu();
        YardRoute.ClickContinue(run);
        run.WaitForScene("Yard");
        Assert.Equal(state, SceneState.Instance!.State);
        var notice = run.Get<Text>("UI/Game/FlashbackNotice");
        run.StepUntil(() => notice.GameObject.ActiveSelf, 2f, "a line after the load");
        // Compared through the text key, so rewording the line in the game does not break the
        // test.
        Assert.Equal(LocalizationManager.GetText(line), notice.Value);
        Assert.Empty(run.Log.Errors);
    }

    [Fact]
    public void Continue_faces_the_way_the_player_looked_at_the_checkpoint_and_marks_the_slot_of_the_held_item()
    {
        // Declared outside the block so that it outlives the first run, which has to be closed
        // before the second starts.
        Vector3 facing;
        using (var first = new GameRun(_data))
        {
            YardRoute.PlayToShedCheckpoint(first);
            // Facing the shed door (east), not the way the body was placed.
            facing = Flat(first.Camera.CamTransform.Forward);
            // For a flat unit vector, |Z| under 0.9 means at least about 26° away from the z axis.
            // Without that gap a Continue that ignored the saved direction could still pass.
            Assert.True(MathF.Abs(facing.Z) < 0.9f, $"The route should end facing the door, not +z: {facing}.");
        }

        using var run = new GameRun(_data);
        run.WaitForMenu();
        YardRoute.ClickContinue(run);
        run.WaitForScene("Yard");
        var now = Flat(run.Camera.CamTransform.Forward);
        // Both vectors have length 1, so a dot product above 0.99 allows about 8° between them.
        Assert.True(Vector3.Dot(facing, now) > 0.99f, $"Continue faces {now}, the checkpoint faced {facing}.");
        var slot = run.Get<InventoryItem>(YardRoute.SlotPath);
        Assert.Equal("yard_key", slot.Info?.UniqueName);
        Assert.True(slot.IsSelected, "The slot of the item in the hands is marked again.");
        Assert.Empty(run.Log.Errors);
    }

    /// <summary>
    /// Drops the pitch so that headings alone are compared. The input must not point straight up or
    /// down, as nothing would be left to normalise.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => Vector3.Normalize(new Vector3(v.X, 0f, v.Z));

    [Fact]
    public void A_corrupted_checkpoint_file_is_kept_aside_and_the_Yard_still_loads_and_plays()
    {
        PlayToCheckpointAndQuit();
        var record = Path.Combine(_data, "stateInfo_Yard_1.txt");
        // The JSON breaks off inside PlayerPosition, so it cannot be parsed although the scene
        // name and state before the cut are intact.
        File.WriteAllText(record, "{ \"SceneName\": \"Yard\", \"State\": 1, \"PlayerPosition\": { \"x\": 4.4");

        using var run = new GameRun(_data);
        run.WaitForMenu();
        // The error is expected as soon as the menu is up, before Continue is clicked.
        Assert.Contains(run.Log.Errors, e => e.StartsWith("Data file 'stateInfo_Yard_1' could not be read", StringComparison.Ordinal)
                                            && e.EndsWith("the old file is kept as 'stateInfo_Yard_1.txt.corrupt'.", StringComparison.Ordinal));
        Assert.True(File.Exists(record + ".corrupt"));
        YardRoute.ClickContinue(run);
        run.WaitForScene("Yard");

        // The checkpoint is gone, the scene is not: the key lies on the bench again and the shed still opens.
        Assert.Equal(1, SceneState.Instance!.State);
        Assert.True(run.At("Key").ActiveSelf);
        YardRoute.WalkToPorch(run);
        YardRoute.TakeKey(run);
        Assert.Equal("yard_key", InventoryManager.GetItemInHands()?.UniqueName);
        YardRoute.WalkToShed(run);
        run.InteractWith(YardRoute.DoorPoint(run));
        // State is 1 from the start here, so waiting for it, as OpenShed does, would say nothing
        // about the door; a fixed time is given instead.
        run.StepSeconds(1.5f);
        Assert.Equal(1, run.Get<UsableObject>(YardRoute.DoorPath).State);
        // The one error is the unreadable record reported at the start; loading and playing on
        // must add none.
        Assert.Single(run.Log.Errors);
    }
}
