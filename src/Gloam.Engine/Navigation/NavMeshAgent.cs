using System.Numerics;

namespace Gloam.Engine.Navigation;

/// <summary>
/// Moves its object over the navigation mesh towards <see cref="Destination"/>, once per frame (scaled time, so
/// it freezes while the game is paused). A new destination is planned at the agent's next Update
/// (<see cref="PathPending"/> until then). The agent speeds up and slows down at <see cref="Acceleration"/>,
/// brakes so that it halts <see cref="StoppingDistance"/> before the end, turns at <see cref="AngularSpeed"/>
/// and keeps its feet on the mesh height. Once it has come to rest its <see cref="Velocity"/> is exactly zero.
/// Agents do not avoid each other. Cost per frame: a walk along the remaining corners and one height lookup.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    [SerializeField] private float _speed = 3.5f;
    [SerializeField] private float _angularSpeed = 120f;
    [SerializeField] private float _acceleration = 8f;
    [SerializeField] private float _stoppingDistance;
    [SerializeField] private bool _autoBraking = true;
    [SerializeField] private int _areaMask = NavMesh.AllAreas;
    [SerializeField] private float _baseOffset;
    [SerializeField] private bool _updatePosition = true;
    [SerializeField] private bool _updateRotation = true;
    [SerializeField] private float _radius = 0.5f;
    [SerializeField] private float _height = 2f;

    [NonSerialized] private NavMeshWorld? _world;
    [NonSerialized] private List<Vector3> _corners = new();
    [NonSerialized] private int _next;
    [NonSerialized] private bool _hasDestination;
    [NonSerialized] private bool _pathPending;
    [NonSerialized] private bool _hasPath;
    [NonSerialized] private bool _isStopped;
    [NonSerialized] private Vector3 _requested;
    [NonSerialized] private NavMeshPathStatus _status = NavMeshPathStatus.PathInvalid;
    [NonSerialized] private float _currentSpeed;
    [NonSerialized] private Vector3 _velocity;
    [NonSerialized] private float _remaining;

    public float Speed { get => _speed; set => _speed = MathF.Max(0f, value); }

    /// <summary>Degrees per second.</summary>
    public float AngularSpeed { get => _angularSpeed; set => _angularSpeed = MathF.Max(0f, value); }

    public float Acceleration { get => _acceleration; set => _acceleration = MathF.Max(0f, value); }
    public float StoppingDistance { get => _stoppingDistance; set => _stoppingDistance = MathF.Max(0f, value); }
    public bool AutoBraking { get => _autoBraking; set => _autoBraking = value; }

    /// <summary>Areas the agent may walk on, one bit per area (<see cref="NavMesh.AllAreas"/> by default).</summary>
    public int AreaMask
    {
        get => _areaMask;
        set
        {
            if (_areaMask == value) return;
            _areaMask = value;
            if (_hasDestination) _pathPending = true;
        }
    }

    /// <summary>Height of the object's origin above the mesh.</summary>
    public float BaseOffset { get => _baseOffset; set => _baseOffset = value; }
    public bool UpdatePosition { get => _updatePosition; set => _updatePosition = value; }
    public bool UpdateRotation { get => _updateRotation; set => _updateRotation = value; }

    /// <summary>Informational; the mesh is built for the radius and height of its <see cref="NavMeshSurface"/>.</summary>
    public float Radius { get => _radius; set => _radius = MathF.Max(0f, value); }
    public float Height { get => _height; set => _height = MathF.Max(0f, value); }

    /// <summary>While true the agent brakes to a halt and waits, keeping its path.</summary>
    public bool IsStopped { get => _isStopped; set => _isStopped = value; }

    /// <summary>The end of the current path (on the mesh), or the requested point while none is planned.</summary>
    public Vector3 Destination
    {
        get => _hasPath && !_pathPending ? _corners[^1] : _requested;
        set => SetDestination(value);
    }

    public bool PathPending => _pathPending;
    public bool HasPath => _hasPath && !_pathPending;
    public NavMeshPathStatus PathStatus => _status;

    /// <summary>The point the agent is heading for now (the next corner).</summary>
    public Vector3 SteeringTarget => _hasPath && _next < _corners.Count ? _corners[_next] : Transform.Position;

    /// <summary>Path length left to the destination; infinity while a path is pending, 0 without a path.</summary>
    public float RemainingDistance => _pathPending ? float.PositiveInfinity : _hasPath ? _remaining : 0f;

    /// <summary>How the agent moved in its last update (metres per second); exactly zero at rest.</summary>
    public Vector3 Velocity => _velocity;

    public bool IsOnNavMesh
    {
        get
        {
            var w = World;
            w.EnsureBuilt();
            return w.Sample(Transform.Position - Vec.Up * _baseOffset, _radius + w.Settings.AgentClimb, _areaMask, out _, out _, out _);
        }
    }

    private NavMeshWorld World => _world ??= Runtime.Navigation;

    /// <summary>
    /// Asks for a path to <paramref name="target"/>, planned at the next update. False (and the current path
    /// kept) when the target is farther than the snap distance from the mesh.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        var w = World;
        w.EnsureBuilt();
        if (!w.Sample(target, w.Settings.SnapDistance, _areaMask, out _, out _, out _)) return false;
        _requested = target;
        _hasDestination = true;
        _pathPending = true;
        return true;
    }

    /// <summary>Drops the path; the agent stops where it is.</summary>
    public void ResetPath()
    {
        _hasDestination = false;
        _pathPending = false;
        _hasPath = false;
        _corners.Clear();
        _status = NavMeshPathStatus.PathInvalid;
        _currentSpeed = 0f;
        _velocity = Vector3.Zero;
    }

    /// <summary>Puts the agent on the mesh point nearest to <paramref name="position"/> and drops its path.</summary>
    public bool Warp(Vector3 position)
    {
        var w = World;
        w.EnsureBuilt();
        if (!w.Sample(position, w.Settings.SnapDistance, _areaMask, out _, out var q, out _)) return false;
        ResetPath();
        Transform.Position = q + Vec.Up * _baseOffset;
        return true;
    }

    /// <summary>Copies the corners of the current path (start first) into <paramref name="into"/>.</summary>
    public void GetPathCorners(List<Vector3> into)
    {
        into.Clear();
        if (HasPath) into.AddRange(_corners);
    }

    protected override void OnEnable()
    {
        World.AddAgent(this);
        if (_hasDestination) _pathPending = true;
    }

    protected override void OnDisable()
    {
        _world?.RemoveAgent(this);
        _currentSpeed = 0f;
        _velocity = Vector3.Zero;
    }

    internal void OnMeshRebuilt()
    {
        if (_hasDestination) _pathPending = true;
    }

    protected override void Update()
    {
        var w = World;
        w.EnsureBuilt();
        var pos = Transform.Position - Vec.Up * _baseOffset;
        if (_pathPending) Plan(w, pos);
        var dt = Time.DeltaTime;
        if (dt <= 0f) return;
        if (!_hasPath)
        {
            _currentSpeed = 0f;
            _velocity = Vector3.Zero;
            return;
        }

        var remaining = Remaining(pos);
        var free = remaining - _stoppingDistance;
        var wanted = _isStopped ? 0f : _speed;
        if (_autoBraking && !_isStopped) wanted = MathF.Min(wanted, MathF.Sqrt(2f * _acceleration * MathF.Max(0f, free)));
        _currentSpeed = Mathf.MoveTowards(_currentSpeed, wanted, _acceleration * dt);
        var step = _currentSpeed * dt;
        var arrived = false;
        if (free <= 1e-4f)
        {
            step = 0f;
            arrived = true;
        }
        else if (step >= free - 1e-4f && !_isStopped)
        {
            step = free;
            arrived = true;
        }

        var next = Advance(pos, step);
        if (w.HeightAt(next, out var y)) next.Y = y;
        if (arrived) _currentSpeed = 0f;
        _velocity = arrived || _currentSpeed == 0f ? Vector3.Zero : (next - pos) / dt;

        if (_updateRotation)
        {
            var flat = new Vector3(next.X - pos.X, 0f, next.Z - pos.Z);
            if (flat.LengthSquared() > 1e-10f)
            {
                var want = Rotation.LookRotation(flat);
                Transform.Rotation = Rotation.RotateTowards(Transform.Rotation, want, _angularSpeed * dt);
            }
        }
        if (_updatePosition) Transform.Position = next + Vec.Up * _baseOffset;
        _remaining = Remaining(_updatePosition ? next : pos);
        // Halted at the stopping distance: rounding must not leave it a hair beyond, or arrival never reads true.
        if (arrived && _updatePosition) _remaining = MathF.Min(_remaining, _stoppingDistance);
    }

    private void Plan(NavMeshWorld w, Vector3 pos)
    {
        _pathPending = false;
        _status = w.FindPath(pos, _requested, _areaMask, _corners);
        if (_status == NavMeshPathStatus.PathInvalid)
        {
            _hasPath = false;
            _corners.Clear();
            _remaining = 0f;
            return;
        }
        _hasPath = true;
        _next = 1;
        _remaining = Remaining(pos);
    }

    /// <summary>Distance from <paramref name="pos"/> through the corners still ahead.</summary>
    private float Remaining(Vector3 pos)
    {
        if (_next >= _corners.Count) return 0f;
        var sum = Vector3.Distance(pos, _corners[_next]);
        for (int i = _next + 1; i < _corners.Count; i++) sum += Vector3.Distance(_corners[i - 1], _corners[i]);
        return sum;
    }

    /// <summary>Walks <paramref name="distance"/> along the path, passing corners as it reaches them.</summary>
    private Vector3 Advance(Vector3 pos, float distance)
    {
        while (_next < _corners.Count)
        {
            var target = _corners[_next];
            var d = Vector3.Distance(pos, target);
            if (d > distance)
            {
                return d > 1e-9f ? pos + (target - pos) * (distance / d) : target;
            }
            distance -= d;
            pos = target;
            if (_next == _corners.Count - 1) return pos;
            _next++;
        }
        return pos;
    }

    internal void AddDebugPath(List<LineSegment> into)
    {
        if (!HasPath || !IsActiveAndEnabled) return;
        var color = new Color(1f, 0.9f, 0.1f);
        var prev = Transform.Position - Vec.Up * _baseOffset;
        for (int i = _next; i < _corners.Count; i++)
        {
            into.Add(new LineSegment(prev + Vec.Up * 0.1f, _corners[i] + Vec.Up * 0.1f, color));
            prev = _corners[i];
        }
    }
}
