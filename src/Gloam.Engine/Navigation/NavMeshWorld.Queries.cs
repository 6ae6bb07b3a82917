/*
 * Answers position and route questions from a grid of columns, each holding a run of height spans,
 * where a span maps to a rectangle and rectangles are joined by links. A path request snaps both
 * ends with Sample, picks a reachable goal rectangle, runs Search over the links, and lets Finish
 * turn the parent chain into portals for Funnel. SamplePosition and CalculatePath call EnsureBuilt
 * first; the internal methods read the mesh as it stands, so their callers must have it built.
 * Path queries share the heap, the stamped search arrays, the chain and the portal list, so two of
 * them must not overlap. Landmark distances that guide Search are rebuilt on demand, inside
 * Search, when marked dirty.
 */
using System.Numerics;
using Gloam.Engine.Physics;

namespace Gloam.Engine.Navigation;

// Queries over the built mesh: sampling a position, heights, and paths (A* over rectangles, then pulled taut).
public sealed partial class NavMeshWorld
{
    // ================================================================ queries

    /// <summary>Spans of the column under (x, z), or an empty range outside the grid.</summary>
    private bool Column(float x, float z, out int ix, out int iz)
    {
        // Floor, not a plain cast, because a cast rounds toward zero: -0.3 would become cell 0 and
        // a point just outside the grid would pass as inside.
        ix = (int)MathF.Floor((x - _ox) / _cs);
        iz = (int)MathF.Floor((z - _oz) / _cs);
        return ix >= 0 && iz >= 0 && ix < _w && iz < _h;
    }

    public bool SamplePosition(Vector3 p, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        EnsureBuilt();
        hit = default;
        if (!Sample(p, maxDistance, areaMask, out var span, out var q, out var d)) return false;
        // The hit carries a one-bit mask, not the area index: area 3 is reported as 8.
        hit = new NavMeshHit(q, d, 1 << _area[span]);
        return true;
    }

    /// <summary>Nearest spot within <paramref name="maxDistance"/> (3D) on an area in the mask.</summary>
    internal bool Sample(Vector3 p, float maxDistance, int areaMask, out int bestSpan, out Vector3 bestPoint, out float bestDist)
    {
        bestSpan = -1;
        bestPoint = default;
        bestDist = float.PositiveInfinity;
        // Written as a negated comparison so that a NaN distance is refused along with negative
        // ones; zero is allowed.
        if (_spanCount == 0 || !(maxDistance >= 0f)) return false;
        var fx = (p.X - _ox) / _cs;
        var fz = (p.Z - _oz) / _cs;
        // Gap between the point and the grid, in cells, per axis; zero when the point lies within
        // that axis. A point whose horizontal gap alone exceeds the limit is dropped before any
        // cell is visited.
        var gx = fx < 0 ? -fx : fx > _w ? fx - _w : 0f;
        var gz = fz < 0 ? -fz : fz > _h ? fz - _h : 0f;
        if (MathF.Sqrt(gx * gx + gz * gz) * _cs > maxDistance) return false;
        var ix = (int)MathF.Floor(fx);
        var iz = (int)MathF.Floor(fz);
        // First ring that can touch the grid. With _w = 10, ix = -3 and iz inside, this is 3, so
        // the empty rings 0 to 2 are skipped.
        var rStart = Math.Max(Math.Max(-ix, ix - (_w - 1)), Math.Max(-iz, iz - (_h - 1)));
        rStart = Math.Max(0, rStart);
        // The grid-size bound keeps the ring count finite even when maxDistance is infinite or
        // huge.
        var rEnd = (int)MathF.Min(MathF.Ceiling(maxDistance / _cs) + 1, _w + _h + rStart);
        var limit = maxDistance;
        for (int r = rStart; r <= rEnd; r++)
        {
            // A cell in ring r lies at least (r - 1) cells away horizontally, so once that exceeds
            // the best distance or the limit, no later ring can win. Stopping at the first hit
            // would be wrong, as height counts too and a farther cell may be closer in 3D.
            if ((r - 1) * _cs > MathF.Min(limit, bestDist)) break;
            for (int dz = -r; dz <= r; dz++)
            {
                var z = iz + dz;
                if (z < 0 || z >= _h) continue;
                var edgeRow = dz == -r || dz == r;
                // Top and bottom rows are walked in full; rows between them jump by 2r, touching
                // just the two end cells, so no cell is visited twice. Max guards against a zero
                // step.
                for (int dx = -r; dx <= r; dx += edgeRow ? 1 : Math.Max(1, 2 * r))
                {
                    var x = ix + dx;
                    if (x < 0 || x >= _w) continue;
                    var col = z * _w + x;
                    var cx0 = _ox + x * _cs;
                    var cz0 = _oz + z * _cs;
                    var qx = Math.Clamp(p.X, cx0, cx0 + _cs);
                    var qz = Math.Clamp(p.Z, cz0, cz0 + _cs);
                    for (int k = _colStart[col]; k < _colStart[col + 1]; k++)
                    {
                        if ((areaMask & (1 << _area[k])) == 0) continue;
                        var q = new Vector3(qx, _y[k], qz);
                        var d = Vector3.Distance(q, p);
                        if (d <= limit && d < bestDist)
                        {
                            bestDist = d;
                            bestSpan = k;
                            bestPoint = q;
                        }
                    }
                }
            }
        }
        return bestSpan >= 0;
    }

