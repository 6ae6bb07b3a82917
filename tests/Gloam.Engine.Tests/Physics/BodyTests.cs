/*
 * Tests how rigid bodies move, collide and answer to forces, kinematic moves, layers and
 * constraints. A test creates a TestWorld, places colliders through the Scene helpers, adds bodies
 * to some of them, steps the world and reads positions, velocities or the collisions recorded by a
 * ContactLog. Walker and Presser act from FixedUpdate, so their input is renewed in each physics
 * step and not just once per frame. Forces and MovePosition take effect only at the next physics
 * step, which is why the tests step before they check the outcome.
 */
using System.Numerics;
using Gloam.Engine.Physics;

namespace Gloam.Engine.Tests.Physics;

using Physics = Gloam.Engine.Physics.Physics;

public class BodyTests
{
    /// <summary>Drives a body like the player does: sets its velocity every physics step.</summary>
    private sealed class Walker : Behaviour
    {
        /// <summary>
        /// Set by the test and written to the body again at each physics step, so whatever a
        /// contact took from the velocity is put back before the next one.
        /// </summary>
        public Vector3 Velocity;
        private Rigidbody? _rb;

        protected override void FixedUpdate()
        {
            _rb ??= GetComponent<Rigidbody>();
            _rb!.Velocity = Velocity;
        }
    }

    /// <summary>
    /// Makes an upright capsule of radius 0.4 that moves only as its Walker tells it: gravity is
    /// off and rotation is frozen, so contacts cannot tip it over.
    /// </summary>
    private static (CapsuleCollider Capsule, Rigidbody Body, Walker Walker) Player(Vector3 at)
    {
        var capsule = Scene.Capsule(at, 0.4f, 1.8f, name: "Player");
        var rb = Scene.Body(capsule, gravity: false);
        rb.FreezeRotation = true;
        var walker = capsule.GameObject.AddComponent<Walker>();
        return (capsule, rb, walker);
    }

