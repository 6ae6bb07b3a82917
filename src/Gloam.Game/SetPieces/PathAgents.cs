using System.Collections;
using Gloam.Game.Events;
using Gloam.Game.Hunters;

namespace Gloam.Game.SetPieces;

/// <summary>A named list of points that way agents walk.</summary>
public sealed class Way : Behaviour
{
    [SerializeField] private string _wayName = "";
    [SerializeField] private Transform[] _waypoints = Array.Empty<Transform>();
    [SerializeField] private Color _gizmoColor = Color.White;
    [SerializeField] private float _waypointGizmoRadius = 0.2f;

    public string WayName => _wayName;
    public int Count => _waypoints.Length;
    public Color GizmoColor => _gizmoColor;
    public float WaypointGizmoRadius => _waypointGizmoRadius;

    public bool CompareName(string wayName) => string.Equals(_wayName, wayName, StringComparison.Ordinal);

    public bool IsLast(int index) => index >= _waypoints.Length - 1;

    public Vector3 GetWaypointPosition(int index) => _waypoints[index].Position;
}

/// <summary>The scene's ways, handed to agents by name.</summary>
public sealed class WayManager : Behaviour
{
    [SerializeField] private Way[] _ways = Array.Empty<Way>();

    public static WayManager? Instance => SceneInstance<WayManager>.Slot.Instance;

    protected override void Awake() => SceneInstance<WayManager>.Of(Runtime).Set(this);

    public void RequestWay(string wayName, WayAgent agent)
    {
        foreach (var way in _ways)
        {
            if (way is null || !way.CompareName(wayName)) continue;
            agent.Init(way);
            return;
        }
        Log.Error("No ways with name " + wayName + " found on manager " + Name + ".");
    }
}

/// <summary>
/// Walks a named way like a character: turns towards the next point at a limited rate, moves forward at
/// a constant speed, climbs or descends towards the point's height, and holds a walking animation flag.
/// A fast agent with a slow turn circles a point it cannot reach within its stopping distance.
/// </summary>
public sealed class WayAgent : Behaviour, IStartStopTrigger
{
    [SerializeField] private bool _moveOnAwake;
    [SerializeField] private string _wayName = "";
    [SerializeField] private float _moveSpeed = 1f;
    [SerializeField] private float _rotationSpeed = 180f;
    [SerializeField] private float _stoppingDistance = 0.2f;
    [SerializeField] private AnimatorController? _anim;
    [SerializeField] private string _moveAnimParamName = "";

    public event Action? StartEvent;
    public event Action? StopEvent;

    private bool _isInit;
    private Way? _way;
    private int _waypointIndex;
    private bool _isPaused;

    public bool IsMoving { get; private set; }
    public bool IsPaused => _isPaused;
    public int WaypointIndex => _waypointIndex;
    public bool HasWay => _way is not null;

    protected override void LateUpdate()
    {
        if (!_isInit) RequestWay();
    }

    private void RequestWay()
    {
        // Asked once: a way that was not found is not asked for again.
        _isInit = true;
        var manager = WayManager.Instance;
        if (manager is null)
        {
            Log.Error("No way manager in this scene for way agent " + Name + ".");
            return;
        }
        manager.RequestWay(_wayName, this);
    }

    public void Init(Way way)
    {
        _way = way;
        _isInit = true;
        if (_moveOnAwake) StartWay();
    }

    public void StartWay()
    {
        if (!_isInit)
        {
            RequestWay();
            // The way just came with orders to walk: that start was the one asked for.
            if (IsMoving) return;
        }
        if (_way is null || _way.Count == 0)
        {
            Log.Error("Way agent " + Name + " has no way named " + _wayName + " to walk.");
            return;
        }
        _waypointIndex = 0;
        IsMoving = true;
        SetMoveFlag(true);
        StartEvent?.Invoke();
    }

    public void Pause(bool pause)
    {
        _isPaused = pause;
        SetMoveFlag(!pause && IsMoving);
    }

    public void Stop()
    {
        IsMoving = false;
        SetMoveFlag(false);
        StopEvent?.Invoke();
    }

    private void SetMoveFlag(bool value)
    {
        if (_anim is not null && _moveAnimParamName.Length > 0) _anim.SetBool(_moveAnimParamName, value);
    }

