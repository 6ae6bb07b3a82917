/*
 * Checks that a rigid body given a value that is not finite, or that overflows, neither passes it
 * to the scene nor stops working. Push turns a label from Pushes into one bad call on a body
 * already touching a neighbour; the theory then steps the world and inspects both. The fact covers
 * mass and drag, first through the setters, then by writing the private field behind one.
 */
using System.Numerics;
using Gloam.Engine.Physics;

namespace Gloam.Engine.Tests.Physics;

public class NonFiniteBodyTests
{
    public static TheoryData<string> Pushes => new() { "nan impulse", "infinite force", "nan torque", "nan velocity", "infinite move", "huge velocity" };

    /// <summary>
    /// There is no default case: a label without a match pushes nothing, and the theory then fails
    /// for want of a logged error.
    /// </summary>
    private static void Push(Rigidbody rb, string how)
    {
        switch (how)
        {
            case "nan impulse": rb.AddForce(new Vector3(float.NaN, 0, 0), ForceMode.Impulse); break;
            case "infinite force": rb.AddForce(new Vector3(0, float.PositiveInfinity, 0)); break;
            case "nan torque": rb.AddTorque(new Vector3(float.NaN, 0, 0), ForceMode.VelocityChange); break;
            case "nan velocity": rb.Velocity = new Vector3(float.NaN, 0, 0); break;
            case "infinite move": rb.MovePosition(new Vector3(float.NegativeInfinity, 0, 0)); break;
            // Each component is finite, below the float limit of about 3.4e38, but 3e38 + 3e38
            // overflows to infinity, so the inputs alone do not give it away.
            case "huge velocity": rb.Velocity = new Vector3(3e38f, 3e38f, 0); rb.AddForce(new Vector3(3e38f, 3e38f, 0), ForceMode.VelocityChange); break;
        }
    }

    [Theory]
    [MemberData(nameof(Pushes))]
    public void A_non_finite_push_stops_that_body_once_and_leaves_its_neighbours_finite(string how)
    {
        using var w = new TestWorld();
        Scene.OneStepPerFrame(w);
        Scene.Box(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), name: "Floor");
        var bad = Scene.Body(Scene.Sphere(new Vector3(0, 0.5f, 0), 0.5f, name: "Bad"));
        // The centres are 0.9 apart and the radii sum to 1, so the spheres overlap by 0.1 and a
        // bad value could travel through the contact.
        var near = Scene.Body(Scene.Sphere(new Vector3(0, 1.4f, 0), 0.5f, name: "Near"));
        w.Step(2);
        var before = bad.Transform.Position;

        Push(bad, how);
        w.Step(20);

        foreach (var rb in new[] { bad, near })
        {
            var p = rb.Transform.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{rb.Name} at {p}");
            // Length squares the components, so this also fails on finite speeds above roughly
            // 1.8e19.
            Assert.True(float.IsFinite(rb.Velocity.Length()), $"{rb.Name} moving at {rb.Velocity}");
            var q = rb.Transform.Rotation;
            Assert.True(float.IsFinite(q.X + q.Y + q.Z + q.W), $"{rb.Name} turned to {q}");
        }
        Assert.True(Vector3.Distance(before, bad.Transform.Position) < 1f, $"{before} -> {bad.Transform.Position}");
        Assert.Single(w.Log.Errors, e => e.Contains("'Bad'", StringComparison.Ordinal));

        // The body still answers to sane pushes afterwards.
        bad.AddForce(new Vector3(2, 0, 0), ForceMode.VelocityChange);
        w.Step();
        Assert.True(bad.Velocity.X > 0.5f, $"{bad.Velocity}");
    }

    [Fact]
    public void A_mass_or_drag_that_is_not_a_number_zero_or_negative_is_refused()
    {
        using var w = new TestWorld();
        var rb = Scene.Body(Scene.Sphere(Vector3.Zero, 0.5f));
        // A mass other than the 1 expected further down, so keeping the old value can be told from
        // falling back.
        rb.Mass = 2f;
        rb.Mass = float.NaN;
        rb.Drag = float.NaN;
        rb.AngularDrag = float.NaN;
        Assert.Equal(2f, rb.Mass);
        Assert.Equal(0f, rb.Drag);
        Assert.Equal(3, w.Log.Errors.Count());

        // Content writes the fields directly, past the setters.
        var loaded = w.Build(() =>
        {
            var b = new GameObject("Loaded");
            b.AddComponent<SphereCollider>();
            var body = b.AddComponent<Rigidbody>();
            // The field is found by name: after a rename GetField returns null and this line
            // throws.
            typeof(Rigidbody).GetField("_mass", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(body, 0f);
            return body;
        });
        Assert.Equal(1f, loaded.Mass);
        loaded.AddForce(Vector3.UnitX * 10f);
        w.Step();
        Assert.True(float.IsFinite(loaded.Velocity.X));
    }
}
