/*
 * Runs trigger and area components against real colliders that move. Zones and areas are trigger
 * boxes at the origin, and kinematic walkers are moved in and out of them; for collisions, balls
 * are thrown at solid targets. The constructor makes the physics step equal to the frame time, so
 * a number of frames is also a number of physics steps, and the expected distances follow from
 * that. Results are read from an action's play count, a trigger's event, the log or the state of
 * the body itself.
 */
using Gloam.Engine.Physics;
using Gloam.Game.Tests.Actions;

namespace Gloam.Game.Tests.Events;

/// <summary>Trigger components driven through real physics, one 0.02 s physics step per frame.</summary>
public sealed class PhysicsTriggersTests : IDisposable
{
    /// <summary>
    /// Serves as both frame time and physics step; the two must stay equal, or the frame counts and
    /// the 0.12 distances below no longer hold.
    /// </summary>
    private const float Step = 0.02f;

    private readonly GameWorld _world = new();

    public PhysicsTriggersTests() => _world.Runtime.Time.FixedDeltaTime = Step;

    public void Dispose() => _world.Dispose();

    private void Frames(int n) => _world.Step(n, Step);

    /// <summary>A trigger box at the origin carrying <typeparamref name="T"/>, with a handler playing a counting action.</summary>
    private (T trigger, TimedTestAction action) Zone<T>(bool oneTime = false, string? tag = null) where T : Behaviour, new()
    {
        var action = _world.Timed("Act");
        var trigger = _world.Build(() =>
        {
            var go = new GameObject("Zone");
            var box = go.AddComponent<BoxCollider>();
            // The box reaches from -1 to 1 on each axis. A walker of radius 0.25 at x = -4 is
            // therefore well outside, and at x = 0 fully inside.
            box.Size = new Vector3(2f);
            box.IsTrigger = true;
            var t = go.AddComponent<T>();
            // A null tag leaves the component's own value in place, which is what the player
            // triggers are tested with.
            if (tag is not null) Fields.Set(t, "_tag", tag);
            var h = go.AddComponent<SimpleHandler>();
            Fields.Set(h, "_isOneTimeUse", oneTime);
            Fields.Set(h, "_actions", new MyAction[] { action });
            return t;
        });
        return (trigger, action);
    }