    /// <summary>Height of the floor under (x, z) nearest to <paramref name="nearY"/> within the climb height, if any.</summary>
    internal bool HeightAt(Vector3 p, out float y)
    {
        y = p.Y;
        if (!Column(p.X, p.Z, out var ix, out var iz)) return false;
        var col = iz * _w + ix;
        var best = float.PositiveInfinity;
        var tolerance = Settings.AgentClimb + 0.5f;
        for (int k = _colStart[col]; k < _colStart[col + 1]; k++)
        {
            var d = MathF.Abs(_y[k] - p.Y);
            if (d < best && d <= tolerance)
            {
                best = d;
                y = _y[k];
            }
        }
        return best < float.PositiveInfinity;
    }

    public bool CalculatePath(Vector3 source, Vector3 target, int areaMask, NavMeshPath path)
    {
        EnsureBuilt();
        path.ClearCorners();
        // Corners are written straight into the path's own list, so an earlier result held there
        // is overwritten; an invalid result leaves it empty.
        var status = FindPath(source, target, areaMask, path._corners);
        path.Status = status;
        return status != NavMeshPathStatus.PathInvalid;
    }

    /// <summary>
    /// Corners from start to end (both moved onto the mesh within the snap distance). An unreachable end
    /// gives the path to the reachable spot nearest to it, marked partial.
    /// </summary>
    internal NavMeshPathStatus FindPath(Vector3 source, Vector3 target, int areaMask, List<Vector3> corners)
    {
        corners.Clear();
        var snap = Settings.SnapDistance;
        if (!Sample(source, snap, areaMask, out var s0, out var start, out _)) return NavMeshPathStatus.PathInvalid;
        if (!Sample(target, snap, areaMask, out var s1, out var end, out _)) return NavMeshPathStatus.PathInvalid;
        var startRect = _rectOf[s0];
        var goalRect = _rectOf[s1];
        // A rectangle is convex, so the straight line between two points in it stays inside and no
        // search is needed. Two corners are added even if the points coincide.
        if (startRect == goalRect)
        {
            corners.Add(start);
            corners.Add(end);
            return NavMeshPathStatus.PathComplete;
        }
        // Different components can't be joined whatever the mask, so this check spares a Search
        // that would exhaust the whole island before failing.
        if (_component[startRect] != _component[goalRect])
        {
            // Another island: head for the reachable rectangle nearest to the target instead.
            goalRect = NearestRectInComponent(_component[startRect], target);
            end = ClosestPointInRect(goalRect, target);
            if (goalRect == startRect)
            {
                corners.Add(start);
                corners.Add(end);
                return NavMeshPathStatus.PathPartial;
            }
            var ok = Search(startRect, start, goalRect, end, areaMask, out var lastIsland);
            // Components ignore the area mask, so the chosen rectangle may still be barred or cut
            // off. The path then ends in the rectangle Search got closest with.
            if (!ok) end = ClosestPointInRect(lastIsland, target);
            return Finish(startRect, lastIsland, start, end, corners, NavMeshPathStatus.PathPartial);
        }

        var reached = Search(startRect, start, goalRect, end, areaMask, out var last);
        var status = NavMeshPathStatus.PathComplete;
        // Both ends share a component here, so failure means the mask closes every route between
        // them.
        if (!reached)
        {
            status = NavMeshPathStatus.PathPartial;
            end = ClosestPointInRect(last, target);
            if (last == startRect)
            {
                corners.Add(start);
                corners.Add(end);
                return status;
            }
        }

        return Finish(startRect, last, start, end, corners, status);
    }

