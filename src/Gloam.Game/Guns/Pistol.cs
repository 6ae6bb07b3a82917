using Gloam.Engine.Physics;
using Gloam.Engine.Tweening;
using Gloam.Game.Actions;

namespace Gloam.Game.Guns;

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