    protected override void Update()
    {
        if (!IsMoving || _isPaused || _way is null) return;
        var dt = Time.DeltaTime;
        var target = _way.GetWaypointPosition(_waypointIndex);
        var position = Transform.Position;
        var flat = new Vector3(target.X - position.X, 0f, target.Z - position.Z);
        if (flat.LengthSquared() > 1e-10f)
            Transform.Rotation = Rotation.RotateTowards(Transform.Rotation, Rotation.LookRotation(flat, Vec.Up), _rotationSpeed * dt);
        var p = position + Transform.Forward * (_moveSpeed * dt);
        p.Y = Mathf.MoveTowards(p.Y, target.Y, _moveSpeed * dt);
        Transform.Position = p;
        if (Vector3.Distance(p, target) > _stoppingDistance) return;
        if (_way.IsLast(_waypointIndex)) Stop();
        else _waypointIndex++;
    }
}

/// <summary>The points a spline agent glides through, in order.</summary>
public sealed class SplineWay : Behaviour
{
    public const float WaypointGizmoRadius = 0.05f;
    public const float WaypointDirectionGizmoLength = 0.1f;

    [SerializeField] private SplineWaypoint[] _waypoints = Array.Empty<SplineWaypoint>();
    [SerializeField] private Color _gizmoColor = Color.White;

    public int Count => _waypoints.Length;
    public Color GizmoColor => _gizmoColor;

    public bool IsLast(int index) => index >= _waypoints.Length - 1;

    public SplineWaypoint GetWaypoint(int index) => _waypoints[index];
}

/// <summary>One point of a spline way; its transform is the target, its fields shape the segment that ends here.</summary>
public sealed class SplineWaypoint : Behaviour
{
    [SerializeField] private float _animTime = 2f;
    [SerializeField] private bool _isOnlyMove;
    [SerializeField] private AnimationCurve? _moveEase;
    [SerializeField] private AnimationCurve? _rotateEase;

    public float Time => _animTime;
    public bool IsOnlyMove => _isOnlyMove;
    public AnimationCurve? MoveEase => _moveEase;
    public AnimationCurve? RotateEase => _rotateEase;
}

/// <summary>
/// Glides its object through a spline way's points once per physics step, each segment over its point's
/// time with its own easing of position and rotation; a moving point is followed. Raises StartEvent when
/// it sets off and StopEvent when it arrives at the last point or is stopped.
/// </summary>
public sealed class SplineAgent : Behaviour, IStartStopTrigger
{
    public event Action? StartEvent;
    public event Action? StopEvent;

    [SerializeField] private SplineWay? _way;
    [SerializeField] private bool _moveOnAwake;

    private int _waypointIndex;
    private Routine? _glide;

    public bool IsMoving => _glide is { IsRunning: true };
    public int WaypointIndex => _waypointIndex;
    public SplineWay? Way => _way;

    protected override void Start()
    {
        if (_moveOnAwake) StartWay();
    }

    public void SetWay(SplineWay? newWay) => _way = newWay;

    public void StartWay()
    {
        StopRoutine(_glide);
        _glide = null;
        _waypointIndex = 0;
        if (_way is null || _way.Count == 0)
        {
            // Nothing to glide along: it stays where it is and says it is done, so scripts go on.
            Log.Error("Spline agent " + Name + " has no waypoints to follow.");
            StartEvent?.Invoke();
            StopEvent?.Invoke();
            return;
        }
        _glide = StartRoutine(Glide());
        StartEvent?.Invoke();
    }

    public void Stop()
    {
        StopRoutine(_glide);
        _glide = null;
        StopEvent?.Invoke();
    }

    private IEnumerator Glide()
    {
        var way = _way!;
        while (true)
        {
            var point = way.GetWaypoint(_waypointIndex);
            var startPosition = Transform.Position;
            var startRotation = Transform.Rotation;
            var duration = point.Time;
            var timer = duration;
            while (timer > 0f)
            {
                var t = 1f - timer / duration;
                var target = point.Transform;
                Transform.Position = startPosition + (target.Position - startPosition) * Ease(point.MoveEase, t);
                if (!point.IsOnlyMove) Transform.Rotation = Rotation.Lerp(startRotation, target.Rotation, Ease(point.RotateEase, t));
                timer -= Time.FixedDeltaTime;
                yield return WaitForFixedUpdate.Instance;
            }
            Transform.Position = point.Transform.Position;
            if (!point.IsOnlyMove) Transform.Rotation = point.Transform.Rotation;
            if (way.IsLast(_waypointIndex)) break;
            _waypointIndex++;
        }
        _glide = null;
        StopEvent?.Invoke();
    }

    private static float Ease(AnimationCurve? curve, float t) => Mathf.Clamp01(curve?.Evaluate(t) ?? t);
}