    /// <summary>
    /// Needs the _parent and _parentLink entries of the Search that has just run; another Search in
    /// between would overwrite them.
    /// </summary>
    private NavMeshPathStatus Finish(int startRect, int last, Vector3 start, Vector3 end, List<Vector3> corners, NavMeshPathStatus status)
    {
        if (last == startRect)
        {
            corners.Add(start);
            corners.Add(end);
            return status;
        }
        _chain.Clear();
        // Parents lead from the last rectangle back to the start, hence the reversal: Funnel needs
        // portals in travel order.
        for (var r = last; r != startRect; r = _parent[r]) _chain.Add(_parentLink[r]);
        _chain.Reverse();
        _portals.Clear();
        var from = startRect;
        foreach (var li in _chain)
        {
            ref readonly var link = ref _links[li];
            var dir = _rects[link.To].Center - _rects[from].Center;
            var mid = (link.A + link.B) * 0.5f;
            // Sign of the XZ cross product of travel direction and the vector from portal middle
            // to A; Center.Y holds world Z. Travelling along +X with A at the higher Z gives a
            // positive value, so A is the left end. Funnel relies on this (left, right) order.
            var side = dir.X * (link.A.Z - mid.Z) - dir.Y * (link.A.X - mid.X);
            _portals.Add(side > 0f ? (link.A, link.B) : (link.B, link.A));
            from = link.To;
        }
        Funnel(start, end, corners);
        return status;
    }

    /// <summary>
    /// A* where each rectangle keeps one entry point, and cost runs from entry point to entry
    /// point. On failure, last is the expanded rectangle whose entry point lay nearest the goal,
    /// which is at worst the start rectangle.
    /// </summary>
    private bool Search(int startRect, Vector3 start, int goalRect, Vector3 goal, int areaMask, out int last)
    {
        // An entry of _seen or _closed counts only if it equals the current stamp, so arrays
        // needn't be cleared per search. They are wiped just before the counter would overflow, or
        // old stamps could match again.
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _stamp = 1;
        }
        var minCost = float.PositiveInfinity;
        // The cheapest allowed area scales the straight-line estimate, so that it doesn't overrate
        // a route through cheap ground.
        for (int a = 0; a < 32; a++) if ((areaMask & (1 << a)) != 0) minCost = MathF.Min(minCost, _areaCost[a]);
        if (minCost == float.PositiveInfinity) minCost = 1f;

