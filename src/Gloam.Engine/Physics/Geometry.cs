// Shape maths for queries and contacts. Rays against boxes, spheres and capsules are exact (a few dozen
// flops); contacts are exact for round pairs and round against box, box against box uses separating axes and
// reports a single point; capsule against box searches 32 steps along the capsule's core.
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Gloam.Engine.Physics;

internal enum ShapeKind : byte
{
    Box,
    Sphere,
    Capsule,
}

/// <summary>
/// A collider's shape in world space, refreshed when its transform or size changes. Spheres are
/// capsules whose segment has zero length (P0 == P1), so round shapes share one code path.
/// </summary>
internal struct Shape
{
    public ShapeKind Kind;
    public bool IsTrigger;
    public int Layer;
    public int LayerBit;
    public Vector3 Center;
    public Vector3 AxisX, AxisY, AxisZ;   // box axes (unit, world)
    public Vector3 Half;                  // box half extents along its axes
    public float Radius;                  // sphere and capsule
    public Vector3 P0, P1;                // capsule core segment (equal for a sphere)
    public Vector3 Min, Max;              // world bounds

    public readonly bool IsRound => Kind != ShapeKind.Box;

    public void Translate(Vector3 d)
    {
        Center += d;
        P0 += d;
        P1 += d;
        Min += d;
        Max += d;
    }

    public void ComputeBounds()
    {
        if (Kind == ShapeKind.Box)
        {
            var e = Vector3.Abs(AxisX) * Half.X + Vector3.Abs(AxisY) * Half.Y + Vector3.Abs(AxisZ) * Half.Z;
            Min = Center - e;
            Max = Center + e;
        }
        else
        {
            var r = new Vector3(Radius);
            Min = Vector3.Min(P0, P1) - r;
            Max = Vector3.Max(P0, P1) + r;
        }
    }

    public readonly Vector3 ToLocal(Vector3 p)
    {
        var d = p - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 ToWorld(Vector3 local) => Center + AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    /// <summary>The point of the shape nearest to <paramref name="p"/>; <paramref name="p"/> itself when inside.</summary>
    public readonly Vector3 ClosestPoint(Vector3 p)
    {
        if (Kind == ShapeKind.Box) return ToWorld(Vector3.Clamp(ToLocal(p), -Half, Half));
        var s = Geometry.ClosestOnSegment(P0, P1, p);
        var d = p - s;
        var len = d.Length();
        return len <= Radius ? p : s + d * (Radius / len);
    }
}

/// <summary>Contact between two shapes: push the first along <see cref="Normal"/> by <see cref="Depth"/> to part them.</summary>
internal struct ContactInfo
{
    public Vector3 Normal;
    public float Depth;     // > 0 overlapping, 0 touching, < 0 apart (only a lower bound of the gap)
    public Vector3 Point;   // on the surface of the second shape
}

/// <summary>
/// Exact ray tests for boxes, spheres and capsules; exact contacts for round pairs and round against
/// box; box against box by separating axes with one reported point. Costs: a ray test is a few dozen
/// flops; capsule against box runs a 32-step search along the core segment.
/// </summary>
internal static class Geometry
{
    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        var t = Mathf.Clamp01(Vector3.Dot(p - a, ab) / len2);
        return a + ab * t;
    }

