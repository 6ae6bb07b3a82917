namespace Gloam.Game.Tests.Playthrough;

/// <summary>The Cemetery from its own start: the grandmother blows up graves on her round while the player slips along the east wall to the far gate.</summary>
public sealed class CemeteryPlaythroughTests
{
    [Fact]
    public void While_she_blows_up_graves_the_player_reaches_the_far_gate_unseen()
    {
        using var run = new GameRun(startScene: "Cemetery");
        run.WaitForScene("Cemetery");
        var granny = run.Get<Hunter>("Grandmother");
        var states = new List<string>();
        run.AfterFrame = () =>
        {
            var s = granny.CurrentState?.GetType().Name ?? "none";
            if (states.Count == 0 || states[^1] != s) states.Add(s);
        };
        var first = run.Get<Grave>("Graves/Grave0");
        Assert.False(first.IsExploded);

        // Wait for her first spell, then along the east wall, far from her side of the yard.
        run.StepUntil(() => first.IsExploded, 20, "the first grave blowing up");
        Assert.False(run.At("Graves/Grave0/Intact").ActiveSelf);
        Assert.True(run.At("Graves/Grave0/Crater").ActiveSelf);
        Assert.True(run.At("Graves/Grave0/Debris").ActiveSelf);
        run.WalkTo(12.8f, -13.5f);
        run.WalkTo(13.2f, 13.5f, maxSeconds: 30);
        run.WalkTo(10f, 17f);
        run.StepSeconds(0.5f);

        Assert.Equal(1, SceneState.Instance!.State);
        Assert.Equal(new[] { nameof(BabkaToCemeteryState), nameof(BabkaWaypointsWanderingState), nameof(BabkaMoveToGraveState), nameof(BabkaCastSpellState) },
            states.Take(4));
        Assert.DoesNotContain(states, s => s is nameof(BabkaSuspiciousState) or nameof(BabkaChaseState) or nameof(AttackState));
        // Through the gate she is calmed for good.
        Assert.IsType<IdleState>(granny.CurrentState);
        Assert.Empty(run.Log.Errors);
    }
}
