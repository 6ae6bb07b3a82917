/*
 * Checks actions that finish within their play call: parenting, switching objects, components,
 * agents and colliders, setting animator parameters, and changing rigid bodies. A small helper
 * plays an action and returns its event counts, so (1, 1) means that start and stop both fired
 * before PlayAction returned. PlayInstantly is called directly, and its effect is read from the
 * object. Where the result depends on navigation or physics, the world is stepped afterwards to
 * show that the change really holds.
 */
using Gloam.Engine.Animation;
using Gloam.Engine.Navigation;
using Gloam.Engine.Physics;

namespace Gloam.Game.Tests.Actions.Transform;

public class InstantActionTests
{
    /// <summary>
    /// The counts are taken as soon as PlayAction returns, so a stop that came in a later step
    /// would be missing and give (1, 0).
    /// </summary>
    private static (int starts, int stops) Play(MyAction a)
    {
        int starts = 0, stops = 0;
        a.StartEvent += () => starts++;
        a.StopEvent += () => stops++;
        a.PlayAction();
        return (starts, stops);
    }

    [Fact]
    public void Parenting_keeps_the_world_position_rotation_and_scale()
    {
        using var w = new GameWorld();
        var (item, hand) = w.Build(() =>
        {
            var i = new GameObject("Key");
            i.Transform.Position = new Vector3(1, 2, 3);
            i.Transform.Rotation = Rotation.Euler(0, 30, 0);
            var h = new GameObject("Hand");
            h.Transform.Position = new Vector3(-5, 0, 0);
            h.Transform.Rotation = Rotation.Euler(0, 90, 0);
            // The hand is moved, turned and scaled by 2, so an item that merely kept its local
            // values would visibly jump, turn and double in size.
            h.Transform.LocalScale = new Vector3(2, 2, 2);
            return (i, h);
        });
        var action = w.Add<ParentAction>("Take", ("_target", item), ("_parent", hand));
        Assert.Equal((1, 1), Play(action));
        Assert.Same(hand.Transform, item.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), item.Transform.Position) < 1e-4f);
        Assert.True(Rotation.Angle(Rotation.Euler(0, 30, 0), item.Transform.Rotation) < 0.01f);
        // World scale stays 1 under a parent of scale 2, which means that the item's local scale
        // became 0.5.
        Assert.True(Vector3.Distance(Vector3.One, item.Transform.LossyScale) < 1e-4f);
    }

    [Fact]
    public void Object_and_component_switches_apply_on_play_and_on_instant_play()
    {
        using var w = new GameWorld();
        var lamp = w.Build(() => new GameObject("Lamp"));
        var anim = w.Build(() => new GameObject("Figure").AddComponent<Animator>());
        var hide = w.Add<EnableObjectAction>("Hide", ("_targetObject", lamp), ("_enable", false));
        // The flag here is _disable, the reverse of _enable on the object action: true switches
        // the component off.
        var off = w.Add<EnableComponentAction>("Off", ("_disable", true), ("_component", anim));
        Assert.Equal((1, 1), Play(hide));
        Assert.False(lamp.ActiveSelf);
        Assert.Equal((1, 1), Play(off));
        Assert.False(anim.Enabled);

        var show = w.Add<EnableObjectAction>("Show", ("_targetObject", lamp), ("_enable", true));
        var on = w.Add<EnableComponentAction>("On", ("_disable", false), ("_component", anim));
        show.PlayInstantly();
        on.PlayInstantly();
        Assert.True(lamp.ActiveSelf);
        Assert.True(anim.Enabled);
    }

    [Fact]
    public void Switched_off_navigation_agent_stops_walking_and_walks_on_once_switched_back_on()
    {
        using var w = new GameWorld();
        var agent = w.Build(() =>
        {
            var floor = new GameObject("Yard");
            // The box is 1 high and centred at -0.5, so its top lies at height 0, where the agent
            // stands. It reaches from -15 to 15, which covers the walk from -8 to 8.
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(30, 1, 30);
            floor.AddComponent<NavMeshSurface>();
            var go = new GameObject("Granny");
            go.Transform.Position = new Vector3(-8, 0, 0);
            return go.AddComponent<NavMeshAgent>();
        });
        Assert.True(agent.SetDestination(new Vector3(8, 0, 0)));
        // A few steps get the agent under way, so that the halt interrupts an actual walk.
        w.Step(10);
        var halt = w.Add<EnableNavAgentAction>("Halt", ("_disable", true), ("_component", agent));
        Assert.Equal((1, 1), Play(halt));
        var stoppedAt = agent.Transform.Position;
        w.Step(60);
        Assert.False(agent.Enabled);
        // Exact equality is intended: a disabled agent must not drift at all during the 60 steps.
        Assert.Equal(stoppedAt, agent.Transform.Position);

        var go = w.Add<EnableNavAgentAction>("Go", ("_disable", false), ("_component", agent));
        go.PlayInstantly();
        w.Step(60);
        // No new destination was set, so moving on by more than 1 shows that the agent resumed
        // towards the old one.
        Assert.True(agent.Transform.Position.X > stoppedAt.X + 1f);

        // Only a navigation agent fits the slot; another switchable component is refused.
        var figure = w.Build(() => new GameObject("Figure").AddComponent<Animator>());
        Assert.Throws<ArgumentException>(() => Fields.Set(go, "_component", figure));
    }

    [Fact]
    public void Animator_parameter_action_sets_the_bool_through_the_wrapper()
    {
        using var w = new GameWorld();
        var (animator, wrapper) = w.Build(() =>
        {
            var go = new GameObject("Granny");
            // The wrapper sits on the same object as the Animator, and the action is given only
            // the wrapper; the values are read back from the Animator itself.
            return (go.AddComponent<Animator>(), go.AddComponent<AnimatorController>());
        });
        var sit = w.Add<AnimatorParameterAction>("Sit", ("_anim", wrapper), ("_paramName", "Sit"), ("_paramValue", true));
        Assert.Equal((1, 1), Play(sit));
        Assert.True(animator.GetBool("Sit"));
        // Changing the field on the same action shows that the value is read at play time, not
        // kept from the first play.
        Fields.Set(sit, "_paramValue", false);
        sit.PlayInstantly();
        Assert.False(animator.GetBool("Sit"));
    }

    [Fact]
    public void Bodies_made_kinematic_instantly_stop_falling_and_nothing_is_logged()
    {
        using var w = new GameWorld();
        var (a, b) = w.Build(() =>
        {
            Rigidbody Body(string n, float x)
            {
                var go = new GameObject(n);
                go.Transform.Position = new Vector3(x, 5, 0);
                go.AddComponent<SphereCollider>();
                return go.AddComponent<Rigidbody>();
            }
            return (Body("Crate", 0), Body("Barrel", 3));
        });
        var freeze = w.Add<RigidbodyAction>("Freeze", ("_rigs", new[] { a, b }), ("_disable", true));
        freeze.PlayInstantly();
        // Free bodies would fall noticeably in 30 steps; staying at height 5 shows that the freeze
        // took effect.
        w.Step(30);
        Assert.True(a.IsKinematic && b.IsKinematic);
        Assert.Equal(5f, a.Transform.Position.Y, 3);
        Assert.Empty(w.Log.Messages);
        var release = w.Add<RigidbodyAction>("Release", ("_rigs", new[] { a }), ("_disable", false));
        Assert.Equal((1, 1), Play(release));
        // Only the crate is released, and a drop of more than 1 from height 5 shows that gravity
        // acts on it again.
        w.Step(30);
        Assert.True(a.Transform.Position.Y < 4f);
    }

    [Fact]
    public void Body_is_moved_onto_the_marker_at_the_next_physics_step_and_colliders_switch()
    {
        using var w = new GameWorld();
        var (body, collider) = w.Build(() =>
        {
            var go = new GameObject("Cart");
            var c = go.AddComponent<BoxCollider>();
            var rb = go.AddComponent<Rigidbody>();
            // A kinematic body is not pulled by gravity, so its position after the steps comes
            // from the action alone.
            rb.IsKinematic = true;
            return (rb, c);
        });
        var marker = w.Build(() =>
        {
            var m = new GameObject("Stop");
            m.Transform.SetPositionAndRotation(new Vector3(4, 0, 9), Rotation.Euler(0, 90, 0));
            return m;
        });
        var move = w.Add<RigidbodySetTransformAction>("Park", ("_rigidbody", body), ("_dummyNewPosition", marker.Transform));
        Assert.Equal((1, 1), Play(move));
        // The action ends at once, but the body takes the marker's pose in a physics step, so the
        // world has to advance before the position is read.
        w.Step(2);
        Assert.True(Vector3.Distance(new Vector3(4, 0, 9), body.Transform.Position) < 1e-4f);
        Assert.True(Rotation.Angle(Rotation.Euler(0, 90, 0), body.Transform.Rotation) < 0.01f);

        var off = w.Add<ColliderAction>("NoCollide", ("_collider", collider), ("_enable", false));
        Assert.Equal((1, 1), Play(off));
        Assert.False(collider.Enabled);
        // ColliderAction has no instant form: the call logs an error with the action's object
        // name, which tells a maintainer which object to look at.
        off.PlayInstantly();
        Assert.Contains("Instant action for NoCollide is not defined.", w.Log.Errors);
    }
}
