using System.Numerics;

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
    private struct Node
    {
        public Vector3 Min;
        public int Start;   // leaf: first item; inner: index of the left child (right = left + 1)
        public Vector3 Max;
        public int Count;   // leaf: item count (> 0); inner: 0
    }

    private const int LeafSize = 4;

    // Node boxes are grown a hair so rays that only graze a face (direction component 0, origin on the
    // plane) still enter the node; the exact shape test decides.
    private static readonly Vector3 Pad = new(1e-4f);
    private Node[] _nodes = new Node[16];
    private int[] _items = new int[8];
    private Vector3[] _centroids = new Vector3[8];
    private int _nodeCount;

    public int Count { get; private set; }

    public void Build(List<int> proxies, Shape[] shapes)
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
        Split(0, 0, Count, shapes, 0);
    }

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
        node.Min = min - Pad;
        node.Max = max + Pad;
        if (count <= LeafSize)
        {
            node.Start = start;
            node.Count = count;
            return;
        }
        var spread = cmax - cmin;
        int axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        var mid = axis == 0 ? (cmin.X + cmax.X) * 0.5f : axis == 1 ? (cmin.Y + cmax.Y) * 0.5f : (cmin.Z + cmax.Z) * 0.5f;
        int i0 = start, i1 = start + count - 1;
        while (i0 <= i1)
        {
            var c = _centroids[i0];
            var v = axis == 0 ? c.X : axis == 1 ? c.Y : c.Z;
            if (v < mid) i0++;
            else
            {
                (_items[i0], _items[i1]) = (_items[i1], _items[i0]);
                (_centroids[i0], _centroids[i1]) = (_centroids[i1], _centroids[i0]);
                i1--;
            }
        }
        var leftCount = i0 - start;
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
                node.Min = min - Pad;
                node.Max = max + Pad;
            }
            else
            {
                // Children always come after their parent, so they are refitted already.
                node.Min = Vector3.Min(_nodes[node.Start].Min, _nodes[node.Start + 1].Min);
                node.Max = Vector3.Max(_nodes[node.Start].Max, _nodes[node.Start + 1].Max);
            }
        }
    }

    public void Query<T>(Vector3 min, Vector3 max, ref T visitor) where T : struct, IProxyVisitor
    {
        if (_nodeCount == 0) return;
        Span<int> stack = stackalloc int[128];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref readonly var node = ref _nodes[stack[--sp]];
            if (node.Min.X > max.X || node.Max.X < min.X || node.Min.Y > max.Y || node.Max.Y < min.Y || node.Min.Z > max.Z || node.Max.Z < min.Z) continue;
            if (node.Count > 0)
            {
                for (int i = node.Start; i < node.Start + node.Count; i++) visitor.Visit(_items[i]);
            }
            else
            {
                stack[sp++] = node.Start;
                stack[sp++] = node.Start + 1;
            }
        }
    }

    /// <summary>
    /// Walks the leaves a ray can reach, nearer child first. <paramref name="test"/> sees each proxy and
    /// may shorten <paramref name="maxT"/> to the best hit so far, which prunes farther nodes.
    /// </summary>
    public void Ray<T>(Vector3 origin, Vector3 invDir, ref float maxT, ref T test) where T : struct, IRayTest
    {
        if (_nodeCount == 0) return;
        Span<int> stack = stackalloc int[128];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref readonly var node = ref _nodes[stack[--sp]];
            if (!Geometry.RayAabb(origin, invDir, node.Min, node.Max, maxT)) continue;
            if (node.Count > 0)
            {
                for (int i = node.Start; i < node.Start + node.Count; i++) test.Test(_items[i], ref maxT);
            }
            else
            {
                ref readonly var l = ref _nodes[node.Start];
                ref readonly var r = ref _nodes[node.Start + 1];
                // Push the farther child first so the nearer one is visited first.
                var lNear = NearT(origin, invDir, l.Min, l.Max);
                var rNear = NearT(origin, invDir, r.Min, r.Max);
                if (lNear <= rNear)
                {
                    stack[sp++] = node.Start + 1;
                    stack[sp++] = node.Start;
                }
                else
                {
                    stack[sp++] = node.Start;
                    stack[sp++] = node.Start + 1;
                }
            }
        }
    }

    private static float NearT(Vector3 o, Vector3 invD, Vector3 min, Vector3 max)
    {
        var t1 = (min - o) * invD;
        var t2 = (max - o) * invD;
        var tn = Vector3.Min(t1, t2);
        return MathF.Max(MathF.Max(tn.X, tn.Y), tn.Z);
    }

    /// <summary>Node boxes for the debug overlay, down to <paramref name="maxDepth"/>.</summary>
    public void CollectBoxes(List<(Vector3 Min, Vector3 Max)> into, int maxDepth)
    {
        if (_nodeCount == 0) return;
        Walk(0, 0);

        void Walk(int n, int depth)
        {
            into.Add((_nodes[n].Min, _nodes[n].Max));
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
