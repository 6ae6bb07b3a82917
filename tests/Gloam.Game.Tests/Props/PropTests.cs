/*
 * Checks scene props one at a time in a small GameWorld, without the shipped scenes. Each test
 * creates its objects inside Build, sets the components' fields by name through Fields.Set, then
 * advances time with Step or StepUntil and reads the transforms. Since the names are strings,
 * renaming a field in a prop breaks these tests when they run, not when they compile. Expected
 * numbers follow from the field values and the frame length, so changing one means working out the
 * other again.
 */
using Gloam.Engine.Sequencing;
using Gloam.Engine.UI;
using Gloam.Game.Tests.Actions;

namespace Gloam.Game.Tests.Props;

public sealed class PropTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class for each test and each theory row, so worlds are not shared between
    /// cases.
    /// </summary>
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(2f, 1f / 60f)]
    [InlineData(2f, 0.03f)]
    [InlineData(1.5f, 1f / 60f)]
    public void The_parallax_is_back_at_its_stored_positions_after_two_periods(float period, float dt)
    {
        var (parallax, layers) = _world.Build(() =>
        {
            var root = new GameObject("Menu");
            root.AddComponent<RectTransform>();
            var layers = new RectTransform[3];
            for (int i = 0; i < 3; i++)
            {
                var go = new GameObject("Layer" + i, root.Transform);
                layers[i] = go.AddComponent<RectTransform>();
                // Start positions differ, (0, 0), (10, -5) and (20, -10), so a layer reset to zero
                // or to another layer's place would be noticed.
                layers[i].AnchoredPosition = new Vector2(10 * i, -5 * i);
                go.AddComponent<Image>();
            }
            var p = root.AddComponent<Parallacs>();
            Fields.Set(p, "_baseSpeed", 20f);
            Fields.Set(p, "_layerSpeedRatio", 0.5f);
            Fields.Set(p, "_periodSec", period);
            Fields.Set(p, "_layers", layers);
            return (p, layers);
        });
        var start = layers.Select(l => l.AnchoredPosition).ToArray();
        // Enough frames to cover one period: 2 s at 0.03 s gives 66.7, so 67 frames or 2.01 s.
        // Taking off 0.001 before rounding up keeps a quotient such as 120.00001 from becoming 121
        // frames.
        _world.Step((int)MathF.Ceiling(period / dt - 1e-3f), dt);
        Assert.True(layers[0].AnchoredPosition.X < start[0].X - 1f, "Swayed left in the first period.");
        Assert.True(layers[1].AnchoredPosition.Y < start[1].Y - 1f, "The hands layer sinks.");
        // Compares the distance moved to the left, not the positions, because the layers start at
        // different places.
        Assert.True(start[2].X - layers[2].AnchoredPosition.X > start[0].X - layers[0].AnchoredPosition.X, "Deeper layers move further.");
        _world.Step((int)MathF.Ceiling(period / dt - 1e-3f), dt);
        // Exact equality is intended: after the second period the stored positions must be
        // restored, even when the frames do not divide the period evenly. Small leftovers would
        // add up over a long stay in the menu.
        Assert.Equal(start, layers.Select(l => l.AnchoredPosition).ToArray());
    }

    [Fact]
    public void A_background_hidden_mid_flash_or_mid_sway_comes_back_with_its_normal_pictures_where_it_started()
    {
        var normal = new Sprite("normal.png");
        var flash = new Sprite("flash.png");
        var (root, layers, images) = _world.Build(() =>
        {
            var root = new GameObject("Menu");
            root.AddComponent<RectTransform>();
            var layers = new RectTransform[2];
            var images = new Image[2];
            for (int i = 0; i < 2; i++)
            {
                var go = new GameObject("Layer" + i, root.Transform);
                layers[i] = go.AddComponent<RectTransform>();
                layers[i].AnchoredPosition = new Vector2(5 * i, 7);
                images[i] = go.AddComponent<Image>();
                images[i].Sprite = normal;
            }
            var p = root.AddComponent<Parallacs>();
            Fields.Set(p, "_periodSec", 3f);
            Fields.Set(p, "_layers", layers);
            Fields.Set(p, "_backgrounds", new[] { normal, flash });
            Fields.Set(p, "_hands", new[] { normal, flash });
            Fields.Set(p, "_logos", new[] { normal, flash });
            return (root, layers, images);
        });
        // Every flicker ends on the flash pictures, held for 2 s: hide the menu then.
        _world.StepUntil(() => images[0].Sprite == flash, 2000, 0.02f);
        // The first wait may end with one image changed; this one makes sure that both show the
        // flash picture before the menu is hidden.
        _world.StepUntil(() => images[0].Sprite == flash && images[1].Sprite == flash, 2000, 0.02f);
        // No frame is stepped between hiding, showing and the checks, so the reset has to happen
        // in the switch itself and not in a later update.
        root.SetActive(false);
        root.SetActive(true);
        Assert.Same(normal, images[0].Sprite);
        Assert.Same(normal, images[1].Sprite);
        // The layers may have swayed by the time the menu was hidden; both must be back at their
        // own starting points, (0, 7) and (5, 7).
        Assert.Equal(new Vector2(0, 7), layers[0].AnchoredPosition);
        Assert.Equal(new Vector2(5, 7), layers[1].AnchoredPosition);
    }

    // A period or leg of no time (or no number) used to spin its routine forever inside one frame.
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_sway_period_or_float_leg_of_no_time_moves_nothing_and_lets_the_frame_end(float seconds)
    {
        // The same bad time goes to the sway period and to the float leg. NaN has its own row
        // because a test such as seconds <= 0 is false for it.
        var (parallax, layer, floating) = _world.Build(() =>
        {
            var root = new GameObject("Menu");
            root.AddComponent<RectTransform>();
            var layer = new GameObject("Layer0", root.Transform).AddComponent<RectTransform>();
            layer.AnchoredPosition = new Vector2(3, 4);
            var p = root.AddComponent<Parallacs>();
            Fields.Set(p, "_periodSec", seconds);
            Fields.Set(p, "_layers", new[] { layer });
            var go = new GameObject("Float");
            go.Transform.Position = new Vector3(0, 2, 0);
            var f = go.AddComponent<FloatingAnim>();
            Fields.Set(f, "_range", 0.2f);
            Fields.Set(f, "_time", seconds);
            return (p, layer, f);
        });
        // Getting past this call is half of the test: a routine that loops without yielding would
        // never let the frame end.
        _world.Step(30);
        Assert.Equal(new Vector2(3, 4), layer.AnchoredPosition);
        // The sway layer must not move at all, while the floating object is held to its range,
        // from 2 to 2.2, with a little room for rounding.
        Assert.InRange(floating.Transform.Position.Y, 2f - 1e-4f, 2.2f + 1e-4f);
        Assert.True(parallax.IsActiveAndEnabled);
    }

    [Fact]
    public void A_floating_object_rises_its_range_in_one_leg_and_comes_back_down_in_the_next()
    {
        var f = _world.Build(() =>
        {
            var go = new GameObject("Float");
            go.Transform.Position = new Vector3(0, 2, 0);
            var f = go.AddComponent<FloatingAnim>();
            Fields.Set(f, "_range", 0.2f);
            Fields.Set(f, "_time", 1f);
            return f;
        });
        // One height per frame: index i holds the height after i + 1 frames, so 121 entries cover
        // one leg up and one down at 60 frames a second.
        var heights = new List<float>();
        for (int i = 0; i < 121; i++)
        {
            _world.Step();
            heights.Add(f.Transform.Position.Y);
        }
        // The lower end is the height the object was placed at, so the float goes up from there
        // and not to both sides of it.
        Assert.Equal(2f, f.LowerY);
        // One leg a second: the top about a second in, the bottom again about two seconds in.
        Assert.Equal(2.2f, heights.Skip(58).Take(4).Max(), 3);
        Assert.Equal(2f, heights.Skip(118).Take(3).Min(), 3);
        // Over the whole run the object may not overshoot either end by more than rounding.
        Assert.InRange(heights.Min(), 2f - 1e-4f, 2f + 1e-4f);
        Assert.InRange(heights.Max(), 2.2f - 1e-4f, 2.2f + 1e-4f);
    }

    [Fact]
    public void A_float_with_a_random_start_waits_only_before_its_first_leg_and_a_restart_rises_at_once()
    {
        var f = _world.Build(() =>
        {
            var go = new GameObject("Float");
            var a = go.AddComponent<FloatingAnim>();
            Fields.Set(a, "_range", 0.2f);
            Fields.Set(a, "_time", 1f);
            Fields.Set(a, "_randomStartDelay", true);
            // With a limit this large, a restart that drew a new delay would very likely still be
            // waiting after the 30 frames below.
            Fields.Set(a, "_rndDelayLimit", 100f);
            return a;
        });
        _world.Step(2);
        // Put at height 0 before the restart, so that the rise is measured from a known point.
        f.Transform.Position = new Vector3(0, 0, 0);
        f.StartAnimation();
        // Half of the one-second leg; more than 0.05 of the 0.2 range must be covered by then.
        _world.Step(30);
        Assert.True(f.Transform.Position.Y > 0.05f, "A restart floats up straight away.");
    }

    /// <summary>
    /// The rows fit a plane at z = -5.78: doubleZ = 2 × -5.78 - targetZ, so -4 gives -11.56 + 4 =
    /// -7.56. A target on the plane meets its double there.
    /// </summary>
    [Theory]
    [InlineData(-4f, -7.56f)]
    [InlineData(-5.78f, -5.78f)]
    [InlineData(0f, -11.56f)]
    public void The_mirror_double_stands_reflected_across_its_plane(float targetZ, float doubleZ)
    {
        var (mirror, target) = _world.Build(() =>
        {
            var t = new GameObject("Target");
            t.Transform.Position = new Vector3(1, 0.5f, targetZ);
            // The 20° pitch is there to be dropped: the double copies the turn of 30° but has to
            // stay upright.
            t.Transform.Rotation = Rotation.Euler(20, 30, 0);
            var m = new GameObject("Double").AddComponent<MirrorCharacter>();
            Fields.Set(m, "_targetRotation", t.Transform);
            Fields.Set(m, "_targetPosition", t.Transform);
            return (m, t.Transform);
        });
        _world.Step();
        Assert.Equal(1f, mirror.Transform.Position.X, 3);
        Assert.Equal(0.5f, mirror.Transform.Position.Y, 3);
        Assert.Equal(doubleZ, mirror.Transform.Position.Z, 3);
        // Facing 30° to the right of +z, the double faces 30° to the right of -z, upright.
        var f = mirror.Transform.Forward;
        // The sideways part keeps its sign, sin 30° = 0.5, while the forward part is reversed,
        // -cos 30° = -0.866.
        Assert.Equal(MathF.Sin(30f * MathF.PI / 180f), f.X, 3);
        Assert.Equal(-MathF.Cos(30f * MathF.PI / 180f), f.Z, 3);
        Assert.Equal(0f, f.Y, 3);
    }

    /// <summary>
    /// Two distances keep the leader from flickering between walking and waiting: he is held when
    /// the follower is 6 m behind and released when the gap falls below 3 m. In between, whatever
    /// state he is in stays.
    /// </summary>
    [Fact]
    public void The_follower_holds_its_leader_at_the_stop_distance_and_lets_it_go_only_under_the_move_distance()
    {
        var onStop = _world.Timed("OnStop");
        var (leader, follower, controller) = _world.Build(() =>
        {
            var wayGo = new GameObject("Way");
            var way = wayGo.AddComponent<Way>();
            var p = new GameObject("P", wayGo.Transform);
            // Far enough away that the leader does not reach the end of the way during the test.
            p.Transform.Position = new Vector3(0, 0, 100);
            Fields.Set(way, "_wayName", "Road");
            Fields.Set(way, "_waypoints", new[] { p.Transform });
            Fields.Set(new GameObject("Ways").AddComponent<WayManager>(), "_ways", new[] { way });
            var agent = new GameObject("Leader").AddComponent<WayAgent>();
            // Has to equal the way's own name set above, since the agent refers to its way by this
            // text.
            Fields.Set(agent, "_wayName", "Road");
            Fields.Set(agent, "_moveSpeed", 3f);
            var f = new GameObject("Follower");
            var c = new GameObject("Follow").AddComponent<FollowController>();
            Fields.Set(c, "_leader", agent);
            Fields.Set(c, "_follower", f.Transform);
            Fields.Set(c, "_stopDistance", 6f);
            Fields.Set(c, "_moveDistance", 3f);
            Fields.Set(c, "_actionsOnStop", new MyAction[] { onStop });
            return (agent, f.Transform, c);
        });
        _world.Step();
        leader.StartWay();
        _world.StepUntil(() => leader.IsPaused, 300);
        // At 3 m/s a frame covers 0.05 m, so the leader is caught at most one frame past the 6 m
        // mark.
        Assert.InRange(leader.Transform.Position.Z, 6f, 6.1f);
        Assert.Equal(1, onStop.PlayCount);
        follower.Position = new Vector3(0, 0, 2);   // 4 m behind: inside the stop distance, not yet under the move distance
        _world.Step(10);
        Assert.True(leader.IsPaused);
        follower.Position = new Vector3(0, 0, 3.5f); // 2.5 m behind
        _world.Step();
        Assert.False(leader.IsPaused);
        // Releasing the leader must not play the stop actions; the count is still the one from the
        // first hold.
        Assert.Equal(1, onStop.PlayCount);
        // More than 20 m behind, so the leader is held again at once; the controller is then
        // switched off in that state.
        follower.Position = new Vector3(0, 0, -20);
        _world.StepUntil(() => leader.IsPaused, 10);
        controller.Enabled = false;
        _world.Step();
        Assert.True(leader.IsPaused, "Unless told to, switching the follower off leaves the leader held.");
    }

    /// <summary>
    /// The speed grows from zero to 90° a second over the first second, and IsRotating stays false
    /// until that part is over.
    /// </summary>
    [Fact]
    public void A_fan_spins_up_along_its_ease_then_turns_at_full_speed()
    {
        var fan = _world.Build(() =>
        {
            var f = new GameObject("Fan").AddComponent<FanRotator>();
            Fields.Set(f, "_rotationSpeed", 90f);
            Fields.Set(f, "_rotationVector", new Vector3(0, 1, 0));
            Fields.Set(f, "_initialPartDuration", 1f);
            return f;
        });
        _world.Step(30);
        var early = fan.Transform.LocalEulerAngles.Y;
        Assert.False(fan.IsRotating);
        // The range is wide around 11.25° so that the ease curve may differ from a straight ramp.
        Assert.InRange(early, 5f, 30f); // the linear ramp gives about 90 × 0.5² / 2
        // 70 frames in total, about 1.17 s, which is past the one-second start.
        _world.Step(40);
        Assert.True(fan.IsRotating);
        var a = fan.Transform.LocalEulerAngles.Y;
        _world.Step(10);
        // Ten frames at 90° a second make 15°. DeltaAngle keeps the result right when the angle
        // wraps at 360° between the two readings.
        Assert.Equal(15f, Mathf.DeltaAngle(a, fan.Transform.LocalEulerAngles.Y), 1);
    }

    [Fact]
    public void A_capture_zone_locks_the_player_and_plays_its_sequence_once()
    {
        var asset = new SequenceAsset { Name = "Caught" };
        // One second of blackout keeps the sequence running through the few frames stepped after
        // the capture.
        asset.Tracks.Add(new ClipTrack { Name = "Fx", Clips = { new BlackoutAsset { Duration = 1f } } });
        var (zone, player, timeline) = _world.Build(() =>
        {
            var director = new GameObject("Caught").AddComponent<SequenceDirector>();
            director.SetSequence(asset);
            var timeline = director.GameObject.AddComponent<TimelinePlayer>();
            Fields.Set(timeline, "_director", director);
            var p = new GameObject("Player");
            p.AddComponent<InteractiveController>();
            var character = p.AddComponent<Character>();
            var z = new GameObject("Zone").AddComponent<CaptureDetector>();
            z.Transform.Position = new Vector3(0, 0, 5);
            Fields.Set(z, "_target", p.Transform);
            Fields.Set(z, "_captureDistance", 2f);
            Fields.Set(z, "_captureTimeline", timeline);
            return (z, character, timeline);
        });
        _world.Step(5);
        Assert.False(zone.IsCaptured);
        // The zone stands at z = 5, so this is exactly the capture distance of 2 m: the limit
        // itself counts as inside. From the origin, 5 m away, nothing happened.
        player.Transform.Position = new Vector3(0, 0, 3);
        _world.Step(5);
        Assert.True(zone.IsCaptured);
        Assert.True(player.IsMovementDisabled);
        Assert.True(player.IntController!.IsDisabled);
        Assert.True(timeline.IsPlaying);
        var starts = 0;
        // Subscribed after the first start, so the counter sees repeats and must stay at 0 while
        // the player moves closer inside the zone.
        timeline.StartEvent += () => starts++;
        player.Transform.Position = new Vector3(0, 0, 4);
        _world.Step(5);
        Assert.Equal(0, starts);
    }
}
