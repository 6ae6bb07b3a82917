// Query facade and result types of the navigation mesh; costs are those of NavMeshWorld.
using System.Numerics;

namespace Gloam.Engine.Navigation;

/// <summary>Where a navigation query landed on the mesh.</summary>
public readonly struct NavMeshHit
{
    internal NavMeshHit(Vector3 position, float distance, int mask)
    {
        Position = position;
        Distance = distance;
        Mask = mask;
        Hit = true;
    }

    public Vector3 Position { get; }
    public Vector3 Normal => Vec.Up;
    public float Distance { get; }
    /// <summary>The area bit of the surface found (1 &lt;&lt; area).</summary>
    public int Mask { get; }
    public bool Hit { get; }
}

public enum NavMeshPathStatus
{
    /// <summary>The path ends at the destination.</summary>
    PathComplete = 0,
    /// <summary>The destination cannot be reached; the path ends at the reachable point nearest to it.</summary>
    PathPartial = 1,
    /// <summary>No path: the start or the destination is off the mesh.</summary>
    PathInvalid = 2,
}

/// <summary>A computed path: its corners from start to end and how complete it is.</summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> _corners = new();

    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>A copy of the corners, start first (allocates).</summary>
    public Vector3[] Corners => _corners.ToArray();

    public int CornerCount => _corners.Count;

    public int GetCornersNonAlloc(Vector3[] results)
    {
        var n = Math.Min(results.Length, _corners.Count);
        for (int i = 0; i < n; i++) results[i] = _corners[i];
        return n;
    }

    public void ClearCorners()
    {
        _corners.Clear();
        Status = NavMeshPathStatus.PathInvalid;
    }

    /// <summary>Length of the polyline through the corners.</summary>
    public float Length
    {
        get
        {
            var sum = 0f;
            for (int i = 1; i < _corners.Count; i++) sum += Vector3.Distance(_corners[i - 1], _corners[i]);
            return sum;
        }
    }
}

/// <summary>
/// How the mesh is built: the agent it is built for and the grid it is sampled on. The values of the first
/// enabled <see cref="NavMeshSurface"/> are used when the mesh is built.
/// </summary>
public sealed class NavMeshBuildSettings
{
    /// <summary>The mesh keeps this far from walls and edges.</summary>
    public float AgentRadius { get; set; } = 0.4f;

    /// <summary>Free height needed above a walkable spot.</summary>
    public float AgentHeight { get; set; } = 1.8f;

    /// <summary>Largest step up or down between neighbouring spots.</summary>
    public float AgentClimb { get; set; } = 0.4f;

    /// <summary>Steepest walkable surface, in degrees.</summary>
    public float MaxSlope { get; set; } = 45f;

    /// <summary>Grid cell size in metres: smaller follows walls closer and costs more to build.</summary>
    public float CellSize { get; set; } = 0.2f;

    /// <summary>Layers whose colliders carve the mesh.</summary>
    public int ObstacleMask { get; set; } = -1;

    /// <summary>How far a destination or warp target may be from the mesh and still be moved onto it.</summary>
    public float SnapDistance { get; set; } = 3f;

    internal NavMeshBuildSettings Copy() => (NavMeshBuildSettings)MemberwiseClone();
}

/// <summary>
/// Queries of the current runtime's navigation mesh (<see cref="NavMeshWorld"/>, kept in the runtime's
/// state and rebuilt when a scene with walkable surfaces loads).
/// </summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    public static NavMeshWorld World => Runtime.Current.Navigation;

    /// <summary>
    /// The nearest navigable point within <paramref name="maxDistance"/> of <paramref name="sourcePosition"/>
    /// on an area in <paramref name="areaMask"/>; false (and an empty hit) when there is none.
    /// </summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask) =>
        World.SamplePosition(sourcePosition, out hit, maxDistance, areaMask);

    /// <summary>Computes a path between two points (each moved onto the mesh within the snap distance).</summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path) =>
        World.CalculatePath(sourcePosition, targetPosition, areaMask, path);

    /// <summary>Cost multiplier of walking over an area (default 1; must be at least 0.01).</summary>
    public static void SetAreaCost(int area, float cost) => World.SetAreaCost(area, cost);

    public static float GetAreaCost(int area) => World.GetAreaCost(area);

    /// <summary>Rebuilds the mesh now from the enabled surfaces and the current colliders.</summary>
    public static void Build() => World.Build();
}