    /// <summary>A kinematic sphere that the test walks around with physics moves.</summary>
    private Rigidbody Walker(string tag, Vector3 at, string name = "Walker") => _world.Build(() =>
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().Radius = 0.25f;
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        return body;
    });

    /// <summary>
    /// One frame is one physics step, so the body jumps to x in a single move and does not pass
    /// through the positions between. It also lands on y = 0 and z = 0, whatever its earlier
    /// position.
    /// </summary>
    private void WalkTo(Rigidbody body, float x)
    {
        body.MovePosition(new Vector3(x, 0, 0));
        Frames(1);
    }

    /// <summary>
    /// Each round is one entry and one exit. The two extra frames at either end would reveal a
    /// trigger that fires repeatedly while the walker stays put.
    /// </summary>
    private void InAndOut(Rigidbody body, int times)
    {
        for (int i = 0; i < times; i++)
        {
            WalkTo(body, 0f);
            Frames(2);
            WalkTo(body, -4f);
            Frames(2);
        }
    }

    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 1)]
    public void The_player_walking_in_and_out_three_times_plays_the_handler_each_time_or_once(bool oneTime, int plays)
    {
        var (_, action) = Zone<OnPlayerEnterTrigger>(oneTime);
        var player = Walker("Player", new Vector3(-4, 0, 0));
        // The walker spends a frame outside first, so the move that follows is a real entry.
        Frames(1);

        InAndOut(player, 3);

        Assert.Equal(plays, action.PlayCount);
    }

    [Fact]
    public void The_exit_trigger_fires_when_the_player_leaves_not_when_it_enters()
    {
        var (_, action) = Zone<OnPlayerExitTrigger>();
        var player = Walker("Player", new Vector3(-4, 0, 0));
        Frames(1);

        WalkTo(player, 0f);
        Frames(3);
        // Four frames inside without a play rule out both firing on entry and firing while
        // staying. The first exit then counts one, and two more rounds bring it to three.
        Assert.Equal(0, action.PlayCount);
        WalkTo(player, -4f);
        Assert.Equal(1, action.PlayCount);
        InAndOut(player, 2);

        Assert.Equal(3, action.PlayCount);
    }

    /// <summary>
    /// The lower-case rows pin down that tags are compared with case. Expected plays are either 2,
    /// one for each entry, or 0.
    /// </summary>
    public static TheoryData<string, string, string, int> TagCases => new()
    {
        // trigger, its tag, the walker's tag, plays for two entries
        { "enter", "Crate", "Crate", 2 },
        { "enter", "Crate", "crate", 0 },
        { "enter", "Crate", "Player", 0 },
        { "player", "", "Player", 2 },
        { "player", "", "Untagged", 0 },
        { "player", "", "player", 0 },
    };

    [Theory]
    [MemberData(nameof(TagCases))]
    public void Entry_triggers_compare_the_other_colliders_tag_exactly(string trigger, string tag, string walkerTag, int plays)
    {
        // The tag column is used only for "enter"; the player trigger is built without one, so its
        // rows leave the column empty.
        var action = trigger == "enter" ? Zone<OnEnterTrigger>(tag: tag).action : Zone<OnPlayerEnterTrigger>().action;
        var walker = Walker(walkerTag, new Vector3(-4, 0, 0));
        Frames(1);

        InAndOut(walker, 2);

        Assert.Equal(plays, action.PlayCount);
    }

    // ------------------------------------------------------------ collisions

    private OnCollisionEnterTrigger Target(string name, float z, string tag = "Coal") => _world.Build(() =>
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(0, 0, z);
        // This box is solid, not a trigger, so the ball makes a physical contact with its face at
        // x = -0.5.
        go.AddComponent<BoxCollider>().Size = new Vector3(1f);
        var t = go.AddComponent<OnCollisionEnterTrigger>();
        Fields.Set(t, "_tag", tag);
        return t;
    });

    /// <summary>Throws a ball at the target at depth <paramref name="z"/> and waits until it has landed, then removes it.</summary>
    private void Throw(float z, string tag = "Coal")
    {
        var ball = _world.Build(() =>
        {
            var go = new GameObject("Coal") { Tag = tag };
            go.Transform.Position = new Vector3(-3, 0, z);
            go.AddComponent<SphereCollider>().Radius = 0.2f;
            var body = go.AddComponent<Rigidbody>();
            body.UseGravity = false;
            body.Velocity = new Vector3(10, 0, 0);
            return go;
        });
        // At 10 m/s the ball covers 0.2 m a step. Its centre goes from x = -3 to -0.7, where its
        // 0.2 radius meets the face, in about 12 steps, so 30 leave ample room.
        Frames(30);
        Obj.Destroy(ball);
        // A further frame lets the removal take effect before another ball starts from the same
        // place.
        Frames(1);
    }

    [Fact]
    public void A_collision_trigger_fires_on_every_contact_with_its_tag_only()
    {
        var target = Target("Altar", 0f);
        var hits = 0;
        target.StopEvent += () => hits++;

        Throw(0f);
        Throw(0f, tag: "Stone");
        Throw(0f);

        Assert.Equal(2, hits);
    }

    [Theory]
    [InlineData(new[] { 1, 1, 2, 3 }, false)]
    [InlineData(new[] { 3, 2, 1 }, false)]
    [InlineData(new[] { 2, 3, 2, 1 }, true)]
    public void The_triple_handler_plays_once_when_the_last_of_its_three_triggers_first_fires(int[] order, bool oneTime)
    {
        // The targets stand 4 m apart in z, while a box is 1 m wide and a ball 0.4 m, so each
        // throw can reach only the target in its own lane.
        var t1 = Target("Altar1", 0f);
        var t2 = Target("Altar2", 4f);
        var t3 = Target("Altar3", 8f);
        var action = _world.Timed("Act");
        _world.Build(() =>
        {
            var h = new GameObject("Triple").AddComponent<TripleCollisionTriggerHandler>();
            Fields.Set(h, "_isOneTimeUse", oneTime);
            Fields.Set(h, "_trigger1", t1);
            Fields.Set(h, "_trigger2", t2);
            Fields.Set(h, "_trigger3", t3);
            Fields.Set(h, "_actions", new MyAction[] { action });
            return h;
        });

        for (int i = 0; i < order.Length; i++)
        {
            Throw((order[i] - 1) * 4f);
            // Repeated hits must not count towards the three. For the order 1, 1, 2, 3 the
            // expected plays after each throw are 0, 0, 0, 1.
            Assert.Equal(i == order.Length - 1 ? 1 : 0, action.PlayCount);
        }
        // A complete second round adds no play, even in the rows where the one-time flag is off.
        Throw(0f);
        Throw(4f);
        Throw(8f);

        Assert.Equal(1, action.PlayCount);
    }

    [Fact]
    public void A_triple_handler_missing_a_trigger_reports_it_and_still_listens_to_the_others()
    {
        var t1 = Target("Altar1", 0f);
        _world.Build(() =>
        {
            // Two of the three triggers stay unset, yet only one message is expected, and the
            // throw must not add another.
            var h = new GameObject("Triple").AddComponent<TripleCollisionTriggerHandler>();
            Fields.Set(h, "_trigger1", t1);
            return h;
        });

        Throw(0f);

        Assert.Equal(new[] { "TripleCollisionTriggerHandler Triple is missing one of its three triggers." }, _world.Log.Errors);
    }

    // ------------------------------------------------------------ areas

    private T Area<T>(params (string field, object? value)[] fields) where T : Behaviour, new() => _world.Build(() =>
    {
        var go = new GameObject("Area");
        var box = go.AddComponent<BoxCollider>();
        // The box reaches 10 m from the origin on each axis, so a walker at x = -30 starts outside
        // and one at the origin starts inside.
        box.Size = new Vector3(20f);
        box.IsTrigger = true;
        var a = go.AddComponent<T>();
        foreach (var (f, v) in fields) Fields.Set(a, f, v);
        return a;
    });

    [Theory]
    [InlineData("Crate", false)]
    [InlineData("Player", true)]
    [InlineData("crate", true)]
    public void The_disable_area_deactivates_objects_with_its_tag_as_they_enter(string tag, bool staysActive)
    {
        Area<DisableObjectsAreaTrigger>(("_tag", "Crate"));
        var walker = Walker(tag, new Vector3(-30, 0, 0));
        Frames(1);

        WalkTo(walker, 0f);
        Frames(1);

        Assert.Equal(staysActive, walker.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_force_area_moves_the_player_by_direction_times_velocity_times_3_per_step()
    {
        // The expected step is direction 1 × velocity 2 × 3 × 0.02 s = 0.12 m along z.
        Area<ForceAreaTrigger>(("_velocity", 2f), ("_direction", new Vector3(0, 0, 1)));
        var player = Walker("Player", Vector3.Zero);
        // The first frames let the overlap begin. After that only differences between frames are
        // compared, so it does not matter in which frame the push started.
        Frames(3);
        var positions = new List<float>();

        for (int i = 0; i < 5; i++)
        {
            Frames(1);
            positions.Add(player.Position.Z);
        }

        for (int i = 1; i < positions.Count; i++) Assert.Equal(0.12f, positions[i] - positions[i - 1], 4);
        Assert.Equal(0f, player.Position.X, 4);
        Assert.Equal(0f, player.Position.Y, 4);
    }

    [Fact]
    public void The_force_area_does_not_normalise_the_players_direction()
    {
        // With a direction of length 2 the step is 2 × 1 × 3 × 0.02 = 0.12 m; a normalised
        // direction would give 0.06.
        Area<ForceAreaTrigger>(("_velocity", 1f), ("_direction", new Vector3(2, 0, 0)));
        var player = Walker("Player", Vector3.Zero);
        Frames(3);
        var before = player.Position.X;

        Frames(1);

        Assert.Equal(0.12f, player.Position.X - before, 4);
    }

    [Fact]
    public void The_force_area_sets_only_the_x_velocity_of_other_bodies()
    {
        Area<ForceAreaTrigger>(("_velocity", 2f), ("_direction", new Vector3(0, 0, 1)));
        var crate = _world.Build(() =>
        {
            var go = new GameObject("Crate");
            go.AddComponent<SphereCollider>().Radius = 0.25f;
            var body = go.AddComponent<Rigidbody>();
            body.UseGravity = false;
            // Without drag or gravity nothing else changes the velocity, so y and z can be
            // compared exactly.
            body.Drag = 0f;
            body.Velocity = new Vector3(-5f, 0.5f, 1f);
            return body;
        });

        Frames(3);

        // The x speed becomes 2, the area's velocity, although its direction points along z; the
        // crate's own z speed of 1 stays.
        Assert.Equal(new Vector3(2f, 0.5f, 1f), crate.Velocity);
    }

    [Fact]
    public void The_force_area_leaves_colliders_without_a_body_alone()
    {
        Area<ForceAreaTrigger>(("_velocity", 2f), ("_direction", new Vector3(0, 0, 1)));
        var post = _world.Build(() =>
        {
            // It carries the player's tag but no Rigidbody, so it is the missing body, not the
            // tag, that must keep the area from moving it.
            var go = new GameObject("Post") { Tag = "Player" };
            go.AddComponent<SphereCollider>().Radius = 0.25f;
            return go;
        });
        Frames(1);
        post.Transform.Position = new Vector3(1, 0, 0);   // a collider that moved is seen by the trigger

        Frames(5);

        Assert.Equal(new Vector3(1, 0, 0), post.Transform.Position);
        Assert.Empty(_world.Log.Errors);
    }
}
