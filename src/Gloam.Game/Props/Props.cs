using System.Collections;
using Gloam.Engine.Animation;
using Gloam.Engine.Input;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Engine.UI;
using Gloam.Game.Actions;
using Gloam.Game.Player;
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

/// <summary>Each time it is switched on, blasts its body away from a point, and switches itself off 5 s later.</summary>
public sealed class AddForceOnEnable : Behaviour
{
    [SerializeField] private float _explosionForce = 10f;
    [SerializeField] private Transform? _explosionPosition;
    [SerializeField] private Rigidbody? _rig;

    private readonly WaitForSeconds _wait = new(5f);

    protected override void OnEnable()
    {
        var rig = _rig ??= GetComponent<Rigidbody>();
        rig?.AddExplosionForce(_explosionForce, (_explosionPosition ?? Transform).Position, 5f);
        StartRoutine(OffLater());
    }

    private IEnumerator OffLater()
    {
        yield return _wait;
        GameObject.SetActive(false);
    }
}

/// <summary>Each time it is switched on, pushes every body around it outwards (and up), waking kinematic ones.</summary>
public sealed class Explosion : Behaviour
{
    [SerializeField] private float _explosionForce = 10f;
    [SerializeField] private float _explosionRadius = 5f;
    [SerializeField] private float _upwardModifier = 1f;
    [SerializeField] private LayerMask _layerMask = LayerMask.Everything;

    private readonly Collider[] _hits = new Collider[64];

    protected override void OnEnable() => TriggerExplosion(Transform.Position);

    public void TriggerExplosion(Vector3 position)
    {
        var n = Physics.OverlapSphereNonAlloc(position, _explosionRadius, _hits, _layerMask);
        for (int i = 0; i < n; i++)
        {
            var body = _hits[i].AttachedRigidbody;
            if (body is null) continue;
            body.IsKinematic = false;
            body.AddExplosionForce(_explosionForce, position, _explosionRadius, _upwardModifier, ForceMode.Impulse);
        }
    }
}

/// <summary>
/// A capture zone: once its target comes within reach, the player can no longer move, interact or look
/// and the capture sequence plays. It happens once.
/// </summary>
public sealed class CaptureDetector : Behaviour
{
    [SerializeField] private Transform? _target;
    [SerializeField] private float _captureDistance = 1.5f;
    [SerializeField] private Cutscenes.TimelinePlayer? _captureTimeline;
    [SerializeField] private bool _isCaptured;

    public bool IsCaptured => _isCaptured;

    protected override void Update()
    {
        if (_isCaptured || _target is null) return;
        if (Vector3.Distance(Transform.Position, _target.Position) > _captureDistance) return;
        _isCaptured = true;
        var character = Character.Instance;
        character?.DisableInteractions(true);
        character?.DisableMovement(true);
        FirstPersonCamera.Instance?.DisableControls(true);
        _captureTimeline?.Play();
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

/// <summary>Scrolls its renderer's main texture sideways at a steady speed.</summary>
public sealed class TextureScroller : Behaviour
{
    [SerializeField] private float scrollSpeed = 0.5f;

    private Material? _material;
    private Vector2 _offset;

    protected override void Start()
    {
        // Its own copy: renderers that share a material each scroll at their own speed.
        _material = GetComponent<MeshRenderer>()?.Material;
        if (_material is not null) _offset = _material.MainTextureOffset;
    }

    protected override void Update()
    {
        var m = _material;
        if (m is null) return;
        _offset.X += Time.DeltaTime * scrollSpeed;
        m.MainTextureOffset = _offset;
    }
}

/// <summary>While visible, its own copy of the material scrolls with time on both axes; the copy goes when hidden.</summary>
public sealed class ScrollTexture : Behaviour
{
    public float ScrollX = 0.5f;
    public float ScrollY = 0.5f;

    private MeshRenderer? _renderer;
    private Material? _shared;
    private Material? _copy;

    protected override void OnEnable()
    {
        _renderer ??= GetComponent<MeshRenderer>();
        if (_renderer?.SharedMaterial is null) return;
        _shared = _renderer.SharedMaterial;
        _copy = new Material(_shared);
        _renderer.SharedMaterial = _copy;
    }

    protected override void Update()
    {
        if (_copy is null) return;
        var t = Time.TimeSinceStart;
        _copy.MainTextureOffset = new Vector2(t * ScrollX, t * ScrollY);
    }

    protected override void OnDisable()
    {
        if (_renderer is not null && _copy is not null && Obj.IsAlive(_renderer)) _renderer.SharedMaterial = _shared;
        _copy = null;
    }
}

/// <summary>Moves its own copy of the material's texture offset along a direction at a steady speed.</summary>
public sealed class MoveMaterialOffset : Behaviour
{
    [SerializeField] private MeshRenderer? _rend;
    [SerializeField] private Vector2 _offset = new(1, 0);
    [SerializeField] private float _speed = 0.1f;

    private Material? _material;

    protected override void Start()
    {
        _rend ??= GetComponent<MeshRenderer>();
        _material = _rend?.Material;
    }

    protected override void Update()
    {
        if (_material is null) return;
        _material.MainTextureOffset += _offset * (_speed * Time.DeltaTime);
    }
}

/// <summary>Shows the next picture on its interface image every period: a random one, or the next in order.</summary>
public sealed class ImageLoopAnimation : Behaviour
{
    [SerializeField] private float _animPeriodSec = 0.5f;
    [SerializeField] private Sprite[] _sprites = Array.Empty<Sprite>();
    [SerializeField] private bool _isRandom = true;

    private Image? _image;
    private LoopStep _loop;

    public int Index => _loop.Index;

    protected override void Awake() => _image = GetComponent<Image>();

    protected override void Update()
    {
        if (_loop.Advance(Time.DeltaTime, _animPeriodSec, _sprites.Length, _isRandom) && _image is not null) _image.Sprite = _sprites[_loop.Index];
    }
}

/// <summary>The same loop on a world-space sprite: its texture changes every period.</summary>
public sealed class SpriteLoopAnimation : Behaviour
{
    [SerializeField] private float _animPeriodSec = 0.5f;
    [SerializeField] private string[] _sprites = Array.Empty<string>();
    [SerializeField] private bool _isRandom = true;

    private SpriteRenderer? _renderer;
    private LoopStep _loop;

    protected override void Awake() => _renderer = GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        if (_loop.Advance(Time.DeltaTime, _animPeriodSec, _sprites.Length, _isRandom) && _renderer is not null) _renderer.Texture = _sprites[_loop.Index];
    }
}

/// <summary>The picture loops' clock: after each whole period it moves to a random picture or the next in order.</summary>
internal struct LoopStep
{
    private float _timer;

