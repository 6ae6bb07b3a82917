/*
 * Records the input of one GameRun into memory, then feeds it to a second one and compares the
 * scene, the items held and the player's position. The recorder wraps the run's input device, and
 * the replay takes the device's place and also supplies the length of each frame. Both are
 * installed in beforeStart, because starting a GameRun already uses up a frame that the two sides
 * have to count alike.
 */
using Gloam.Engine.Input;

namespace Gloam.Game.Tests.Playthrough;

/// <summary>A run of the shipped game recorded frame by frame replays to the same place on a fresh install.</summary>
public sealed class ReplayTests
{
    [Fact]
    public void A_recorded_walk_to_the_key_replays_to_the_same_end_state()
    {
        var recording = new MemoryStream();
        var header = new RecordingHeader { GameVersion = "test", Seed = 7, ScreenWidth = 1920, ScreenHeight = 1080 };
        Vector3 recordedEnd;
        int recordedFrames;
        string recordedHand;
        using (var run = new GameRun(beforeStart: rt =>
               {
                   var recorder = new InputRecorder(rt.Input.Device, recording, header);
                   // Opens the recording's first frame by hand for the step taken during startup.
                   // Its counterpart is the TryNextStep call made before the second run starts.
                   recorder.BeginFrame(GameRun.Dt);
                   rt.Input.Device = recorder;
               }))
        {
            YardRoute.EnterYard(run);
            YardRoute.WalkToPorch(run);
            YardRoute.TakeKey(run);
            recordedEnd = run.Player.Transform.Position;
            recordedHand = string.Join(",", InventoryManager.GetItems().Select(i => i.UniqueName));
            recordedFrames = ((InputRecorder)run.Runtime.Input.Device).FramesWritten;
        }
        // Without this check, two empty inventories would compare as equal below and prove
        // nothing.
        Assert.NotEqual("", recordedHand);

        // A new stream over the copied bytes starts reading at the beginning. The version passed
        // is the one written in the header.
        var replay = InputReplay.Read(new MemoryStream(recording.ToArray()), "test");
        Assert.Equal(recordedFrames, replay.FrameCount);
        using var again = new GameRun(beforeStart: rt =>
        {
            rt.Input.Device = replay;
            replay.TryNextStep(out _); // the frame the run takes while starting
        });
        while (replay.TryNextStep(out var dt)) again.Runtime.Tick(dt);

        Assert.Equal("Yard", again.SceneName);
        Assert.Equal(recordedHand, string.Join(",", InventoryManager.GetItems().Select(i => i.UniqueName)));
        Assert.True(Vector3.Distance(recordedEnd, again.Player.Transform.Position) < 1e-4f,
            $"recorded end {recordedEnd}, replayed end {again.Player.Transform.Position}");
    }
}
