/*
 * Runs whole hunters through their state machine and checks which state they are in, what the
 * animator shows and which actions were played. A typical test builds a kit, steps until the
 * hunter has settled, moves the player or switches a state by hand, then steps again and compares
 * the state's name. Timed rules are bracketed by frame counts at 60 frames to the second, one just
 * below the limit and one just above. The played list is shared by graves and capture, so it shows
 * both the order of plays and that nothing played twice. The helpers at the end place the player
 * in front of the hunter or wall a point in.
 */
using Gloam.Engine.Navigation;

namespace Gloam.Game.Tests.Hunters;

public class HunterStateTests
{
    // Out of sight and far: the player stands behind the hunter beyond its range.
    private static readonly Vector3 Away = new(0, 0, -25);

    [Fact]
    public void Activation_curses_for_two_seconds_then_patrols()
    {
        using var w = new GameWorld();
        var kit = HunterKit.Build(w, player: Away);
        w.Step();
        Assert.Null(kit.StateName);
        kit.Hunter.Activate();
        // The trigger is read before any frame runs, so the curse begins inside Activate itself.
        Assert.True(kit.Animator.IsTriggerSet("Curse"));
        Assert.False(kit.Animator.GetBool("Idle"));
        w.Step(114); // 1.9 s
        Assert.Null(kit.StateName);
        // The hunter counts as activated only once the curse has run out, not from the call on.
        Assert.False(kit.Hunter.IsActivated);
        // 114 + 8 = 122 frames, just past the two seconds.
        w.Step(8);
        Assert.Equal(nameof(WalkingHunterState), kit.StateName);
        Assert.True(kit.Hunter.IsActivated);
        Assert.True(kit.Animator.GetBool("Walk"));
    }

    [Fact]
    public void Deactivating_within_the_curse_still_ends_in_the_patrol()
    {
        using var w = new GameWorld();
        var kit = HunterKit.Build(w, player: Away);
        w.Step();
        kit.Hunter.Activate();
        w.Step(30);
        kit.Hunter.Deactivate();
        Assert.Equal(nameof(IdleState), kit.StateName);
        // Deactivate puts the hunter in idle but does not cancel the running curse: 30 + 100 = 130
        // frames pass its two seconds, and its end starts the patrol over the idle state.
        w.Step(100);
        Assert.Equal(nameof(WalkingHunterState), kit.StateName);
        Assert.False(kit.Animator.GetBool("Idle"));
    }

    [Fact]
    public void A_grandmother_woken_late_walks_the_plain_patrol()
    {
        using var w = new GameWorld();
        var kit = HunterKit.Build(w, player: Away, babka: true, graves: 2);
        w.Step();
        Assert.Null(kit.StateName);
        kit.Hunter.Activate();
        w.Step(125);
        // The same kit started active begins with BabkaToCemeteryState. Waking through Activate
        // leads to the ordinary patrol instead, even with graves present.
        Assert.Equal(nameof(WalkingHunterState), kit.StateName);
    }

    [Fact]
    public void One_second_in_sight_starts_a_chase_and_one_frame_out_of_sight_ends_the_suspicion()
    {
        using var w = new GameWorld();
        var kit = HunterKit.Build(w, player: Away, startDeactivated: false);
        w.Step(2);
        Assert.Equal(nameof(WalkingHunterState), kit.StateName);
        PutInFront(kit, 6f);
        w.Step();
        Assert.Equal(nameof(SuspiciousHunterState), kit.StateName);
        Assert.True(kit.Animator.GetBool("Standing"));
        // Half a second of suspicion is built up and then broken off, to show below that it is not
        // carried over.
        w.Step(30);
        kit.PlacePlayer(Away);
        w.Step();
        Assert.Equal(nameof(WalkingHunterState), kit.StateName);
        Assert.False(kit.Animator.GetBool("Standing"));

        PutInFront(kit, 6f);
        w.Step();
        Assert.Equal(nameof(SuspiciousHunterState), kit.StateName);
        // Had the first look's 30 frames counted, 30 + 55 would be past the 60 that start a chase;
        // still being suspicious here proves the count began anew.
        w.Step(55);
        Assert.Equal(nameof(SuspiciousHunterState), kit.StateName);
        w.Step(10);
        Assert.Equal(nameof(ChaseState), kit.StateName);
        Assert.True(kit.Animator.GetBool("Run"));
    }

