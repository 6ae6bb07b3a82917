using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Gloam.Engine.Physics;

/// <summary>Receives the proxies whose bounds a query box overlaps.</summary>
internal interface IProxyVisitor
{
    void Visit(int proxy);
}

/// <summary>
/// A bounding-volume tree over collider proxies, stored flat. Built top-down by splitting at the middle of
/// the centroids' spread along the widest axis (O(n log n)); refitting after small moves is O(n).
/// A ray visits O(log n) nodes on open scenes; tall stacks of overlapping boxes degrade it towards a
/// linear walk. Leaves hold up to four proxies.
/// </summary>
internal sealed class Bvh
{
    // Bounds are kept as four lanes (x, y, z, and -inf / +inf) so the slab and overlap tests run branch-free.
    private struct Node
    {
        public Vector128<float> Min;
        public Vector128<float> Max;
        public int Start;   // leaf: first item; inner: index of the left child (right = left + 1)
        public int Count;   // leaf: item count (> 0); inner: 0
    }

    private static Vector128<float> Lo(Vector3 v) => Vector128.Create(v.X, v.Y, v.Z, float.NegativeInfinity);
    private static Vector128<float> Hi(Vector3 v) => Vector128.Create(v.X, v.Y, v.Z, float.PositiveInfinity);
    private static Vector3 V3(Vector128<float> v) => new(v.GetElement(0), v.GetElement(1), v.GetElement(2));

    private int[] _stack = new int[128];
    private float[] _near = new float[128];

    private const int LeafSize = 4;

    // Node boxes are grown a hair so rays that only graze a face (direction component 0, origin on the
    // plane) still enter the node; the exact shape test decides.
    private static readonly Vector3 Pad = new(1e-4f);
    private Node[] _nodes = new Node[16];
    private int[] _items = new int[8];
    private Vector3[] _centroids = new Vector3[8];
    private int _nodeCount;

    public int Count { get; private set; }

    /// <summary>
    /// Rebuilds the tree. With <paramref name="surfaceAreaSplits"/> each split is chosen among 12 bins per
    /// axis by the surface-area cost (slower to build, about a third fewer nodes visited per ray): used for
    /// the static tree, which is built rarely. Without it the split is the middle of the widest axis.
    /// </summary>
    public void Build(List<int> proxies, Shape[] shapes, bool surfaceAreaSplits = false)
    {
        Count = proxies.Count;
        if (_items.Length < Count)
        {
            _items = new int[Count * 2];
            _centroids = new Vector3[Count * 2];
        }
        if (_nodes.Length < Count * 2 + 1) _nodes = new Node[Count * 2 + 1];
        for (int i = 0; i < Count; i++)
        {
            var p = proxies[i];
            _items[i] = p;
            _centroids[i] = (shapes[p].Min + shapes[p].Max) * 0.5f;
        }
        _nodeCount = 0;
        if (Count == 0) return;
        _nodeCount = 1;
        _sah = surfaceAreaSplits;
        Split(0, 0, Count, shapes, 0);
    }

    private bool _sah;
    private const int Bins = 12;
    private readonly Vector3[] _binMin = new Vector3[Bins];
    private readonly Vector3[] _binMax = new Vector3[Bins];
    private readonly int[] _binCount = new int[Bins];
    private readonly float[] _rightCost = new float[Bins];

    private static float Area(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }

