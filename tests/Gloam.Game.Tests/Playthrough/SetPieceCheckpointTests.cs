/*
 * Plays the Train, Office and Boss scenes to state 1, closes that run, then starts a second
 * GameRun on the same data directory and checks the scene that Continue brings back. The first run
 * sits in a using block, so it is disposed before Continue opens the directory again, and the
 * files in _data link the two. The Train and Office tests then walk on to state 2, which shows
 * that the restored scene can still be finished, while the Boss test lets time pass and expects an
 * empty error log.
 */
namespace Gloam.Game.Tests.Playthrough;

/// <summary>The set-piece scenes' checkpoints: continued after a restart, each scene comes back as it was left.</summary>
public sealed class SetPieceCheckpointTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the fresh Guid keeps one test's
    /// checkpoint out of another's Continue.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "gloam-playthrough", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a test that failed before the directory
        // existed is not hidden behind a second failure here.
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Needs a checkpoint already written to _data by a disposed run. The caller owns the returned
    /// run and must dispose it.
    /// </summary>
    private GameRun Continue(string scene)
    {
        var run = new GameRun(_data);
        run.WaitForMenu();
        YardRoute.ClickContinue(run);
        run.WaitForScene(scene);
        return run;
    }

    [Fact]
    public void The_train_continued_after_its_arrival_stands_at_the_station_with_the_doors_open_and_no_landscape()
    {
        Vector3 standing;
        using (var first = new GameRun(_data))
        {
            first.Runtime.Scenes.LoadScene(MyUtility.GetSceneBuildIndexByName("Train"));
            first.WaitForScene("Train");
            first.StepUntil(() => SceneState.Instance!.State == 1, 60f, "the arrival");
            standing = first.Player.Transform.Position;
        }

        using var run = Continue("Train");
        Assert.Equal(1, SceneState.Instance!.State);
        Assert.Equal(-120f, run.At("Train").Transform.Position.Z, 3);
        Assert.Equal(0.85f, run.At("Train/DoorLeft").Transform.LocalPosition.Z, 3);
        var background = run.Get<MovingBackground>("Landscape");
        Assert.False(background.IsMoving);
        Assert.All(background.Parts, p => Assert.False(p.Renderer!.GameObject.ActiveSelf));
        // The position was taken at the arrival, so this catches a player put back at the scene's
        // start point instead of where he stood.
        Assert.True(Vector3.Distance(standing, run.Player.Transform.Position) < 0.05f);
        Assert.True(run.At("UI/TrainDoorHint").ActiveSelf);
        Assert.False(run.At("UI/TrainHint").ActiveSelf);
        // Two legs: first to the line of the open door at z -120, then straight out through it.
        run.WalkTo(-1.1f, -120f);
        run.WalkTo(-3.6f, -120f);
        run.StepUntil(() => SceneState.Instance!.State == 2, 3f, "the platform state");
    }

    [Fact]
    public void The_office_continued_after_the_paperwork_has_the_door_open_the_pile_done_and_the_hands_free()
    {
        using (var first = new GameRun(_data))
        {
            first.Runtime.Scenes.LoadScene(MyUtility.GetSceneBuildIndexByName("Office"));
            first.WaitForScene("Office");
            var desk = first.Get<StampWorkspaceManager>("Desk/Workspace");
            first.WalkTo(0f, 0.35f);
            for (int k = 0; k < 6; k++)
            {
                // Waits until the workspace accepts a stamp, so the six taps fall on six sheets
                // and none is spent while a sheet is still moving.
                first.StepUntil(() => desk.CanStamp, 25f, $"sheet {k} in place");
                first.Tap(Gloam.Engine.Input.KeyCode.E);
            }
            first.StepUntil(() => SceneState.Instance!.State == 1, 8f, "the work done");
        }

        using var run = Continue("Office");
        Assert.Equal(1, SceneState.Instance!.State);
        Assert.False(run.At("Desk").ActiveSelf);
        Assert.True(run.At("DonePile").ActiveSelf);
        // WrapAngle gives the signed form of the angle: a hinge read back as 265 degrees compares
        // as 265 - 360 = -95, here to one decimal place.
        Assert.Equal(-95f, Mathf.WrapAngle(run.At("Room/DoorHinge").Transform.LocalEulerAngles.Y), 1);
        Assert.False(run.Player.IntController!.IsDisabled);
        Assert.True(run.At("UI/OfficeDoorHint").ActiveSelf);
        run.WalkTo(0f, -2.4f);
        run.WalkTo(0f, -4.4f);
        run.StepUntil(() => SceneState.Instance!.State == 2, 3f, "the corridor");
    }

    [Fact]
    public void The_boss_clearing_continued_after_the_fight_has_its_ruins_and_no_boss()
    {
        using (var first = new GameRun(_data))
        {
            first.Runtime.Scenes.LoadScene(MyUtility.GetSceneBuildIndexByName("Boss"));
            first.WaitForScene("Boss");
            // The altars are hit directly, so the test reaches state 1 without playing the fight.
            foreach (var altar in new[] { "West", "East", "South" }) first.Get<Altar>("Altars/" + altar).OnHit();
            first.StepUntil(() => SceneState.Instance!.State == 1, 5f, "the altars broken");
        }

        using var run = Continue("Boss");
        Assert.Equal(1, SceneState.Instance!.State);
        Assert.False(run.At("Boss").ActiveSelf);
        Assert.False(run.At("Altars").ActiveSelf);
        Assert.True(run.At("Ruins").ActiveSelf);
        Assert.True(run.At("UI/BossEndHint").ActiveSelf);
        // Gives the scene time to run with the boss and altars inactive, since an error from a
        // script that still needs them may come some frames after the load.
        run.StepSeconds(5f);
        Assert.Empty(run.Log.Errors);
    }
}
