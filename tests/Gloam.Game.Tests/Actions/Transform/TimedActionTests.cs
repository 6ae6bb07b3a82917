/*
 * Exercises the actions that animate over time: moving, turning, scaling, following a marker and
 * fading lights. A test adds an action to a GameWorld, plays it and steps fixed-length frames,
 * then compares the target with the value expected at that moment. Move and NoDuration do the
 * shared set-up, and Counter records StartEvent and StopEvent, so the tests can check when a play
 * begins and ends as well as where the target lands. Checks in mid-animation use ranges that allow
 * for a frame or more of difference, while end values are compared exactly or within a tiny
 * tolerance.
 */
namespace Gloam.Game.Tests.Actions.Transform;

public class TimedActionTests
{
    /// <summary>
    /// Seconds per frame, so a one-second animation takes about 50 steps and each step adds 2% of
    /// progress.
    /// </summary>
    private const float Fps50 = 0.02f;

    /// <summary>
    /// With a linear ease, progress equals elapsed time divided by duration, which lets the tests
    /// work out expected values by hand.
    /// </summary>
    private static AnimationCurve Linear => AnimationCurve.Linear(0, 0, 1, 1);

    /// <summary>
    /// Counts events from the moment Watch is called, so it must be attached before the play it is
    /// meant to observe.
    /// </summary>
    private sealed class Counter
    {
        public int Starts, Stops;
        public void Watch(MyAction a) { a.StartEvent += () => Starts++; a.StopEvent += () => Stops++; }
    }

    /// <summary>
    /// Builds a box at the local origin and a move that ends at X = 10 unless told otherwise, so X
    /// reads as ten times the progress. The counter is already watching on return, so events raised
    /// inside PlayAction are counted too.
    /// </summary>
    private static (MoveAction action, GameObject target, Counter events) Move(GameWorld w, float time, AnimationCurve? ease = null, Vector3? to = null)
    {
        var target = w.Build(() => new GameObject("Box"));
        var action = w.Add<MoveAction>("Move",
            ("_target", target), ("_finalLocalPosition", to ?? new Vector3(10, 0, 0)),
            ("_animTime", time), ("_ease", ease ?? Linear));
        var c = new Counter();
        c.Watch(action);
        return (action, target, c);
    }

    [Fact]
    public void Move_over_one_second_at_50_fps_is_half_way_at_half_a_second_and_stops_exactly_on_the_end_after_one_second()
    {
        using var w = new GameWorld();
        var (action, target, events) = Move(w, 1f);
        w.Step(1, Fps50);
        action.PlayAction();
        Assert.Equal(1, events.Starts);
        // Playing raises StartEvent at once but must not yet move the target.
        Assert.Equal(0f, target.Transform.LocalPosition.X, 3);

        // 25 steps are half a second, so X should be near 5; at 0.2 units per frame the range
        // allows two frames either way.
        w.Step(25, Fps50);
        Assert.InRange(target.Transform.LocalPosition.X, 4.6f, 5.4f);

        // Starts at 25 for the steps already run. The limit of 100 ends the loop if StopEvent
        // never comes, and the range check then fails at 2 s instead of the test hanging.
        int frames = 25;
        while (events.Stops == 0 && frames < 100) { w.Step(1, Fps50); frames++; }
        Assert.InRange(frames * Fps50, 0.94f, 1.02f);
        // Exact equality, because the last frame has to land on the end value and not merely close
        // to it.
        Assert.Equal(new Vector3(10, 0, 0), target.Transform.LocalPosition);
    }

    [Fact]
    public void Delayed_move_waits_its_play_delay_then_animates_for_its_whole_duration()
    {
        using var w = new GameWorld();
        var (action, target, events) = Move(w, 1f);
        Fields.Set(action, "_playDelay", 0.5f);
        action.PlayAction();
        // 0.4 s is still inside the 0.5 s delay, so not even StartEvent may have fired; six more
        // steps bring the time to 0.52 s.
        w.Step(20, Fps50);
        Assert.Equal((0, 0), (events.Starts, events.Stops));
        w.Step(6, Fps50);
        Assert.Equal(1, events.Starts);
        // Half a second after the start, X should be near 5. If the delay were taken out of the
        // duration, the move would already be finished here, at 1.02 s after the play.
        w.Step(25, Fps50);
        Assert.InRange(target.Transform.LocalPosition.X, 4f, 6f);
        w.Step(30, Fps50);
        Assert.Equal(1, events.Stops);
        Assert.Equal(new Vector3(10, 0, 0), target.Transform.LocalPosition);
    }

