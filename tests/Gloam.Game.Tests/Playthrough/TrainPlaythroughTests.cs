using Gloam.Engine.UI;

namespace Gloam.Game.Tests.Playthrough;

/// <summary>The Train played headless from the shipped content: the ride, the tunnel, the arrival and the walk onto the platform.</summary>
public sealed class TrainPlaythroughTests : IDisposable
{
    private readonly GameRun _run = new();

    public void Dispose() => _run.Dispose();

    private static int TrainIndex => MyUtility.GetSceneBuildIndexByName("Train");

    [Fact]
    public void The_ride_passes_a_tunnel_brakes_into_the_station_and_ends_on_the_platform()
    {
        var run = _run;
        run.Runtime.Scenes.LoadScene(TrainIndex);
        run.WaitForScene("Train");
        Assert.Equal(0, SceneState.Instance!.State);
        Assert.True(run.At("UI/TrainHint").ActiveSelf);
        Assert.Equal("The last train of the night. Your stop is the next one.", run.Get<Text>("UI/TrainHint").Value);

        var background = run.Get<MovingBackground>("Landscape");
        Assert.True(background.IsMoving);
        var tunnel = background.Parts.Single(p => p.IsTunnel);
        run.StepUntil(() => tunnel.IsInUse && tunnel.Renderer!.GameObject.ActiveSelf, 20f, "the tunnel coming in");
        // The tunnel closes over the carriage: its span covers the train's z.
        run.StepUntil(() => MathF.Abs(tunnel.Transform.Position.Z - run.At("Train").Transform.Position.Z) < tunnel.HalfWidth, 6f, "the carriage inside the tunnel");

        // The landscape goes, the carriage brakes into the station with the player on board.
        run.StepUntil(() => !background.IsMoving, 10f, "the landscape stopping");
        Assert.All(background.Parts, p => Assert.False(p.Renderer!.GameObject.ActiveSelf));
        run.StepSeconds(2f);
        Assert.True(run.Player.IsMovementDisabled, "The player holds on while the train brakes.");
        Assert.False(run.Camera.IsDisabledControls, "He can still look out.");
        run.StepUntil(() => SceneState.Instance!.State == 1, 30f, "the arrival");
        var train = run.At("Train").Transform;
        Assert.InRange(train.Position.Z, -120.5f, -119.9f);
        Assert.InRange(run.Player.Transform.Position.Z, -125f, -115f);
        Assert.Null(run.Player.Transform.Parent);
        Assert.False(run.Player.IsMovementDisabled);
        Assert.True(run.At("Train/DoorLeft").Transform.LocalPosition.Z >= 0.85f - 1e-4f);
        Assert.True(run.At("UI/TrainDoorHint").ActiveSelf);
        Assert.True(File.Exists(Path.Combine(run.DataPath, "stateInfo_Train_1.txt")));

        // Out through the door and onto the platform.
        run.WalkTo(-1.1f, -120f);
        run.WalkTo(-3.6f, -120f);
        run.StepUntil(() => SceneState.Instance!.State == 2, 3f, "the platform state");
        Assert.True(run.At("UI/TrainEndHint").ActiveSelf);
        Assert.False(run.At("UI/TrainDoorHint").ActiveSelf);
        Assert.Empty(run.Log.Errors);
    }
}