    private static float Comp(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private void Split(int nodeIndex, int start, int count, Shape[] shapes, int depth)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var cmin = min;
        var cmax = max;
        for (int i = start; i < start + count; i++)
        {
            ref readonly var s = ref shapes[_items[i]];
            min = Vector3.Min(min, s.Min);
            max = Vector3.Max(max, s.Max);
            cmin = Vector3.Min(cmin, _centroids[i]);
            cmax = Vector3.Max(cmax, _centroids[i]);
        }
        ref var node = ref _nodes[nodeIndex];
        node.Min = Lo(min - Pad);
        node.Max = Hi(max + Pad);
        var maxLeaf = _sah ? 2 : LeafSize;
        if (count <= maxLeaf)
        {
            MakeLeaf(ref node, start, count);
            return;
        }

        int leftCount;
        if (_sah && depth <= 40)
        {
            // Cost in units of one node test; a shape test counts as two.
            var bestCost = float.PositiveInfinity;
            int bestAxis = -1, bestBin = 0;
            var parentArea = MathF.Max(Area(min, max), 1e-12f);
            for (int axis = 0; axis < 3; axis++)
            {
                var lo = Comp(cmin, axis);
                var extent = Comp(cmax, axis) - lo;
                if (extent < 1e-9f) continue;
                var scale = Bins / extent;
                Array.Fill(_binCount, 0);
                Array.Fill(_binMin, new Vector3(float.PositiveInfinity));
                Array.Fill(_binMax, new Vector3(float.NegativeInfinity));
                for (int i = start; i < start + count; i++)
                {
                    var b = Math.Min(Bins - 1, (int)((Comp(_centroids[i], axis) - lo) * scale));
                    ref readonly var s = ref shapes[_items[i]];
                    _binCount[b]++;
                    _binMin[b] = Vector3.Min(_binMin[b], s.Min);
                    _binMax[b] = Vector3.Max(_binMax[b], s.Max);
                }
                var rmin = new Vector3(float.PositiveInfinity);
                var rmax = new Vector3(float.NegativeInfinity);
                int rc = 0;
                for (int b = Bins - 1; b > 0; b--)
                {
                    rc += _binCount[b];
                    if (_binCount[b] > 0)
                    {
                        rmin = Vector3.Min(rmin, _binMin[b]);
                        rmax = Vector3.Max(rmax, _binMax[b]);
                    }
                    _rightCost[b] = rc == 0 ? 0f : Area(rmin, rmax) * rc;
                }
                var lmin = new Vector3(float.PositiveInfinity);
                var lmax = new Vector3(float.NegativeInfinity);
                int lc = 0;
                for (int b = 0; b < Bins - 1; b++)
                {
                    lc += _binCount[b];
                    if (_binCount[b] > 0)
                    {
                        lmin = Vector3.Min(lmin, _binMin[b]);
                        lmax = Vector3.Max(lmax, _binMax[b]);
                    }
                    if (lc == 0 || lc == count) continue;
                    var cost = 1f + 2f * (Area(lmin, lmax) * lc + _rightCost[b + 1]) / parentArea;
                    if (cost < bestCost)
                    {
                        bestCost = cost;
                        bestAxis = axis;
                        bestBin = b;
                    }
                }
            }
            if (bestAxis < 0 || (count <= 8 && 2f * count <= bestCost))
            {
                if (bestAxis < 0 && count <= 8)
                {
                    MakeLeaf(ref node, start, count);
                    return;
                }
                if (bestAxis >= 0)
                {
                    MakeLeaf(ref node, start, count);
                    return;
                }
                leftCount = count / 2;
            }
            else
            {
                var lo = Comp(cmin, bestAxis);
                var scale = Bins / (Comp(cmax, bestAxis) - lo);
                leftCount = Partition(start, count, bestAxis, lo, scale, bestBin);
            }
        }
        else
        {
            var spread = cmax - cmin;
            int axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
            var mid = (Comp(cmin, axis) + Comp(cmax, axis)) * 0.5f;
            leftCount = Partition(start, count, axis, mid, 0f, -1);
        }
        // All centroids on one side (stacked copies), or a lopsided chain: split by count instead, which
        // keeps the depth (and the walk stacks) bounded.
        if (leftCount == 0 || leftCount == count || depth > 40) leftCount = count / 2;
        var left = _nodeCount;
        _nodeCount += 2;
        node.Start = left;
        node.Count = 0;
        Split(left, start, leftCount, shapes, depth + 1);
        Split(left + 1, start + leftCount, count - leftCount, shapes, depth + 1);
    }

    private static void MakeLeaf(ref Node node, int start, int count)
    {
        node.Start = start;
        node.Count = count;
    }

    /// <summary>
    /// Moves the items that go left to the front; returns their count. With <paramref name="bin"/> >= 0 an item
    /// goes left when its centroid's bin is at most <paramref name="bin"/>, otherwise when its centroid is
    /// below <paramref name="value"/>.
    /// </summary>
    private int Partition(int start, int count, int axis, float value, float scale, int bin)
    {
        int i0 = start, i1 = start + count - 1;
        while (i0 <= i1)
        {
            var c = Comp(_centroids[i0], axis);
            var left = bin >= 0 ? Math.Min(Bins - 1, (int)((c - value) * scale)) <= bin : c < value;
            if (left) i0++;
            else
            {
                (_items[i0], _items[i1]) = (_items[i1], _items[i0]);
                (_centroids[i0], _centroids[i1]) = (_centroids[i1], _centroids[i0]);
                i1--;
            }
        }
        return i0 - start;
    }

    /// <summary>Recomputes every node's bounds from the current shapes, keeping the topology.</summary>
    public void Refit(Shape[] shapes)
    {
        for (int n = _nodeCount - 1; n >= 0; n--)
        {
            ref var node = ref _nodes[n];
            if (node.Count > 0)
            {
                var min = new Vector3(float.PositiveInfinity);
                var max = new Vector3(float.NegativeInfinity);
                for (int i = node.Start; i < node.Start + node.Count; i++)
                {
                    min = Vector3.Min(min, shapes[_items[i]].Min);
                    max = Vector3.Max(max, shapes[_items[i]].Max);
                }
                node.Min = Lo(min - Pad);
                node.Max = Hi(max + Pad);
            }
            else
            {
                // Children always come after their parent, so they are refitted already.
                node.Min = Vector128.MinNative(_nodes[node.Start].Min, _nodes[node.Start + 1].Min);
                node.Max = Vector128.MaxNative(_nodes[node.Start].Max, _nodes[node.Start + 1].Max);
            }
        }
    }

