using Gloam.Engine.Input;

namespace Gloam.Game.Tests.Playthrough;

/// <summary>The Boss played headless from the shipped content: the player crouching behind each altar in turn, then the quiet.</summary>
public sealed class BossPlaythroughTests : IDisposable
{
    private readonly GameRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void Coals_that_home_on_a_player_crouching_behind_each_altar_break_the_three_and_the_boss_goes()
    {
        var run = _run;
        run.Runtime.Scenes.LoadScene(MyUtility.GetSceneBuildIndexByName("Boss"));
        run.WaitForScene("Boss");
        Assert.True(run.At("UI/BossHint").ActiveSelf);
        Assert.True(run.At("UI/Crosshair").ActiveInHierarchy);
        var controller = AltarController.Instance!;
        Assert.Equal(3, controller.AltarCount);

        foreach (var name in new[] { "West", "East", "South" })
        {
            var altar = run.Get<Altar>("Altars/" + name);
            LeadCoalsInto(run, altar);
            Assert.True(run.At("Altars/" + name + "/Ruin").ActiveSelf);
            Assert.False(run.At("Altars/" + name + "/Magic").ActiveSelf);
        }

        run.StepUntil(() => SceneState.Instance!.State == 1, 5f, "the altars-broken state");
        Assert.True(run.At("UI/BossEndHint").ActiveSelf);
        Assert.False(run.At("Boss").ActiveSelf);
        Assert.True(File.Exists(Path.Combine(run.DataPath, "stateInfo_Boss_1.txt")));
        Assert.Empty(run.Log.Errors);
    }

    // Crouches behind the altar, on the side away from the boss, so the next coal that homes in strikes the stone.
    private static void LeadCoalsInto(GameRun run, Altar altar)
    {
        var boss = run.Get<Boss>("Boss");
        var a = altar.Transform.Position;
        var fromBoss = a - boss.Transform.Position;
        fromBoss.Y = 0f;
        var cover = a + Vector3.Normalize(fromBoss) * 1.5f;
        run.WalkTo(cover.X, cover.Z, within: 0.3f);
        run.LookAt(boss.Transform.Position);
        run.Tap(KeyCode.LeftControl);
        run.StepUntil(() => altar.IsDestroyed, 20f, "a coal striking altar " + altar.Name);
        run.Tap(KeyCode.LeftControl);
        run.Step(30);
    }
}
