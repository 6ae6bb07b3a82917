using System.Numerics;
using Gloam.Engine.Physics;

namespace Gloam.Engine.Navigation;

/// <summary>
/// The navigation mesh of one runtime, built from the enabled <see cref="NavMeshSurface"/>s and the colliders
/// present when a scene loads (or at the first query after a surface changed).
///
/// How it is made. The walkable surfaces are sampled on a grid of <see cref="NavMeshBuildSettings.CellSize"/>
/// cells: each cell column keeps one spot per walkable level (floors more than the climb height apart). A spot
/// is dropped when a solid collider without a rigid body stands in the agent's height above it, and then every
/// spot closer than the agent radius to a dropped spot or an edge is dropped too. The spots left are grouped into
/// rectangles of connected, same-area spots; rectangles touching along an edge are linked by a portal.
///
/// Costs. Building is linear in cells plus obstacle footprints (about 0.1 s for 100 m x 100 m at 0.2 m).
/// A path query is an A* over rectangles (hundreds, not the tens of thousands of cells) followed by pulling the
/// path taut through the portals; sampling a position searches rings of cells outward and stops at the first
/// ring farther than the best spot found.
///
/// Where it stops being exact. Walls are followed to one cell; the mesh does not change when obstacles move or
/// appear after the build (rebuild with <see cref="Build"/>); A* costs are measured between portal points, so a
/// path is the shortest through its chain of rectangles but another chain can rarely be a little shorter.
/// </summary>
public sealed class NavMeshWorld
{
    private const float BandBottom = 0.1f;
    private const int MaxRectSide = 32;
    private const int MaxCells = 4_000_000;

    private struct Rect
    {
        public int X0, Z0, W, H;
        public int Start;       // span at (X0, Z0)
        public byte Area;
        public int FirstLink, LinkCount;
        public Vector2 Center;
    }

    private struct Link
    {
        public int To;
        public Vector3 A, B;    // the shared edge, in world space
    }

    private readonly Runtime _runtime;
    private readonly List<NavMeshSurface> _surfaces = new();
    private readonly List<NavMeshAgent> _agents = new();
    private readonly float[] _areaCost = Enumerable.Repeat(1f, 32).ToArray();
    private bool _dirty = true;

    // Grid of spans: column c = iz * _w + ix holds spans _colStart[c] .. _colStart[c + 1] - 1, lowest first.
    private float _ox, _oz, _cs = 0.2f;
    private int _w, _h;
    private int[] _colStart = { 0 };
    private float[] _y = Array.Empty<float>();
    private byte[] _area = Array.Empty<byte>();
    private int[] _rectOf = Array.Empty<int>();
    private int[] _nbr = Array.Empty<int>();   // four per span: -x, +x, -z, +z (or -1)
    private int _spanCount;

    private Rect[] _rects = Array.Empty<Rect>();
    private int _rectCount;
    private Link[] _links = Array.Empty<Link>();

    // A* scratch, sized to the rectangle count; stamps avoid clearing between queries.
    private float[] _g = Array.Empty<float>();
    private Vector3[] _entry = Array.Empty<Vector3>();
    private int[] _parentLink = Array.Empty<int>();
    private int[] _parent = Array.Empty<int>();
    private int[] _seen = Array.Empty<int>();
    private int[] _closed = Array.Empty<int>();
    private int _stamp;
    private (float Key, int Rect)[] _heap = new (float, int)[64];
    private readonly List<int> _chain = new();

    // Connected groups of rectangles, and distances from a few far-apart landmark rectangles: the triangle
    // inequality turns them into a much sharper A* estimate than the straight line in mazes of walls.
    private const int Landmarks = 8;
    private int[] _component = Array.Empty<int>();
    private float[] _landmarkDist = Array.Empty<float>();
    private int _landmarkCount;
    private bool _landmarksDirty = true;
    private readonly List<(Vector3 Left, Vector3 Right)> _portals = new();

    internal NavMeshWorld(Runtime runtime)
    {
        _runtime = runtime;
        _runtime.Scenes.SceneLoaded += _ => { if (_dirty) Build(); };
    }

    /// <summary>The settings the current mesh was built with.</summary>
    public NavMeshBuildSettings Settings { get; private set; } = new();

    public bool IsBuilt => !_dirty;
    public int SpanCount { get { EnsureBuilt(); return _spanCount; } }
    public int RegionCount { get { EnsureBuilt(); return _rectCount; } }

