/*
 * Provides stateless scalar and vector maths, with the vector half built on the scalar half's
 * clamping, stepping and angle conversion. Near-zero lengths and angles are caught before a
 * division, so those cases return a plain fallback value instead of NaN. Units differ between
 * methods: Angle returns degrees, while RotateTowards takes radians and converts. RotateTowards
 * gets its direction from Slerp and steps the length separately.
 */
using System.Numerics;

namespace Gloam.Engine;

/// <summary>Scalar helpers in the vocabulary level scripts use.</summary>
public static class Mathf
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Epsilon = 1e-6f;

    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => Clamp(v, 0f, 1f);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// The range may run backwards: a = 10, b = 0, v = 2.5 gives 0.75. Equal ends return 0 rather
    /// than divide by zero.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));
    /// <summary>
    /// The tolerance is relative for magnitudes above 1 (about 0.001 at 1000) and stays at 1e-6
    /// below that.
    /// </summary>
    public static bool Approximately(float a, float b) => MathF.Abs(a - b) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-6f);

    /// <summary>
    /// Returns the target itself once it is within one step, so repeated calls land on it exactly
    /// and don't oscillate around it.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>Wraps an angle in degrees into (-180, 180].</summary>
    public static float WrapAngle(float degrees)
    {
        // The remainder keeps its sign and lies within (-360, 360), so a single correction of 360
        // is enough. For example, 270 becomes -90, and -180 becomes 180.
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        else if (degrees <= -180f) degrees += 360f;
        return degrees;
    }

    /// <summary>
    /// Gives the signed short way round: from 350 to 10 the difference of -340 wraps to 20.
    /// </summary>
    public static float DeltaAngle(float current, float target) => WrapAngle(target - current);

    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        t = t * t * (3f - 2f * t);
        return from + (to - from) * t;
    }

    public static float PingPong(float t, float length)
    {
        if (length <= 0f) return 0f;
        t %= 2f * length;
        // A negative remainder is shifted into the 2 * length period before folding. With length
        // 3, t = 4 gives 2, and t = -1 becomes 5 and gives 1.
        if (t < 0f) t += 2f * length;
        return length - MathF.Abs(t - length);
    }
}

/// <summary>Vector helpers that System.Numerics lacks.</summary>
public static class Vec
{
    public static readonly Vector3 Forward = new(0, 0, 1);
    public static readonly Vector3 Back = new(0, 0, -1);
    public static readonly Vector3 Up = new(0, 1, 0);
    public static readonly Vector3 Down = new(0, -1, 0);
    public static readonly Vector3 Right = new(1, 0, 0);
    public static readonly Vector3 Left = new(-1, 0, 0);

    public static Vector3 Normalized(Vector3 v)
    {
        var len = v.Length();
        return len > 1e-8f ? v / len : Vector3.Zero;
    }

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Mathf.Clamp01(t));

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var d = target - current;
        var len = d.Length();
        return len <= maxDistance || len < 1e-9f ? target : current + d / len * maxDistance;
    }

    /// <summary>Mirror of a direction across a plane with unit normal <paramref name="normal"/>.</summary>
    public static Vector3 Reflect(Vector3 direction, Vector3 normal) => direction - 2f * Vector3.Dot(normal, direction) * normal;

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal)
    {
        var sq = planeNormal.LengthSquared();
        // Dividing by the squared length lets the normal have any length; a near-zero normal
        // defines no plane, so the vector comes back unchanged.
        return sq < 1e-12f ? v : v - planeNormal * (Vector3.Dot(v, planeNormal) / sq);
    }

    /// <summary>Unsigned angle between two vectors in degrees.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        var denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1e-15f) return 0f;
        // Rounding can push the cosine of parallel vectors just past 1, where Acos would return
        // NaN.
        var dot = Mathf.Clamp(Vector3.Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    /// <summary>Spherical interpolation of directions: the angle and the length are interpolated.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Mathf.Clamp01(t);
        var la = a.Length();
        var lb = b.Length();
        if (la < 1e-8f || lb < 1e-8f) return Vector3.Lerp(a, b, t);
        var na = a / la;
        var nb = b / lb;
        var dot = Mathf.Clamp(Vector3.Dot(na, nb), -1f, 1f);
        var theta = MathF.Acos(dot);
        // Nearly parallel directions make the sine used as divisor below vanish, and a straight
        // blend is practically the same there.
        if (theta < 1e-5f) return Vector3.Lerp(a, b, t);
        Vector3 dir;
        // Near 180 degrees the sine vanishes too, and the two inputs no longer determine a plane
        // to turn in. Right serves to build the axis unless the vector lies close to it, where the
        // cross product would shrink towards zero; Up is used then.
        if (MathF.PI - theta < 1e-4f)
        {
            // Opposite directions: pick any perpendicular axis to turn around.
            var axis = Normalized(Vector3.Cross(na, MathF.Abs(na.X) < 0.9f ? Right : Up));
            dir = Vector3.Transform(na, Quaternion.CreateFromAxisAngle(axis, theta * t));
        }
        else
        {
            var s = MathF.Sin(theta);
            dir = na * (MathF.Sin((1 - t) * theta) / s) + nb * (MathF.Sin(t * theta) / s);
        }
        // Only the direction was interpolated so far; the length is blended on its own, so lengths
        // 2 and 4 halfway give 3.
        return dir * Mathf.LerpUnclamped(la, lb, t);
    }

    /// <summary>Turns <paramref name="current"/> towards <paramref name="target"/> by at most the given angle (radians) and length change.</summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadians, float maxMagnitudeDelta)
    {
        var lc = current.Length();
        var lt = target.Length();
        // A near-zero vector has no direction to turn, so only the distance limit applies.
        if (lc < 1e-8f || lt < 1e-8f) return MoveTowards(current, target, maxMagnitudeDelta);
        var angle = Angle(current, target) * Mathf.Deg2Rad;
        var newLen = Mathf.MoveTowards(lc, lt, maxMagnitudeDelta);
        if (angle <= maxRadians || angle < 1e-6f) return target / lt * newLen;
        // The fraction of the arc that the limit allows: 30 degrees out of 90 gives a third. Slerp
        // gets unit vectors, so the new length is applied just once, afterwards.
        var t = maxRadians / angle;
        return Normalized(Slerp(current / lc, target / lt, t)) * newLen;
    }

    public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;

    public static Vector3 Horizontal(Vector3 v) => new(v.X, 0f, v.Z);
}
