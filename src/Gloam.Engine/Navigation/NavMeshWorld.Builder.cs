/*
 * Turns walkable and obstacle shapes into the grid mesh that navigation queries run on. A build
 * gathers its inputs, samples the walkable shapes into spans (one floor height in one grid
 * column), carves and erodes them, then merges what is left into rectangles joined by portals.
 * Every step works on shared arrays: _colStart gives each column's range of spans, _y and _area
 * describe a span, _nbr holds its four neighbours and _rectOf its rectangle. The steps must run in
 * the order BuildFrom gives them, because each reads what the one before it wrote and compaction
 * renumbers the spans.
 */
using System.Numerics;
using Gloam.Engine.Physics;

namespace Gloam.Engine.Navigation;

// Building the mesh: sampling the surfaces on the grid, dropping blocked spots, grouping rectangles and portals.
public sealed partial class NavMeshWorld
{
    // ================================================================ build

    private struct Candidate
    {
        /// <summary>
        /// Column index iz * _w + ix: with _w = 10, the cell ix = 3, iz = 2 is column 23.
        /// </summary>
        public int Col;
        public float Y;
        public byte Area;
    }

    /// <summary>Rebuilds the mesh from the enabled surfaces and the current colliders.</summary>
    public void Build() => BuildFrom(CollectInputs());

    /// <summary>What a build reads: the first enabled surface's settings, the walkable shapes in surface order, the obstacles.</summary>
    private sealed class BuildInputs
    {
        /// <summary>
        /// Keeps the class defaults when no surface is enabled.
        /// </summary>
        public NavMeshBuildSettings Settings = new();
        /// <summary>
        /// The area travels with the shape so that each sampled span can carry it.
        /// </summary>
        public readonly List<(Shape Shape, byte Area)> Walkables = new();
        /// <summary>
        /// Stays empty when there are no walkables, since there is then nothing to carve.
        /// </summary>
        public readonly List<Shape> Obstacles = new();
    }

    /// <summary>
    /// Gathers from the live runtime by handing the shared overload tests that read each
    /// component's current state.
    /// </summary>
    private BuildInputs CollectInputs()
    {
        var all = new List<Collider>();
        _runtime.Physics.CollectColliders(all);
        // The physics world lists only the colliders that are on.
        return CollectInputs(_surfaces, all, static b => b.IsActiveAndEnabled, static _ => true, static c => c.AttachedRigidbody is not null);
    }

    /// <summary>
    /// The inputs from these surfaces and colliders, each taken when <paramref name="enabled"/> (for the
    /// colliders listed, <paramref name="listed"/>) says it is on; a collider moved by a body is no obstacle.
    /// </summary>
    private static BuildInputs CollectInputs(IReadOnlyList<NavMeshSurface> surfaces, IReadOnlyList<Collider> colliders,
        Func<Behaviour, bool> enabled, Func<Behaviour, bool> listed, Func<Collider, bool> hasBody)
    {
        var inputs = new BuildInputs();
        // Only the first enabled surface decides the settings, so reordering the surfaces can
        // change the whole mesh.
        foreach (var s in surfaces)
        {
            if (!enabled(s)) continue;
            s.CopySettingsTo(inputs.Settings);
            break;
        }
        // Does two jobs: a collider under two surfaces is taken once, with the area of the surface
        // listed first, and the obstacle pass below can tell floors from obstacles.
        var walkableSet = new HashSet<Collider>();
        foreach (var s in surfaces)
        {
            if (!enabled(s)) continue;
            foreach (var c in s.GameObject.GetComponentsInChildren<Collider>(includeInactive: true))
            {
                if (!enabled(c) || c.IsTrigger || !walkableSet.Add(c)) continue;
                inputs.Walkables.Add((c.WorldShape(), (byte)s.Area));
            }
        }
        if (inputs.Walkables.Count == 0) return inputs;
        foreach (var c in colliders)
        {
            if (!listed(c) || c.IsTrigger || walkableSet.Contains(c) || hasBody(c)) continue;
            // The & 31 keeps the shift within the 32 bits of the mask; a mask of -1 accepts every
            // layer.
            if ((inputs.Settings.ObstacleMask & (1 << (c.GameObject.Layer & 31))) == 0) continue;
            // A collider belonging to an agent would otherwise cut a hole in the mesh where that
            // agent stands.
            if (c.GameObject.GetComponentInParent<NavMeshAgent>() is not null) continue;
            inputs.Obstacles.Add(c.WorldShape());
        }
        return inputs;
    }

