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
public sealed partial class NavMeshWorld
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
        _runtime.Scenes.SceneLoaded += _ => { if (_dirty) BuildAtLoad(); };
    }

    // A scratch world that only holds a mesh built ahead of a load (see NavMeshWorld.Staging.cs).
    private NavMeshWorld(Runtime runtime, bool scratch) => _runtime = runtime;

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