    [Fact]
    public void A_player_within_two_metres_is_caught_even_out_of_view()
    {
        using var w = new GameWorld();
        var kit = HunterKit.Build(w, player: Away, startDeactivated: false);
        w.Step(2);
        // Directly behind the hunter and just inside the two-metre catch distance, so sight plays
        // no part.
        var back = kit.Hunter.Transform.Position - kit.Hunter.Transform.Forward * 1.9f;
        kit.PlacePlayer(back);
        w.Step();
        Assert.Equal(nameof(AttackState), kit.StateName);
        Assert.Equal(new[] { "CaptureTimeline play" }, kit.Played);
        Assert.False(kit.Agent.Enabled);
        Assert.True(Character.Instance!.IsMovementDisabled);
        // The hunter stands at its capture pose, a metre in front of the player.
        Assert.True(Vector3.Distance(kit.Hunter.Transform.Position, back + Vector3.UnitZ) < 1e-4f);
        // Two more seconds show that the capture state does not run out by itself.
        w.Step(120);
        Assert.Equal(nameof(AttackState), kit.StateName);
    }

    [Fact]
    public void Deactivating_a_chase_stops_the_hunter_and_clears_the_run()
    {
        using var w = new GameWorld();
        var kit = HunterKit.Build(w, player: Away, startDeactivated: false);
        w.Step(2);
        PutInFront(kit, 8f);
        w.StepUntil(() => kit.StateName == nameof(ChaseState), 120);
        w.Step(10);
        // The hunter must really be moving here, or the zero velocity checked later would prove
        // nothing.
        Assert.True(kit.Agent.Velocity.Length() > 0.1f);
        HuntersManager.Instance!.DeactivateHunters();
        Assert.Equal(nameof(IdleState), kit.StateName);
        Assert.False(kit.Animator.GetBool("Run"));
        Assert.True(kit.Animator.GetBool("Idle"));
        // The state changes at once, but the agent is given a second to come to rest.
        w.Step(60);
        Assert.Equal(Vector3.Zero, kit.Agent.Velocity);
        Assert.Equal(nameof(IdleState), kit.StateName);
    }

    [Fact]
    public void A_lost_chase_runs_to_the_last_seen_point_looks_around_wanders_three_points_and_patrols_again()
    {
        using var w = new GameWorld();
        var kit = HunterKit.Build(w, player: Away, startDeactivated: false);
        w.Step(2);
        PutInFront(kit, 8f);
        w.StepUntil(() => kit.StateName == nameof(ChaseState), 120);
        var lastSeen = kit.Prey.Transform.Position;
        kit.Wall(lastSeen.Z - 3f, 3f, x: lastSeen.X, width: 60f, layer: "Ignore Raycast");
        // Vanish: gone beyond the hunter's height band, where no ray looks.
        kit.PlacePlayer(lastSeen + new Vector3(0, 5, 0));
        var seen = new List<string>();
        // The condition also does the recording: it notes a state only when it differs from the
        // last one noted, so many frames in one state give one entry. The wait ends at the first
        // patrol after at least one change.
        w.StepUntil(() =>
        {
            var s = kit.StateName!;
            if (seen.Count == 0 || seen[^1] != s) seen.Add(s);
            return seen.Count > 1 && s == nameof(WalkingHunterState);
        }, 3000);
        Assert.Equal(new[]
        {
            nameof(ChaseState), nameof(ChaseToLastPositionState), nameof(StandingAfterChaseState),
            nameof(WanderingState), nameof(WalkingHunterState),
        }, seen);
        // The player now stands 5 m higher, so an unchanged point shows that it was not updated
        // after he was lost.
        Assert.Equal(lastSeen, kit.Look.LastSeenPreyPosition);
    }

