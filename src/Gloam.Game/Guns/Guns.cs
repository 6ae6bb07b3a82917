using Gloam.Engine.Input;
using Gloam.Engine.Physics;
using Gloam.Engine.Tweening;
using Gloam.Engine.UI;
using Gloam.Game.Actions;
using Gloam.Game.Player;

namespace Gloam.Game.Guns;

/// <summary>What fires.</summary>
public interface IGun
{
    void Fire(Vector3 direction);
    Vector3 MuzzlePoint { get; }
}

/// <summary>Where to: a unit direction from the muzzle, or zero.</summary>
public interface IAim
{
    Vector3 GetFireDirection(Vector3 muzzlePoint);
}

/// <summary>Whether it may.</summary>
public interface IAmmo
{
    bool HasAmmo();
    void Decrease(int amount);
}

/// <summary>
/// The rate of fire and the two ways to shoot: one attempt per <see cref="FireSingle"/>, or one attempt
/// every frame while automatic fire is held. Every attempt outside the fire delay starts the delay, a shot
/// or a failure for lack of ammunition alike, so automatic fire tries once every _fireDelay seconds.
/// </summary>
public sealed class GunTrigger : Behaviour
{
    [SerializeField] private float _fireDelay;

    public event Action? SingleShotEvent;
    public event Action<bool>? HoldFireEvent;
    public event Action? ShotFireEvent;
    public event Action? ShotFailedEvent;

    private IGun? _gun;
    private IAim? _aim;
    private IAmmo? _ammo;
    private bool _looked;
    private bool _reported;
    private bool _isFireDelay;
    private float _fireDelayTimer;
    private bool _isActive;

    public bool IsActive => _isActive;
    public bool IsFireDelay => _isFireDelay;

    private bool FindParts()
    {
        if (!_looked)
        {
            _looked = true;
            _gun = GetComponent<IGun>();
            _aim = GetComponent<IAim>();
            _ammo = GetComponent<IAmmo>();
        }
        if (_gun is not null && _aim is not null && _ammo is not null) return true;
        if (!_reported)
            Log.Error("Gun trigger " + Name + " misses " + (_gun is null ? "a gun" : _aim is null ? "an aim" : "an ammo") + " component.");
        _reported = true;
        return false;
    }

    public void OpenFire()
    {
        _isActive = true;
        HoldFireEvent?.Invoke(true);
    }

    public void QuitFire()
    {
        _isActive = false;
        HoldFireEvent?.Invoke(false);
    }

    public void FireSingle()
    {
        Fire();
        SingleShotEvent?.Invoke();
    }

    protected override void Update()
    {
        if (_isFireDelay)
        {
            _fireDelayTimer -= Time.DeltaTime;
            // A hair of slack: six frames of 1/60 s make a 0.1 s delay despite float rounding.
            if (_fireDelayTimer <= 1e-5f) _isFireDelay = false;
        }
        // No time passes in a paused game, so automatic fire waits too (with no delay it would fire every frame).
        if (_isActive && !_isFireDelay && Time.TimeScale > 0f) Fire();
    }

    private void Fire()
    {
        if (_isFireDelay) return;
        if (!FindParts()) return;
        if (_ammo!.HasAmmo())
        {
            var direction = _aim!.GetFireDirection(_gun!.MuzzlePoint);
            _gun.Fire(direction);
            _ammo.Decrease(1);
            ShotFireEvent?.Invoke();
        }
        else ShotFailedEvent?.Invoke();
        _isFireDelay = true;
        _fireDelayTimer = _fireDelay;
    }
}

/// <summary>A press shorter than the threshold fires one shot on release; a longer one fires automatically from the threshold until release.</summary>
public sealed class PlayerGunController : Behaviour
{
    [SerializeField] private float _autoFireTimeThresholdSec = 0.3f;

    private GunTrigger? _gunTrigger;
    private bool _isAttackHold;
    private float _attackHoldTime;
    private bool _isAutoFireStarted;

    private GunTrigger? Trigger => _gunTrigger ??= GetComponent<GunTrigger>();

    public bool IsAttackHold => _isAttackHold;
    public bool IsAutoFireStarted => _isAutoFireStarted;

    public void OnAttackStart()
    {
        _isAttackHold = true;
        _attackHoldTime = Time.TimeSinceStart;
        _isAutoFireStarted = false;
    }

    public void OnAttackEnd()
    {
        if (_isAutoFireStarted) Trigger?.QuitFire();
        else Trigger?.FireSingle();
        _isAttackHold = false;
    }

    public void Deactivate()
    {
        _isAttackHold = false;
        _isAutoFireStarted = false;
        Trigger?.QuitFire();
    }

