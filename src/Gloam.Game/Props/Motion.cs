using System.Collections;
using Gloam.Engine.Animation;
using Gloam.Engine.Rendering;
using Gloam.Game.Actions;
using Gloam.Game.SetPieces;

namespace Gloam.Game.Props;

/// <summary>A fan that spins up along its ease each time it is switched on, then turns at a steady rate.</summary>
public sealed class FanRotator : Behaviour
{
    [SerializeField] private float _rotationSpeed = 360f;
    [SerializeField] private Vector3 _rotationVector = new(0, 0, 1);
    [SerializeField] private AnimationCurve? _ease;
    [SerializeField] private float _initialPartDuration = 1f;
    [SerializeField] private bool _isRotating;

    private float _spinUpLeft;

    public bool IsRotating => _isRotating;

    protected override void OnEnable()
    {
        StopAllRoutines();
        _isRotating = false;
        _spinUpLeft = _initialPartDuration;
        if (_spinUpLeft <= 0f) _isRotating = true;
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        var rate = _rotationSpeed;
        if (!_isRotating)
        {
            var k = _ease?.Evaluate(1f - _spinUpLeft / _initialPartDuration) ?? 1f - _spinUpLeft / _initialPartDuration;
            rate *= k;
            _spinUpLeft -= dt;
            if (_spinUpLeft <= 0f) _isRotating = true;
        }
        Transform.LocalEulerAngles += _rotationVector * (rate * dt);
    }
}

/// <summary>Bobs between the height it started at and _range above it, one leg every _time seconds, while switched on.</summary>
public sealed class FloatingAnim : Behaviour
{
    [SerializeField] private AnimationCurve? _ease;
    [SerializeField] private float _range = 0.2f;
    [SerializeField] private float _time = 1f;
    [SerializeField] private bool _randomStartDelay;
    [SerializeField] private float _rndDelayLimit = 0.9f;
    [SerializeField] private float _lowerY;

    private readonly WaitForSeconds _delay = new(0f);

    public float LowerY => _lowerY;

    protected override void Start()
    {
        _lowerY = Transform.Position.Y;
        StopAllRoutines();
        StartRoutine(Float(_randomStartDelay));
    }

    protected override void OnDisable() => StopAllRoutines();

    /// <summary>Starts floating up again from where it is.</summary>
    public void StartAnimation()
    {
        StopAllRoutines();
        if (GameObject.ActiveInHierarchy) StartRoutine(Float(false));
    }

    private IEnumerator Float(bool delayed)
    {
        // Only the first leg after the first frame waits: a restart from the scene rises at once.
        if (delayed)
        {
            _delay.Seconds = Rand.Range(0f, _rndDelayLimit * _time * 2f);
            yield return _delay;
        }
        var up = true;
        while (true)
        {
            // A leg of no time holds the object still rather than spinning within one frame.
            if (!(_time > 0f))
            {
                yield return null;
                continue;
            }
            var start = Transform.Position.Y;
            var target = up ? _lowerY + _range : _lowerY;
            var elapsed = 0f;
            while (elapsed < _time - 1e-5f)
            {
                yield return null;
                elapsed += Time.DeltaTime;
                var t = _time > 0f ? MathF.Min(1f, elapsed / _time) : 1f;
                SetHeight(start + (target - start) * Mathf.Clamp01(_ease?.Evaluate(t) ?? t));
            }
            SetHeight(start + (target - start) * Mathf.Clamp01(_ease?.Evaluate(1f) ?? 1f));
            up = !up;
        }
    }

    private void SetHeight(float y)
    {
        var p = Transform.Position;
        p.Y = y;
        Transform.Position = p;
    }
}

/// <summary>
/// Holds a walking leader back while its follower lags: at _stopDistance or more the leader pauses (and
/// the stop actions play); it walks on only once the follower is closer than _moveDistance.
/// </summary>
public sealed class FollowController : Behaviour
{
    [SerializeField] private WayAgent? _leader;
    [SerializeField] private Transform? _follower;
    [SerializeField] private bool _unpauseOnDisable;
    [SerializeField] private float _stopDistance = 8f;
    [SerializeField] private float _moveDistance = 5f;
    [SerializeField] private MyAction[] _actionsOnStop = Array.Empty<MyAction>();
    [SerializeField] private bool _isStopped;

    public bool IsStopped => _isStopped;

    protected override void Update()
    {
        if (_leader is null || _follower is null || !_leader.IsMoving) return;
        var d = Vector3.Distance(_leader.Transform.Position, _follower.Position);
        if (!_isStopped && d >= _stopDistance)
        {
            _isStopped = true;
            _leader.Pause(true);
            foreach (var action in _actionsOnStop) action?.PlayAction();
        }
        else if (_isStopped && d < _moveDistance)
        {
            _isStopped = false;
            _leader.Pause(false);
        }
    }

    protected override void OnDisable()
    {
        if (!_isStopped || _leader is null) return;
        if (!_unpauseOnDisable) return;
        _isStopped = false;
        _leader.Pause(false);
    }
}