    [Theory]
    // 0.3 m is what the scenes' agents use: they halt right at the wandering point's reach.
    [InlineData(0.2f)]
    [InlineData(0.3f)]
    // Halting farther out than the point's reach: each point counts once the agent is at rest.
    [InlineData(0.8f)]
    public void A_wander_ends_in_the_patrol_when_the_agent_stops_at_the_reach_of_its_points(float stoppingDistance)
    {
        using var w = new GameWorld();
        var kit = HunterKit.Build(w, player: Away, startDeactivated: false);
        kit.Agent.StoppingDistance = stoppingDistance;
        w.Step(2);
        // Entering the wander by hand skips the chase and the look-around that normally lead to
        // it.
        kit.Hunter.GetComponent<HunterStateController>()!.SwitchState<WanderingState>();
        // The wait is the whole check: reaching the patrol within 1800 frames, 30 s, means the
        // hunter did not get stuck waiting at one of its points.
        w.StepUntil(() => kit.StateName == nameof(WalkingHunterState), 1800);
    }

    [Fact]
    public void A_wandering_hunter_that_sees_the_player_chases_without_suspicion()
    {
        using var w = new GameWorld();
        var kit = HunterKit.Build(w, player: Away, startDeactivated: false);
        w.Step(2);
        kit.Hunter.GetComponent<HunterStateController>()!.SwitchState<WanderingState>();
        w.Step(5);
        PutInFront(kit, 5f);
        w.Step();
        // One frame is enough here, whereas a patrolling hunter would first spend a second in
        // suspicion.
        Assert.Equal(nameof(ChaseState), kit.StateName);
    }

    [Fact]
    public void The_grandmother_walks_her_round_blowing_up_graves_in_order_then_idles()
    {
        using var w = new GameWorld();
        var kit = HunterKit.Build(w, player: Away, startDeactivated: false, babka: true, graves: 2,
            waypoints: new[] { new Vector3(-4, 0, 2), new Vector3(-8, 0, 2) });
        w.Step();
        // A grandmother who starts active skips the curse and goes to the cemetery from the first
        // frame.
        Assert.Equal(nameof(BabkaToCemeteryState), kit.StateName);
        w.StepUntil(() => kit.StateName == nameof(BabkaWaypointsWanderingState), 600);
        w.StepUntil(() => kit.StateName == nameof(BabkaMoveToGraveState), 400);
        w.StepUntil(() => kit.StateName == nameof(BabkaCastSpellState), 900);
        Assert.True(kit.Animator.GetBool("Spell"));
        // The grave has already played when the spell state is first seen, so the explosion
        // belongs to the start of the spell, not to its end.
        Assert.Equal(new[] { "Grave0 play" }, kit.Played);
        w.StepUntil(() => kit.StateName == nameof(BabkaWaypointsWanderingState), 400);
        Assert.False(kit.Animator.GetBool("Spell"));
        // This wait spans a full round: the waypoints again, then the walk to the second grave,
        // then the spell.
        w.StepUntil(() => kit.StateName == nameof(BabkaCastSpellState), 1600);
        Assert.Equal(new[] { "Grave0 play", "Grave1 play" }, kit.Played);
        // With every grave gone the grave walk plays the no-graves action and ends in idle inside its own start.
        w.StepUntil(() => kit.StateName == nameof(IdleState), 1000);
        Assert.Equal(new[] { "Grave0 play", "Grave1 play", "NoGraves play" }, kit.Played);
        Assert.False(kit.Animator.GetBool("Walk"));
        // Ten more seconds show that idle is final here and the round is not taken up again.
        w.Step(600);
        Assert.Equal(nameof(IdleState), kit.StateName);
    }

    [Fact]
    public void Seen_during_her_spell_she_suspects_then_patrols_five_more_seconds_before_the_next_grave()
    {
        using var w = new GameWorld();
        var kit = HunterKit.Build(w, player: Away, startDeactivated: false, babka: true, graves: 2,
            waypoints: new[] { new Vector3(-4, 0, 2), new Vector3(-8, 0, 2) }, viewAngle: 180f);
        w.StepUntil(() => kit.StateName == nameof(BabkaCastSpellState), 2000);
        PutInFront(kit, 6f);
        w.Step();
        Assert.Equal(nameof(BabkaSuspiciousState), kit.StateName);
        // The grave was blown up before the spell was broken off, so it is spent and the next walk
        // must go to Grave1.
        Assert.True(kit.Movement.TargetGrave!.IsExploded);
        kit.PlacePlayer(Away + new Vector3(0, 5, 0));
        w.Step();
        Assert.Equal(nameof(BabkaWaypointsWanderingState), kit.StateName);
        // With the frame stepped above this makes 291, just short of the 300 that five seconds
        // take; the 15 that follow bring it to 306.
        w.Step(290);
        Assert.Equal(nameof(BabkaWaypointsWanderingState), kit.StateName);
        w.Step(15);
        Assert.Equal(nameof(BabkaMoveToGraveState), kit.StateName);
        Assert.Equal("Grave1", kit.Movement.TargetGrave!.Name);
    }

