using Gloam.Engine.Sequencing;
using Gloam.Game.Tests.Playthrough;

namespace Gloam.Game.Tests.App;

public sealed class StagedLoadTests
{
    [Fact]
    public void The_Yard_built_during_the_loading_wait_starts_its_arrival_when_it_is_first_shown()
    {
        using var run = new GameRun(startScene: GameFlow.MenuSceneName);
        run.WaitForMenu();
        GameFlow.Instance.LoadFirstGameScene();

        // The wait: the Yard is built behind the "Loading" panel, and nothing of it plays.
        var stagedFrames = 0;
        run.StepUntil(() =>
        {
            if (run.Runtime.Scenes.StagedScene?.Name == GameFlow.FirstGameSceneName) stagedFrames++;
            Assert.Empty(SequenceDirector.PlayingIn(run.Runtime));
            return run.SceneName == GameFlow.FirstGameSceneName;
        }, 3f, "the Yard to load");
        Assert.InRange(stagedFrames, 100, 125);   // staged one frame into the 2 s wait at 60 Hz
        var shownAt = run.Runtime.Time.TimeSinceStart;

        run.Step(30);
        var arrival = Assert.Single(SequenceDirector.PlayingIn(run.Runtime));
        // Started in the scene's first frame: half a second of the cutscene, none of the wait.
        Assert.InRange(arrival.Time, 29 * GameRun.Dt - 1e-3, 30 * GameRun.Dt + 1e-3);
        Assert.InRange(run.Runtime.Time.TimeSinceStart - shownAt, 30 * GameRun.Dt - 1e-3, 30 * GameRun.Dt + 1e-3);
        Assert.Empty(run.Log.Errors);
    }
}
