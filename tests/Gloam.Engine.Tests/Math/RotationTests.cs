/*
 * Checks the engine's rotation helpers, vector helpers and animation curves against results that
 * can be worked out by hand. The rotation tests build a quaternion, turn the forward and up
 * vectors with it and compare where they land, or measure the angle between two rotations. The
 * curve tests evaluate short curves at chosen times. The tests share no state and can run in any
 * order.
 */
using System.Numerics;
using Gloam.Engine;

namespace Gloam.Engine.Tests.Math;

public class RotationTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Trace of the 90, 90, 90 row: roll takes up to (-1, 0, 0), pitch leaves it there and yaw
    /// takes it to (0, 0, 1).
    /// </summary>
    public static IEnumerable<object[]> EulerCases => new[]
    {
        // euler (x, y, z) in degrees, forward after rotation, up after rotation
        new object[] { new Vector3(0, 90, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0) },
        new object[] { new Vector3(90, 0, 0), new Vector3(0, -1, 0), new Vector3(0, 0, 1) },
        new object[] { new Vector3(0, 0, 90), new Vector3(0, 0, 1), new Vector3(-1, 0, 0) },
        // z first, then x, then y: roll 90 then pitch 90 then yaw 90.
        new object[] { new Vector3(90, 90, 90), new Vector3(0, -1, 0), new Vector3(0, 0, 1) },
        new object[] { new Vector3(0, 180, 0), new Vector3(0, 0, -1), new Vector3(0, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_angles_apply_z_then_x_then_y(Vector3 euler, Vector3 forward, Vector3 up)
    {
        var q = Rotation.Euler(euler);
        Near(forward, Vector3.Transform(Vec.Forward, q));
        Near(up, Vector3.Transform(Vec.Up, q));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 5, 270)]
    [InlineData(45, 300, 0)]
    public void ToEuler_round_trips(float x, float y, float z)
    {
        var q = Rotation.Euler(x, y, z);
        var back = Rotation.Euler(Rotation.ToEuler(q));
        Assert.True(Rotation.Angle(q, back) < 0.01f);
        // The angles themselves must return too, so 350 has to come back as 350 and not as -10,
        // which is an equal rotation.
        Near(new Vector3(x, y, z), Rotation.ToEuler(q), 0.01f);
    }

    [Fact]
    public void LookRotation_points_forward_and_keeps_up()
    {
        var q = Rotation.LookRotation(new Vector3(1, 0, 1), Vec.Up);
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Transform(Vec.Forward, q));
        Near(Vec.Up, Vector3.Transform(Vec.Up, q));
        Near(new Vector3(0, 45, 0), Rotation.ToEuler(q), 0.01f);
        // Looking straight down from the identity keeps a defined result.
        var down = Rotation.LookRotation(Vec.Down, Vec.Up);
        Near(Vec.Down, Vector3.Transform(Vec.Forward, down));
    }

    [Fact]
    public void RotateTowards_limits_the_angle_and_snaps_when_close()
    {
        var from = Quaternion.Identity;
        var to = Rotation.Euler(0, 90, 0);
        Assert.Equal(30f, Rotation.Angle(from, Rotation.RotateTowards(from, to, 30f)), 2);
        // The limit of 120 exceeds the 90 degrees between the two, so the target must come back
        // exactly, without a tolerance.
        Assert.Equal(to, Rotation.RotateTowards(from, to, 120f));
    }

    [Fact]
    public void Vector_slerp_interpolates_angle_and_length()
    {
        // Half of the 90 degrees is 45 and the mean of the lengths 1 and 2 is 1.5; a straight
        // blend would give (0.5, 0, 1), only 1.12 long.
        var v = Vec.Slerp(new Vector3(1, 0, 0), new Vector3(0, 0, 2), 0.5f);
        Assert.Equal(1.5f, v.Length(), 3);
        Assert.Equal(45f, Vec.Angle(v, new Vector3(1, 0, 0)), 2);
        Near(new Vector3(1, 0, 1) / MathF.Sqrt(2) * 1.5f, v);
    }

    [Fact]
    public void Reflect_mirrors_across_the_plane()
    {
        Near(new Vector3(1, 1, 0), Vec.Reflect(new Vector3(1, -1, 0), Vec.Up));
    }
}

public class CurveTests
{
    /// <summary>
    /// Times outside the keys hold the nearest end value: -1 gives 0 and 2 gives 1.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void Linear_curve_is_exact_and_clamped(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0, 0, 1, 1).Evaluate(t), 5);

    [Fact]
    public void Ease_in_out_has_flat_ends_and_hermite_middle()
    {
        var c = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, c.Evaluate(0.5f), 5);
        Assert.Equal(0.104f, c.Evaluate(0.2f), 3); // 3t^2 - 2t^3
        // Flat ends: 0.01 gives about 0.0003, where a straight line would give 0.01.
        Assert.True(c.Evaluate(0.01f) < 0.001f);
    }

    [Fact]
    public void Tangents_shape_the_segment()
    {
        // Both key values are 0, so the tangents alone lift the curve: 2 leaves the first key and
        // -2 enters the second.
        var c = new AnimationCurve(new Keyframe(0, 0, 0, 2), new Keyframe(2, 0, -2, 0));
        // h10 * dt * m0 + h11 * dt * m1 at t = 0.5: 0.125*2*2 + (-0.125)*2*(-2) = 1
        Assert.Equal(1f, c.Evaluate(1f), 5);
    }
}