    internal IReadOnlyList<NavMeshAgent> Agents => _agents;

    internal void AddSurface(NavMeshSurface s)
    {
        if (!_surfaces.Contains(s)) _surfaces.Add(s);
        _dirty = true;
    }

    internal void RemoveSurface(NavMeshSurface s)
    {
        _surfaces.Remove(s);
        _dirty = true;
    }

    internal void AddAgent(NavMeshAgent a)
    {
        if (!_agents.Contains(a)) _agents.Add(a);
    }

    internal void RemoveAgent(NavMeshAgent a) => _agents.Remove(a);

    public void MarkDirty() => _dirty = true;

    internal void EnsureBuilt()
    {
        if (_dirty) Build();
    }

    public void SetAreaCost(int area, float cost)
    {
        if (area is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(area), area, "Areas are 0 to 31.");
        _areaCost[area] = MathF.Max(0.01f, cost);
        _landmarksDirty = true;
    }

    public float GetAreaCost(int area) => area is >= 0 and <= 31 ? _areaCost[area] : 1f;

    // ================================================================ build

    private struct Candidate
    {
        public int Col;
        public float Y;
        public byte Area;
    }

    /// <summary>Rebuilds the mesh from the enabled surfaces and the current colliders.</summary>
    public void Build()
    {
        _dirty = false;
        var settings = new NavMeshBuildSettings();
        foreach (var s in _surfaces)
        {
            if (!s.IsActiveAndEnabled) continue;
            s.CopySettingsTo(settings);
            break;
        }
        Settings = settings;
        ClearMesh();

        var walkables = new List<(Shape Shape, byte Area)>();
        var walkableSet = new HashSet<Collider>();
        foreach (var s in _surfaces)
        {
            if (!s.IsActiveAndEnabled) continue;
            foreach (var c in s.GetComponentsInChildren<Collider>())
            {
                if (!c.IsActiveAndEnabled || c.IsTrigger || !walkableSet.Add(c)) continue;
                walkables.Add((c.WorldShape(), (byte)s.Area));
            }
        }
        if (walkables.Count == 0) return;

        var obstacles = new List<Shape>();
        var all = new List<Collider>();
        _runtime.Physics.CollectColliders(all);
        foreach (var c in all)
        {
            if (c.IsTrigger || walkableSet.Contains(c) || c.AttachedRigidbody is not null) continue;
            if ((settings.ObstacleMask & (1 << (c.GameObject.Layer & 31))) == 0) continue;
            if (c.GameObject.GetComponentInParent<NavMeshAgent>() is not null) continue;
            obstacles.Add(c.WorldShape());
        }

        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        foreach (var (s, _) in walkables)
        {
            minX = MathF.Min(minX, s.Min.X);
            minZ = MathF.Min(minZ, s.Min.Z);
            maxX = MathF.Max(maxX, s.Max.X);
            maxZ = MathF.Max(maxZ, s.Max.Z);
        }
        var cs = settings.CellSize;
        while ((double)((maxX - minX) / cs + 1) * ((maxZ - minZ) / cs + 1) > MaxCells) cs *= 1.5f;
        _cs = cs;
        _ox = minX;
        _oz = minZ;
        _w = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / cs));
        _h = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / cs));

        Rasterize(walkables, settings);
        var blocked = new bool[_spanCount];
        CarveObstacles(obstacles, walkables, settings, blocked);
        ComputeNeighbours(blocked, settings.AgentClimb);
        var keep = Erode(blocked, settings.AgentRadius);
        Compact(keep);
        ComputeNeighbours(null, settings.AgentClimb);
        BuildRects();
        BuildLinks();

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
        foreach (var a in _agents) a.OnMeshRebuilt();
    }

    private void ClearMesh()
    {
        _w = _h = 0;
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

    private void ColumnRange(in Shape s, out int ix0, out int ix1, out int iz0, out int iz1)
    {
        ix0 = Math.Max(0, (int)MathF.Floor((s.Min.X - _ox) / _cs));
        ix1 = Math.Min(_w - 1, (int)MathF.Floor((s.Max.X - _ox) / _cs));
        iz0 = Math.Max(0, (int)MathF.Floor((s.Min.Z - _oz) / _cs));
        iz1 = Math.Min(_h - 1, (int)MathF.Floor((s.Max.Z - _oz) / _cs));
    }

    private float CellX(int ix) => _ox + (ix + 0.5f) * _cs;
    private float CellZ(int iz) => _oz + (iz + 0.5f) * _cs;

    /// <summary>Each walkable collider's top surface, sampled by a downward ray at every cell centre it covers.</summary>
    private void Rasterize(List<(Shape Shape, byte Area)> walkables, NavMeshBuildSettings settings)
    {
        var cosSlope = MathF.Cos(settings.MaxSlope * Mathf.Deg2Rad) - 1e-4f;
        var cands = new List<Candidate>();
        foreach (var (s, area) in walkables)
        {
            ColumnRange(s, out var ix0, out var ix1, out var iz0, out var iz1);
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
        cands.Sort(static (a, b) => a.Col != b.Col ? a.Col.CompareTo(b.Col) : a.Y.CompareTo(b.Y));

        // Surfaces closer than the climb height in one column are one floor: the higher one wins.
        var kept = new List<Candidate>(cands.Count);
        foreach (var c in cands)
        {
            if (kept.Count > 0 && kept[^1].Col == c.Col && c.Y - kept[^1].Y <= settings.AgentClimb) kept[^1] = c;
            else kept.Add(c);
        }
        _spanCount = kept.Count;
        _colStart = new int[_w * _h + 1];
        _y = new float[_spanCount];
        _area = new byte[_spanCount];
        for (int i = 0; i < kept.Count; i++)
        {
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
                        var inside = (w.ClosestPoint(o) - o).LengthSquared() < 1e-10f;
                        if (inside || Geometry.Ray(w, o, Vec.Up, height - bottom, 0f, out _, out _)) blocked[k] = true;
                    }
                }
            }
        }
    }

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
        var r = (int)MathF.Ceiling(radius / _cs - 1e-4f);
        var dist = new ushort[n];
        for (int k = 0; k < n; k++)
        {
            if (blocked[k]) continue;
            var edge = _nbr[k * 4] < 0 || _nbr[k * 4 + 1] < 0 || _nbr[k * 4 + 2] < 0 || _nbr[k * 4 + 3] < 0;
            dist[k] = edge ? (ushort)0 : ushort.MaxValue;
        }
        // Columns are numbered row by row (z, then x): the forward pass runs up the column index, the backward pass down.
        var cols = _w * _h;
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

    private int Relax(int d, ushort[] dist, int side, int diagonal)
    {
        if (side < 0) return d;
        d = Math.Min(d, dist[side] + 2);
        var corner = _nbr[side * 4 + diagonal];
        return corner >= 0 ? Math.Min(d, dist[corner] + 3) : d;
    }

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
                for (int k = _colStart[col]; k < _colStart[col + 1]; k++)
                {
                    if (_rectOf[k] >= 0) continue;
                    var area = _area[k];
                    var w = 1;
                    var cur = k;
                    while (w < MaxRectSide)
                    {
                        var nx = _nbr[cur * 4 + 1];
                        if (!Free(nx, area) || _nbr[nx * 4 + 0] != cur) break;
                        cur = nx;
                        w++;
                    }
                    var h = 1;
                    var rowStart = k;
                    while (h < MaxRectSide)
                    {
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
            rect.FirstLink = links.Count;
            // Row starts and row ends along -x / +x; the first and last rows along -z / +z.
            var rowFirst = new int[rect.H];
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
            var x0 = _ox + rect.X0 * _cs;
            var x1 = _ox + (rect.X0 + rect.W) * _cs;
            var z0 = _oz + rect.Z0 * _cs;
            var z1 = _oz + (rect.Z0 + rect.H) * _cs;
            var cs = _cs;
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
            lastY = y;
        }
    }

    // ================================================================ queries

    /// <summary>Spans of the column under (x, z), or an empty range outside the grid.</summary>
    private bool Column(float x, float z, out int ix, out int iz)
    {
        ix = (int)MathF.Floor((x - _ox) / _cs);
        iz = (int)MathF.Floor((z - _oz) / _cs);
        return ix >= 0 && iz >= 0 && ix < _w && iz < _h;
    }

    public bool SamplePosition(Vector3 p, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        EnsureBuilt();
        hit = default;
        if (!Sample(p, maxDistance, areaMask, out var span, out var q, out var d)) return false;
        hit = new NavMeshHit(q, d, 1 << _area[span]);
        return true;
    }

    /// <summary>Nearest spot within <paramref name="maxDistance"/> (3D) on an area in the mask.</summary>
    internal bool Sample(Vector3 p, float maxDistance, int areaMask, out int bestSpan, out Vector3 bestPoint, out float bestDist)
    {
        bestSpan = -1;
        bestPoint = default;
        bestDist = float.PositiveInfinity;
        if (_spanCount == 0 || !(maxDistance >= 0f)) return false;
        var fx = (p.X - _ox) / _cs;
        var fz = (p.Z - _oz) / _cs;
        var gx = fx < 0 ? -fx : fx > _w ? fx - _w : 0f;
        var gz = fz < 0 ? -fz : fz > _h ? fz - _h : 0f;
        if (MathF.Sqrt(gx * gx + gz * gz) * _cs > maxDistance) return false;
        var ix = (int)MathF.Floor(fx);
        var iz = (int)MathF.Floor(fz);
        var rStart = Math.Max(Math.Max(-ix, ix - (_w - 1)), Math.Max(-iz, iz - (_h - 1)));
        rStart = Math.Max(0, rStart);
        var rEnd = (int)MathF.Min(MathF.Ceiling(maxDistance / _cs) + 1, _w + _h + rStart);
        var limit = maxDistance;
        for (int r = rStart; r <= rEnd; r++)
        {
            if ((r - 1) * _cs > MathF.Min(limit, bestDist)) break;
            for (int dz = -r; dz <= r; dz++)
            {
                var z = iz + dz;
                if (z < 0 || z >= _h) continue;
                var edgeRow = dz == -r || dz == r;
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
        if (startRect == goalRect)
        {
            corners.Add(start);
            corners.Add(end);
            return NavMeshPathStatus.PathComplete;
        }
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
            if (!ok) end = ClosestPointInRect(lastIsland, target);
            return Finish(startRect, lastIsland, start, end, corners, NavMeshPathStatus.PathPartial);
        }

        var reached = Search(startRect, start, goalRect, end, areaMask, out var last);
        var status = NavMeshPathStatus.PathComplete;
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

    private NavMeshPathStatus Finish(int startRect, int last, Vector3 start, Vector3 end, List<Vector3> corners, NavMeshPathStatus status)
    {
        if (last == startRect)
        {
            corners.Add(start);
            corners.Add(end);
            return status;
        }
        _chain.Clear();
        for (var r = last; r != startRect; r = _parent[r]) _chain.Add(_parentLink[r]);
        _chain.Reverse();
        _portals.Clear();
        var from = startRect;
        foreach (var li in _chain)
        {
            ref readonly var link = ref _links[li];
            var dir = _rects[link.To].Center - _rects[from].Center;
            var mid = (link.A + link.B) * 0.5f;
            var side = dir.X * (link.A.Z - mid.Z) - dir.Y * (link.A.X - mid.X);
            _portals.Add(side > 0f ? (link.A, link.B) : (link.B, link.A));
            from = link.To;
        }
        Funnel(start, end, corners);
        return status;
    }

    private bool Search(int startRect, Vector3 start, int goalRect, Vector3 goal, int areaMask, out int last)
    {
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _stamp = 1;
        }
        var minCost = float.PositiveInfinity;
        for (int a = 0; a < 32; a++) if ((areaMask & (1 << a)) != 0) minCost = MathF.Min(minCost, _areaCost[a]);
        if (minCost == float.PositiveInfinity) minCost = 1f;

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
                var d = key + Vector3.Distance(c, mid) * _areaCost[rect.Area] + Vector3.Distance(mid, RectCenter(q)) * _areaCost[_rects[q].Area];
                if (d >= dist[q]) continue;
                dist[q] = d;
                Push(ref count, d, q);
            }
        }
    }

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
        var denom = d.X * e.Z - d.Z * e.X;
        if (MathF.Abs(denom) > 1e-9f)
        {
            var ap = a - p;
            var t = (ap.X * e.Z - ap.Z * e.X) / denom;   // along p -> goal
            if (t >= 0f)
            {
                var u = Mathf.Clamp01((ap.X * d.Z - ap.Z * d.X) / denom);   // along a -> b
                return a + e * u;
            }
        }
        return Geometry.ClosestOnSegment(a, b, goal);
    }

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
        var inset = _cs * 0.01f;
        var x = Math.Clamp(p.X, _ox + r.X0 * _cs + inset, _ox + (r.X0 + r.W) * _cs - inset);
        var z = Math.Clamp(p.Z, _oz + r.Z0 * _cs + inset, _oz + (r.Z0 + r.H) * _cs - inset);
        var ix = Math.Clamp((int)MathF.Floor((x - _ox) / _cs), r.X0, r.X0 + r.W - 1);
        var iz = Math.Clamp((int)MathF.Floor((z - _oz) / _cs), r.Z0, r.Z0 + r.H - 1);
        var col = iz * _w + ix;
        var y = _y[r.Start];
        for (int k = _colStart[col]; k < _colStart[col + 1]; k++)
        {
            if (_rectOf[k] == id) y = _y[k];
        }
        return new Vector3(x, y, z);
    }

    private static float Cross2(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z);

    private static bool Same2(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 1e-5f && MathF.Abs(a.Z - b.Z) < 1e-5f;

    /// <summary>Pulls the path taut through the portals (the "simple stupid funnel"); left is counter-clockwise of travel.</summary>
    private void Funnel(Vector3 start, Vector3 end, List<Vector3> corners)
    {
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
        if (!Same2(corners[^1], end) || corners.Count == 1) corners.Add(end);
        else corners[^1] = end;
    }

    // ================================================================ debug

    /// <summary>
    /// The mesh outline (cyan, just above the floor), with <paramref name="regions"/> also every rectangle
    /// (dark cyan), and the path of every enabled agent (yellow).
    /// </summary>
    public void DebugSegments(List<LineSegment> into, bool regions = false)
    {
        EnsureBuilt();
        var outline = new Color(0.2f, 0.9f, 1f);
        const float lift = 0.05f;
        for (int iz = 0; iz < _h; iz++)
        {
            for (int ix = 0; ix < _w; ix++)
            {
                var col = iz * _w + ix;
                for (int k = _colStart[col]; k < _colStart[col + 1]; k++)
                {
                    var y = _y[k] + lift;
                    var x0 = _ox + ix * _cs;
                    var z0 = _oz + iz * _cs;
                    // Runs of edges: start a run only where the previous cell had no such edge.
                    for (int d = 0; d < 4; d++)
                    {
                        if (_nbr[k * 4 + d] >= 0) continue;
                        var alongX = d >= 2;
                        var prev = _nbr[k * 4 + (alongX ? 0 : 2)];
                        if (prev >= 0 && _nbr[prev * 4 + d] < 0) continue;
                        var len = 1;
                        var cur = k;
                        while (true)
                        {
                            var next = _nbr[cur * 4 + (alongX ? 1 : 3)];
                            if (next < 0 || _nbr[next * 4 + d] >= 0) break;
                            cur = next;
                            len++;
                        }
                        Vector3 a, b;
                        if (alongX)
                        {
                            var z = d == 2 ? z0 : z0 + _cs;
                            a = new Vector3(x0, y, z);
                            b = new Vector3(x0 + len * _cs, _y[cur] + lift, z);
                        }
                        else
                        {
                            var x = d == 0 ? x0 : x0 + _cs;
                            a = new Vector3(x, y, z0);
                            b = new Vector3(x, _y[cur] + lift, z0 + len * _cs);
                        }
                        into.Add(new LineSegment(a, b, outline));
                    }
                }
            }
        }
        if (regions)
        {
            var dark = new Color(0.1f, 0.45f, 0.5f);
            for (int i = 0; i < _rectCount; i++)
            {
                ref readonly var r = ref _rects[i];
                var y = _y[r.Start] + lift;
                var x0 = _ox + r.X0 * _cs;
                var x1 = _ox + (r.X0 + r.W) * _cs;
                var z0 = _oz + r.Z0 * _cs;
                var z1 = _oz + (r.Z0 + r.H) * _cs;
                into.Add(new LineSegment(new Vector3(x0, y, z0), new Vector3(x1, y, z0), dark));
                into.Add(new LineSegment(new Vector3(x1, y, z0), new Vector3(x1, y, z1), dark));
                into.Add(new LineSegment(new Vector3(x1, y, z1), new Vector3(x0, y, z1), dark));
                into.Add(new LineSegment(new Vector3(x0, y, z1), new Vector3(x0, y, z0), dark));
            }
        }
        foreach (var agent in _agents) agent.AddDebugPath(into);
    }
}