    public int Index { get; private set; }

    /// <summary>True when the period ran out this frame and <see cref="Index"/> moved on.</summary>
    public bool Advance(float dt, float period, int count, bool random)
    {
        if (count == 0 || period <= 0f) return false;
        _timer += dt;
        if (_timer < period) return false;
        _timer -= period;
        Index = random ? Rand.Range(0, count) : (Index + 1) % count;
        return true;
    }
}

/// <summary>Makes a copy of a template at its spawn point, under its parent.</summary>
public sealed class Spawner : Behaviour
{
    [SerializeField] private Transform? _spawnPoint;
    [SerializeField] private GameObject? _template;
    [SerializeField] private Transform? _parent;

    public GameObject? Spawn()
    {
        if (_template is null) return null;
        var at = _spawnPoint ?? Transform;
        return Obj.Instantiate(_template, at.Position, at.Rotation, _parent);
    }
}

/// <summary>A text field for development lines; the first one made is the one everybody writes to. Keeps the last lines only.</summary>
public sealed class DebugText : Behaviour
{
    public const int MaxLines = 20;

    [SerializeField] private Text? _text;

    private readonly Queue<string> _lines = new();
    private readonly System.Text.StringBuilder _builder = new();

    public static DebugText? Instance => SceneInstance<DebugText>.Slot.Instance;

    protected override void Awake()
    {
        // The first one made is the one everybody writes to.
        var slot = SceneInstance<DebugText>.Of(Runtime);
        if (slot.Instance is null) slot.Set(this);
        _text ??= GetComponent<Text>();
    }

    public void AddText(string text)
    {
        _lines.Enqueue(text);
        while (_lines.Count > MaxLines) _lines.Dequeue();
        _builder.Clear();
        foreach (var line in _lines) _builder.Append(line).Append('\n');
        if (_text is not null) _text.Value = _builder.ToString();
    }
}

/// <summary>Counts frames per second of real time and writes the last count to the debug text each frame.</summary>
public sealed class FrameCounter : Behaviour
{
    private float _timer;
    private int _counter;
    private int _lastFps;

    public int LastFps => _lastFps;

    protected override void Update()
    {
        DebugText.Instance?.AddText(string.Format(System.Globalization.CultureInfo.InvariantCulture, "FPS: {0}", _lastFps));
        _counter++;
        _timer += Time.UnscaledDeltaTime;
        if (_timer < 1f) return;
        _lastFps = _counter;
        _counter = 0;
        _timer = 0f;
    }
}

/// <summary>Development aid: keys 1 to 6 switch on one dance bool each on every controller, 0 switches them off.</summary>
public sealed class testAnimationController : Behaviour
{
    private static readonly string[] Names = { "brooklyn", "capoeira", "flair", "hipHop", "rumba", "usingFax" };
    private static readonly KeyCode[] Keys = { KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5, KeyCode.Alpha6 };

    [SerializeField] private Animator[] animatorForCharacter = Array.Empty<Animator>();

    protected override void Update()
    {
        for (int i = 0; i < Keys.Length; i++)
        {
            if (!GameInput.GetKeyDown(Keys[i])) continue;
            foreach (var a in animatorForCharacter) a?.SetBool(Names[i], true);
            Log.Info("Press");
        }
        if (!GameInput.GetKeyDown(KeyCode.Alpha0)) return;
        foreach (var a in animatorForCharacter)
        {
            if (a is null) continue;
            foreach (var name in Names) a.SetBool(name, false);
        }
    }
}