    private void BuildFrom(BuildInputs inputs)
    {
        // Swaps in the new settings and empties the old mesh before anything is sampled. With no
        // walkable shape it stops there, because the bounds computed below would stay infinite.
        _dirty = false;
        var settings = inputs.Settings;
        Settings = settings;
        ClearMesh();
        var walkables = inputs.Walkables;
        if (walkables.Count == 0) return;
        var obstacles = inputs.Obstacles;

        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        foreach (var (s, _) in walkables)
        {
            minX = MathF.Min(minX, s.Min.X);
            minZ = MathF.Min(minZ, s.Min.Z);
            maxX = MathF.Max(maxX, s.Max.X);
            maxZ = MathF.Max(maxZ, s.Max.Z);
        }
        // Coarsens the cell by half again until the grid fits in MaxCells, for example 0.2, 0.3,
        // 0.45. The later steps therefore use _cs, which can be larger than Settings.CellSize. The
        // product is taken as double so that a huge area does not lose precision.
        var cs = settings.CellSize;
        while ((double)((maxX - minX) / cs + 1) * ((maxZ - minZ) / cs + 1) > MaxCells) cs *= 1.5f;
        _cs = cs;
        _ox = minX;
        _oz = minZ;
        // At least one column each way, so a shape with no width still gets a grid.
        _w = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / cs));
        _h = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / cs));

        Rasterize(walkables, settings);
        var blocked = new bool[_spanCount];
        CarveObstacles(obstacles, walkables, settings, blocked);
        // This first pass leaves out blocked spans, so a span beside an obstacle lacks a neighbour
        // there and Erode sees it as an edge.
        ComputeNeighbours(blocked, settings.AgentClimb);
        var keep = Erode(blocked, settings.AgentRadius);
        Compact(keep);
        // Compact has given the spans new indices, so the old links point at the wrong ones and
        // must be rebuilt. Nothing is skipped now because only kept spans remain.
        ComputeNeighbours(null, settings.AgentClimb);
        BuildRects();
        BuildLinks();

        // These arrays are indexed by rectangle and must match the new count. The fresh ones are
        // all zero, which goes with _stamp starting again from 0.
        var n = _rectCount;
        _g = new float[n];
        _entry = new Vector3[n];
        _parentLink = new int[n];
        _parent = new int[n];
        _seen = new int[n];
        _closed = new int[n];
        _stamp = 0;
        BuildComponents();
        _landmarksDirty = true;
        // Comes last, when the mesh is complete. An agent with a destination only marks its path
        // as pending here and plans again at its next Update.
        foreach (var a in _agents) a.OnMeshRebuilt();
    }

    private void ClearMesh()
    {
        _w = _h = 0;
        // One entry, because _colStart has _w * _h + 1 entries and the grid now has no columns.
        _colStart = new[] { 0 };
        _y = Array.Empty<float>();
        _area = Array.Empty<byte>();
        _rectOf = Array.Empty<int>();
        _nbr = Array.Empty<int>();
        _spanCount = 0;
        _rects = Array.Empty<Rect>();
        _rectCount = 0;
        _links = Array.Empty<Link>();
    }

    /// <summary>
    /// Inclusive range of cells under the shape's bounds, clamped to the grid. A shape wholly
    /// outside gets a start above its end, so the callers' loops do not run.
    /// </summary>
    private void ColumnRange(in Shape s, out int ix0, out int ix1, out int iz0, out int iz1)
    {
        ix0 = Math.Max(0, (int)MathF.Floor((s.Min.X - _ox) / _cs));
        ix1 = Math.Min(_w - 1, (int)MathF.Floor((s.Max.X - _ox) / _cs));
        iz0 = Math.Max(0, (int)MathF.Floor((s.Min.Z - _oz) / _cs));
        iz1 = Math.Min(_h - 1, (int)MathF.Floor((s.Max.Z - _oz) / _cs));
    }

    /// <summary>
    /// World position of a cell's centre: with _ox = -1 and _cs = 0.2, cell 0 is at -0.9.
    /// </summary>
    private float CellX(int ix) => _ox + (ix + 0.5f) * _cs;
    private float CellZ(int iz) => _oz + (iz + 0.5f) * _cs;

    /// <summary>Each walkable collider's top surface, sampled by a downward ray at every cell centre it covers.</summary>
    private void Rasterize(List<(Shape Shape, byte Area)> walkables, NavMeshBuildSettings settings)
    {
        // Compares cosines instead of angles: at 45 degrees a normal needs Y of about 0.707. The
        // small allowance keeps a slope of exactly the limit walkable despite rounding.
        var cosSlope = MathF.Cos(settings.MaxSlope * Mathf.Deg2Rad) - 1e-4f;
        var cands = new List<Candidate>();
        foreach (var (s, area) in walkables)
        {
            ColumnRange(s, out var ix0, out var ix1, out var iz0, out var iz1);
            // The ray starts half a metre above the shape and ends half a metre below it, so a
            // flat top is not missed through rounding.
            var top = s.Max.Y + 0.5f;
            var len = s.Max.Y - s.Min.Y + 1f;
            for (int iz = iz0; iz <= iz1; iz++)
            {
                for (int ix = ix0; ix <= ix1; ix++)
                {
                    var o = new Vector3(CellX(ix), top, CellZ(iz));
                    if (!Geometry.Ray(s, o, Vec.Down, len, 0f, out var t, out var n) || n.Y < cosSlope) continue;
                    cands.Add(new Candidate { Col = iz * _w + ix, Y = top - t, Area = area });
                }
            }
        }
        // Both the merge below and the column ranges rely on this order: by column, then from low
        // to high.
        cands.Sort(static (a, b) => a.Col != b.Col ? a.Col.CompareTo(b.Col) : a.Y.CompareTo(b.Y));

        // Surfaces closer than the climb height in one column are one floor: the higher one wins.
        var kept = new List<Candidate>(cands.Count);
        foreach (var c in cands)
        {
            // Compares with the last kept height, which rises as it is replaced, so close layers
            // chain: with a climb of 0.4, heights 0, 0.3 and 0.6 leave only 0.6. The winner's area
            // is kept too.
            if (kept.Count > 0 && kept[^1].Col == c.Col && c.Y - kept[^1].Y <= settings.AgentClimb) kept[^1] = c;
            else kept.Add(c);
        }
        _spanCount = kept.Count;
        _colStart = new int[_w * _h + 1];
        _y = new float[_spanCount];
        _area = new byte[_spanCount];
        for (int i = 0; i < kept.Count; i++)
        {
            // Counts go one slot late so that the running sum below turns them into start offsets:
            // columns with 2, 0 and 1 spans give 0, 2, 2, 3. Column c then owns spans _colStart[c]
            // up to, but not including, _colStart[c + 1].
            _colStart[kept[i].Col + 1]++;
            _y[i] = kept[i].Y;
            _area[i] = kept[i].Area;
        }
        for (int c = 0; c < _w * _h; c++) _colStart[c + 1] += _colStart[c];
    }

    /// <summary>Drops spots with something solid in the agent's height above them.</summary>
    private void CarveObstacles(List<Shape> obstacles, List<(Shape Shape, byte Area)> walkables, NavMeshBuildSettings settings, bool[] blocked)
    {
        var height = settings.AgentHeight;
        // The tested band starts above the floor, so low things do not block. Capping it at half
        // the height keeps the box from collapsing for a very short agent.
        var bottom = MathF.Min(BandBottom, height * 0.5f);
        var half = new Vector3(_cs * 0.5f, (height - bottom) * 0.5f, _cs * 0.5f);
        foreach (var o in obstacles)
        {
            ColumnRange(o, out var ix0, out var ix1, out var iz0, out var iz1);
            for (int iz = iz0; iz <= iz1; iz++)
            {
                for (int ix = ix0; ix <= ix1; ix++)
                {
                    var col = iz * _w + ix;
                    for (int k = _colStart[col]; k < _colStart[col + 1]; k++)
                    {
                        if (blocked[k]) continue;
                        var y = _y[k];
                        // Cheap height test before the exact one: with a height of 1.8 and a floor
                        // at 0, a beam whose underside is at 2 is passed over.
                        if (o.Max.Y < y + bottom || o.Min.Y > y + height) continue;
                        var cell = new Shape
                        {
                            Kind = ShapeKind.Box,
                            Center = new Vector3(CellX(ix), y + bottom + half.Y, CellZ(iz)),
                            AxisX = Vector3.UnitX,
                            AxisY = Vector3.UnitY,
                            AxisZ = Vector3.UnitZ,
                            Half = half,
                        };
                        cell.P0 = cell.P1 = cell.Center;
                        // Merely touching a cell's side does not block it.
                        if (Geometry.Contact(cell, o).Depth > 1e-4f) blocked[k] = true;
                    }
                }
            }
        }
        // Walkable floors above count as ceilings; tested along the cell's centre line so a slope does not
        // block the spots on itself.
        foreach (var (w, _) in walkables)
        {
            ColumnRange(w, out var ix0, out var ix1, out var iz0, out var iz1);
            for (int iz = iz0; iz <= iz1; iz++)
            {
                for (int ix = ix0; ix <= ix1; ix++)
                {
                    var col = iz * _w + ix;
                    for (int k = _colStart[col]; k < _colStart[col + 1]; k++)
                    {
                        if (blocked[k]) continue;
                        var y = _y[k];
                        if (w.Min.Y >= y + height || w.Max.Y <= y + bottom) continue;
                        var o = new Vector3(CellX(ix), y + bottom, CellZ(iz));
                        // The closest point equals the start only when the start lies in the
                        // shape, so a spot buried in a floor is blocked whatever the ray reports.
                        var inside = (w.ClosestPoint(o) - o).LengthSquared() < 1e-10f;
                        if (inside || Geometry.Ray(w, o, Vec.Up, height - bottom, 0f, out _, out _)) blocked[k] = true;
                    }
                }
            }
        }
    }

    /// <summary>
    /// Links each span to the span nearest in height in each adjoining column, or -1 if none is
    /// within the climb. Directions are 0 for -x, 1 for +x, 2 for -z and 3 for +z. Links need not
    /// be mutual: with a climb of 0.4, a span at 0 may pick one at 0.3, which itself picks one at
    /// 0.5 beside the first. Areas are ignored here.
    /// </summary>
    private void ComputeNeighbours(bool[]? skip, float climb)
    {
        _nbr = new int[_spanCount * 4];
        Array.Fill(_nbr, -1);
        for (int iz = 0; iz < _h; iz++)
        {
            for (int ix = 0; ix < _w; ix++)
            {
                var col = iz * _w + ix;
                for (int k = _colStart[col]; k < _colStart[col + 1]; k++)
                {
                    if (skip is not null && skip[k]) continue;
                    for (int d = 0; d < 4; d++)
                    {
                        var nx = ix + (d == 0 ? -1 : d == 1 ? 1 : 0);
                        var nz = iz + (d == 2 ? -1 : d == 3 ? 1 : 0);
                        if (nx < 0 || nz < 0 || nx >= _w || nz >= _h) continue;
                        var ncol = nz * _w + nx;
                        var best = -1;
                        var bestDy = climb + 1e-4f;
                        for (int m = _colStart[ncol]; m < _colStart[ncol + 1]; m++)
                        {
                            if (skip is not null && skip[m]) continue;
                            var dy = MathF.Abs(_y[m] - _y[k]);
                            if (dy < bestDy)
                            {
                                bestDy = dy;
                                best = m;
                            }
                        }
                        _nbr[k * 4 + d] = best;
                    }
                }
            }
        }
    }

    /// <summary>Chamfer distance (2 per cell, 3 per diagonal) from the nearest edge; spots nearer than the radius go.</summary>
    private bool[] Erode(bool[] blocked, float radius)
    {
        var n = _spanCount;
        var keep = new bool[n];
        // Radius in whole cells, rounded up; the small subtraction stops 0.4 / 0.2 from becoming 3
        // through rounding. Spans are kept from a distance of 2 * r, so r = 2 drops the edge span
        // and the next one in. A radius of 0 drops only blocked spans.
        var r = (int)MathF.Ceiling(radius / _cs - 1e-4f);
        var dist = new ushort[n];
        for (int k = 0; k < n; k++)
        {
            if (blocked[k]) continue;
            // A border between two areas is no edge, since both sides are linked.
            var edge = _nbr[k * 4] < 0 || _nbr[k * 4 + 1] < 0 || _nbr[k * 4 + 2] < 0 || _nbr[k * 4 + 3] < 0;
            dist[k] = edge ? (ushort)0 : ushort.MaxValue;
        }
        // Columns are numbered row by row (z, then x): the forward pass runs up the column index, the backward pass down.
        var cols = _w * _h;
        // The forward pass looks at -x, -z and the two diagonals on the -z side, all in columns
        // already visited; the backward pass mirrors it. Together they carry distances in from
        // every side.
        for (int col = 0; col < cols; col++) RelaxColumn(col, blocked, dist, 0, 2, 2, 1);
        for (int col = cols - 1; col >= 0; col--) RelaxColumn(col, blocked, dist, 1, 3, 3, 0);
        for (int k = 0; k < n; k++) keep[k] = !blocked[k] && dist[k] >= r * 2;
        return keep;
    }

    /// <summary>
    /// One chamfer step for the open spans of a column: each takes the smaller of its distance, a neighbour's
    /// (direction <paramref name="a"/> or <paramref name="b"/>) + 2, or that neighbour's own neighbour
    /// (direction <paramref name="ad"/> or <paramref name="bd"/>, the diagonal) + 3.
    /// </summary>
    private void RelaxColumn(int col, bool[] blocked, ushort[] dist, int a, int ad, int b, int bd)
    {
        for (int k = _colStart[col]; k < _colStart[col + 1]; k++)
        {
            if (blocked[k]) continue;
            int d = Relax(dist[k], dist, _nbr[k * 4 + a], ad);
            dist[k] = (ushort)Relax(d, dist, _nbr[k * 4 + b], bd);
        }
    }

    /// <summary>
    /// Tries the side step and the diagonal reached through it. Without a side neighbour the span
    /// is an edge and already has distance 0, so returning early loses nothing. The result never
    /// exceeds d, which keeps the cast back to ushort in range.
    /// </summary>
    private int Relax(int d, ushort[] dist, int side, int diagonal)
    {
        if (side < 0) return d;
        d = Math.Min(d, dist[side] + 2);
        var corner = _nbr[side * 4 + diagonal];
        return corner >= 0 ? Math.Min(d, dist[corner] + 3) : d;
    }

    /// <summary>
    /// Squeezes out the dropped spans while keeping their order, so columns stay contiguous and
    /// sorted by height. It leaves _nbr alone, which is stale until the neighbours are computed
    /// again.
    /// </summary>
    private void Compact(bool[] keep)
    {
        var colStart = new int[_w * _h + 1];
        var count = 0;
        for (int k = 0; k < _spanCount; k++) if (keep[k]) count++;
        var y = new float[count];
        var area = new byte[count];
        var j = 0;
        for (int c = 0; c < _w * _h; c++)
        {
            colStart[c] = j;
            for (int k = _colStart[c]; k < _colStart[c + 1]; k++)
            {
                if (!keep[k]) continue;
                y[j] = _y[k];
                area[j] = _area[k];
                j++;
            }
        }
        colStart[_w * _h] = j;
        _colStart = colStart;
        _y = y;
        _area = area;
        _spanCount = count;
    }

    /// <summary>
    /// The test for -1 comes first so that a missing neighbour never indexes the arrays.
    /// </summary>
    private bool Free(int k, byte area) => k >= 0 && _rectOf[k] < 0 && _area[k] == area;

    /// <summary>Greedy rectangles: grow along +x, then add rows along +z while the whole row joins cleanly.</summary>
    private void BuildRects()
    {
        _rectOf = new int[_spanCount];
        Array.Fill(_rectOf, -1);
        var rects = new List<Rect>();
        for (int iz = 0; iz < _h; iz++)
        {
            for (int ix = 0; ix < _w; ix++)
            {
                var col = iz * _w + ix;
                // Cells are scanned by rising z, then x, so the first unclaimed span is the low
                // corner of its rectangle and growing towards +x and +z is enough.
                for (int k = _colStart[col]; k < _colStart[col + 1]; k++)
                {
                    if (_rectOf[k] >= 0) continue;
                    var area = _area[k];
                    var w = 1;
                    var cur = k;
                    while (w < MaxRectSide)
                    {
                        var nx = _nbr[cur * 4 + 1];
                        // The link must hold both ways, or where floors overlap a rectangle could
                        // slip from one level to another.
                        if (!Free(nx, area) || _nbr[nx * 4 + 0] != cur) break;
                        cur = nx;
                        w++;
                    }
                    var h = 1;
                    var rowStart = k;
                    while (h < MaxRectSide)
                    {
                        // Walks the candidate row (c) and the accepted row before it (below) in
                        // step. Each new span must be free, of the same area and linked back to
                        // its partner, and the row must be linked both ways along x. One failure
                        // rejects the whole row, which keeps the shape a full rectangle.
                        var below = rowStart;
                        var c = _nbr[rowStart * 4 + 3];
                        var ok = true;
                        for (int i = 0; i < w; i++)
                        {
                            if (!Free(c, area) || _nbr[c * 4 + 2] != below) { ok = false; break; }
                            if (i == w - 1) break;
                            var next = _nbr[c * 4 + 1];
                            var belowNext = _nbr[below * 4 + 1];
                            if (next < 0 || _nbr[next * 4 + 0] != c) { ok = false; break; }
                            c = next;
                            below = belowNext;
                        }
                        if (!ok) break;
                        rowStart = _nbr[rowStart * 4 + 3];
                        h++;
                    }
                    var id = rects.Count;
                    // Growing moved rowStart to the last row, so marking begins again from the
                    // corner and follows the same links.
                    var r = rowStart = k;
                    for (int row = 0; row < h; row++)
                    {
                        var c = r;
                        for (int i = 0; i < w; i++)
                        {
                            _rectOf[c] = id;
                            if (i < w - 1) c = _nbr[c * 4 + 1];
                        }
                        if (row < h - 1) r = _nbr[r * 4 + 3];
                    }
                    rects.Add(new Rect
                    {
                        X0 = ix,
                        Z0 = iz,
                        W = w,
                        H = h,
                        Start = k,
                        Area = area,
                        Center = new Vector2(_ox + (ix + w * 0.5f) * _cs, _oz + (iz + h * 0.5f) * _cs),
                    });
                }
            }
        }
        _rects = rects.ToArray();
        _rectCount = _rects.Length;
    }

    private void BuildLinks()
    {
        var links = new List<Link>();
        for (int id = 0; id < _rectCount; id++)
        {
            ref var rect = ref _rects[id];
            // Links are appended rectangle by rectangle, so each one's portals are the LinkCount
            // entries from FirstLink on.
            rect.FirstLink = links.Count;
            // Row starts and row ends along -x / +x; the first and last rows along -z / +z.
            var rowFirst = new int[rect.H];
            // Together with rowFirst, holds the boundary spans along the two x sides, found by
            // following links from Start because spans have no direct lookup by row and column.
            var rowLast = new int[rect.H];
            var r = rect.Start;
            for (int row = 0; row < rect.H; row++)
            {
                rowFirst[row] = r;
                var c = r;
                for (int i = 1; i < rect.W; i++) c = _nbr[c * 4 + 1];
                rowLast[row] = c;
                if (row < rect.H - 1) r = _nbr[r * 4 + 3];
            }
            var bottomRow = new int[rect.W];
            var topRow = new int[rect.W];
            var b = rowFirst[0];
            var t = rowFirst[rect.H - 1];
            for (int i = 0; i < rect.W; i++)
            {
                bottomRow[i] = b;
                topRow[i] = t;
                if (i < rect.W - 1)
                {
                    b = _nbr[b * 4 + 1];
                    t = _nbr[t * 4 + 1];
                }
            }
            // World edges of the rectangle, worked out into locals because the lambdas below
            // cannot capture the ref local rect.
            var x0 = _ox + rect.X0 * _cs;
            var x1 = _ox + (rect.X0 + rect.W) * _cs;
            var z0 = _oz + rect.Z0 * _cs;
            var z1 = _oz + (rect.Z0 + rect.H) * _cs;
            var cs = _cs;
            // Cells go in rising z or x and i counts cell borders, so every portal runs from A to
            // B in the positive direction. Only links out of this rectangle are made; the way back
            // comes from the other rectangle's own sides.
            Side(links, id, rowFirst, 0, (i, a) => new Vector3(x0, a, z0 + i * cs));
            Side(links, id, rowLast, 1, (i, a) => new Vector3(x1, a, z0 + i * cs));
            Side(links, id, bottomRow, 2, (i, a) => new Vector3(x0 + i * cs, a, z0));
            Side(links, id, topRow, 3, (i, a) => new Vector3(x0 + i * cs, a, z1));
            rect.LinkCount = links.Count - rect.FirstLink;
        }
        _links = links.ToArray();
    }

    /// <summary>Runs of boundary spots facing the same neighbour rectangle become one portal.</summary>
    private void Side(List<Link> links, int id, int[] cells, int dir, Func<int, float, Vector3> edgePoint)
    {
        int runStart = -1, runTo = -1;
        float startY = 0f, lastY = 0f;
        // Runs one step past the end, where to is -1, so that the last run is closed as well. For
        // neighbours 5, 5, 7 and none, it adds a portal to 5 over borders 0 to 2 and one to 7 over
        // borders 2 to 3.
        for (int i = 0; i <= cells.Length; i++)
        {
            var to = -1;
            var y = 0f;
            if (i < cells.Length)
            {
                var n = _nbr[cells[i] * 4 + dir];
                if (n >= 0 && _rectOf[n] != id)
                {
                    to = _rectOf[n];
                    // Portal height is the mean of the two spans, halfway up a step between them.
                    y = (_y[cells[i]] + _y[n]) * 0.5f;
                }
            }
            if (to != runTo)
            {
                if (runTo >= 0) links.Add(new Link { To = runTo, A = edgePoint(runStart, startY), B = edgePoint(i, lastY) });
                runTo = to;
                runStart = i;
                startY = y;
            }
            // Updated after the check above, so a closing run gets the height of its own last cell
            // and not that of the next.
            lastY = y;
        }
    }
}
