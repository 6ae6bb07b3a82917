using Gloam.Engine.Navigation;
using Gloam.Game.Actions;

namespace Gloam.Game.Hunters;

/// <summary>
/// Moves a hunter over the navigation mesh: a patrol loop of waypoints at walking speed, a run to the
/// player or to where he was last seen, random wandering points ahead, walks to graves, and the fixed
/// pose of a capture. The behaviour states decide when each is called.
/// </summary>
public sealed class HunterMovementController : Behaviour
{
    public const float CatchDistance = 2f;
    public const float WanderingPointReach = 0.3f;
    public const float GraveReachSlack = 0.01f;
    // An agent told to stop 0.3 m short halts a hair beyond it in float rounding; without this a wander never ends.
    public const float WanderingReachSlack = 0.001f;
    public const float ReplanDistance = 0.2f;

    [SerializeField] private float _walkSpeed;
    [SerializeField] private float _runSpeed;
    [SerializeField] private float _wanderingAngleLimit;
    [SerializeField] private float _wanderingRadius;
    [SerializeField] private Transform? _capturePreyTransformDummy;
    [SerializeField] private Transform[] _waypoints = Array.Empty<Transform>();
    [SerializeField] private Grave[] _graves = Array.Empty<Grave>();
    [SerializeField] private MyAction? _noGravesLeftAction;
    [SerializeField] private NavMeshAgent? _agent;

    private int _waypointIndex;
    private Vector3 _wanderingPoint;
    private Grave? _targetGrave;
    private Vector3 _destination;

    public NavMeshAgent? Agent => _agent ??= GetComponent<NavMeshAgent>();
    public int WaypointCount => _waypoints?.Length ?? 0;
    public int WaypointIndex => _waypointIndex;
    public Vector3 WanderingPoint => _wanderingPoint;
    public Grave? TargetGrave => _targetGrave;
    public float WalkSpeed => _walkSpeed;
    public float RunSpeed => _runSpeed;

    public void MoveToNearestWaypoint()
    {
        SetSpeed(_walkSpeed);
        var position = Transform.Position;
        var best = float.PositiveInfinity;
        _waypointIndex = 0;
        for (int i = 0; i < WaypointCount; i++)
        {
            var w = _waypoints[i];
            if (!Obj.IsAlive(w)) continue;
            var d = Vector3.DistanceSquared(position, w.Position);
            if (d < best)
            {
                best = d;
                _waypointIndex = i;
            }
        }
        GoToWaypoint();
    }

    /// <summary>At rest at the waypoint: on to the next one of the loop.</summary>
    public void CheckWaypointReached()
    {
        if (!IsWaypointReached()) return;
        _waypointIndex = WaypointCount == 0 ? 0 : (_waypointIndex + 1) % WaypointCount;
        GoToWaypoint();
    }

    /// <summary>No path pending, within the stopping distance and not moving at all.</summary>
    public bool IsWaypointReached()
    {
        var agent = Agent;
        if (agent is null) return false;
        return !agent.PathPending && agent.RemainingDistance <= agent.StoppingDistance && agent.Velocity == Vector3.Zero;
    }

    /// <summary>
    /// The agent has come to rest and will get no closer to where it was sent: at the end of its path, even
    /// when that is short of the point (walled off, or a stopping distance wider than the reach asked for), or
    /// halted with nowhere new to go (the point had no place on the mesh), or switched off.
    /// </summary>
    public bool IsAtPathEnd()
    {
        var agent = Agent;
        if (agent is null || !agent.IsActiveAndEnabled) return true;
        return !agent.PathPending && agent.Velocity == Vector3.Zero && (agent.IsStopped || agent.RemainingDistance <= agent.StoppingDistance);
    }

    public void MoveToPrey(Vector3 destination)
    {
        SetSpeed(_runSpeed);
        MoveTo(destination);
    }

    public bool IsTargetReached(Vector3 target, float maxDistance) => Vector3.Distance(Transform.Position, target) <= maxDistance;

    public void MoveToRandomWanderingPoint()
    {
        SetSpeed(_walkSpeed);
        var angle = Rand.Range(-_wanderingAngleLimit, _wanderingAngleLimit);
        var turn = Quaternion.CreateFromAxisAngle(Transform.Up, angle * MathF.PI / 180f);
        var direction = Vector3.Transform(Transform.Forward, turn);
        var candidate = Transform.Position + direction * _wanderingRadius;
        var mask = Agent?.AreaMask ?? NavMesh.AllAreas;
        _wanderingPoint = NavMesh.SamplePosition(candidate, out var hit, _wanderingRadius, mask) ? hit.Position : Transform.Position;
        MoveTo(_wanderingPoint);
    }

    public bool IsWanderingPointReached() => IsTargetReached(_wanderingPoint, WanderingPointReach + WanderingReachSlack);

    /// <summary>Heads for the first grave not yet blown up; false (after the no-graves action) when none is left.</summary>
    public bool MoveToRandomGrave()
    {
        foreach (var grave in _graves ?? Array.Empty<Grave>())
        {
            if (!Obj.IsAlive(grave) || grave.IsExploded) continue;
            _targetGrave = grave;
            if (grave.StandingPoint is { } point) MoveTo(point.Position);
            else Log.Error("Grave " + grave.Name + " has no standing point.");
            return true;
        }
        _noGravesLeftAction?.PlayAction();
        return false;
    }

    public bool IsGraveReached()
    {
        var point = _targetGrave?.StandingPoint;
        var agent = Agent;
        if (point is null || agent is null) return false;
        // Our agent halts exactly at its stopping distance; a centimetre of slack keeps rounding from hiding the arrival.
        return Vector3.Distance(Transform.Position, point.Position) <= agent.StoppingDistance + GraveReachSlack;
    }

    public void Stop()
    {
        var agent = Agent;
        if (agent is not null && agent.IsActiveAndEnabled) agent.IsStopped = true;
    }

    public void ToPreyCaptureTransform()
    {
        var dummy = _capturePreyTransformDummy;
        if (dummy is null) return;
        Transform.SetPositionAndRotation(dummy.Position, dummy.Rotation);
    }

    public void DisableNavigation()
    {
        var agent = Agent;
        if (agent is not null) agent.Enabled = false;
    }

    private void GoToWaypoint()
    {
        if (WaypointCount == 0) return;
        var w = _waypoints[_waypointIndex];
        if (Obj.IsAlive(w)) MoveTo(w.Position);
    }

    private void SetSpeed(float speed)
    {
        var agent = Agent;
        if (agent is not null) agent.Speed = speed;
    }

    private void MoveTo(Vector3 destination)
    {
        var agent = Agent;
        if (agent is null || !agent.IsActiveAndEnabled) return;
        var wasStopped = agent.IsStopped;
        agent.IsStopped = false;
        // A chase asks every frame; a target that moved only a few centimetres keeps the path it has.
        if (!wasStopped && (agent.PathPending || agent.HasPath) && Vector3.DistanceSquared(_destination, destination) < ReplanDistance * ReplanDistance) return;
        if (agent.SetDestination(destination)) _destination = destination;
    }
}
