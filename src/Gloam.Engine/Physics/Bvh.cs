// Broad phase: a bounding-volume tree, binary when built and refitted, walked four boxes at a time.
// Building is O(n log n) (surface-area splits for the static tree), refitting O(n); a ray or box query visits
// O(log n) nodes on open scenes and degrades towards a linear walk when many boxes overlap in one place.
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
/// linear walk. Leaves hold up to four proxies; the static tree's hold one, so the four-wide node test
/// already tests each collider's own box (measured faster for rays).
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

    // A leaf's code packs its first item and its item count (at most 8: see Split).
    private const int LeafCountBits = 4;
    private const int LeafCountMask = (1 << LeafCountBits) - 1;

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
        _wideCount = 0;
        if (Count == 0) return;
        _nodeCount = 1;
        _sah = surfaceAreaSplits;
        Split(0, 0, Count, shapes, 0);
        Collapse();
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
        var maxLeaf = _sah ? 1 : LeafSize;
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
        Collapse();
    }

    // ------------------------------------------------------------------ four-wide walk

    // The binary tree is collapsed into nodes of up to four children whose boxes sit lane by lane, so one
    // node test checks four boxes at once and a walk visits half as many levels. Rebuilt after every Build and
    // Refit (linear in nodes).
    private struct Wide
    {
        public Vector128<float> MinX, MinY, MinZ, MaxX, MaxY, MaxZ;
        public Vector128<int> Child;   // >= 0: wide node; < 0: a leaf, ~(first item << LeafCountBits | item count)
        public Vector128<int> Used;    // all bits set in the child slots in use
    }

    private Wide[] _wide = new Wide[8];
    private int _wideCount;

    private void Collapse()
    {
        _wideCount = 0;
        if (_nodeCount == 0) return;
        if (_nodes[0].Count > 0)
        {
            Span<int> single = stackalloc int[] { 0 };
            MakeWide(single, 1);
            return;
        }
        CollapseNode(0);
    }

    private int CollapseNode(int b)
    {
        Span<int> kids = stackalloc int[4];
        var k = 0;
        kids[k++] = _nodes[b].Start;
        kids[k++] = _nodes[b].Start + 1;
        while (k < 4)
        {
            // Open the inner child with the largest box.
            int best = -1;
            var bestArea = -1f;
            for (int i = 0; i < k; i++)
            {
                ref readonly var n = ref _nodes[kids[i]];
                if (n.Count > 0) continue;
                var area = Area(V3(n.Min), V3(n.Max));
                if (area > bestArea)
                {
                    bestArea = area;
                    best = i;
                }
            }
            if (best < 0) break;
            var open = kids[best];
            kids[best] = _nodes[open].Start;
            kids[k++] = _nodes[open].Start + 1;
        }
        return MakeWide(kids, k);
    }

    private int MakeWide(Span<int> kids, int k)
    {
        var w = _wideCount++;
        if (w >= _wide.Length) Array.Resize(ref _wide, _wide.Length * 2);
        Span<int> codes = stackalloc int[4];
        for (int i = 0; i < k; i++)
        {
            ref readonly var kid = ref _nodes[kids[i]];
            System.Diagnostics.Debug.Assert(kid.Count <= LeafCountMask, "a leaf holds more items than its code can carry");
            codes[i] = kid.Count > 0 ? ~(kid.Start << LeafCountBits | kid.Count) : CollapseNode(kids[i]);
        }
        Span<float> mnx = stackalloc float[4], mny = stackalloc float[4], mnz = stackalloc float[4];
        Span<float> mxx = stackalloc float[4], mxy = stackalloc float[4], mxz = stackalloc float[4];
        Span<int> used = stackalloc int[4];
        for (int i = 0; i < 4; i++)
        {
            if (i >= k)
            {
                codes[i] = 0;
                continue;
            }
            ref readonly var n = ref _nodes[kids[i]];
            mnx[i] = n.Min.GetElement(0);
            mny[i] = n.Min.GetElement(1);
            mnz[i] = n.Min.GetElement(2);
            mxx[i] = n.Max.GetElement(0);
            mxy[i] = n.Max.GetElement(1);
            mxz[i] = n.Max.GetElement(2);
            used[i] = -1;
        }
        ref var node = ref _wide[w];
        node.MinX = Vector128.Create(mnx[0], mnx[1], mnx[2], mnx[3]);
        node.MinY = Vector128.Create(mny[0], mny[1], mny[2], mny[3]);
        node.MinZ = Vector128.Create(mnz[0], mnz[1], mnz[2], mnz[3]);
        node.MaxX = Vector128.Create(mxx[0], mxx[1], mxx[2], mxx[3]);
        node.MaxY = Vector128.Create(mxy[0], mxy[1], mxy[2], mxy[3]);
        node.MaxZ = Vector128.Create(mxz[0], mxz[1], mxz[2], mxz[3]);
        node.Child = Vector128.Create(codes[0], codes[1], codes[2], codes[3]);
        node.Used = Vector128.Create(used[0], used[1], used[2], used[3]);
        return w;
    }

    public void Query<T>(Vector3 min, Vector3 max, ref T visitor) where T : struct, IProxyVisitor
    {
        if (_wideCount == 0) return;
        var minX = Vector128.Create(min.X);
        var minY = Vector128.Create(min.Y);
        var minZ = Vector128.Create(min.Z);
        var maxX = Vector128.Create(max.X);
        var maxY = Vector128.Create(max.Y);
        var maxZ = Vector128.Create(max.Z);
        var wide = _wide;
        var stack = _stack;
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            var code = stack[--sp];
            if (code < 0)
            {
                var leaf = ~code;
                var first = leaf >> LeafCountBits;
                var end = first + (leaf & LeafCountMask);
                for (int i = first; i < end; i++) visitor.Visit(_items[i]);
                continue;
            }
            ref readonly var n = ref wide[code];
            var outside = Vector128.GreaterThan(n.MinX, maxX) | Vector128.LessThan(n.MaxX, minX)
                | Vector128.GreaterThan(n.MinY, maxY) | Vector128.LessThan(n.MaxY, minY)
                | Vector128.GreaterThan(n.MinZ, maxZ) | Vector128.LessThan(n.MaxZ, minZ);
            var mask = (int)Vector128.AndNot(n.Used, outside.AsInt32()).ExtractMostSignificantBits();
            if (sp + 4 > stack.Length)
            {
                Array.Resize(ref _stack, stack.Length * 2);
                stack = _stack;
            }
            while (mask != 0)
            {
                var i = BitOperations.TrailingZeroCount(mask);
                mask &= mask - 1;
                stack[sp++] = n.Child.GetElement(i);
            }
        }
    }

    /// <summary>
    /// Walks the leaves a ray can reach, nearer boxes first. <paramref name="test"/> sees each proxy and
    /// may shorten <paramref name="maxT"/> to the best hit so far, which prunes farther boxes.
    /// Not re-entrant: a test must not start another walk of the same tree.
    /// </summary>
    public void Ray<T>(Vector3 origin, Vector3 invDir, ref float maxT, ref T test, float inflate = 0f) where T : struct, IRayTest
    {
        if (_wideCount == 0) return;
        // Boxes grown by the sweep radius: min - r - o = min - (o + r), max + r - o = max - (o - r).
        var oxLo = Vector128.Create(origin.X + inflate);
        var oyLo = Vector128.Create(origin.Y + inflate);
        var ozLo = Vector128.Create(origin.Z + inflate);
        var oxHi = Vector128.Create(origin.X - inflate);
        var oyHi = Vector128.Create(origin.Y - inflate);
        var ozHi = Vector128.Create(origin.Z - inflate);
        var ix = Vector128.Create(invDir.X);
        var iy = Vector128.Create(invDir.Y);
        var iz = Vector128.Create(invDir.Z);
        var laneIds = Vector128.Create(0, 1, 2, 3);
        var noLane = Vector128.Create(int.MaxValue);
        var wide = _wide;
        var stack = _stack;
        var near = _near;
        if (near.Length < stack.Length) near = _near = new float[stack.Length];
        var sorted = default(Four);
        int sp = 0;
        int code = 0;
        while (true)
        {
            if (code >= 0)
            {
                ref readonly var n = ref wide[code];
                var tx1 = (n.MinX - oxLo) * ix;
                var tx2 = (n.MaxX - oxHi) * ix;
                var ty1 = (n.MinY - oyLo) * iy;
                var ty2 = (n.MaxY - oyHi) * iy;
                var tz1 = (n.MinZ - ozLo) * iz;
                var tz2 = (n.MaxZ - ozHi) * iz;
                var tn = Vector128.MaxNative(Vector128.MaxNative(Vector128.MinNative(tx1, tx2), Vector128.MinNative(ty1, ty2)),
                    Vector128.MaxNative(Vector128.MinNative(tz1, tz2), Vector128<float>.Zero));
                var tf = Vector128.MinNative(Vector128.MinNative(Vector128.MaxNative(tx1, tx2), Vector128.MaxNative(ty1, ty2)),
                    Vector128.MinNative(Vector128.MaxNative(tz1, tz2), Vector128.Create(maxT)));
                var entered = Vector128.LessThanOrEqual(tn, tf).AsInt32() & n.Used;
                var mask = (int)entered.ExtractMostSignificantBits();
                if (mask != 0)
                {
                    if ((mask & (mask - 1)) == 0)
                    {
                        code = Unsafe.Add(ref ChildRef(in n), BitOperations.TrailingZeroCount(mask));
                        continue;
                    }
                    // Entry distances are never negative, so their bits order like integers; the low two bits
                    // carry the lane through a four-item sorting network (rounding them off only lowers the
                    // distance, which prunes a little less and never wrongly).
                    var keys = Vector128.ConditionalSelect(entered, (tn.AsInt32() & Vector128.Create(~3)) | laneIds, noLane);
                    var swapped = Vector128.Shuffle(keys, Vector128.Create(1, 0, 3, 2));
                    keys = Vector128.ConditionalSelect(Vector128.Create(-1, 0, -1, 0), Vector128.Min(keys, swapped), Vector128.Max(keys, swapped));
                    swapped = Vector128.Shuffle(keys, Vector128.Create(2, 3, 0, 1));
                    keys = Vector128.ConditionalSelect(Vector128.Create(-1, -1, 0, 0), Vector128.Min(keys, swapped), Vector128.Max(keys, swapped));
                    swapped = Vector128.Shuffle(keys, Vector128.Create(0, 2, 1, 3));
                    keys = Vector128.ConditionalSelect(Vector128.Create(0, -1, 0, 0), Vector128.Min(keys, swapped), Vector128.Max(keys, swapped));
                    sorted.Keys = keys;
                    if (sp + 4 > stack.Length)
                    {
                        Array.Resize(ref _stack, stack.Length * 2);
                        Array.Resize(ref _near, stack.Length * 2);
                        stack = _stack;
                        near = _near;
                    }
                    // Farther boxes go on the stack farthest first; the nearest is walked at once.
                    var count = BitOperations.PopCount((uint)mask);
                    ref var child = ref ChildRef(in n);
                    for (int j = count - 1; j > 0; j--)
                    {
                        var key = sorted[j];
                        stack[sp] = Unsafe.Add(ref child, key & 3);
                        near[sp++] = BitConverter.Int32BitsToSingle(key & ~3);
                    }
                    code = Unsafe.Add(ref child, sorted[0] & 3);
                    continue;
                }
            }
            else
            {
                var leaf = ~code;
                var first = leaf >> LeafCountBits;
                var end = first + (leaf & LeafCountMask);
                for (int i = first; i < end; i++) test.Test(_items[i], ref maxT);
            }
            // Next: the nearest box left on the stack that is still nearer than the best hit.
            do
            {
                if (sp == 0) return;
                sp--;
            }
            while (near[sp] > maxT);
            code = stack[sp];
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref int ChildRef(in Wide n) => ref Unsafe.As<Vector128<int>, int>(ref Unsafe.AsRef(in n.Child));

    [InlineArray(4)]
    private struct Four
    {
        private int _first;

        public Vector128<int> Keys
        {
            set => Unsafe.As<int, Vector128<int>>(ref _first) = value;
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