    // A gun put away mid-press never sees the release: it must not come back still firing.
    protected override void OnDisable()
    {
        if (_isAttackHold || _isAutoFireStarted) Deactivate();
    }

    protected override void Update()
    {
        if (!_isAttackHold || _isAutoFireStarted) return;
        // Compared with a hair of slack, so a hold of exactly the threshold counts on its frame.
        if (Time.TimeSinceStart + 1e-5f < _attackHoldTime + _autoFireTimeThresholdSec) return;
        _isAutoFireStarted = true;
        Trigger?.OpenFire();
    }
}

/// <summary>
/// The shoot button: in touch mode the on-screen "ShootButton"; on the desktop the left mouse button
/// while the pointer is captured, the O key, or the gamepad's right shoulder.
/// </summary>
public sealed class PlayerGunInput : Behaviour
{
    public const string ShootButtonName = "ShootButton";

    private PlayerGunController? _playerGunController;
    private bool _mouseHeld;

    private PlayerGunController? Controller => _playerGunController ??= GetComponent<PlayerGunController>();

    protected override void Update()
    {
        var controller = Controller;
        if (controller is null) return;
        // In a paused game a press is not taken, and letting go of one taken before ends it without a shot.
        var paused = Time.TimeScale <= 0f;
        if (InputManager.UseTouchControls)
        {
            if (TouchControls.GetButtonDown(ShootButtonName)) Press(controller, paused);
            else if (TouchControls.GetButtonUp(ShootButtonName)) Release(controller, paused);
            return;
        }
        // The mouse shoots only while it looks around; a freed pointer belongs to the interface.
        if (GameInput.GetKeyDown(KeyCode.Mouse0) && GameInput.CursorLocked)
        {
            if (paused) return;
            _mouseHeld = true;
            Press(controller, paused);
        }
        else if (GameInput.GetKeyDown(KeyCode.O) || GameInput.GetKeyDown(KeyCode.JoystickButton5)) Press(controller, paused);
        else if ((GameInput.GetKeyUp(KeyCode.Mouse0) && _mouseHeld) || GameInput.GetKeyUp(KeyCode.O) || GameInput.GetKeyUp(KeyCode.JoystickButton5))
        {
            _mouseHeld = false;
            Release(controller, paused);
        }
    }

    // A second button pressed while one is held joins that press: starting over would forget a running
    // automatic fire, and nothing would ever quit it.
    private static void Press(PlayerGunController controller, bool paused)
    {
        if (!paused && !controller.IsAttackHold) controller.OnAttackStart();
    }

    // A release whose press was never taken (held before the gun was given, or pressed in the pause) is no tap.
    private static void Release(PlayerGunController controller, bool paused)
    {
        if (!controller.IsAttackHold) return;
        if (paused) controller.Deactivate();
        else controller.OnAttackEnd();
    }
}

/// <summary>Aims at what the screen centre covers, or at a point straight ahead when it covers nothing.</summary>
public sealed class PlayerAim : Behaviour, IAim
{
    [SerializeField] private float _noTargetAimDistance = 50f;

    private CameraPhysicsRaycaster? _raycaster;

    private CameraPhysicsRaycaster? Raycaster => _raycaster ??= GetComponent<CameraPhysicsRaycaster>() ?? FirstPersonCamera.Instance?.GetComponent<CameraPhysicsRaycaster>();

    public Vector3 GetFireDirection(Vector3 muzzlePoint)
    {
        var raycaster = Raycaster;
        if (raycaster is null) return Vec.Normalized(Transform.Forward);
        var target = raycaster.Raycast(out var hit) ? hit.Point : raycaster.GetForwardPoint(_noTargetAimDistance);
        var d = target - muzzlePoint;
        return d.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(d);
    }
}

/// <summary>The player's ammunition count. The player's gun never runs dry: <see cref="HasAmmo"/> is always true.</summary>
public sealed class PlayerGunAmmo : Behaviour, IAmmo
{
    [SerializeField] private int _ammo;

    // The count is never below zero, also when the scene gives a negative one.
    public int GetAmmo() => Math.Max(0, _ammo);

    public void SetAmmo(int amount) => _ammo = Math.Max(0, amount);

    // Worked out wide and clamped, so a huge amount saturates instead of wrapping round to a wrong count.
    public void Add(int amount) => _ammo = (int)Math.Clamp((long)GetAmmo() + amount, 0L, int.MaxValue);

    public void Decrease(int amount) => _ammo = (int)Math.Clamp((long)GetAmmo() - amount, 0L, int.MaxValue);

    public bool HasAmmo() => true;
}