    /// <summary>Presses a body down into the floor every step, as a floor snap placed a little too low does.</summary>
    private sealed class Presser : Behaviour
    {
        protected override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            // Clears any speed left by the last contact, so that the push below and the lift out
            // of the floor are the only motion.
            rb.Velocity = Vector3.Zero;
            rb.MovePosition(rb.Position - new Vector3(0f, 0.01f, 0f));
        }
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(30f)]
    [InlineData(44f)]
    public void Body_pressed_onto_a_slope_is_lifted_out_without_creeping_down_it(float slope)
    {
        using var w = new TestWorld();
        Scene.OneStepPerFrame(w);
        var (rb, start) = w.Build(() =>
        {
            Scene.Box(Vector3.Zero, new Vector3(10, 1, 10), rotation: Rotation.Euler(slope, 0, 0), name: "Slope");
            var capsule = Scene.Capsule(new Vector3(0, 1.9f, 0), 0.3f, 1.8f);
            var body = Scene.Body(capsule, gravity: false);
            body.FreezeRotation = true;
            capsule.GameObject.AddComponent<Presser>();
            return (body, capsule.Transform.Position);
        });
        w.Step(10);
        // The first ten steps let the capsule reach the slope; creep is measured from there, so
        // the way it settles does not count.
        var settled = rb.Position;
        w.Step(120);
        // Only horizontal motion counts, as being pressed down and lifted out changes the height.
        var creep = new Vector2(rb.Position.X - settled.X, rb.Position.Z - settled.Z).Length();
        Assert.True(creep < 1e-3f, $"The body crept {creep} m down a {slope} degree slope.");
        // The slope is tilted about the x axis and falls along z, so nothing should move the body
        // sideways.
        Assert.Equal(start.X, rb.Position.X, 3);
    }

    [Fact]
    public void Capsule_walking_into_a_wall_corner_stays_outside_both_walls()
    {
        using var w = new TestWorld();
        Scene.Box(new Vector3(2.5f, 1, 0), new Vector3(1, 3, 10), name: "WallX");   // inner face x = 2
        Scene.Box(new Vector3(0, 1, 2.5f), new Vector3(10, 3, 1), name: "WallZ");   // inner face z = 2
        var (capsule, rb, walker) = Player(new Vector3(-2, 0, -2));
        walker.Velocity = Vector3.Normalize(new Vector3(1, 0, 1)) * 4f;

        for (int i = 0; i < 180; i++)
        {
            w.Step();
            var p = rb.Position;
            // The faces are at 2 and the radius is 0.4, so the centre may come to 1.6, with 0.02 m
            // of overlap allowed. It is checked in each frame because a brief entry would not show
            // at the end.
            Assert.True(p.X <= 2f - 0.4f + 0.02f && p.Z <= 2f - 0.4f + 0.02f, $"frame {i}: capsule at {p} is inside a wall");
        }
        var end = rb.Position;
        Assert.InRange(end.X, 1.5f, 1.62f);
        Assert.InRange(end.Z, 1.5f, 1.62f);
        Assert.Equal(0f, end.Y, 3);
    }

    [Fact]
    public void Capsule_walking_at_an_angle_into_a_wall_slides_along_it()
    {
        using var w = new TestWorld();
        Scene.Box(new Vector3(0, 1, 2.5f), new Vector3(40, 3, 1), name: "Wall");   // face z = 2
        var (capsule, rb, walker) = Player(new Vector3(0, 0, 1));
        // Split by axis this is about 1.79 m/s along x and 3.58 m/s along z. The 0.6 m to the wall
        // takes about 0.17 s, and for the rest of the second the capsule leans on the wall.
        walker.Velocity = Vector3.Normalize(new Vector3(1, 0, 2)) * 4f;

        w.Step(60);   // one second

        var p = rb.Position;
        Assert.InRange(p.Z, 1.55f, 1.62f);
        // The part of the motion along the wall survives (friction is for floors only): about 1.79 m per second.
        Assert.InRange(p.X, 1.6f, 1.85f);
    }

    [Fact]
    public void Capsule_walking_onto_a_step_of_a_wall_built_from_rotated_boxes_is_held_off_too()
    {
        using var w = new TestWorld();
        Scene.Box(new Vector3(0, 1, 3), new Vector3(6, 3, 1), rotation: Rotation.Euler(0, 30, 0), name: "Slanted");
        var (capsule, rb, walker) = Player(new Vector3(0, 0, 0));
        walker.Velocity = new Vector3(0, 0, 3f);

        w.Step(90);

        // Rebuilds the capsule with a radius of 0.38 in place of 0.4: touching the wall then gives
        // no overlap, but sinking in by more than 0.02 m does.
        var wall = Physics.OverlapCapsule(rb.Position + new Vector3(0, -0.5f, 0), rb.Position + new Vector3(0, 0.5f, 0), 0.38f);
        Assert.DoesNotContain(wall, c => c.Name == "Slanted");
        // The wall's turn of 30 degrees makes its near face look towards -x, so a body that walks
        // straight on has to slide that way.
        Assert.True(rb.Position.X < -0.3f, $"slid to {rb.Position}");
    }

    [Fact]
    public void Box_falls_and_rests_on_a_floor_with_zero_velocity()
    {
        using var w = new TestWorld();
        Scene.Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), name: "Floor");
        var crate = Scene.Box(new Vector3(0, 3, 0), Vector3.One, name: "Crate");
        var rb = Scene.Body(crate);
        var log = crate.GameObject.AddComponent<ContactLog>();

        // The first check only shows that the crate fell; whether it rests is judged after two
        // more seconds.
        w.Step(60);
        Assert.True(rb.Position.Y < 1f);

        w.Step(120);
        Assert.Equal(0.5f, rb.Position.Y, 1);
        // Half of the 1 m crate above a floor whose top is at y = 0.
        Assert.InRange(rb.Position.Y, 0.49f, 0.51f);
        Assert.True(rb.Velocity.Length() < 0.01f, $"velocity {rb.Velocity}");
        var rest = rb.Position;
        w.Step(60);
        Assert.True(Vector3.Distance(rest, rb.Position) < 0.01f);

        // One collision enter when it landed, none while it rests.
        Assert.Equal(new[] { "Collision:Floor" }, log.Take());
        var contact = log.Collisions[0].GetContact(0);
        // The normal points away from the floor, towards the crate whose log recorded it.
        Assert.True(Vector3.Distance(Vec.Up, contact.Normal) < 1e-3f, $"normal {contact.Normal}");
        Assert.InRange(contact.Point.Y, -0.05f, 0.05f);
    }

    [Theory]
    [InlineData(true, false)]  // the receiver sits with the collider
    [InlineData(false, true)]  // the receiver sits on the body's object, the collider on a child
    [InlineData(true, true)]
    public void A_collision_reaches_receivers_on_the_collider_and_on_its_body(bool onCollider, bool onBody)
    {
        using var w = new TestWorld();
        var floor = Scene.Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), name: "Floor");
        var root = new GameObject("Crate");
        root.Transform.Position = new Vector3(0, 2, 0);
        var child = Scene.Box(new Vector3(0, 2, 0), Vector3.One, name: "Side");
        child.Transform.SetParent(root.Transform);
        Scene.Body(root.AddComponent<BoxCollider>());
        // The body's own box is small: it reaches 0.1 m below the centre and the child's box 0.5
        // m, so the child's box is the one that lands on the floor.
        root.GetComponent<BoxCollider>()!.Size = new Vector3(0.2f, 0.2f, 0.2f);
        var colliderLog = onCollider ? child.GameObject.AddComponent<ContactLog>() : null;
        var bodyLog = onBody ? root.AddComponent<ContactLog>() : null;

        w.Step(120);

        if (colliderLog is not null)
        {
            Assert.Equal(new[] { "Collision:Floor" }, colliderLog.Take());
            Assert.True(Vector3.Distance(Vec.Up, colliderLog.Collisions[0].GetContact(0).Normal) < 1e-3f);
        }
        if (bodyLog is not null)
        {
            // The body's log only has to contain the floor, while the collider's log must hold
            // exactly one entry.
            Assert.Contains("Collision:Floor", bodyLog.Take());
            Assert.Same(floor, bodyLog.Collisions[0].Collider);
        }
        Assert.True(root.Transform.Position.Y < 1.1f, "the crate landed");
    }

    [Fact]
    public void Falling_sphere_reports_collision_enter_to_both_sides_with_opposite_normals()
    {
        using var w = new TestWorld();
        var floor = Scene.Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), name: "Floor");
        var floorLog = floor.GameObject.AddComponent<ContactLog>();
        var ball = Scene.Sphere(new Vector3(0, 2, 0), 0.5f, name: "Ball");
        Scene.Body(ball);
        var ballLog = ball.GameObject.AddComponent<ContactLog>();

        w.Step(120);

        Assert.Equal(new[] { "Collision:Ball" }, floorLog.Take());
        Assert.Equal(new[] { "Collision:Floor" }, ballLog.Take());
        Assert.True(Vector3.Distance(Vec.Up, ballLog.Collisions[0].GetContact(0).Normal) < 1e-3f);
        // Each side sees the normal pointing towards itself, so the floor gets the reverse of the
        // ball's.
        Assert.True(Vector3.Distance(Vec.Down, floorLog.Collisions[0].GetContact(0).Normal) < 1e-3f);
        Assert.Same(ball.AttachedRigidbody, floorLog.Collisions[0].Rigidbody);
        // Measured from the ball's side, so falling onto the floor reads as negative. A drop of
        // 1.5 m under 9.81 gives about 5.4 m/s, well past the limit.
        Assert.True(ballLog.Collisions[0].RelativeVelocity.Y < -3f);
    }

    [Fact]
    public void Explosion_pushes_bodies_away_and_up_and_the_debris_comes_to_rest_on_the_floor()
    {
        using var w = new TestWorld();
        Scene.Box(new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60), name: "Floor");
        var bodies = new List<Rigidbody>();
        var dirs = new[] { Vec.Right, Vec.Left, Vec.Forward, Vector3.Normalize(new Vector3(-1, 0, -1)) };
        foreach (var d in dirs)
        {
            var c = Scene.Box(d * 2f + new Vector3(0, 0.25f, 0), new Vector3(0.5f), name: "Debris");
            bodies.Add(Scene.Body(c));
        }
        // Stands 9 m from the centre, outside the blast radius of 5, as the body that must not
        // react.
        var far = Scene.Body(Scene.Box(new Vector3(0, 0.25f, 9), new Vector3(0.5f), name: "Far"));
        w.Step(10);   // settle on the floor

        foreach (var rb in bodies.Append(far)) rb.AddExplosionForce(10f, Vector3.Zero, 5f, 1f, ForceMode.Impulse);
        // The impulses reach the velocities in this step; before it the bodies would still read as
        // resting.
        w.Step();

        for (int i = 0; i < dirs.Length; i++)
        {
            var v = bodies[i].Velocity;
            // The dot product gives the speed along the direction in which the body was placed, so
            // sideways motion does not count.
            Assert.True(Vector3.Dot(new Vector3(v.X, 0, v.Z), dirs[i]) > 1f, $"body {i} velocity {v} does not point away");
            Assert.True(v.Y > 0.5f, $"body {i} velocity {v} does not point up");
        }
        Assert.True(far.Velocity.Length() < 0.01f, "a body beyond the radius is untouched");

        w.Step(300);
        foreach (var rb in bodies)
        {
            Assert.InRange(rb.Position.Y, 0.23f, 0.27f);
            Assert.True(rb.Velocity.Length() < 0.01f, $"still moving: {rb.Velocity}");
            // The debris started 2 m from the centre, so coming to rest beyond 2.2 m shows that it
            // was really thrown.
            Assert.True(new Vector3(rb.Position.X, 0, rb.Position.Z).Length() > 2.2f, "moved outwards");
        }
    }

    [Fact]
    public void Explosion_force_falls_off_with_distance_and_radius_zero_gives_the_full_force()
    {
        using var w = new TestWorld();
        Scene.OneStepPerFrame(w);
        var near = Scene.Body(Scene.Sphere(new Vector3(1.5f, 0, 0), 0.5f), gravity: false);   // nearest point 1 m away
        var mid = Scene.Body(Scene.Sphere(new Vector3(3.5f, 0, 0), 0.5f), gravity: false);    // 3 m
        var any = Scene.Body(Scene.Sphere(new Vector3(40.5f, 0, 0), 0.5f), gravity: false);
        // The force falls in a straight line with the distance to the nearest point: 10 * (1 -
        // 1/5) = 8 here and 10 * (1 - 3/5) = 4 for the next body. Measured to the centre at 1.5 m,
        // this one would get 7.
        near.AddExplosionForce(10f, Vector3.Zero, 5f, 0f, ForceMode.Impulse);
        mid.AddExplosionForce(10f, Vector3.Zero, 5f, 0f, ForceMode.Impulse);
        // With radius 0 there is no falloff and no limit, so a body 40 m away still gets the full
        // 10.
        any.AddExplosionForce(10f, Vector3.Zero, 0f, 0f, ForceMode.Impulse);
        w.Step();
        Assert.Equal(8f, near.Velocity.X, 3);
        Assert.Equal(4f, mid.Velocity.X, 3);
        Assert.Equal(10f, any.Velocity.X, 3);
    }

    /// <summary>
    /// The 10 along x is divided by the mass of 2 for Force and Impulse, and multiplied by the step
    /// of 0.02 for Force and Acceleration; VelocityChange is taken as it is.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]            // 10 N on 2 kg for one 0.02 s step
    [InlineData(ForceMode.Acceleration, 0.2f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Force_modes_change_velocity_at_the_next_step(ForceMode mode, float expected)
    {
        using var w = new TestWorld();
        Scene.OneStepPerFrame(w);
        w.Runtime.Time.FixedDeltaTime = 0.02f;
        var rb = Scene.Body(Scene.Sphere(Vector3.Zero, 0.5f), gravity: false, mass: 2f);
        rb.AddForce(new Vector3(10, 0, 0), mode);
        // AddForce only stores the force, so the velocity stays zero until the step.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        w.Step(1, 0.02f);
        Assert.Equal(expected, rb.Velocity.X, 4);
        w.Step(1, 0.02f);
        Assert.Equal(expected, rb.Velocity.X, 4);   // forces last one step
    }

    [Fact]
    public void Fast_body_does_not_tunnel_through_a_thin_wall()
    {
        using var w = new TestWorld();
        Scene.Box(new Vector3(5, 0, 0), new Vector3(0.1f, 4, 4), name: "Pane");
        var bullet = Scene.Sphere(Vector3.Zero, 0.05f, name: "Bullet");
        var rb = Scene.Body(bullet, gravity: false);
        var log = bullet.GameObject.AddComponent<ContactLog>();
        // Checked only where each step ends, the bullet would be at 3 and then at 6 and would pass
        // the pane, which spans x = 4.95 to 5.05.
        rb.Velocity = new Vector3(150, 0, 0);   // 3 m per physics step

        w.Step(30);

        Assert.True(rb.Position.X < 4.95f, $"bullet at {rb.Position}");
        Assert.Equal(new[] { "Collision:Pane" }, log.Take());
    }

    [Fact]
    public void Kinematic_body_moved_by_move_position_pushes_a_dynamic_body()
    {
        using var w = new TestWorld();
        Scene.Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), name: "Floor");
        var pusher = Scene.Body(Scene.Box(new Vector3(-2, 0.5f, 0), Vector3.One, name: "Pusher"), kinematic: true);
        var ball = Scene.Body(Scene.Sphere(new Vector3(0, 0.5f, 0), 0.5f, name: "Ball"));
        w.Step(5);
        var start = pusher.Position;

        for (int i = 0; i < 60; i++)
        {
            // The target is counted from the current position, which changes only in a physics
            // step; a frame without one asks for the same spot again. The 60 calls therefore move
            // the body by 3 m at most.
            pusher.MovePosition(pusher.Position + new Vector3(0.05f, 0, 0));
            w.Step();
        }

        Assert.True(pusher.Position.X > start.X + 2f, "the kinematic body moved");
        // Half the pusher plus the ball's radius makes 1 m between the centres while they touch;
        // 0.02 m of overlap is allowed.
        Assert.True(ball.Position.X >= pusher.Position.X + 0.5f + 0.5f - 0.02f, $"ball {ball.Position} pusher {pusher.Position}");
    }

    [Fact]
    public void Two_dynamic_bodies_meeting_head_on_keep_their_momentum_and_do_not_overlap()
    {
        using var w = new TestWorld();
        var a = Scene.Body(Scene.Sphere(new Vector3(-2, 0, 0), 0.5f, name: "A"), gravity: false, mass: 1f);
        var b = Scene.Body(Scene.Sphere(new Vector3(2, 0, 0), 0.5f, name: "B"), gravity: false, mass: 3f);
        a.Velocity = new Vector3(4, 0, 0);
        b.Velocity = new Vector3(-1, 0, 0);
        // Here 4 * 1 + (-1) * 3 = 1. Contact forces between the two cancel out, so this sum must
        // survive the hit whatever the bounce.
        var momentum = a.Velocity * a.Mass + b.Velocity * b.Mass;

        w.Step(120);

        Assert.True(Vector3.Distance(momentum, a.Velocity * a.Mass + b.Velocity * b.Mass) < 1e-3f);
        Assert.True(Vector3.Distance(a.Position, b.Position) >= 1f - 0.01f);
        // A is on the left, so it may not be faster to the right than B; otherwise they would
        // still be closing in.
        Assert.True(a.Velocity.X <= b.Velocity.X + 1e-4f, "they no longer approach");
    }

    [Fact]
    public void Ignoring_a_layer_pair_lets_a_body_fall_through_the_floor()
    {
        using var w = new TestWorld();
        Scene.Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), layer: 10, name: "Floor");
        var crate = Scene.Box(new Vector3(0, 1, 0), Vector3.One, layer: 11, name: "Crate");
        var rb = Scene.Body(crate);
        Physics.IgnoreLayerCollision(10, 11);
        // Asked with the layers the other way round, to show that the pair has no order.
        Assert.True(Physics.GetIgnoreLayerCollision(11, 10));
        w.Step(60);
        // The underside of the floor is at y = -1, so a centre below that has gone through it.
        Assert.True(rb.Position.Y < -1f);
    }

    [Fact]
    public void Kinematic_body_ignores_gravity_and_forces_and_moves_only_at_the_next_step()
    {
        using var w = new TestWorld();
        Scene.OneStepPerFrame(w);
        var rb = Scene.Body(Scene.Sphere(Vector3.Zero, 0.5f), kinematic: true);
        rb.AddForce(new Vector3(0, 100, 0), ForceMode.VelocityChange);
        rb.MovePosition(new Vector3(3, 0, 0));
        // MovePosition only sets a target; the position has to stay as it was until the step.
        Assert.Equal(Vector3.Zero, rb.Position);
        w.Step();
        Assert.Equal(new Vector3(3, 0, 0), rb.Position);
        Assert.Equal(new Vector3(3, 0, 0), rb.Transform.Position);
        // Had the velocity change of 100 been stored, it would show as drift in these steps.
        w.Step(10);
        Assert.Equal(new Vector3(3, 0, 0), rb.Position);
    }

    [Fact]
    public void Frozen_axes_and_teleports_through_the_transform_are_respected()
    {
        using var w = new TestWorld();
        var rb = Scene.Body(Scene.Sphere(new Vector3(0, 5, 0), 0.5f));
        rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        rb.Velocity = new Vector3(1, 0, 0);
        w.Step(60);
        // Gravity is on for this body, so a constant height shows that the frozen axis holds
        // against it.
        Assert.Equal(5f, rb.Position.Y, 4);
        Assert.True(rb.Position.X > 0.9f);

        rb.Transform.Position = new Vector3(-10, 5, 0);
        w.Step();
        // The body has to take over the position set on its transform. It still moves at 1 m/s, so
        // it is a little past -10 after the step.
        Assert.True(rb.Position.X < -9f);
    }

    [Fact]
    public void Collider_bounds_closest_point_and_attached_body_follow_the_hierarchy()
    {
        using var w = new TestWorld();
        var root = new GameObject("Root");
        root.Transform.Position = new Vector3(10, 0, 0);
        var rb = root.AddComponent<Rigidbody>();
        var child = new GameObject("Child", root.Transform);
        child.Transform.LocalPosition = new Vector3(0, 2, 0);
        var box = child.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 4, 2);

        // The body sits on the parent, so the collider finds it by looking up the hierarchy.
        Assert.Same(rb, box.AttachedRigidbody);
        Assert.Equal(new Vector3(10, 2, 0), box.Bounds.Center);
        Assert.Equal(new Vector3(2, 4, 2), box.Bounds.Size);
        // The box reaches from x = 9 to 11, so a point outside is brought to its face; the next
        // check shows that a point inside comes back unchanged.
        Assert.Equal(new Vector3(11, 2, 0), box.ClosestPoint(new Vector3(20, 2, 0)));
        Assert.Equal(new Vector3(10.5f, 1, 0), box.ClosestPoint(new Vector3(10.5f, 1, 0)));

        // A disabled body no longer counts as attached, and enabling it restores the link without
        // touching the collider.
        rb.Enabled = false;
        Assert.Null(box.AttachedRigidbody);
        rb.Enabled = true;
        Assert.Same(rb, box.AttachedRigidbody);
    }
}
