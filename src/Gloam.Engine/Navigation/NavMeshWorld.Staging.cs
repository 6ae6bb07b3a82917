using Gloam.Engine.Physics;

namespace Gloam.Engine.Navigation;

// A mesh built ahead of a load, for a scene staged behind the loading screen: the build reads the staged
// objects as they will be on when woken (and what is kept across loads), and the load takes that mesh
// only if what it would read itself is exactly the same; otherwise it builds as always.
public sealed partial class NavMeshWorld
{
    private NavMeshWorld? _ahead;
    private BuildInputs? _aheadInputs;
    private Scene? _aheadFor;

    /// <summary>Whether the last load took the mesh built ahead (rather than building its own).</summary>
    internal bool LoadTookMeshAhead { get; private set; }

    /// <summary>Whether a mesh built ahead for a staged scene waits for its load.</summary>
    internal bool HasMeshAhead => _ahead is not null;

    /// <summary>Builds the mesh the staged scene will need, beside the current one, which stays in use.</summary>
    internal void BuildAhead(Scene staged, Scene kept)
    {
        var surfaces = new List<NavMeshSurface>();
        var colliders = new List<Collider>();
        foreach (var scene in new[] { kept, staged })
        {
            foreach (var root in scene.RootObjects)
            {
                surfaces.AddRange(root.GetComponentsInChildren<NavMeshSurface>(includeInactive: true));
                colliders.AddRange(root.GetComponentsInChildren<Collider>(includeInactive: true));
            }
        }
        var inputs = CollectInputs(surfaces, colliders, WillBeOn, WillBeOn, WillHaveBody);
        _ahead = null;
        if (inputs.Walkables.Count == 0) return;
        var scratch = new NavMeshWorld(_runtime, scratch: true);
        scratch.BuildFrom(inputs);
        (_ahead, _aheadInputs, _aheadFor) = (scratch, inputs, staged);
    }

    /// <summary>Drops a mesh built ahead (its scene was not loaded).</summary>
    internal void DropAhead() => (_ahead, _aheadInputs, _aheadFor) = (null, null, null);

    // Live objects as they are; staged ones as they will be once their scene wakes them.
    private static bool WillBeOn(Behaviour b)
    {
        if (b.IsActiveAndEnabled) return true;
        var go = b.GameObjectOrNull;
        if (go is null || !go._constructing || !b.Enabled) return false;
        for (Transform? t = go.Transform; t is not null; t = t.Parent)
        {
            if (!t.GameObject.ActiveSelf) return false;
        }
        return true;
    }

    private static bool WillHaveBody(Collider c)
    {
        for (Transform? t = c.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Rigidbody>() is { } rb && WillBeOn(rb)) return true;
        }
        return false;
    }

    private void BuildAtLoad()
    {
        var inputs = CollectInputs();
        var ahead = _ahead;
        var matches = ahead is not null && _aheadFor == _runtime.Scenes.ActiveScene && Same(inputs, _aheadInputs!);
        DropAhead();
        LoadTookMeshAhead = matches;
        if (matches) Adopt(ahead!);
        else BuildFrom(inputs);
    }

    private static bool Same(BuildInputs a, BuildInputs b)
    {
        var sa = a.Settings;
        var sb = b.Settings;
        if (sa.AgentRadius != sb.AgentRadius || sa.AgentHeight != sb.AgentHeight || sa.AgentClimb != sb.AgentClimb
            || sa.MaxSlope != sb.MaxSlope || sa.CellSize != sb.CellSize || sa.ObstacleMask != sb.ObstacleMask) return false;
        if (a.Walkables.Count != b.Walkables.Count || a.Obstacles.Count != b.Obstacles.Count) return false;
        for (int i = 0; i < a.Walkables.Count; i++)
        {
            if (a.Walkables[i].Area != b.Walkables[i].Area || !SameShape(a.Walkables[i].Shape, b.Walkables[i].Shape)) return false;
        }
        // Obstacles only block cells, so their order does not change the mesh.
        var left = new List<Shape>(b.Obstacles);
        foreach (var o in a.Obstacles)
        {
            var i = left.FindIndex(x => SameShape(x, o));
            if (i < 0) return false;
            left[i] = left[^1];
            left.RemoveAt(left.Count - 1);
        }
        return true;
    }

    private static bool SameShape(in Shape a, in Shape b) =>
        a.Kind == b.Kind && a.Center == b.Center && a.AxisX == b.AxisX && a.AxisY == b.AxisY && a.AxisZ == b.AxisZ
        && a.Half == b.Half && a.Radius == b.Radius && a.P0 == b.P0 && a.P1 == b.P1 && a.Min == b.Min && a.Max == b.Max;

    private void Adopt(NavMeshWorld built)
    {
        _dirty = false;
        Settings = built.Settings;
        (_ox, _oz, _cs, _w, _h) = (built._ox, built._oz, built._cs, built._w, built._h);
        (_colStart, _y, _area, _rectOf, _nbr, _spanCount) = (built._colStart, built._y, built._area, built._rectOf, built._nbr, built._spanCount);
        (_rects, _rectCount, _links) = (built._rects, built._rectCount, built._links);
        (_g, _entry, _parentLink, _parent, _seen, _closed, _stamp) = (built._g, built._entry, built._parentLink, built._parent, built._seen, built._closed, built._stamp);
        _component = built._component;
        _landmarksDirty = true;
        foreach (var a in _agents) a.OnMeshRebuilt();
    }
}
