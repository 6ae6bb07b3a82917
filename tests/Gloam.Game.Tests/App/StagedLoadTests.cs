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

    [Fact]
    public void A_new_game_reads_and_writes_its_scene_records_in_the_first_loading_wait_not_in_the_menus_first_frame()
    {
        using var run = new GameRun();
        var record = Path.Combine(run.DataPath, SceneStateManager.DataFileName(GameFlow.FirstGameSceneName, 0) + ".txt");
        run.StepUntil(() => run.Runtime.Scenes.StagedScene is not null || run.SceneName == GameFlow.MenuSceneName, 10f, "the menu to be staged");

        Assert.NotEqual(GameFlow.MenuSceneName, run.SceneName);
        Assert.True(File.Exists(record), "the records were left for the menu's first frame");
        run.WaitForMenu();
        Assert.Empty(run.Log.Errors);
    }
}