        // Must come before the first Push: building landmarks runs Dijkstra on the same _heap
        // array and would overwrite queued entries.
        if (_landmarksDirty) BuildLandmarks();
        var heapCount = 0;
        _g[startRect] = 0f;
        _entry[startRect] = start;
        _seen[startRect] = _stamp;
        Push(ref heapCount, Estimate(startRect, start, goalRect, goal, minCost), startRect);
        var best = startRect;
        var bestH = float.PositiveInfinity;
        while (heapCount > 0)
        {
            var r = Pop(ref heapCount);
            // Improved rectangles are pushed again instead of being moved within the heap, so
            // outdated duplicates surface later and are dropped here.
            if (_closed[r] == _stamp) continue;
            _closed[r] = _stamp;
            if (r == goalRect)
            {
                last = r;
                return true;
            }
            var p = _entry[r];
            var h = Vector3.Distance(p, goal);
            if (h < bestH)
            {
                bestH = h;
                best = r;
            }
            ref readonly var rect = ref _rects[r];
            var cost = _areaCost[rect.Area];
            for (int li = rect.FirstLink; li < rect.FirstLink + rect.LinkCount; li++)
            {
                ref readonly var link = ref _links[li];
                var q = link.To;
                if (_closed[q] == _stamp || (areaMask & (1 << _rects[q].Area)) == 0) continue;
                var cross = CrossingPoint(link.A, link.B, p, goal);
                // The step from p to the portal lies within r, so r's area sets the price: 4 units
                // at cost 2 add 8.
                var g = _g[r] + Vector3.Distance(p, cross) * cost;
                if (_seen[q] == _stamp && g >= _g[q]) continue;
                _seen[q] = _stamp;
                _g[q] = g;
                _entry[q] = cross;
                _parent[q] = r;
                _parentLink[q] = li;
                Push(ref heapCount, g + Estimate(q, cross, goalRect, goal, minCost), q);
            }
        }
        last = best;
        return false;
    }

    /// <summary>
    /// Takes the larger of two guesses: straight distance at the cheapest cost, and the landmark
    /// difference from the triangle inequality. If a landmark is 30 from the goal and 12 from this
    /// rectangle, the two are at least 18 apart in the landmark graph, which shows detours the
    /// straight line misses.
    /// </summary>
    private float Estimate(int rect, Vector3 p, int goalRect, Vector3 goal, float minCost)
    {
        var h = Vector3.Distance(p, goal) * minCost;
        var n = _rectCount;
        for (int l = 0; l < _landmarkCount; l++)
        {
            var d = MathF.Abs(_landmarkDist[l * n + goalRect] - _landmarkDist[l * n + rect]);
            if (d > h) h = d;
        }
        return h;
    }

    /// <summary>
    /// Flood fill over links, numbering islands from 0. Areas and masks are not consulted, so an
    /// equal number means linked, not necessarily walkable for a given mask.
    /// </summary>
    private void BuildComponents()
    {
        _component = new int[_rectCount];
        Array.Fill(_component, -1);
        var queue = new Queue<int>();
        var next = 0;
        for (int i = 0; i < _rectCount; i++)
        {
            if (_component[i] >= 0) continue;
            _component[i] = next;
            queue.Enqueue(i);
            while (queue.Count > 0)
            {
                var r = queue.Dequeue();
                ref readonly var rect = ref _rects[r];
                for (int li = rect.FirstLink; li < rect.FirstLink + rect.LinkCount; li++)
                {
                    var q = _links[li].To;
                    if (_component[q] >= 0) continue;
                    _component[q] = next;
                    queue.Enqueue(q);
                }
            }
            next++;
        }
    }

    /// <summary>
    /// Height is taken from the rectangle's first span, not measured at the centre.
    /// </summary>
    private Vector3 RectCenter(int r)
    {
        ref readonly var rect = ref _rects[r];
        return new Vector3(rect.Center.X, _y[rect.Start], rect.Center.Y);
    }

    /// <summary>
    /// Dijkstra from landmarks picked far apart (each the rectangle farthest from those chosen so far), over
    /// centre - portal middle - centre steps weighted by the area costs. Redone when a cost changes.
    /// </summary>
    private void BuildLandmarks()
    {
        _landmarksDirty = false;
        var n = _rectCount;
        _landmarkCount = Math.Min(Landmarks, n);
        _landmarkDist = new float[_landmarkCount * n];
        if (n == 0) return;
        var nearest = new float[n];
        Array.Fill(nearest, float.PositiveInfinity);
        var pick = 0;
        for (int l = 0; l < _landmarkCount; l++)
        {
            // Row l of the table holds n distances, matching the l * n + rect lookup in Estimate.
            // The first landmark is rectangle 0.
            Dijkstra(pick, _landmarkDist.AsSpan(l * n, n));
            var far = -1f;
            for (int i = 0; i < n; i++)
            {
                var d = _landmarkDist[l * n + i];
                if (d < nearest[i]) nearest[i] = d;
                // Unreachable rectangles (other islands) count as far, so each island gets landmarks too.
                var score = nearest[i] == float.PositiveInfinity ? float.MaxValue : nearest[i];
                if (score > far)
                {
                    far = score;
                    pick = i;
                }
            }
        }
        // Distances to other islands stay infinite; those pairs never meet in one search, so use 0 there.
        for (int i = 0; i < _landmarkDist.Length; i++)
        {
            if (float.IsPositiveInfinity(_landmarkDist[i])) _landmarkDist[i] = 0f;
        }
    }

    private void Dijkstra(int source, Span<float> dist)
    {
        dist.Fill(float.PositiveInfinity);
        dist[source] = 0f;
        var count = 0;
        Push(ref count, 0f, source);
        while (count > 0)
        {
            // The key must be read before Pop, which returns just the rectangle. A key above the
            // recorded distance belongs to an outdated entry.
            var key = _heap[0].Key;
            var r = Pop(ref count);
            if (key > dist[r]) continue;
            ref readonly var rect = ref _rects[r];
            var c = RectCenter(r);
            for (int li = rect.FirstLink; li < rect.FirstLink + rect.LinkCount; li++)
            {
                ref readonly var link = ref _links[li];
                var mid = (link.A + link.B) * 0.5f;
                var q = link.To;
                // Each half of the step is priced by the rectangle it crosses: 2 units at cost 1,
                // then 3 at cost 2, add 8.
                var d = key + Vector3.Distance(c, mid) * _areaCost[rect.Area] + Vector3.Distance(mid, RectCenter(q)) * _areaCost[_rects[q].Area];
                if (d >= dist[q]) continue;
                dist[q] = d;
                Push(ref count, d, q);
            }
        }
    }

    /// <summary>
    /// Scans all rectangles and yields -1 if none match; FindPath passes the start's own component,
    /// which has at least one member.
    /// </summary>
    private int NearestRectInComponent(int component, Vector3 p)
    {
        var best = -1;
        var bestD = float.PositiveInfinity;
        for (int i = 0; i < _rectCount; i++)
        {
            if (_component[i] != component) continue;
            var d = Vector3.DistanceSquared(ClosestPointInRect(i, p), p);
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>
    /// Where a path from <paramref name="p"/> heading for <paramref name="goal"/> would cross a portal: where the
    /// straight line meets it, clamped to the portal; the portal point nearest the goal when the line misses.
    /// </summary>
    private static Vector3 CrossingPoint(Vector3 a, Vector3 b, Vector3 p, Vector3 goal)
    {
        var e = b - a;
        var d = goal - p;
        // Solves p + d * t = a + e * u in XZ by cross products; near zero means the line and
        // portal are parallel. For p (0, 0), goal (4, 0), a (2, 1), b (2, 3): denom is 8, t is 0.5
        // and u is -0.5, clamped to 0, so the crossing is a.
        var denom = d.X * e.Z - d.Z * e.X;
        if (MathF.Abs(denom) > 1e-9f)
        {
            var ap = a - p;
            var t = (ap.X * e.Z - ap.Z * e.X) / denom;   // along p -> goal
            // A negative t puts the crossing behind p, so the point nearest the goal is used
            // instead.
            if (t >= 0f)
            {
                var u = Mathf.Clamp01((ap.X * d.Z - ap.Z * d.X) / denom);   // along a -> b
                return a + e * u;
            }
        }
        return Geometry.ClosestOnSegment(a, b, goal);
    }

    /// <summary>
    /// Binary min-heap insert: larger parents slide down until the slot for the new key is found.
    /// The count belongs to the caller; the array is shared and doubles when full.
    /// </summary>
    private void Push(ref int count, float key, int rect)
    {
        if (count == _heap.Length) Array.Resize(ref _heap, count * 2);
        var i = count++;
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (_heap[parent].Key <= key) break;
            _heap[i] = _heap[parent];
            i = parent;
        }
        _heap[i] = (key, rect);
    }

    /// <summary>
    /// The caller must make sure count is above zero. The last entry is taken out and sinks from
    /// the root, with the smaller child moving up each time.
    /// </summary>
    private int Pop(ref int count)
    {
        var top = _heap[0].Rect;
        var last = _heap[--count];
        var i = 0;
        while (true)
        {
            var c = 2 * i + 1;
            if (c >= count) break;
            if (c + 1 < count && _heap[c + 1].Key < _heap[c].Key) c++;
            if (_heap[c].Key >= last.Key) break;
            _heap[i] = _heap[c];
            i = c;
        }
        if (count > 0) _heap[i] = last;
        return top;
    }

    private Vector3 ClosestPointInRect(int id, Vector3 p)
    {
        ref readonly var r = ref _rects[id];
        // Keeps the point off the border, where Floor could choose the neighbouring cell. With
        // cell size 1, origin 0, X0 = 2 and W = 3, the edge at 5 would give cell 5, but 4.99 gives
        // 4, the last one owned.
        var inset = _cs * 0.01f;
        var x = Math.Clamp(p.X, _ox + r.X0 * _cs + inset, _ox + (r.X0 + r.W) * _cs - inset);
        var z = Math.Clamp(p.Z, _oz + r.Z0 * _cs + inset, _oz + (r.Z0 + r.H) * _cs - inset);
        var ix = Math.Clamp((int)MathF.Floor((x - _ox) / _cs), r.X0, r.X0 + r.W - 1);
        var iz = Math.Clamp((int)MathF.Floor((z - _oz) / _cs), r.Z0, r.Z0 + r.H - 1);
        var col = iz * _w + ix;
        var y = _y[r.Start];
        for (int k = _colStart[col]; k < _colStart[col + 1]; k++)
        {
            // A column may hold several floors, so the height comes from the span that belongs to
            // this rectangle, with the first span's height as fallback.
            if (_rectOf[k] == id) y = _y[k];
        }
        return new Vector3(x, y, z);
    }

    /// <summary>
    /// Twice the signed XZ area of the triangle: positive when c lies left of the line from a to b,
    /// zero when in line.
    /// </summary>
    private static float Cross2(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z);

    /// <summary>
    /// Ignores height, so points directly above one another count as the same.
    /// </summary>
    private static bool Same2(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 1e-5f && MathF.Abs(a.Z - b.Z) < 1e-5f;

    /// <summary>Pulls the path taut through the portals (the "simple stupid funnel"); left is counter-clockwise of travel.</summary>
    private void Funnel(Vector3 start, Vector3 end, List<Vector3> corners)
    {
        // The end acts as a zero-width portal, forcing the funnel to close on it and emit any
        // corner still pending.
        _portals.Add((end, end));
        corners.Add(start);
        var apex = start;
        var left = start;
        var right = start;
        int apexIndex = -1, leftIndex = -1, rightIndex = -1;
        for (int i = 0; i < _portals.Count; i++)
        {
            var (l, r) = _portals[i];
            // Tighten the right side.
            if (Cross2(apex, right, r) >= 0f)
            {
                // Accept the new point if the funnel is still collapsed at the apex, or if it
                // stays right of the left edge.
                if (Same2(apex, right) || Cross2(apex, left, r) < 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    // The right side crossed the left: the left point is a corner.
                    apex = left;
                    apexIndex = leftIndex;
                    if (!Same2(corners[^1], apex)) corners.Add(apex);
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    // Scanning resumes with the portal after the one that gave the corner. Portals
                    // already passed are looked at again, because their narrowing was measured
                    // from the old apex.
                    i = apexIndex;
                    continue;
                }
            }
            // Tighten the left side.
            if (Cross2(apex, left, l) <= 0f)
            {
                if (Same2(apex, left) || Cross2(apex, right, l) > 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    // Mirror case: the left side crossed the right, so the right point becomes the
                    // corner and the new apex.
                    apex = right;
                    apexIndex = rightIndex;
                    if (!Same2(corners[^1], apex)) corners.Add(apex);
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        // If the last corner already sits at the end in XZ, it is replaced so the exact end height
        // is kept. A lone start corner is left alone and the end added, so the path has at least
        // two corners.
        if (!Same2(corners[^1], end) || corners.Count == 1) corners.Add(end);
        else corners[^1] = end;
    }
}