    public void Query<T>(Vector3 min, Vector3 max, ref T visitor) where T : struct, IProxyVisitor
    {
        if (_nodeCount == 0) return;
        var qmin = Lo(min);
        var qmax = Hi(max);
        var nodes = _nodes;
        var stack = _stack;
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref readonly var node = ref nodes[stack[--sp]];
            if (Vector128.GreaterThanAny(node.Min, qmax) || Vector128.LessThanAny(node.Max, qmin)) continue;
            if (node.Count > 0)
            {
                for (int i = node.Start; i < node.Start + node.Count; i++) visitor.Visit(_items[i]);
            }
            else
            {
                if (sp + 2 > stack.Length) Array.Resize(ref _stack, stack.Length * 2);
                stack = _stack;
                stack[sp++] = node.Start;
                stack[sp++] = node.Start + 1;
            }
        }
    }

    /// <summary>Entry distance of a ray into a node box (0 when inside), or +infinity for a miss.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Slab(in Node n, Vector128<float> o, Vector128<float> inv, Vector128<float> maxT)
    {
        var t1 = (n.Min - o) * inv;
        var t2 = (n.Max - o) * inv;
        var tn = Vector128.MinNative(t1, t2);
        var tf = Vector128.MaxNative(t1, t2);
        tn = Vector128.MaxNative(tn, Vector128.Shuffle(tn, Vector128.Create(2, 3, 0, 1)));
        tn = Vector128.MaxNative(tn, Vector128.Shuffle(tn, Vector128.Create(1, 0, 3, 2)));
        tf = Vector128.MinNative(tf, Vector128.Shuffle(tf, Vector128.Create(2, 3, 0, 1)));
        tf = Vector128.MinNative(tf, Vector128.Shuffle(tf, Vector128.Create(1, 0, 3, 2)));
        tn = Vector128.MaxNative(tn, Vector128<float>.Zero);
        tf = Vector128.MinNative(tf, maxT);
        var near = tn.ToScalar();
        return near <= tf.ToScalar() ? near : float.PositiveInfinity;
    }

    /// <summary>
    /// Walks the leaves a ray can reach, nearer child first. <paramref name="test"/> sees each proxy and
    /// may shorten <paramref name="maxT"/> to the best hit so far, which prunes farther nodes.
    /// Not re-entrant: a test must not start another walk of the same tree.
    /// </summary>
    public void Ray<T>(Vector3 origin, Vector3 invDir, ref float maxT, ref T test) where T : struct, IRayTest
    {
        if (_nodeCount == 0) return;
        var nodes = _nodes;
        var o = Vector128.Create(origin.X, origin.Y, origin.Z, 0f);
        var inv = Vector128.Create(invDir.X, invDir.Y, invDir.Z, 1f);
        if (Slab(nodes[0], o, inv, Vector128.Create(maxT)) == float.PositiveInfinity) return;
        // Each entry is a node already known to be hit, with its entry distance, so a node is tested once.
        var stack = _stack;
        var near = _near;
        if (near.Length < stack.Length) near = _near = new float[stack.Length];
        stack[0] = 0;
        near[0] = 0f;
        int sp = 1;
        while (sp > 0)
        {
            sp--;
            if (near[sp] > maxT) continue;
            ref readonly var node = ref nodes[stack[sp]];
            if (node.Count > 0)
            {
                for (int i = node.Start; i < node.Start + node.Count; i++) test.Test(_items[i], ref maxT);
                continue;
            }
            var l = node.Start;
            var mt = Vector128.Create(maxT);
            var tl = Slab(nodes[l], o, inv, mt);
            var tr = Slab(nodes[l + 1], o, inv, mt);
            if (sp + 2 > stack.Length)
            {
                Array.Resize(ref _stack, stack.Length * 2);
                Array.Resize(ref _near, stack.Length * 2);
                stack = _stack;
                near = _near;
            }
            // Push the farther child first so the nearer one is visited first.
            if (tl <= tr)
            {
                if (tr != float.PositiveInfinity) { stack[sp] = l + 1; near[sp++] = tr; }
                if (tl != float.PositiveInfinity) { stack[sp] = l; near[sp++] = tl; }
            }
            else
            {
                stack[sp] = l;
                near[sp++] = tl;
                if (tr != float.PositiveInfinity) { stack[sp] = l + 1; near[sp++] = tr; }
            }
        }
    }

    /// <summary>Node boxes for the debug overlay, down to <paramref name="maxDepth"/>.</summary>
    public void CollectBoxes(List<(Vector3 Min, Vector3 Max)> into, int maxDepth)
    {
        if (_nodeCount == 0) return;
        Walk(0, 0);

        void Walk(int n, int depth)
        {
            into.Add((V3(_nodes[n].Min), V3(_nodes[n].Max)));
            if (_nodes[n].Count > 0 || depth >= maxDepth) return;
            Walk(_nodes[n].Start, depth + 1);
            Walk(_nodes[n].Start + 1, depth + 1);
        }
    }
}

/// <summary>Tests one proxy against a ray; may lower maxT to prune the walk.</summary>
internal interface IRayTest
{
    void Test(int proxy, ref float maxT);
}
