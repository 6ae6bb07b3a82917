using System.Numerics;

namespace Gloam.Engine.Physics;

// Queries: rays, shape casts and overlaps against the current colliders.
public sealed partial class PhysicsWorld
{
    // ================================================================ queries

    /// <summary>
    /// The nearest collider along a ray. A ray starting inside a collider does not report that collider;
    /// one that only grazes a surface does. A zero direction, a negative distance or an origin, direction or
    /// distance that is not a number hits nothing, and so does an origin at infinity.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!Usable(origin, direction, maxDistance, out var d)) return false;
        EnsureSynced();
        var inv = Inverse(d);
        var test = new NearestHit(this, origin, d, inv, layerMask, HitsTriggers(queryTriggerInteraction), exclude: null, inflate: 0f, solidOnly: false);
        var maxT = maxDistance;
        _staticTree.Ray(origin, inv, ref maxT, ref test);
        _dynamicTree.Ray(origin, inv, ref maxT, ref test);
        if (test.Best < 0) return false;
        hit = new RaycastHit(origin + d * test.BestT, test.Normal, test.BestT, _colliders[test.Best]!);
        return true;
    }

    /// <summary>
    /// A sphere of <paramref name="radius"/> swept from <paramref name="origin"/>: the hit is the first
    /// collider the sphere touches, not counting those it overlaps at the start. Boxes are treated as grown
    /// by the radius with square corners, so near a box corner the sweep may stop up to 0.41 × radius early.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!Usable(origin, direction, maxDistance, out var d) || !(radius >= 0f)) return false;
        EnsureSynced();
        var inv = Inverse(d);
        var test = new NearestHit(this, origin, d, inv, layerMask, HitsTriggers(queryTriggerInteraction), exclude: null, inflate: radius, solidOnly: false);
        var maxT = maxDistance;
        _staticTree.Ray(origin, inv, ref maxT, ref test, radius);
        _dynamicTree.Ray(origin, inv, ref maxT, ref test, radius);
        if (test.Best < 0) return false;
        var center = origin + d * test.BestT;
        var point = _shapes[test.Best].ClosestPoint(center);
        var normal = Vec.Normalized(center - point);
        if (normal == Vector3.Zero) normal = test.Normal;
        hit = new RaycastHit(point, normal, test.BestT, _colliders[test.Best]!);
        return true;
    }

    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        CollectHits(origin, direction, maxDistance, layerMask, queryTriggerInteraction);
        return _hits.ToArray();
    }

    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        CollectHits(origin, direction, maxDistance, layerMask, queryTriggerInteraction);
        var n = Math.Min(results.Length, _hits.Count);
        for (int i = 0; i < n; i++) results[i] = _hits[i];
        return n;
    }

    private void CollectHits(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction qti)
    {
        _hits.Clear();
        if (!Usable(origin, direction, maxDistance, out var d)) return;
        EnsureSynced();
        var test = new AllHits(this, origin, d, layerMask, HitsTriggers(qti));
        var inv = Inverse(d);
        var maxT = maxDistance;
        _staticTree.Ray(origin, inv, ref maxT, ref test);
        _dynamicTree.Ray(origin, inv, ref maxT, ref test);
        _hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
    }

    public Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = Physics.AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Overlap(RoundShape(position, position, radius), layerMask, queryTriggerInteraction);

    public int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = Physics.AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        OverlapInto(RoundShape(position, position, radius), layerMask, queryTriggerInteraction);
        var count = 0;
        for (int i = 0; i < _candidates.Count && count < results.Length; i++)
        {
            var q = _candidates[i];
            if (q >= 0) results[count++] = _colliders[q]!;
        }
        return count;
    }

    public bool CheckSphere(Vector3 position, float radius, int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        OverlapInto(RoundShape(position, position, radius), layerMask, queryTriggerInteraction) > 0;

    public Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = Physics.AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Overlap(RoundShape(point0, point1, radius), layerMask, queryTriggerInteraction);

    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = Physics.AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var s = new Shape
        {
            Kind = ShapeKind.Box,
            Center = center,
            AxisX = Vector3.Transform(Vector3.UnitX, orientation),
            AxisY = Vector3.Transform(Vector3.UnitY, orientation),
            AxisZ = Vector3.Transform(Vector3.UnitZ, orientation),
            Half = Vector3.Abs(halfExtents),
            P0 = center,
            P1 = center,
        };
        s.ComputeBounds();
        return Overlap(s, layerMask, queryTriggerInteraction);
    }

    private static Shape RoundShape(Vector3 p0, Vector3 p1, float radius)
    {
        var s = new Shape
        {
            Kind = p0 == p1 ? ShapeKind.Sphere : ShapeKind.Capsule,
            Center = (p0 + p1) * 0.5f,
            AxisX = Vector3.UnitX,
            AxisY = Vector3.UnitY,
            AxisZ = Vector3.UnitZ,
            Radius = MathF.Max(0f, radius),
            P0 = p0,
            P1 = p1,
        };
        s.ComputeBounds();
        return s;
    }

    private Collider[] Overlap(in Shape s, int layerMask, QueryTriggerInteraction qti)
    {
        var n = OverlapInto(s, layerMask, qti);
        if (n == 0) return Array.Empty<Collider>();
        var result = new Collider[n];
        var k = 0;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var q = _candidates[i];
            if (q >= 0) result[k++] = _colliders[q]!;
        }
        return result;
    }

    /// <summary>Leaves the matching proxies in <see cref="_candidates"/> (rejected ones set to -1); returns how many match.</summary>
    private int OverlapInto(in Shape s, int layerMask, QueryTriggerInteraction qti)
    {
        EnsureSynced();
        var triggers = HitsTriggers(qti);
        Candidates(s.Min, s.Max);
        var n = 0;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var q = _candidates[i];
            ref readonly var sq = ref _shapes[q];
            if ((sq.LayerBit & layerMask) == 0 || (sq.IsTrigger && !triggers) || !Geometry.Overlaps(sq, s)) _candidates[i] = -1;
            else n++;
        }
        return n;
    }

    /// <summary>Proxies whose own bounds overlap the box (leaves hold several, so each is checked).</summary>
    private void Candidates(Vector3 min, Vector3 max)
    {
        _candidates.Clear();
        var v = new CollectVisitor(_candidates, _shapes, min, max);
        _staticTree.Query(min, max, ref v);
        _dynamicTree.Query(min, max, ref v);
    }

    private bool HitsTriggers(QueryTriggerInteraction q) => q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    /// <summary>
    /// A ray can be cast: a finite origin, a direction of finite, non-zero length (made unit in
    /// <paramref name="unit"/>) and a distance of at least zero (infinity allowed).
    /// </summary>
    private static bool Usable(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 unit)
    {
        var len = direction.Length();
        unit = direction / len;
        // NaN fails every comparison, so each test is written to pass only on good input.
        return len > 1e-12f && len < float.PositiveInfinity && maxDistance >= 0f
            && MathF.Abs(origin.X) < float.PositiveInfinity && MathF.Abs(origin.Y) < float.PositiveInfinity && MathF.Abs(origin.Z) < float.PositiveInfinity;
    }

    private static Vector3 Inverse(Vector3 d)
    {
        static float Inv(float x) => 1f / (MathF.Abs(x) < 1e-20f ? (x < 0f ? -1e-20f : 1e-20f) : x);
        return new Vector3(Inv(d.X), Inv(d.Y), Inv(d.Z));
    }
}