    [Fact]
    public void Switching_again_inside_a_start_leaves_only_the_last_state()
    {
        using var w = new GameWorld();
        // With no graves, the start of the grave walk fails and switches to idle while the outer
        // switch is still running. That outer switch must not put its own state back afterwards.
        var kit = HunterKit.Build(w, player: Away, babka: true, graves: 0);
        w.Step();
        kit.Hunter.GetComponent<HunterStateController>()!.SwitchState<BabkaMoveToGraveState>();
        Assert.Equal(nameof(IdleState), kit.StateName);
        // A frame passes before counting, so that states marked for destruction are gone.
        w.Step();
        // States are components on the hunter's own object, so a leftover one would show up here
        // beside the current one.
        var live = kit.Hunter.GameObject.GetComponents<HunterState>().Where(Obj.IsAlive).Select(s => s.GetType().Name);
        Assert.Equal(new[] { nameof(IdleState) }, live);
        Assert.False(kit.Animator.GetBool("Walk"));
        Assert.Equal(new[] { "NoGraves play" }, kit.Played);
    }

    [Fact]
    public void The_patrol_joins_at_the_nearest_waypoint_lower_index_on_a_tie_and_wraps_after_the_last()
    {
        using var w = new GameWorld();
        // From the origin the second and third points are both 3 m away, so the tie goes to index
        // 1. At 1.5 m/s the legs are 3 m, 6 m and 12 m, or about 120, 240 and 480 frames, well
        // inside the waits below.
        var kit = HunterKit.Build(w, player: Away, startDeactivated: false,
            waypoints: new[] { new Vector3(9, 0, 0), new Vector3(3, 0, 0), new Vector3(-3, 0, 0) });
        w.Step();
        Assert.Equal(1, kit.Movement.WaypointIndex);
        w.StepUntil(() => kit.Movement.WaypointIndex == 2, 600);
        w.StepUntil(() => kit.Movement.WaypointIndex == 0, 600);
        w.StepUntil(() => kit.Movement.WaypointIndex == 1, 900);
    }

    [Theory]
    [InlineData("eyes")]
    [InlineData("waypoints")]
    [InlineData("navmesh")]
    public void A_hunter_missing_a_piece_logs_once_and_stays_inert(string missing)
    {
        using var w = new GameWorld();
        // The player stands close by, so a working hunter would react; staying without a state is
        // then due to the missing piece.
        var kit = HunterKit.Build(w, player: new Vector3(0, 0, 3), startDeactivated: false,
            eyes: missing != "eyes", floor: missing != "navmesh",
            waypoints: missing == "waypoints" ? Array.Empty<Vector3>() : null);
        w.Step(5);
        kit.Hunter.Activate();
        HuntersManager.Instance!.DeactivateHunters();
        // Long enough for a two-second curse to end, had Activate been able to start one.
        w.Step(200);
        Assert.Null(kit.StateName);
        // Neither the repeated frames nor the two calls above may log the error again.
        Assert.Single(w.Log.Errors, e => e.StartsWith("Hunter Hunter stays inert", StringComparison.Ordinal));
        Assert.Empty(kit.Played);
    }

    [Fact]
    public void A_player_without_vision_colliders_is_seen_through_a_band_that_needs_none_and_caught_by_touch()
    {
        using var w = new GameWorld();
        // The player has no body parts to cast rays at, and the threshold asks for zero visible
        // ones, so the count is met with none.
        var kit = HunterKit.Build(w, player: Away, startDeactivated: false, parts: Array.Empty<float>(),
            thresholds: new[] { new PreyDetectionThreshold { DistancePart = 0.5f, VisibleColliders = 0 } });
        w.Step(2);
        Assert.Equal(nameof(WalkingHunterState), kit.StateName);
        // Missing vision colliders are a valid setup, unlike missing eyes, waypoints or mesh, and
        // must not make the hunter inert.
        Assert.DoesNotContain(w.Log.Errors, e => e.StartsWith("Hunter Hunter stays inert", StringComparison.Ordinal));
        PutInFront(kit, 4f);
        w.Step();
        Assert.Equal(nameof(SuspiciousHunterState), kit.StateName);
        // The catch goes by distance alone: 1.5 m is inside the two metres, and neither a view nor
        // colliders are needed.
        kit.PlacePlayer(kit.Hunter.Transform.Position - kit.Hunter.Transform.Forward * 1.5f);
        w.Step();
        Assert.Equal(nameof(AttackState), kit.StateName);
        Assert.Equal(new[] { "CaptureTimeline play" }, kit.Played);
    }

