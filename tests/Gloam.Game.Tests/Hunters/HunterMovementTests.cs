namespace Gloam.Game.Tests.Hunters;

public class HunterMovementTests
{
    private static readonly Vector3 Away = new(0, 0, -25);

    [Fact]
    public void Speeds_follow_the_errand_and_the_grave_walk_keeps_the_last_one()
    {
        using var w = new GameWorld();
        var kit = HunterKit.Build(w, player: Away, graves: 1);
        w.Step();
        kit.Movement.MoveToPrey(new Vector3(0, 0, 5));
        Assert.Equal(4f, kit.Agent.Speed);
        Assert.True(kit.Movement.MoveToRandomGrave());
        Assert.Equal(4f, kit.Agent.Speed);
        kit.Movement.MoveToNearestWaypoint();
        Assert.Equal(1.5f, kit.Agent.Speed);
        kit.Movement.MoveToPrey(new Vector3(0, 0, 5));
        kit.Movement.MoveToRandomWanderingPoint();
        Assert.Equal(1.5f, kit.Agent.Speed);
    }

    [Fact]
    public void Graves_are_taken_in_order_skipping_blown_ones_and_none_left_plays_the_action_once_per_ask()
    {
        using var w = new GameWorld();
        var kit = HunterKit.Build(w, player: Away, graves: 3);
        w.Step();
        var graves = kit.Hunter.GetComponent<HunterMovementController>()!;
        Assert.True(graves.MoveToRandomGrave());
        var first = graves.TargetGrave!;
        Assert.Equal("Grave0", first.Name);
        first.Explode();
        first.Explode();
        Assert.Equal(new[] { "Grave0 play" }, kit.Played);
        Assert.True(graves.MoveToRandomGrave());
        Assert.Equal("Grave1", graves.TargetGrave!.Name);
        graves.TargetGrave.Explode();
        Assert.True(graves.MoveToRandomGrave());
        Assert.Equal("Grave2", graves.TargetGrave!.Name);
        graves.TargetGrave.Explode();
        Assert.False(graves.MoveToRandomGrave());
        Assert.False(graves.MoveToRandomGrave());
        Assert.Equal(new[] { "Grave0 play", "Grave1 play", "Grave2 play", "NoGraves play", "NoGraves play" }, kit.Played);
        // The last target stays for the spell that follows an arrival.
        Assert.Equal("Grave2", graves.TargetGrave!.Name);
    }

    [Fact]
    public void A_stopped_agent_keeps_its_path_and_moving_again_clears_the_stop()
    {
        using var w = new GameWorld();
        var kit = HunterKit.Build(w, player: Away);
        w.Step();
        kit.Movement.MoveToPrey(new Vector3(0, 0, 8));
        w.Step(20);
        kit.Movement.Stop();
        w.Step(60);
        Assert.Equal(Vector3.Zero, kit.Agent.Velocity);
        Assert.True(kit.Agent.HasPath);
        var halted = kit.Hunter.Transform.Position;
        Assert.True(halted.Z < 7f);
        kit.Movement.MoveToPrey(new Vector3(0, 0, 8));
        Assert.False(kit.Agent.IsStopped);
        w.Step(60);
        Assert.True(kit.Hunter.Transform.Position.Z > halted.Z + 0.5f);
    }

    [Fact]
    public void Reaching_a_grave_counts_within_the_stopping_distance_of_its_standing_point()
    {
        using var w = new GameWorld();
        var kit = HunterKit.Build(w, player: Away, graves: 1);
        w.Step();
        Assert.True(kit.Movement.MoveToRandomGrave());
        Assert.False(kit.Movement.IsGraveReached());
        w.StepUntil(() => kit.Movement.IsGraveReached(), 900);
        var stand = kit.Movement.TargetGrave!.StandingPoint!.Position;
        Assert.True(Vector3.Distance(kit.Hunter.Transform.Position, stand) <= kit.Agent.StoppingDistance + HunterMovementController.GraveReachSlack);
    }
}
