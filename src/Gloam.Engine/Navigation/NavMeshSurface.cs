// Marks walkable floors. Enabling or disabling one costs a full mesh rebuild at the next scene load or query.
namespace Gloam.Engine.Navigation;

/// <summary>
/// Marks the colliders of its object and its children as walkable floor of area <see cref="Area"/>. Every other
/// solid collider without a rigid body carves the mesh where it stands within the agent's height above a floor.
/// The first enabled surface also carries the build settings. Enabling or disabling a surface marks the mesh
/// for a rebuild (at the next scene load or query).
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    [SerializeField] private int _area;
    [SerializeField] private float _agentRadius = 0.4f;
    [SerializeField] private float _agentHeight = 1.8f;
    [SerializeField] private float _agentClimb = 0.4f;
    [SerializeField] private float _maxSlope = 45f;
    [SerializeField] private float _cellSize = 0.2f;
    [SerializeField] private LayerMask _obstacleMask = LayerMask.Everything;

    [NonSerialized] private NavMeshWorld? _world;

    /// <summary>Area number 0..31 (0 is the default walkable area).</summary>
    public int Area
    {
        get => _area;
        set { _area = Math.Clamp(value, 0, 31); _world?.MarkDirty(); }
    }

    public float AgentRadius { get => _agentRadius; set { _agentRadius = MathF.Max(0f, value); _world?.MarkDirty(); } }
    public float AgentHeight { get => _agentHeight; set { _agentHeight = MathF.Max(0.01f, value); _world?.MarkDirty(); } }
    public float AgentClimb { get => _agentClimb; set { _agentClimb = MathF.Max(0f, value); _world?.MarkDirty(); } }
    public float MaxSlope { get => _maxSlope; set { _maxSlope = Math.Clamp(value, 0f, 89f); _world?.MarkDirty(); } }
    public float CellSize { get => _cellSize; set { _cellSize = MathF.Max(0.02f, value); _world?.MarkDirty(); } }
    public LayerMask ObstacleMask { get => _obstacleMask; set { _obstacleMask = value; _world?.MarkDirty(); } }

    internal void CopySettingsTo(NavMeshBuildSettings s)
    {
        s.AgentRadius = _agentRadius;
        s.AgentHeight = _agentHeight;
        s.AgentClimb = _agentClimb;
        s.MaxSlope = _maxSlope;
        s.CellSize = MathF.Max(0.02f, _cellSize);
        s.ObstacleMask = _obstacleMask.Value;
    }

    protected override void OnEnable() => (_world = Runtime.Navigation).AddSurface(this);

    protected override void OnDisable() => _world?.RemoveSurface(this);
}
