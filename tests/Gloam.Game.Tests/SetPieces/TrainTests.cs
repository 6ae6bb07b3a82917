/*
 * Checks three moving set pieces: a Train that covers a distance at a speed set by a curve, a
 * MovingBackground that scrolls and recycles a pool of parts, and a door action that slides doors
 * by a given amount. The train is stepped with the fixed physics step, the others mostly with
 * chosen frame lengths, so that positions can be worked out by hand. Much of the care goes into
 * how a move ends, because actions and the scripts behind them wait for the stop event. Each test
 * builds its objects first, then starts them and steps the world.
 */
using Gloam.Engine.Rendering;
using Gloam.Game.Tests.Actions;

namespace Gloam.Game.Tests.SetPieces;

public sealed class TrainTests : IDisposable
{
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    private Train NewTrain() => _world.Build(() =>
    {
        var go = new GameObject("Train");
        // The half turn points the train's forward to world -z. Distances are therefore read as
        // -Position.Z, and a train that moved along world z instead would fail.
        go.Transform.Rotation = Rotation.Euler(0, 180, 0);
        return go.AddComponent<Train>();
    });

    /// <summary>
    /// Each inner pair is a key's time and value. The first curve runs from -2 to 3, so blending 2
    /// and 6 without a clamp would ask for speeds from 2 + 4 × -2 = -6 up to 2 + 4 × 3 = 14. The
    /// text only labels the case in the test run.
    /// </summary>
    public static TheoryData<string, float[][]> Curves => new()
    {
        { "dips below 0 and rises above 1", new[] { new[] { 0f, -2f }, new[] { 0.5f, 3f }, new[] { 1f, -1f } } },
        { "plain ramp", new[] { new[] { 0f, 0f }, new[] { 1f, 1f } } },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void The_speed_stays_between_the_start_and_end_speed_whatever_the_curve_does(string _, float[][] keys)
    {
        var train = NewTrain();
        var curve = new AnimationCurve(keys.Select(k => new Keyframe(k[0], k[1])).ToArray());
        train.MoveTrain(2f, 6f, 10f, curve);
        var last = train.Transform.Position;
        while (train.IsMoving)
        {
            _world.Step(1, Time.FixedDeltaTime);
            var step = Vector3.Distance(train.Transform.Position, last);
            last = train.Transform.Position;
            // The step that ends the move is left out, so the range is checked only for steps
            // after which the train is still under way.
            if (!train.IsMoving) break;
            // The distance of one step is the speed times the step length, so the limits 2 and 6
            // are scaled by it; 1e-4 absorbs float rounding.
            Assert.InRange(step, 2f * Time.FixedDeltaTime - 1e-4f, 6f * Time.FixedDeltaTime + 1e-4f);
        }
    }

    [Fact]
    public void A_move_covers_its_distance_along_the_train_forward_overshooting_by_less_than_a_step_then_stops()
    {
        var train = NewTrain();
        var tape = new EventTape();
        tape.Watch(train, "train");
        // Equal start and end speeds take the curve out of the result, which leaves a constant 5
        // to calculate with.
        train.MoveTrain(5f, 5f, 3f, AnimationCurve.Linear(0, 0, 1, 1));
        Assert.Equal(new[] { "train start" }, tape.Lines);
        _world.StepUntil(() => !train.IsMoving, 400, Time.FixedDeltaTime);
        Assert.Equal(new[] { "train start", "train stop" }, tape.Lines);
        var travelled = -train.Transform.Position.Z;
        // The move ends on the first step that reaches 3 and is not cut back to it, so the excess
        // stays within one step at speed 5.
        Assert.InRange(travelled, 3f, 3f + 5f * Time.FixedDeltaTime);
        Assert.Equal(0f, train.Transform.Position.X, 4);
    }

    [Fact]
    public void A_new_move_restarts_from_its_own_distance_and_the_first_never_reports_its_end()
    {
        var train = NewTrain();
        var tape = new EventTape();
        tape.Watch(train, "train");
        train.MoveTrain(10f, 10f, 100f, AnimationCurve.Linear(0, 0, 1, 1));
        // Ten steps leave the 100-unit move far from its end, so the second call interrupts it.
        _world.Step(10, Time.FixedDeltaTime);
        var startOfSecond = train.Transform.Position.Z;
        train.MoveTrain(10f, 10f, 1f, AnimationCurve.Linear(0, 0, 1, 1));
        _world.StepUntil(() => !train.IsMoving, 400, Time.FixedDeltaTime);
        // There is no stop between the two starts: a listener waiting for the first move gets its
        // stop only when the second one ends.
        Assert.Equal(new[] { "train start", "train start", "train stop" }, tape.Lines);
        // Measured from where the second move began. The 0.2 above the distance is one step at
        // speed 10 when the step lasts 0.02 s.
        Assert.InRange(startOfSecond - train.Transform.Position.Z, 1f, 1.2f + 1e-4f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void A_move_with_no_distance_ends_at_the_first_physics_step_without_moving(float distance)
    {
        var train = NewTrain();
        var stops = 0;
        train.StopEvent += () => stops++;
        train.MoveTrain(5f, 5f, distance, AnimationCurve.Linear(0, 0, 1, 1));
        // MoveTrain itself does not raise the stop even when there is nothing to cover; the next
        // physics step does, so the caller gets control back first.
        Assert.Equal(0, stops);
        _world.Step(1, Time.FixedDeltaTime);
        Assert.Equal(1, stops);
        Assert.Equal(Vector3.Zero, train.Transform.Position);
    }

    // Speeds that leave the train standing (or rolling backwards) would never cover the distance, and the
    // script waiting for the move's end would wait for ever.
    [Theory]
    [InlineData(0f, 0f, 10f)]
    [InlineData(0f, 8f, 10f)]
    [InlineData(-2f, -2f, 10f)]
    [InlineData(5f, 5f, float.NaN)]
    public void A_move_that_cannot_advance_ends_where_the_train_stands_with_a_warning(float startSpeed, float endSpeed, float distance)
    {
        var train = NewTrain();
        var stops = 0;
        train.StopEvent += () => stops++;
        // The curve follows the covered distance, so 0 to 8 is as stuck as 0 to 0: at distance 0
        // the ramp gives speed 0 and the train never leaves it. A speed of -2 leads away from the
        // goal, and a NaN distance makes every "reached" comparison false.
        train.MoveTrain(startSpeed, endSpeed, distance, AnimationCurve.Linear(0, 0, 1, 1));
        _world.Step(3, Time.FixedDeltaTime);

        // Three steps have run, so a count of 1 also shows that the end is not reported again in
        // later steps.
        Assert.Equal(1, stops);
        Assert.False(train.IsMoving);
        Assert.Equal(Vector3.Zero, train.Transform.Position);
        Assert.Contains(_world.Log.Warnings, w => w.Contains("Train", StringComparison.Ordinal) && w.Contains("cannot advance", StringComparison.Ordinal));
    }

    // Braking to 0 with a plain ramp slows the train as it nears the end, so it only ever covers part of
    // what is left: it would crawl for ever just short of the distance.
    [Fact]
    public void A_move_that_brakes_to_a_standstill_ends_when_the_train_has_stopped_just_short_of_its_distance()
    {
        var train = NewTrain();
        var stops = 0;
        train.StopEvent += () => stops++;
        // The speed falls with the distance covered: 10 at the start, 10 × (1 - 4/5) = 2 after 4
        // units, which is twice what is left. Each step thus takes the same share of the remainder
        // and 5 is approached without being passed.
        train.MoveTrain(10f, 0f, 5f, AnimationCurve.Linear(0, 0, 1, 1));
        _world.StepUntil(() => !train.IsMoving, 600, Time.FixedDeltaTime);

        Assert.Equal(1, stops);
        Assert.InRange(-train.Transform.Position.Z, 4.99f, 5f);
        // Coming to rest near the goal is a normal end, unlike the moves above that cannot
        // advance, so it must not warn.
        Assert.Empty(_world.Log.Warnings);
    }

    [Fact]
    public void The_train_move_action_ends_with_the_train_and_without_a_curve_reports_and_lets_the_script_go_on()
    {
        var train = NewTrain();
        var action = _world.Add<TrainMoveAction>("Move", ("_train", train), ("_startSpeed", 4f), ("_endSpeed", 4f), ("_distance", 1f),
            ("_speedCurve", AnimationCurve.Linear(0, 0, 1, 1)));
        var tape = new EventTape();
        tape.Watch(action, "action");
        action.PlayAction();
        _world.StepUntil(() => tape.Lines.Count == 2, 200, Time.FixedDeltaTime);
        Assert.Equal(new[] { "action start", "action stop" }, tape.Lines);

        // Reuses the train and the tape of the first action, which is why the check below skips
        // the first two lines.
        var noCurve = _world.Add<TrainMoveAction>("NoCurve", ("_train", train), ("_distance", 5f));
        tape.Watch(noCurve, "bare");
        var before = train.Transform.Position;
        noCurve.PlayAction();
        // Start and stop both come inside PlayAction, before any step, so the script goes on
        // although no move was given to the train.
        Assert.Equal(new[] { "bare start", "bare stop" }, tape.Lines.Skip(2));
        Assert.Contains("Train move NoCurve has no speed curve.", _world.Log.Errors);
        _world.Step(5);
        Assert.Equal(before, train.Transform.Position);
    }
}

public sealed class MovingBackgroundTests : IDisposable
{
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    // Parts 10 m long along z (a unit cube scaled), laid at the given z; the pivot at z 0 and a band of ±2.5 × 4 = ±10 m.
    private (MovingBackground bg, List<BackgroundPart> parts) Build(float speed, params (float z, bool tunnel, bool active)[] layout) =>
        _world.Build(() =>
        {
            var root = new GameObject("Background");
            var pivot = new GameObject("Pivot");
            var parts = new List<BackgroundPart>();
            for (int i = 0; i < layout.Length; i++)
            {
                var go = new GameObject("Part" + i, root.Transform);
                go.Transform.LocalScale = new Vector3(4, 1, 10);
                // X 1 and y 2 differ from the pivot's 0, so a recycled part that took its x from
                // the pivot would be noticed.
                go.Transform.Position = new Vector3(1, 2, layout[i].z);
                var r = go.AddComponent<MeshRenderer>();
                r.Mesh = Mesh.Cube;
                go.SetActive(layout[i].active);
                parts.Add(new BackgroundPart { Renderer = r, IsTunnel = layout[i].tunnel });
            }
            var bg = root.AddComponent<MovingBackground>();
            Fields.Set(bg, "_moveSpeed", speed);
            Fields.Set(bg, "_backgroundHalfWidth", 4f);
            Fields.Set(bg, "_pivot", pivot.Transform);
            // The array holds the same part objects as the returned list, so tests can watch
            // IsInUse change through the list.
            Fields.Set(bg, "_parts", parts.ToArray());
            return (bg, parts);
        });

    [Fact]
    public void Starting_marks_the_parts_in_the_band_without_switching_them_on_and_switches_the_rest_off()
    {
        // The first two parts span -10 to 0 and 0 to 10 and so lie in the band; those at 40 and 90
        // lie outside. The second is switched off and the third switched on beforehand, to show
        // that starting turns parts off but not on.
        var (bg, parts) = Build(0f, (-5, false, true), (5, false, false), (40, false, true), (90, true, true));
        bg.StartMoving();
        Assert.Equal(new[] { true, true, false, false }, parts.Select(p => p.IsInUse));
        Assert.Equal(new[] { true, false, false, false }, parts.Select(p => p.Renderer!.GameObject.ActiveSelf));
        // Despite its name this is measured along z: half of the 10 m length.
        Assert.Equal(5f, parts[0].HalfWidth, 4);
    }

    [Fact]
    public void Parts_scroll_towards_plus_z_leave_the_band_and_the_gap_behind_is_filled_with_a_plain_part()
    {
        // Speed 10: in 0.5 s the rear part's edge passes the band's rear border (-10).
        var (bg, parts) = Build(10f, (-5, false, true), (5, false, true), (60, false, false), (80, true, false));
        bg.StartMoving();
        _world.Step(1, 0.25f);
        // 0.25 s at speed 10 moves the part by 2.5. Its rear edge is now at -7.5, which opens a
        // gap inside the border at -10.
        Assert.Equal(-2.5f, parts[0].Transform.Position.Z, 3);
        Assert.True(parts[2].IsInUse, "The refill placed a part behind the last one.");
        Assert.True(parts[2].Renderer!.GameObject.ActiveSelf);
        // The refill stands one full length behind the rear part, -2.5 - 10 = -12.5, so that their
        // edges meet at -7.5.
        Assert.Equal(-2.5f - 10f, parts[2].Transform.Position.Z, 3);
        Assert.Equal(1f, parts[2].Transform.Position.X, 3);
        Assert.False(parts[3].IsInUse, "A tunnel is never picked to fill a gap.");
        // The front part leaves the band and, free again, is recycled to the rear.
        _world.Step(8, 0.1f);
        // In 1.05 s altogether the band scrolls 10.5, so without recycling this part would stand
        // at 5 + 10.5 = 15.5.
        Assert.True(parts[1].Transform.Position.Z < 0f, "The front part came round behind the others.");
    }

    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(2f, 10f)]
    public void A_tunnel_is_placed_so_its_front_edge_reaches_the_pivot_after_the_delay(float delay, float speed)
    {
        var (bg, parts) = Build(speed, (-5, false, true), (5, false, true), (200, true, false));
        bg.StartMoving();
        bg.SpawnTunnel(delay);
        var tunnel = parts[2];
        Assert.True(tunnel.IsInUse && tunnel.Renderer!.GameObject.ActiveSelf);
        // The centre lies half a length behind the front edge. With a delay of 2 s at speed 10 the
        // edge starts at -20 and the centre at -25; with no delay the edge is already at the
        // pivot.
        Assert.Equal(-speed * delay - 5f, tunnel.Transform.Position.Z, 3);
        Assert.Equal(0f, tunnel.Transform.Position.Z + tunnel.HalfWidth + speed * delay, 3);
    }

    [Fact]
    public void After_a_stop_every_part_is_off_and_a_new_start_scrolls_the_band_unseen()
    {
        var (bg, parts) = Build(10f, (-5, false, true), (5, false, true), (60, false, false));
        bg.StartMoving();
        bg.Stop();
        Assert.False(bg.IsMoving);
        // Both flags are checked: IsInUse makes a part available for refills, ActiveSelf decides
        // whether it is shown.
        Assert.All(parts, p => Assert.False(p.IsInUse || p.Renderer!.GameObject.ActiveSelf));
        bg.StartMoving();
        Assert.True(parts[0].IsInUse && parts[1].IsInUse);
        // Starting only marks parts by position, and the stop had switched them off, so they
        // scroll unseen. A refill, by contrast, switches its part on.
        Assert.False(parts[0].Renderer!.GameObject.ActiveSelf);
        _world.Step(1, 0.25f);
        Assert.True(parts[2].Renderer!.GameObject.ActiveSelf, "Only the refilled part shows.");
    }

    [Fact]
    public void A_pool_without_a_free_part_reports_once_and_keeps_scrolling()
    {
        var (bg, parts) = Build(10f, (-5, false, true), (5, false, true));
        bg.StartMoving();
        // The first step already moves the rear edge from -10 to -9. All three steps therefore
        // find a gap, yet one message is expected.
        _world.Step(3, 0.1f);
        Assert.Single(_world.Log.Errors, "No free background part in Background to fill the gap.");
        Assert.True(bg.IsMoving);
    }
}

public sealed class TrainDoorTests : IDisposable
{
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.035f)]
    public void Doors_travel_at_least_delta_overshoot_by_less_than_a_frame_then_close_again(float dt)
    {
        var (left, right) = _world.Build(() =>
        {
            var l = new GameObject("Left");
            var r = new GameObject("Right");
            // Turned so that its own z axis lies along world x, which shows that a door slides
            // along its own axis and not its parent's.
            r.Transform.LocalRotation = Rotation.Euler(0, 90, 0);
            return (l, r);
        });
        var open = _world.Add<TrainDoorOpenAction>("Open", ("_open", true), ("_animTime", 1f), ("_delta", 0.5f),
            ("_leftDoors", new[] { left }), ("_rightDoors", new[] { right }));
        var tape = new EventTape();
        tape.Watch(open, "doors");
        open.PlayAction();
        _world.StepUntil(() => tape.Lines.Count == 2, 200, dt);
        Assert.Equal(new[] { "doors start", "doors stop" }, tape.Lines);
        // The speed is 0.5 in 1 s. With frames of 0.035 s the move ends after 29 of them, at 1.015
        // s and 0.5075, so the excess stays below one frame's travel of 0.0175.
        Assert.InRange(left.Transform.LocalPosition.Z, 0.5f - 1e-4f, 0.5f + 0.5f * dt);
        // The right door moves the other way along its own z axis (turned to world x here).
        Assert.InRange(-right.Transform.LocalPosition.X, 0.5f - 1e-4f, 0.5f + 0.5f * dt);

        Fields.Set(open, "_open", false);
        open.PlayAction();
        _world.StepUntil(() => tape.Lines.Count == 4, 200, dt);
        // Opening and closing may each run over by up to one frame, so the door can rest on either
        // side of its start by up to two frames' travel.
        Assert.InRange(MathF.Abs(left.Transform.LocalPosition.Z), 0f, 0.5f * dt * 2f);
    }

    [Fact]
    public void A_door_action_with_its_direction_left_unset_closes()
    {
        var (left, right) = _world.Build(() => (new GameObject("Left"), new GameObject("Right")));
        // "_open" is not set, so it keeps the default false. Closing moves by the delta from
        // wherever the doors stand, here from 0 to about -0.5 on the left and +0.5 on the right.
        var doors = _world.Add<TrainDoorOpenAction>("Doors", ("_animTime", 0.5f), ("_delta", 0.5f),
            ("_leftDoors", new[] { left }), ("_rightDoors", new[] { right }));
        doors.PlayAction();
        _world.Step(60);
        Assert.InRange(left.Transform.LocalPosition.Z, -0.52f, -0.5f + 1e-4f);
        Assert.InRange(right.Transform.LocalPosition.Z, 0.5f - 1e-4f, 0.52f);
    }
}