    [Fact]
    public void A_catch_is_final_neither_a_finishing_curse_nor_a_deactivation_moves_the_hunter_on()
    {
        using var w = new GameWorld();
        var kit = HunterKit.Build(w, player: Away, startDeactivated: false);
        w.Step(2);
        // An active hunter may be cursed again; after the 10 frames below this curse still has
        // about 110 to run when the player is caught.
        kit.Hunter.Activate();
        w.Step(10);
        kit.PlacePlayer(kit.Hunter.Transform.Position - kit.Hunter.Transform.Forward * 1.5f);
        w.Step();
        Assert.Equal(nameof(AttackState), kit.StateName);
        HuntersManager.Instance!.DeactivateHunters();
        kit.Hunter.Activate();
        // Five seconds outlast both the old curse and any that the second Activate might start, so
        // a late switch to the patrol would show.
        w.Step(300);
        Assert.Equal(nameof(AttackState), kit.StateName);
        Assert.Equal(new[] { "CaptureTimeline play" }, kit.Played);
        Assert.False(kit.Animator.GetBool("Idle"));
        Assert.False(kit.Animator.GetBool("Walk"));
    }

    [Fact]
    public void A_player_caught_by_one_hunter_is_not_caught_again_by_another()
    {
        using var w = new GameWorld();
        var kit = HunterKit.Build(w, player: Away, startDeactivated: false);
        // Placed so that the spot used below is 1.9 m from the first hunter and about 1.86 m from
        // the second, measured from where they start.
        var second = kit.AddHunter("Second", new Vector3(1.5f, 0, -3f));
        w.Step(2);
        // Within two metres of both hunters at once.
        kit.PlacePlayer(new Vector3(0, 0, -1.9f));
        w.Step();
        w.Step(240);
        Assert.Single(kit.Played);
        // The single play above could hide a second hunter stuck in the attack state, so the
        // states are counted too.
        var catchers = new[] { kit.Hunter, second }.Count(h => h.CurrentState is AttackState);
        Assert.Equal(1, catchers);
    }

    [Fact]
    public void A_patrolling_hunter_sent_at_the_player_by_a_script_plays_one_capture_whichever_catches_first()
    {
        using var w = new GameWorld();
        var kit = HunterKit.Build(w, player: Away, startDeactivated: false);
        w.Step(2);
        var attack = w.Add<Gloam.Game.Actions.HunterAttackAction>("Attack", ("_hunter", kit.Hunter));
        // At 1.8 m the player is already within catching distance, so the patrol's own catch and
        // the scripted attack compete for the same capture.
        kit.PlacePlayer(new Vector3(0, 0, -1.8f));
        attack.PlayAction();
        w.Step(120);
        Assert.Equal(new[] { "CaptureTimeline play" }, kit.Played);
        Assert.False(kit.Agent.Enabled);
    }

    [Theory]
    // The agent halts farther from the point than the two metres that count as there.
    [InlineData("stops short")]
    // The point is walled in: the path ends at the nearest reachable spot, over three metres away.
    [InlineData("walled in")]
    public void A_search_that_cannot_get_to_the_last_seen_point_looks_around_where_it_stops(string why)
    {
        using var w = new GameWorld();
        var kit = HunterKit.Build(w, player: Away, startDeactivated: false);
        var lastSeen = new Vector3(0, 0, 8);
        if (why == "stops short") kit.Agent.StoppingDistance = 2.5f;
        else WallIn(kit, lastSeen);
        w.Step(2);
        // No chase has run, so the last seen point is written straight into the private field that
        // the search reads.
        Fields.Set(kit.Look, "_lastSeenPreyPosition", lastSeen);
        kit.Hunter.GetComponent<HunterStateController>()!.SwitchState<ChaseToLastPositionState>();
        w.StepUntil(() => kit.StateName == nameof(StandingAfterChaseState), 600);
        // Being farther away than the catch distance proves that the search ended because the
        // hunter came to rest, not because it arrived.
        Assert.True(Vector3.Distance(kit.Hunter.Transform.Position, lastSeen) > HunterMovementController.CatchDistance);
    }