    [Fact]
    public void Overshooting_curve_never_carries_the_target_past_the_end_point()
    {
        using var w = new GameWorld();
        // The curve peaks at 1.6 halfway through, which would carry X to 16 if progress were not
        // limited.
        var overshoot = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1.6f), new Keyframe(1, 1));
        var (action, target, events) = Move(w, 1f, overshoot);
        action.PlayAction();
        var max = 0f;
        for (int i = 0; i < 60; i++)
        {
            w.Step(1, Fps50);
            // The highest X is tracked on every frame, since the final position alone would not
            // reveal an overshoot in the middle.
            max = MathF.Max(max, target.Transform.LocalPosition.X);
        }
        Assert.Equal(1, events.Stops);
        Assert.Equal(10f, max, 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Zero_or_negative_duration_applies_the_end_and_fires_StopEvent_within_the_play(float time)
    {
        using var w = new GameWorld();
        var (action, target, events) = Move(w, time);
        // No step follows, so both events and the end position must come from this call itself.
        action.PlayAction();
        Assert.Equal((1, 1), (events.Starts, events.Stops));
        Assert.Equal(new Vector3(10, 0, 0), target.Transform.LocalPosition);

        // Nothing to animate needs no routine, so it also works from an action kept on an inactive object.
        var (parked, parkedTarget, parkedEvents) = Move(w, time, to: new Vector3(0, 3, 0));
        parked.GameObject.SetActive(false);
        parked.PlayAction();
        Assert.Equal((1, 1), (parkedEvents.Starts, parkedEvents.Stops));
        Assert.Equal(new Vector3(0, 3, 0), parkedTarget.Transform.LocalPosition);
        Assert.Empty(w.Log.Errors);
    }

    /// <summary>One animated action of each kind with no duration, and a check that its end values are applied.</summary>
    private static (MyAction action, Func<bool> atEnd) NoDuration(GameWorld w, string kind)
    {
        // The box starts at X = 1, away from every end position checked below, so an action that
        // does nothing cannot pass. No case sets _animTime; each relies on the action's own
        // default duration.
        var target = w.Build(() => { var g = new GameObject("Box"); g.Transform.Position = new Vector3(1, 0, 0); return g; });
        var marker = w.Build(() =>
        {
            var g = new GameObject("Marker");
            g.Transform.SetPositionAndRotation(new Vector3(0, 2, 5), Rotation.Euler(0, 90, 0));
            return g;
        });
        var turned = Rotation.Euler(0, 90, 0);
        // World positions and rotations may carry rounding from their calculation, so they get a
        // small tolerance; local positions and scales are compared exactly.
        bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        bool Facing(Quaternion q) => Rotation.Angle(turned, q) < 0.01f;
        // The checks returned below read this transform when they are called, so they see its
        // state after the play and not at set-up.
        var t = target.Transform;
        switch (kind)
        {
            case nameof(MoveAction):
                return (w.Add<MoveAction>(kind, ("_target", target), ("_finalLocalPosition", new Vector3(0, 0, 3)), ("_ease", Linear)),
                    () => t.LocalPosition == new Vector3(0, 0, 3));
            case nameof(MovePhysicsAction):
                return (w.Add<MovePhysicsAction>(kind, ("_target", target), ("_dummyPosHolder", marker.Transform), ("_ease", Linear)),
                    () => Near(t.Position, marker.Transform.Position));
            case nameof(RotateAction):
                return (w.Add<RotateAction>(kind, ("_target", target), ("_finalLocalEulerRotation", new Vector3(0, 90, 0)), ("_ease", Linear)),
                    () => Facing(t.LocalRotation));
            case nameof(RotateToTargetAction):
                // From the box at (1, 0, 0), this object lies straight along +X, so facing it
                // means a 90° turn about Y, the same rotation the other turning cases expect.
                var east = w.Build(() => { var g = new GameObject("East"); g.Transform.Position = new Vector3(9, 0, 0); return g; });
                return (w.Add<RotateToTargetAction>(kind, ("_rotateObject", target), ("_target", east), ("_ease", Linear)),
                    () => Facing(t.Rotation));
            case nameof(ScaleAction):
                return (w.Add<ScaleAction>(kind, ("_target", target), ("_finalScale", new Vector3(3, 3, 3)), ("_ease", Linear)),
                    () => t.LocalScale == new Vector3(3, 3, 3));
            case nameof(AnimateTransformAction):
                return (w.Add<AnimateTransformAction>(kind, ("_target", target), ("_finalLocalPosition", new Vector3(0, 0, 3)),
                        ("_finalLocalEulerRotation", new Vector3(0, 90, 0)), ("_ease", Linear)),
                    () => t.LocalPosition == new Vector3(0, 0, 3) && Facing(t.LocalRotation));
            case nameof(AnimTransformDummyAction):
                return (w.Add<AnimTransformDummyAction>(kind, ("_target", target), ("_endPointDummy", marker.Transform), ("_ease", Linear)),
                    () => Near(t.Position, marker.Transform.Position) && Facing(t.Rotation));
            case nameof(SceneLightsAction):
                // The three end values differ from one another, so a mix-up between light, ambient
                // and reflection would be caught.
                var lamp = w.Build(() => new GameObject("Lamp").AddComponent<Gloam.Engine.Rendering.Light>());
                return (w.Add<SceneLightsAction>(kind, ("_light", lamp), ("_lightIntensity", 0.25f), ("_ambientIntensity", 0.5f),
                        ("_reflectionIntensity", 0.75f), ("_curve", Linear)),
                    () => (lamp.Intensity, Gloam.Engine.Rendering.RenderSettings.AmbientIntensity,
                        Gloam.Engine.Rendering.RenderSettings.ReflectionIntensity) == (0.25f, 0.5f, 0.75f));
            default:
                // A kind added to the test's inline data without a case here fails at once.
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    [Theory]
    [InlineData(nameof(MoveAction))]
    [InlineData(nameof(MovePhysicsAction))]
    [InlineData(nameof(RotateAction))]
    [InlineData(nameof(RotateToTargetAction))]
    [InlineData(nameof(ScaleAction))]
    [InlineData(nameof(AnimateTransformAction))]
    [InlineData(nameof(AnimTransformDummyAction))]
    [InlineData(nameof(SceneLightsAction))]
    public void Every_animated_action_with_no_duration_applies_its_end_and_fires_StopEvent_within_the_play(string kind)
    {
        using var w = new GameWorld();
        var (action, atEnd) = NoDuration(w, kind);
        var c = new Counter();
        c.Watch(action);
        action.PlayAction();
        Assert.Equal((1, 1), (c.Starts, c.Stops));
        Assert.True(atEnd());
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void Paused_game_halts_the_animation_and_it_resumes_where_it_stood()
    {
        using var w = new GameWorld();
        var (action, target, events) = Move(w, 1f);
        action.PlayAction();
        w.Step(10, Fps50);
        Time.TimeScale = 0f;
        w.Step(1, Fps50); // applies the step already counted before the pause
        var held = target.Transform.LocalPosition.X;
        // At normal speed these frames would last 4 s, four times the duration, so any leak of
        // unscaled time would show.
        w.Step(200, Fps50);
        Assert.Equal(held, target.Transform.LocalPosition.X);
        Assert.Equal(0, events.Stops);
        Time.TimeScale = 1f;
        // About 0.8 s of animation is left and these frames give 1.2 s, enough to finish.
        w.Step(60, Fps50);
        Assert.Equal(1, events.Stops);
    }

    [Fact]
    public void Replay_while_running_restarts_from_the_present_position_without_the_first_StopEvent()
    {
        using var w = new GameWorld();
        var (action, target, events) = Move(w, 1f);
        action.PlayAction();
        w.Step(25, Fps50);
        var midway = target.Transform.LocalPosition.X;
        // The second play starts near X = 5 and has about 5 units to cover in a full second,
        // roughly 0.1 per frame, which is well inside the 0.3 allowed below.
        action.PlayAction();
        w.Step(1, Fps50);
        Assert.True(target.Transform.LocalPosition.X - midway < 0.3f, "restarted from where it stood");
        w.Step(60, Fps50);
        // Both plays raise StartEvent, but the interrupted one ends silently, so only the second
        // reports a stop.
        Assert.Equal((2, 1), (events.Starts, events.Stops));
    }

    [Fact]
    public void Instant_play_sets_the_end_values_and_fires_nothing()
    {
        using var w = new GameWorld();
        var (action, target, events) = Move(w, 1f);
        var rotTarget = w.Build(() => new GameObject("Lid"));
        var rotate = w.Add<RotateAction>("Rotate", ("_target", rotTarget), ("_finalLocalEulerRotation", new Vector3(0, 90, 0)), ("_animTime", 1f), ("_ease", Linear));
        var scaleTarget = w.Build(() => new GameObject("Ball"));
        var scale = w.Add<ScaleAction>("Scale", ("_target", scaleTarget), ("_finalScale", new Vector3(2, 2, 2)), ("_animTime", 1f), ("_ease", Linear));

        action.PlayInstantly();
        rotate.PlayInstantly();
        scale.PlayInstantly();

        // No frame has been stepped since the calls, so the end values checked below were set
        // directly.
        Assert.Equal((0, 0), (events.Starts, events.Stops));
        Assert.Equal(new Vector3(10, 0, 0), target.Transform.LocalPosition);
        Assert.True(Rotation.Angle(Rotation.Euler(0, 90, 0), rotTarget.Transform.LocalRotation) < 0.01f);
        Assert.Equal(new Vector3(2, 2, 2), scaleTarget.Transform.LocalScale);
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void Actions_without_an_instant_form_log_the_base_error()
    {
        using var w = new GameWorld();
        var target = w.Build(() => new GameObject("Box"));
        var action = w.Add<AnimateTransformAction>("Swing", ("_target", target), ("_animTime", 1f), ("_ease", Linear));
        action.PlayInstantly();
        // Comparing the whole list requires exactly one error, carrying the name given to the
        // action.
        Assert.Equal(new[] { "Instant action for Swing is not defined." }, w.Log.Errors);
        Assert.Equal(Vector3.Zero, target.Transform.LocalPosition);
    }

    [Fact]
    public void Rotation_interpolates_towards_the_final_euler_rotation_and_ends_on_it()
    {
        using var w = new GameWorld();
        var lid = w.Build(() => new GameObject("Lid"));
        var rotate = w.Add<RotateAction>("Rotate", ("_target", lid), ("_finalLocalEulerRotation", new Vector3(0, 90, 0)), ("_animTime", 1f), ("_ease", Linear));
        rotate.PlayAction();
        // Half of the 90° turn is 45°; each frame adds 1.8°, so the range allows over two frames
        // either way.
        w.Step(25, Fps50);
        Assert.InRange(Rotation.Angle(Quaternion.Identity, lid.Transform.LocalRotation), 40f, 50f);
        w.Step(30, Fps50);
        Assert.True(Rotation.Angle(Rotation.Euler(0, 90, 0), lid.Transform.LocalRotation) < 0.01f);
    }

    [Fact]
    public void Turning_towards_a_target_straight_above_with_the_vertical_axis_removed_ends_at_identity()
    {
        using var w = new GameWorld();
        // Starts turned by 45°, so ending at identity proves that the rotation was really changed.
        var head = w.Build(() => { var g = new GameObject("Head"); g.Transform.Rotation = Rotation.Euler(0, 45, 0); return g; });
        // Straight above the head, so removing the vertical part leaves a direction of zero length
        // with no heading to turn to. The expected outcome is identity, not the old 45°.
        var lamp = w.Build(() => { var g = new GameObject("Lamp"); g.Transform.Position = new Vector3(0, 5, 0); return g; });
        var action = w.Add<RotateToTargetAction>("Look", ("_rotateObject", head), ("_target", lamp), ("_yAxisOnly", true), ("_animTime", 0f), ("_ease", Linear));
        action.PlayAction();
        Assert.True(Rotation.Angle(Quaternion.Identity, head.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void Turning_towards_a_target_on_the_vertical_axis_only_keeps_the_object_upright()
    {
        using var w = new GameWorld();
        var head = w.Build(() => new GameObject("Head"));
        // Equally far sideways and up: a full look-at would tilt the head by 45°, with a forward Y
        // near 0.71. With height ignored, forward must be (1, 0, 0).
        var lamp = w.Build(() => { var g = new GameObject("Lamp"); g.Transform.Position = new Vector3(5, 5, 0); return g; });
        var action = w.Add<RotateToTargetAction>("Look", ("_rotateObject", head), ("_target", lamp), ("_yAxisOnly", true), ("_animTime", 0.5f), ("_ease", Linear));
        action.PlayAction();
        w.Step(40);
        var forward = head.Transform.Forward;
        Assert.Equal(1f, forward.X, 3);
        Assert.Equal(0f, forward.Y, 3);
    }

    [Fact]
    public void Physics_move_steps_once_per_physics_step_and_ends_on_the_marker_in_world_space()
    {
        using var w = new GameWorld();
        // The parent is offset, turned and scaled, so local and world positions differ and the
        // crate reaches the marker only if the move works in world space.
        var (parent, child) = w.Build(() =>
        {
            var p = new GameObject("Cart");
            p.Transform.Position = new Vector3(3, 0, 0);
            p.Transform.Rotation = Rotation.Euler(0, 90, 0);
            p.Transform.LocalScale = new Vector3(2, 2, 2);
            var c = new GameObject("Crate", p.Transform);
            return (p, c);
        });
        var marker = w.Build(() => { var g = new GameObject("Marker"); g.Transform.Position = new Vector3(-4, 1, 7); return g; });
        var action = w.Add<MovePhysicsAction>("Push", ("_target", child), ("_dummyPosHolder", marker.Transform), ("_animTime", 0.1f), ("_ease", Linear));
        var stops = 0;
        action.StopEvent += () => stops++;
        action.PlayAction();
        // Shifts the parent after the play has begun; the crate must still finish on the marker's
        // world position.
        parent.Transform.Position += new Vector3(0, 0, 1);
        // 0.1 s at 0.02 s per step makes five steps: after three the move is still running, and
        // the next two complete it.
        w.Step(3, 0.02f);
        Assert.Equal(0, stops);
        w.Step(2, 0.02f);
        Assert.Equal(1, stops);
        Assert.True(Vector3.Distance(new Vector3(-4, 1, 7), child.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void Marker_action_follows_a_marker_that_moves_during_the_animation()
    {
        using var w = new GameWorld();
        var target = w.Build(() => new GameObject("Door"));
        var marker = w.Build(() => new GameObject("Marker"));
        var action = w.Add<AnimTransformDummyAction>("Fly", ("_target", target), ("_endPointDummy", marker.Transform), ("_animTime", 1f), ("_ease", Linear));
        action.PlayAction();
        w.Step(10, Fps50);
        // Moved 0.2 s into the play, so the target can end here only if the action reads the
        // marker while it runs and not just at the start.
        marker.Transform.SetPositionAndRotation(new Vector3(0, 0, 20), Rotation.Euler(0, 180, 0));
        w.Step(60, Fps50);
        Assert.Equal(new Vector3(0, 0, 20), target.Transform.Position);
        Assert.True(Rotation.Angle(Rotation.Euler(0, 180, 0), target.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void Animated_transform_moves_and_turns_together()
    {
        using var w = new GameWorld();
        var target = w.Build(() => new GameObject("Hatch"));
        var action = w.Add<AnimateTransformAction>("Open", ("_target", target), ("_finalLocalPosition", new Vector3(0, 2, 0)),
            ("_finalLocalEulerRotation", new Vector3(90, 0, 0)), ("_animTime", 0.5f), ("_ease", Linear));
        action.PlayAction();
        // 0.26 s of 0.5 s is 52% progress, so Y should be near 1.04 and the angle near 47°.
        w.Step(13, Fps50);
        Assert.InRange(target.Transform.LocalPosition.Y, 0.8f, 1.2f);
        Assert.InRange(Rotation.Angle(Quaternion.Identity, target.Transform.LocalRotation), 35f, 55f);
        w.Step(20, Fps50);
        Assert.Equal(new Vector3(0, 2, 0), target.Transform.LocalPosition);
    }
}