/// <summary>
/// The pistol: each shot makes a muzzle flash, a bullet towards the aim, a slide kick and a recoil of
/// the holder, and its sound. Earlier motions are not stopped; a new shot starts new ones. Bullets and
/// flashes are kept in pools of their own (a spent one is switched off), so firing allocates nothing
/// once the pools have grown to the rate of fire.
/// </summary>
public sealed class Pistol : Behaviour, IGun
{
    [SerializeField] private float _bulletSpeed = 90f;
    [SerializeField] private float _destroyTimeout = 5f;
    [SerializeField] private NoBallisticsProjectile? _bulletTemplate;
    [SerializeField] private GameObject? _muzzleFxTemplate;
    [SerializeField] private Transform? _muzzle;
    [SerializeField] private Transform? _gunHolder;
    [SerializeField] private Transform? _slide;
    [SerializeField] private SoundAction? _shotSound;
    [SerializeField] private float _slideMoveAmount;
    [SerializeField] private float _slideInTime = 0.1f;
    [SerializeField] private float _slideOutTime = 0.2f;
    [SerializeField] private float _recoilMoveAmount;
    [SerializeField] private float _recoilRotationAmount;
    [SerializeField] private float _recoilInTime = 0.1f;
    [SerializeField] private float _recoilOutTime = 0.5f;

    private readonly TweenPlayer _tweens = new();
    private TweenSequence? _slideAnimation;
    private TweenSequence? _recoilAnimation;
    private readonly List<NoBallisticsProjectile> _bullets = new();
    private readonly List<GameObject> _flashes = new();

    public Vector3 MuzzlePoint => (_muzzle ?? Transform).Position;

    public int ShotsFired { get; private set; }
    public TweenPlayer Tweens => _tweens;

    public void Fire(Vector3 fireDirection)
    {
        var muzzle = _muzzle ?? Transform;
        ShotsFired++;
        if (_muzzleFxTemplate is not null)
        {
            var flash = Take(_flashes, _muzzleFxTemplate, muzzle.Position, muzzle.Rotation);
            var life = flash.GetComponent<SetPieces.LifeTimer>() ?? flash.AddComponent<SetPieces.LifeTimer>();
            life.Configure(1f, deactivate: true);
            flash.SetActive(true);
        }
        if (_bulletTemplate is not null)
        {
            var rotation = fireDirection.LengthSquared() > 1e-10f ? Rotation.LookRotation(fireDirection) : muzzle.Rotation;
            var bullet = TakeBullet(muzzle.Position, rotation);
            bullet.Init(0f, _bulletSpeed, _destroyTimeout);
        }
        if (_slide is not null)
        {
            _slideAnimation = _tweens.Create()
                .AppendLocalMoveY(_slide, _slideMoveAmount, _slideInTime)
                .AppendLocalMoveY(_slide, 0f, _slideOutTime);
        }
        if (_gunHolder is not null)
        {
            _recoilAnimation = _tweens.Create()
                .AppendLocalMoveY(_gunHolder, _recoilMoveAmount, _recoilInTime)
                .InsertLocalRotate(0f, _gunHolder, new Vector3(_recoilRotationAmount, 0f, 0f), _recoilInTime)
                .AppendLocalMoveY(_gunHolder, 0f, _recoilOutTime)
                .InsertLocalRotate(_recoilInTime, _gunHolder, Vector3.Zero, _recoilOutTime);
        }
        _shotSound?.PlayAction();
    }

    protected override void Update() => _tweens.Update(Time.DeltaTime);

    private NoBallisticsProjectile TakeBullet(Vector3 position, Quaternion rotation)
    {
        foreach (var b in _bullets)
        {
            if (!Obj.IsAlive(b) || !b.IsReusable) continue;
            b.Transform.SetPositionAndRotation(position, rotation);
            b.GameObject.SetActive(true);
            return b;
        }
        var copy = Obj.Instantiate(_bulletTemplate!, null);
        copy.IsPooled = true;
        copy.Transform.SetPositionAndRotation(position, rotation);
        copy.GameObject.SetActive(true);
        _bullets.Add(copy);
        return copy;
    }

    private static GameObject Take(List<GameObject> pool, GameObject template, Vector3 position, Quaternion rotation)
    {
        foreach (var go in pool)
        {
            if (!Obj.IsAlive(go) || go.ActiveSelf) continue;
            go.Transform.SetPositionAndRotation(position, rotation);
            return go;
        }
        var copy = Obj.Instantiate(template, position, rotation);
        copy.SetActive(false);
        pool.Add(copy);
        return copy;
    }
}