/// <summary>The double of a character in a mirror standing in the plane z = _zPlaneOffset.</summary>
public sealed class MirrorCharacter : Behaviour
{
    public const float ANIM_CHECK_PERIOD = 0.1f;

    [SerializeField] private Transform? _targetRotation;
    [SerializeField] private Transform? _targetPosition;
    [SerializeField] private string _moveAnimatorParamName = "";
    [SerializeField] private float _zPlaneOffset = -5.78f;

    private Animator? _animator;
    private bool _animatorLooked;
    private float _checkTimer;
    private Vector3 _lastCheckPosition;
    private int _paramHash;

    protected override void Start()
    {
        _lastCheckPosition = Transform.Position;
        _paramHash = Animator.StringToHash(_moveAnimatorParamName);
    }

    protected override void LateUpdate()
    {
        if (_targetRotation is not null)
        {
            // Only the yaw is mirrored: the double stands upright whatever the camera's pitch.
            var yaw = Rotation.Euler(0f, _targetRotation.EulerAngles.Y, 0f);
            var forward = Reflect(Vector3.Transform(Vec.Forward, yaw));
            var up = Reflect(Vector3.Transform(Vec.Up, yaw));
            Transform.Rotation = Rotation.LookRotation(forward, up);
        }
        if (_targetPosition is not null)
        {
            var p = _targetPosition.Position;
            Transform.Position = new Vector3(p.X, p.Y, 2f * _zPlaneOffset - p.Z);
        }
        _checkTimer += Time.DeltaTime;
        if (_checkTimer < ANIM_CHECK_PERIOD) return;
        _checkTimer = 0f;
        var moved = Vector3.Distance(Transform.Position, _lastCheckPosition) >= 0.001f;
        _lastCheckPosition = Transform.Position;
        if (!_animatorLooked) { _animatorLooked = true; _animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(); }
        if (_animator is not null && _moveAnimatorParamName.Length > 0) _animator.SetBool(_paramHash, moved);
    }

    private static Vector3 Reflect(Vector3 v) => new(v.X, v.Y, -v.Z);
}

/// <summary>Keeps to a horizontal circle around a centre, on the side a target looks towards, facing the centre.</summary>
public sealed class FollowRotation : Behaviour
{
    [SerializeField] private Transform? _center;
    [SerializeField] private Transform? _target;
    [SerializeField] private float _orbitDistance = 2f;

    protected override void Update()
    {
        if (_center is null || _target is null) return;
        var c = _center.Position;
        var dir = _target.Position + _target.Forward - c;
        dir.Y = 0f;
        if (dir.LengthSquared() < 1e-10f) return;
        var p = c + Vector3.Normalize(dir) * _orbitDistance;
        Transform.Position = p;
        var look = c - p;
        if (look.LengthSquared() > 1e-10f) Transform.Rotation = Rotation.LookRotation(look);
    }
}

/// <summary>A billboard: turned as the main camera is, every frame.</summary>
public sealed class FaceToCamera : Behaviour
{
    private Camera? _camera;

    protected override void Awake() => _camera = Camera.Main;

    protected override void Update()
    {
        if (_camera is null || !Obj.IsAlive(_camera)) _camera = Camera.Main;
        if (_camera is not null) Transform.Rotation = _camera.Transform.Rotation;
    }
}

/// <summary>Slides along its local z at a steady speed between two limits.</summary>
public sealed class MoveContainer : Behaviour
{
    [SerializeField] private float _minZ;
    [SerializeField] private float _maxZ;
    [SerializeField] private float _speed;

    protected override void Update()
    {
        var p = Transform.LocalPosition;
        p.Z = Mathf.Clamp(p.Z + _speed * Time.DeltaTime, _minZ, _maxZ);
        Transform.LocalPosition = p;
    }
}

/// <summary>Turns in its own space at a fixed rate per axis.</summary>
public sealed class Rotator : Behaviour
{
    [SerializeField] private Vector3 velocity;

    protected override void Update() => Transform.Rotate(velocity * Time.DeltaTime);
}

/// <summary>
/// A crane cable through a row of dummies, redrawn after everything moved: each segment is a thin
/// stretched mesh (a unit cylinder along its local y) placed between two neighbouring dummies.
/// </summary>
public sealed class CraneLineRenderer : Behaviour
{
    [SerializeField] private Transform[] _rend = Array.Empty<Transform>();
    [SerializeField] private Transform[] _linePointDummies = Array.Empty<Transform>();
    [SerializeField] private float _width = 0.03f;

    protected override void LateUpdate()
    {
        var n = Math.Min(_rend.Length, _linePointDummies.Length - 1);
        for (int i = 0; i < n; i++)
        {
            var a = _linePointDummies[i].Position;
            var b = _linePointDummies[i + 1].Position;
            var seg = _rend[i];
            var d = b - a;
            var len = d.Length();
            seg.Position = (a + b) * 0.5f;
            if (len > 1e-6f) seg.Rotation = Rotation.FromToRotation(Vec.Up, d / len);
            // The unit cylinder is 2 long along y.
            seg.LocalScale = new Vector3(_width, len * 0.5f, _width);
        }
    }
}