    /// <summary>Closest points of two segments (from the book-keeping of Real-Time Collision Detection, written out for our vectors).</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = Vector3.Dot(d1, d1);
        var e = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, r);
        float s, t;
        const float eps = 1e-12f;
        if (a <= eps && e <= eps)
        {
            c1 = p1;
            c2 = p2;
            return;
        }
        if (a <= eps)
        {
            s = 0f;
            t = Mathf.Clamp01(f / e);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= eps)
            {
                t = 0f;
                s = Mathf.Clamp01(-c / a);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                s = denom > eps ? Mathf.Clamp01((b * f - c * e) / denom) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Mathf.Clamp01(-c / a);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Mathf.Clamp01((b - c) / a);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    // ------------------------------------------------------------------ rays

    /// <summary>
    /// Ray (unit direction) against a shape grown by <paramref name="inflate"/>. A ray that starts inside
    /// the shape does not hit it; one that starts on its surface and points in hits at distance 0;
    /// a ray that only grazes the surface hits.
    /// </summary>
    public static bool Ray(in Shape s, Vector3 o, Vector3 d, float maxDistance, float inflate, out float t, out Vector3 normal)
    {
        if (s.Kind == ShapeKind.Box) return RayBox(s, o, d, maxDistance, inflate, out t, out normal);
        return RayCapsule(s.P0, s.P1, s.Radius + inflate, o, d, maxDistance, out t, out normal);
    }

    private static bool RayBox(in Shape s, Vector3 o, Vector3 d, float maxDistance, float inflate, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var h = s.Half + new Vector3(inflate);
        var rel = o - s.Center;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            var ax = i == 0 ? s.AxisX : i == 1 ? s.AxisY : s.AxisZ;
            var hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            var lo = Vector3.Dot(rel, ax);
            var ld = Vector3.Dot(d, ax);
            if (MathF.Abs(ld) < 1e-12f)
            {
                if (lo > hi || lo < -hi) return false;
                continue;
            }
            var inv = 1f / ld;
            var t1 = (-hi - lo) * inv;
            var t2 = (hi - lo) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tMin)
            {
                tMin = t1;
                axis = i;
                sign = ld > 0f ? -1f : 1f;
            }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        // An origin at infinity would "hit" at infinity.
        if (axis < 0 || tMin < 0f || tMin > maxDistance || tMin == float.PositiveInfinity) return false;
        t = tMin;
        normal = (axis == 0 ? s.AxisX : axis == 1 ? s.AxisY : s.AxisZ) * sign;
        return true;
    }

    private static bool RayCapsule(Vector3 p0, Vector3 p1, float r, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var r2 = r * r;
        var ba = p1 - p0;
        var oa = o - p0;
        var baba = ba.LengthSquared();
        float best;
        if (baba <= 1e-12f)
        {
            // A sphere. Inside (strictly) never hits.
            if (oa.LengthSquared() < r2 * (1f - 1e-6f) || !RaySphere(p0, r2, o, d, out best)) return false;
        }
        else
        {
            var baoa = Vector3.Dot(ba, oa);
            var core = p0 + ba * Mathf.Clamp01(baoa / baba);
            if ((o - core).LengthSquared() < r2 * (1f - 1e-6f)) return false;
            best = float.PositiveInfinity;
            var bard = Vector3.Dot(ba, d);
            var a = baba - bard * bard;
            if (a > 1e-9f * baba)
            {
                var rdoa = Vector3.Dot(d, oa);
                var b = baba * rdoa - baoa * bard;
                var c = baba * oa.LengthSquared() - baoa * baoa - r2 * baba;
                var h = b * b - a * c;
                if (h >= 0f)
                {
                    var tc = (-b - MathF.Sqrt(h)) / a;
                    var y = baoa + tc * bard;
                    if (tc >= 0f && y >= 0f && y <= baba) best = tc;
                }
            }
            // Entering the side from outside the infinite cylinder comes before any point of the end spheres,
            // which lie inside it; otherwise the ray can only come in through an end.
            if (best == float.PositiveInfinity)
            {
                if (RaySphere(p0, r2, o, d, out var ts)) best = ts;
                if (RaySphere(p1, r2, o, d, out ts) && ts < best) best = ts;
            }
        }
        // No part reached: a miss even when the ray is unlimited.
        if (!(best < float.PositiveInfinity) || best > maxDistance) return false;
        t = best;
        var q = o + d * t;
        normal = Vec.Normalized(q - ClosestOnSegment(p0, p1, q));
        if (normal == Vector3.Zero) normal = -d;
        return true;
    }

    private static bool RaySphere(Vector3 c, float r2, Vector3 o, Vector3 d, out float t)
    {
        t = 0f;
        var oc = o - c;
        var b = Vector3.Dot(oc, d);
        var cc = oc.LengthSquared() - r2;
        if (cc > 0f && b > 0f) return false;
        var disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        return t >= 0f;
    }

    private static readonly Vector128<float> KeepXyz = Vector128.Create(-1, -1, -1, 0).AsSingle();
    private static readonly Vector128<float> InfW = Vector128.Create(0f, 0f, 0f, float.PositiveInfinity);
    private static readonly Vector128<float> Pad = Vector128.Create(1e-4f, 1e-4f, 1e-4f, 0f);

    /// <summary>
    /// Branch-free check that a ray (origin and inverse direction with w = 0) can reach a box before
    /// <paramref name="maxT"/>: a cheap filter in front of the exact shape tests. The box is grown a hair
    /// so rays grazing a face pass on to the exact test.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RayMayHit(Vector128<float> o, Vector128<float> inv, Vector3 min, Vector3 max, float maxT)
    {
        var t1 = (min.AsVector128() - Pad - o) * inv;
        var t2 = (max.AsVector128() + Pad - o) * inv;
        var tn = Vector128.MinNative(t1, t2) & KeepXyz;
        var tf = Vector128.MaxNative(t1, t2) | InfW;
        tn = Vector128.MaxNative(tn, Vector128.Shuffle(tn, Vector128.Create(2, 3, 0, 1)));
        tn = Vector128.MaxNative(tn, Vector128.Shuffle(tn, Vector128.Create(1, 0, 3, 2)));
        tf = Vector128.MinNative(tf, Vector128.Shuffle(tf, Vector128.Create(2, 3, 0, 1)));
        tf = Vector128.MinNative(tf, Vector128.Shuffle(tf, Vector128.Create(1, 0, 3, 2)));
        tf = Vector128.MinNative(tf, Vector128.CreateScalarUnsafe(maxT));
        return tn.ToScalar() <= tf.ToScalar();
    }

    /// <summary>
    /// Slab test of a ray against an axis-aligned box given the inverse direction; returns the entry
    /// distance (0 when the origin is inside) or +infinity for a miss. Plain comparisons on purpose:
    /// MathF.Min/Max and the vector Min/Max handle NaN and signed zeros and cost several times more here.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static float RayAabb(Vector3 o, Vector3 invD, Vector3 min, Vector3 max, float maxT)
    {
        var tx1 = (min.X - o.X) * invD.X;
        var tx2 = (max.X - o.X) * invD.X;
        var tNear = tx1 < tx2 ? tx1 : tx2;
        var tFar = tx1 < tx2 ? tx2 : tx1;
        var ty1 = (min.Y - o.Y) * invD.Y;
        var ty2 = (max.Y - o.Y) * invD.Y;
        var t = ty1 < ty2 ? ty1 : ty2;
        if (t > tNear) tNear = t;
        t = ty1 < ty2 ? ty2 : ty1;
        if (t < tFar) tFar = t;
        var tz1 = (min.Z - o.Z) * invD.Z;
        var tz2 = (max.Z - o.Z) * invD.Z;
        t = tz1 < tz2 ? tz1 : tz2;
        if (t > tNear) tNear = t;
        t = tz1 < tz2 ? tz2 : tz1;
        if (t < tFar) tFar = t;
        if (tNear < 0f) tNear = 0f;
        if (maxT < tFar) tFar = maxT;
        return tNear <= tFar ? tNear : float.PositiveInfinity;
    }

    // ------------------------------------------------------------------ contacts

    /// <summary>Contact of shape a against shape b; the normal points from b towards a.</summary>
    public static ContactInfo Contact(in Shape a, in Shape b)
    {
        if (a.IsRound && b.IsRound) return RoundRound(a, b);
        if (a.IsRound) return RoundBox(a, b);
        if (b.IsRound)
        {
            var c = RoundBox(b, a);
            // Report on a's surface side: flip the normal and move the point onto the round shape.
            c.Point -= c.Normal * MathF.Max(c.Depth, 0f);
            c.Normal = -c.Normal;
            return c;
        }
        return BoxBox(a, b);
    }

    /// <summary>True when the shapes touch or overlap.</summary>
    public static bool Overlaps(in Shape a, in Shape b) => Contact(a, b).Depth >= 0f;

    private static ContactInfo RoundRound(in Shape a, in Shape b)
    {
        ClosestSegmentSegment(a.P0, a.P1, b.P0, b.P1, out var ca, out var cb);
        var d = ca - cb;
        var dist = d.Length();
        Vector3 n;
        if (dist > 1e-7f) n = d / dist;
        else
        {
            // Cores cross: part them across b's axis, or straight up for two spheres.
            var axis = b.P1 - b.P0;
            n = axis.LengthSquared() > 1e-12f ? Vec.Normalized(Vector3.Cross(axis, Vector3.Cross(a.Center - b.Center, axis))) : Vector3.Zero;
            if (n == Vector3.Zero) n = Vector3.UnitY;
        }
        return new ContactInfo { Normal = n, Depth = a.Radius + b.Radius - dist, Point = cb + n * b.Radius };
    }

    /// <summary>A round shape (sphere or capsule core with a radius) against a box.</summary>
    private static ContactInfo RoundBox(in Shape round, in Shape box)
    {
        var l0 = box.ToLocal(round.P0);
        var l1 = box.ToLocal(round.P1);
        var h = box.Half;
        Vector3 best;
        float bestD2;
        if ((l1 - l0).LengthSquared() < 1e-12f)
        {
            best = l0;
            bestD2 = (Vector3.Clamp(l0, -h, h) - l0).LengthSquared();
        }
        else
        {
            // Distance from the segment to the box is convex along the segment: golden-section search.
            float lo = 0f, hi = 1f;
            const float g = 0.618034f;
            var x1 = hi - g * (hi - lo);
            var x2 = lo + g * (hi - lo);
            var f1 = D2(l0, l1, x1, h);
            var f2 = D2(l0, l1, x2, h);
            for (int i = 0; i < 32; i++)
            {
                if (f1 <= f2)
                {
                    hi = x2; x2 = x1; f2 = f1;
                    x1 = hi - g * (hi - lo);
                    f1 = D2(l0, l1, x1, h);
                }
                else
                {
                    lo = x1; x1 = x2; f1 = f2;
                    x2 = lo + g * (hi - lo);
                    f2 = D2(l0, l1, x2, h);
                }
            }
            var tm = (lo + hi) * 0.5f;
            best = Vector3.Lerp(l0, l1, tm);
            bestD2 = D2(l0, l1, tm, h);
            var e0 = D2(l0, l1, 0f, h);
            var e1 = D2(l0, l1, 1f, h);
            if (e0 < bestD2) { best = l0; bestD2 = e0; }
            if (e1 < bestD2) { best = l1; bestD2 = e1; }
        }

        if (bestD2 > 1e-12f)
        {
            var q = Vector3.Clamp(best, -h, h);
            var dist = MathF.Sqrt(bestD2);
            var nl = (best - q) / dist;
            var n = box.AxisX * nl.X + box.AxisY * nl.Y + box.AxisZ * nl.Z;
            return new ContactInfo { Normal = n, Depth = round.Radius - dist, Point = box.ToWorld(q) };
        }

        // The core is inside the box: push the whole shape out through the nearest face.
        var lc = box.ToLocal(round.Center);
        var push = float.PositiveInfinity;
        var normal = Vector3.UnitY;
        var point = round.Center;
        for (int i = 0; i < 3; i++)
        {
            var a0 = Comp(l0, i);
            var a1 = Comp(l1, i);
            var hi = Comp(h, i);
            var ci = Comp(lc, i);
            var ax = Axis(box, i);
            var up = hi + round.Radius - MathF.Min(a0, a1);
            var down = hi + round.Radius + MathF.Max(a0, a1);
            if (up < push)
            {
                push = up;
                normal = ax;
                point = round.Center + ax * (hi - ci);
            }
            if (down < push)
            {
                push = down;
                normal = -ax;
                point = round.Center - ax * (hi + ci);
            }
        }
        return new ContactInfo { Normal = normal, Depth = push, Point = point };
    }

    private static float Comp(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    private static float D2(Vector3 l0, Vector3 l1, float t, Vector3 h)
    {
        var p = l0 + (l1 - l0) * t;
        return (Vector3.Clamp(p, -h, h) - p).LengthSquared();
    }

    private static ContactInfo BoxBox(in Shape a, in Shape b)
    {
        var tVec = a.Center - b.Center;
        var bestScore = float.PositiveInfinity;
        var bestDepth = 0f;
        var bestAxis = Vector3.UnitY;
        var gap = float.NegativeInfinity;
        for (int k = 0; k < 15; k++)
        {
            Vector3 l;
            bool isEdge = false;
            if (k < 3) l = Axis(a, k);
            else if (k < 6) l = Axis(b, k - 3);
            else
            {
                l = Vector3.Cross(Axis(a, (k - 6) / 3), Axis(b, (k - 6) % 3));
                var len2 = l.LengthSquared();
                if (len2 < 1e-6f) continue;
                l /= MathF.Sqrt(len2);
                isEdge = true;
            }
            var dist = Vector3.Dot(tVec, l);
            var overlap = Project(a, l) + Project(b, l) - MathF.Abs(dist);
            if (overlap < 0f)
            {
                gap = MathF.Max(gap, overlap);
                continue;
            }
            // Face axes win near-ties so resting boxes get their face normal.
            var score = isEdge ? overlap * 1.05f + 1e-4f : overlap;
            if (score < bestScore)
            {
                bestScore = score;
                bestDepth = overlap;
                bestAxis = dist < 0f ? -l : l;
            }
        }
        if (gap > float.NegativeInfinity)
            return new ContactInfo { Normal = Vec.Normalized(tVec), Depth = gap, Point = b.ClosestPoint(a.Center) };
        // The deepest corner of a inside b, moved out onto b's face, stands for the contact.
        var corner = a.Center
            - a.AxisX * (a.Half.X * MathF.Sign(Vector3.Dot(a.AxisX, bestAxis)))
            - a.AxisY * (a.Half.Y * MathF.Sign(Vector3.Dot(a.AxisY, bestAxis)))
            - a.AxisZ * (a.Half.Z * MathF.Sign(Vector3.Dot(a.AxisZ, bestAxis)));
        return new ContactInfo { Normal = bestAxis, Depth = bestDepth, Point = corner + bestAxis * bestDepth };
    }

    private static Vector3 Axis(in Shape s, int i) => i == 0 ? s.AxisX : i == 1 ? s.AxisY : s.AxisZ;

    private static float Project(in Shape s, Vector3 l) =>
        s.Half.X * MathF.Abs(Vector3.Dot(s.AxisX, l)) + s.Half.Y * MathF.Abs(Vector3.Dot(s.AxisY, l)) + s.Half.Z * MathF.Abs(Vector3.Dot(s.AxisZ, l));
}
