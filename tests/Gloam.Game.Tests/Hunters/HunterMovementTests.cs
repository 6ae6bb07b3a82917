/*
 * Drives the movement controller directly, mostly on a hunter that is still deactivated, so no
 * state competes with the calls made here. Each test builds a fresh world and kit, runs a frame so
 * the components are started, gives a movement order and then reads the agent, the target grave or
 * the wandering point. Frames advance only through Step and StepUntil, at 60 to the second, so
 * frame counts double as times. The last test instead starts the hunter active and lets its states
 * run a whole chase.
 */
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
        // The grave walk sets no speed, so the 4 of the prey order before it is still in force.
        Assert.Equal(4f, kit.Agent.Speed);
        kit.Movement.MoveToNearestWaypoint();
        Assert.Equal(1.5f, kit.Agent.Speed);
        // The speed goes back up to 4 first; otherwise the 1.5 below could be left over from the
        // waypoint walk.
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
        // Exploding a grave twice must play its action once, which is why the tape below holds a
        // single entry.
        first.Explode();
        Assert.Equal(new[] { "Grave0 play" }, kit.Played);
        Assert.True(graves.MoveToRandomGrave());
        Assert.Equal("Grave1", graves.TargetGrave!.Name);
        graves.TargetGrave.Explode();
        Assert.True(graves.MoveToRandomGrave());
        Assert.Equal("Grave2", graves.TargetGrave!.Name);
        graves.TargetGrave.Explode();
        Assert.False(graves.MoveToRandomGrave());
        // Asking again is deliberate: each failed ask plays the no-graves action, so two asks
        // leave two entries.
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
        // Twenty frames at 4 m/s cover at most about 1.3 m, so the hunter comes to rest well short
        // of 8 and arrival cannot explain the zero velocity.
        w.Step(20);
        kit.Movement.Stop();
        w.Step(60);
        Assert.Equal(Vector3.Zero, kit.Agent.Velocity);
        Assert.True(kit.Agent.HasPath);
        var halted = kit.Hunter.Transform.Position;
        Assert.True(halted.Z < 7f);
        // The goal is the same as before; what matters is that the order itself lifts the stop,
        // with no separate resume call.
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
        // The reach is measured from the standing point, not from the grave itself, and is the
        // agent's stopping distance plus a fixed slack.
        Assert.True(Vector3.Distance(kit.Hunter.Transform.Position, stand) <= kit.Agent.StoppingDistance + HunterMovementController.GraveReachSlack);
    }
    [Fact]
    public void Wandering_points_lie_ahead_within_the_turn_limit_at_the_wandering_radius()
    {
        using var w = new GameWorld();
        var kit = HunterKit.Build(w, player: Away);
        w.Step();
        var t = kit.Hunter.Transform;
        var angles = new List<float>();
        // No frame is stepped inside the loop, so each draw is measured from the same pose.
        for (int i = 0; i < 60; i++)
        {
            kit.Movement.MoveToRandomWanderingPoint();
            var offset = kit.Movement.WanderingPoint - t.Position;
            // Height is dropped because the radius of 3 m holds on the ground plane.
            Assert.Equal(3f, new Vector3(offset.X, 0, offset.Z).Length(), 2);
            // Rounding can push the dot product just past 1, where Acos returns NaN; the clamp
            // prevents that.
            var angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(offset), t.Forward), -1f, 1f)) * 180f / MathF.PI;
            Assert.True(angle <= 60.5f, "turned " + angle + " degrees");
            // The sign of X tells left from right: for a hunter facing +Z, an offset of (-1.5, 0,
            // 2.6) is stored as about -30.
            angles.Add(MathF.Sign(offset.X) * angle);
        }
        // Both sides are chosen, not one fixed turn.
        Assert.Contains(angles, a => a < -5f);
        Assert.Contains(angles, a => a > 5f);
        Assert.Equal(1.5f, kit.Agent.Speed);
    }

    [Fact]
    public void A_wandering_point_with_no_mesh_near_it_is_where_the_hunter_stands_and_counts_as_reached()
    {
        using var w = new GameWorld();
        // Without a floor there is no mesh to place a point on, so the hunter's own position is
        // used and the wander cannot wait on an unreachable point.
        var kit = HunterKit.Build(w, player: Away, floor: false);
        w.Step();
        kit.Movement.MoveToRandomWanderingPoint();
        Assert.Equal(kit.Hunter.Transform.Position, kit.Movement.WanderingPoint);
        Assert.True(kit.Movement.IsWanderingPointReached());
    }

    [Fact]
    public void A_chase_follows_a_player_who_keeps_moving_and_catches_him()
    {
        using var w = new GameWorld();
        // The wide view angle keeps the player in sight while he runs sideways across the hunter's
        // front.
        var kit = HunterKit.Build(w, player: new Vector3(0, 0, 6), startDeactivated: false, viewAngle: 180f);
        w.Step(2);
        w.StepUntil(() => kit.StateName == nameof(ChaseState), 120);
        // He runs sideways at 2 m/s; the hunter runs at 4 and must keep turning after him.
        w.StepUntil(() =>
        {
            kit.PlacePlayer(kit.Prey.Transform.Position + new Vector3(2f / 60f, 0, 0));
            return kit.StateName == nameof(AttackState);
        }, 600);
        // He starts at X = 0 and gains 1/30 m a check, so passing 1 m proves the chase lasted over
        // 30 checks and did not end where he stood.
        Assert.True(kit.Prey.Transform.Position.X > 1f);
        Assert.Equal(new[] { "CaptureTimeline play" }, kit.Played);
    }
}