/// <summary>
/// A bullet: a rigid body flying straight at a fixed speed (gravity comes from the template's body); on
/// its first solid contact it shows its hit effect and its surface mark at the contact, turned along the
/// normal, and ends. It deals no damage.
/// </summary>
public sealed class NoBallisticsProjectile : Behaviour
{
    [SerializeField] private GameObject? _hitFx;
    [SerializeField] private GameObject? _surfaceImpactFx;

    private Rigidbody? _rig;
    private float _damage;
    private float _life;
    private bool _isSpent;
    private (Vector3 position, Quaternion rotation) _hitFxPose = (Vector3.Zero, Quaternion.Identity);
    private (Vector3 position, Quaternion rotation) _impactFxPose = (Vector3.Zero, Quaternion.Identity);

    /// <summary>Ends by switching off for reuse instead of being destroyed.</summary>
    public bool IsPooled { get; set; }

    public float Damage => _damage;

    /// <summary>Switched off and neither of its effects still showing, so a new flight moves no earlier mark.</summary>
    public bool IsReusable => !GameObject.ActiveSelf && !Showing(_hitFx) && !Showing(_surfaceImpactFx);

    private bool Showing(GameObject? fx) => fx is not null && fx.ActiveSelf && fx.Transform.Parent != Transform;

    private Rigidbody? Rig => _rig ??= GetComponent<Rigidbody>();

    public void Init(float damage, float speed, float destroyTimeout)
    {
        _damage = damage;
        _life = destroyTimeout;
        _isSpent = false;
        var rig = Rig;
        if (rig is not null) rig.Velocity = Transform.Forward * speed;
    }

    protected override void Update()
    {
        _life -= Time.DeltaTime;
        if (_life <= 0f) End();
    }

    protected override void Awake()
    {
        if (_hitFx is not null) _hitFxPose = (_hitFx.Transform.LocalPosition, _hitFx.Transform.LocalRotation);
        if (_surfaceImpactFx is not null) _impactFxPose = (_surfaceImpactFx.Transform.LocalPosition, _surfaceImpactFx.Transform.LocalRotation);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_isSpent) return;
        if (collision.Collider is { IsTrigger: true }) return;
        // The hit effect stays where it sits on the bullet; the mark goes to the contact, along its normal.
        ShowEffect(_hitFx, _hitFxPose, null, null, 1f);
        if (collision.ContactCount > 0)
        {
            var contact = collision.GetContact(0);
            ShowEffect(_surfaceImpactFx, _impactFxPose, contact.Point, contact.Normal, 10f);
        }
        else ShowEffect(_surfaceImpactFx, _impactFxPose, Transform.Position, -Transform.Forward, 10f);
        End();
    }

    private void ShowEffect(GameObject? fx, (Vector3 position, Quaternion rotation) pose, Vector3? at, Vector3? normal, float life)
    {
        if (fx is null) return;
        // Back to its place on the bullet first: a pooled bullet may have left it where it last showed.
        Reattach(fx, pose);
        // Detached so it outlives the bullet; it comes back under the bullet for the next shot.
        fx.Transform.SetParent(null, worldPositionStays: true);
        if (at is { } position)
        {
            var rotation = normal is { } n && n.LengthSquared() > 1e-10f ? Rotation.LookRotation(n) : fx.Transform.Rotation;
            fx.Transform.SetPositionAndRotation(position, rotation);
        }
        var timer = fx.GetComponent<SetPieces.LifeTimer>() ?? fx.AddComponent<SetPieces.LifeTimer>();
        timer.Configure(life, deactivate: true);
        fx.SetActive(false);
        fx.SetActive(true);
    }

    private void End()
    {
        _isSpent = true;
        var rig = Rig;
        if (rig is not null) rig.Velocity = Vector3.Zero;
        if (IsPooled)
        {
            // Effects that are not playing go back under the bullet for its next flight.
            Reattach(_hitFx, _hitFxPose);
            Reattach(_surfaceImpactFx, _impactFxPose);
            GameObject.SetActive(false);
        }
        else Obj.Destroy(GameObject);
    }

    private void Reattach(GameObject? fx, (Vector3 position, Quaternion rotation) pose)
    {
        if (fx is null || fx.ActiveSelf) return;
        fx.Transform.SetParent(Transform, worldPositionStays: false);
        fx.Transform.LocalPosition = pose.position;
        fx.Transform.LocalRotation = pose.rotation;
    }

    protected override void OnDestroy()
    {
        // Detached effects still showing run out their own time first.
        if (_hitFx is not null && _hitFx.Transform.Parent != Transform) SetPieces.LifeTimer.DestroyWhenDone(_hitFx);
        if (_surfaceImpactFx is not null && _surfaceImpactFx.Transform.Parent != Transform) SetPieces.LifeTimer.DestroyWhenDone(_surfaceImpactFx);
    }
}