    [Fact]
    public void A_grave_whose_standing_point_cannot_be_reached_is_still_blown_up_from_where_she_stops()
    {
        using var w = new GameWorld();
        var kit = HunterKit.Build(w, player: Away, babka: true, graves: 1);
        WallIn(kit, new Vector3(-6, 0, 4.5f));
        w.Step(2);
        kit.Hunter.GetComponent<HunterStateController>()!.SwitchState<BabkaMoveToGraveState>();
        // The spell must begin once she can get no nearer; waiting for the standing point itself
        // would hold her here for good.
        w.StepUntil(() => kit.StateName == nameof(BabkaCastSpellState), 900);
        Assert.Equal(new[] { "Grave0 play" }, kit.Played);
    }

    [Fact]
    public void A_grave_taken_out_of_the_scene_on_her_way_is_skipped_for_the_next()
    {
        using var w = new GameWorld();
        var kit = HunterKit.Build(w, player: Away, babka: true, graves: 2);
        w.Step(2);
        kit.Hunter.GetComponent<HunterStateController>()!.SwitchState<BabkaMoveToGraveState>();
        // She needs a few frames on her way, so that the grave vanishes during the walk and not
        // before a target is chosen.
        w.Step(5);
        Obj.Destroy(kit.Movement.TargetGrave!.GameObject);
        w.StepUntil(() => kit.StateName == nameof(BabkaCastSpellState), 900);
        Assert.Equal("Grave1", kit.Movement.TargetGrave!.Name);
        // Grave0 was destroyed without exploding, so it leaves no entry.
        Assert.Equal(new[] { "Grave1 play" }, kit.Played);
    }

    [Fact]
    public void A_grave_without_a_standing_point_is_cast_at_from_where_her_patrol_stopped()
    {
        using var w = new GameWorld();
        var kit = HunterKit.Build(w, player: Away, startDeactivated: false, babka: true, graves: 1);
        var grave = w.Build(() => GameObject.Find("Grave0")!.GetComponent<Grave>()!);
        // Cleared before the first frame, so she meets the gap on her normal round.
        grave.StandingPoint = null;
        w.StepUntil(() => kit.StateName == nameof(BabkaMoveToGraveState), 1500);
        w.StepUntil(() => kit.StateName == nameof(BabkaCastSpellState), 300);
        Assert.Equal(new[] { "Grave0 play" }, kit.Played);
        // The gap is logged but does not end the round: the spell is still cast and the grave
        // still blows up.
        Assert.Contains(w.Log.Errors, e => e == "Grave Grave0 has no standing point.");
    }

    // A six-metre box of walls around the point; the mesh is built again so the walls carve it.
    private static void WallIn(HunterKit kit, Vector3 p)
    {
        // The walls stand 3 m from the point on each side and are 6.2 m long, so they run 0.1 m
        // past the corners and leave no gap for a path.
        kit.Wall(p.Z - 3f, 3f, x: p.X, width: 6.2f);
        kit.Wall(p.Z + 3f, 3f, x: p.X, width: 6.2f);
        kit.Wall(p.Z, 3f, x: p.X - 3f, width: 0.1f, depth: 6.2f);
        kit.Wall(p.Z, 3f, x: p.X + 3f, width: 0.1f, depth: 6.2f);
        // The mesh has to be rebuilt after the last wall is up; the old one would still lead
        // straight through.
        kit.World.Build(() =>
        {
            NavMesh.Build();
            return 0;
        });
    }

    private static void PutInFront(HunterKit kit, float distance)
    {
        // Position and facing are read at the time of the call, so this also works after the
        // hunter has walked or turned. The height is set to zero to keep the player on the ground.
        var t = kit.Hunter.Transform;
        var p = t.Position + t.Forward * distance;
        kit.PlacePlayer(new Vector3(p.X, 0, p.Z));
    }
}
