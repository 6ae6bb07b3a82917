using System.Collections;
using Gloam.Engine.Audio;
using Gloam.Engine.Physics;
using Gloam.Game.Actions;
using Gloam.Game.Audio;
using Gloam.Game.Player;

namespace Gloam.Game.SetPieces;

/// <summary>
/// A floating boss: drifts around its start point, faces its target, and every few seconds announces
/// (effect on, voice) and throws a homing coal from its spawn point. Coals are kept in a pool filled when the
/// boss starts with as many as can fly at once (a coal that ends is switched off, not destroyed), each with
/// its hit effect and sound player made, so a fight allocates nothing; a longer-lived coal grows the pool.
/// </summary>
public sealed class Boss : Behaviour
{
    [SerializeField] private Transform? _target;
    [SerializeField] private Transform? _projectileSpawnPoint;
    [SerializeField] private GameObject? _prepareFx;
    [SerializeField] private GameObject? _projectileTemplate;
    [SerializeField] private float _projectileDelay = 3f;
    [SerializeField] private float _delayDeltaRandom;
    [SerializeField] private SoundPlayer? _soundPlayer;
    [SerializeField] private AudioClip? _prepareSound;
    [SerializeField] private AudioClip? _shotSound;
    [SerializeField] private float _movementRange;
    [SerializeField] private float _movementSpeed = 1f;

    private float _projectileTimer;
    private Vector3 _centerPosition;
    private bool _isPrepareSoundOn;
    private bool _reportedNoTemplate;
    private readonly List<BossProjectile> _pool = new();
    private int _nextPooled;

    public float ProjectileTimer => _projectileTimer;
    public bool IsPrepareSoundOn => _isPrepareSoundOn;
    public IReadOnlyList<BossProjectile> Projectiles => _pool;

    private float RandomDelay => _projectileDelay * (1f + Rand.Range(-_delayDeltaRandom, _delayDeltaRandom));
    private float PrepareSoundDuration => _prepareSound is { } clip ? clip.Length : 1f;

    protected override void Start()
    {
        _centerPosition = Transform.Position;
        _projectileTimer = RandomDelay;
        FillPool();
        StartRoutine(MoveRoutine());
    }

    // Coals in flight at once: a coal lives its lifetime plus its effects' time, and one is thrown per
    // shortest delay; one more covers the throw that comes as the oldest ends.
    private void FillPool()
    {
        if (_projectileTemplate?.GetComponent<BossProjectile>() is not { } template) return;
        var shortest = MathF.Max(0.1f, _projectileDelay * (1f - MathF.Abs(_delayDeltaRandom)));
        var count = Math.Clamp((int)MathF.Ceiling((template.LifeTime + BossProjectile.EffectLifetime) / shortest) + 1, 1, 16);
        var spawn = _projectileSpawnPoint ?? Transform;
        while (_pool.Count < count)
        {
            var coal = AddCoal(spawn.Position, spawn.Rotation);
            if (coal is null) return;
            coal.Prepare();
        }
    }

    private IEnumerator MoveRoutine()
    {
        while (true)
        {
            var start = Transform.Position;
            var destination = _centerPosition + _movementRange * Rand.InsideUnitSphere;
            var time = _movementSpeed > 0f ? Vector3.Distance(start, destination) / _movementSpeed : 0f;
            var remaining = time;
            while (remaining > 0f)
            {
                Transform.Position = Vec.Slerp(start, destination, 1f - remaining / time);
                remaining -= Time.DeltaTime;
                yield return WaitForEndOfFrame.Instance;
            }
            // A boss that cannot drift still waits a frame, so the loop never spins inside one frame.
            if (time <= 0f) yield return null;
        }
    }

    protected override void Update()
    {
        if (_target is not null)
        {
            var to = _target.Position - Transform.Position;
            if (to.LengthSquared() > 1e-8f) Transform.Rotation = Rotation.LookRotation(to);
        }
        _projectileTimer -= Time.DeltaTime;
        if (!_isPrepareSoundOn && _projectileTimer <= PrepareSoundDuration)
        {
            _prepareFx?.SetActive(true);
            _isPrepareSoundOn = true;
            Say(_prepareSound);
        }
        if (_projectileTimer > 0f) return;
        _projectileTimer = RandomDelay;
        _prepareFx?.SetActive(false);
        Throw();
        _isPrepareSoundOn = false;
        Say(_shotSound);
    }

    private void Say(AudioClip? clip)
    {
        if (clip is null || _soundPlayer is null) return;
        // Initialised with the clip each time: a first plain Play would set the player's own clip instead.
        _soundPlayer.Init(clip, 1f, 1f, is2D: false);
        _soundPlayer.Play();
    }

    private void Throw()
    {
        var spawn = _projectileSpawnPoint ?? Transform;
        var position = spawn.Position;
        var look = _target is not null ? _target.Position - position : spawn.Forward;
        var rotation = look.LengthSquared() > 1e-8f ? Rotation.LookRotation(look) : spawn.Rotation;
        var coal = TakeCoal(position, rotation);
        if (coal is null) return;
        coal.Transform.SetPositionAndRotation(position, rotation);
        coal.GameObject.SetActive(true);
    }

    private BossProjectile? TakeCoal(Vector3 position, Quaternion rotation)
    {
        // Round robin over the pool: the coal reused is the one that ended longest ago.
        for (int i = 0; i < _pool.Count; i++)
        {
            var k = (_nextPooled + i) % _pool.Count;
            var pooled = _pool[k];
            if (!Obj.IsAlive(pooled) || !pooled.IsReusable) continue;
            _nextPooled = (k + 1) % _pool.Count;
            return pooled;
        }
        return AddCoal(position, rotation);
    }

    private BossProjectile? AddCoal(Vector3 position, Quaternion rotation)
    {
        if (_projectileTemplate is null)
        {
            if (!_reportedNoTemplate) Log.Error("Boss " + Name + " has no projectile template.");
            _reportedNoTemplate = true;
            return null;
        }
        var copy = Obj.Instantiate(_projectileTemplate, position, rotation);
        var coal = copy.GetComponent<BossProjectile>();
        if (coal is null)
        {
            Log.Error("Projectile template of boss " + Name + " has no BossProjectile.");
            Obj.Destroy(copy);
            _reportedNoTemplate = true;
            _projectileTemplate = null;
            return null;
        }
        copy.SetActive(false);
        coal.IsPooled = true;
        _pool.Add(coal);
        return coal;
    }
}

/// <summary>
/// A glowing coal that turns towards the player's chest at a limited rate and flies forward; it smashes
/// what solid thing it touches (a destructible breaks, an altar is destroyed) and flies through other
/// coals and plain trigger volumes. A hit on the player only sounds. Its hit effect and sound player are
/// its own, made by <see cref="Prepare"/> (or on first use) and reused, so pooled coals allocate nothing per throw.
/// </summary>
public sealed class BossProjectile : Behaviour
{
    public const string CoalTag = "Coal";
    public const float EffectLifetime = 3f;

    [SerializeField] private float _lifeTime = 8f;
    [SerializeField] private float _speed = 6f;
    [SerializeField] private float _aimSpeed = 60f;
    [SerializeField] private string _altarTag = "Altar";
    [SerializeField] private string _playerTag = "Player";
    [SerializeField] private GameObject? _hitEffectTemplate;
    [SerializeField] private AudioClip? _hitSound;
    [SerializeField] private AudioClip? _hitDestructibleSound;

    private float _timer;
    private SoundPlayer? _genericPlayer;
    private GameObject? _hitEffect;
    private bool _isSpent;
    private float _effectsEndAt = float.NegativeInfinity;

    /// <summary>Ends by switching off for reuse instead of being destroyed.</summary>
    public bool IsPooled { get; set; }

    public float Timer => _timer;

    /// <summary>Switched off and its last hit effect and sound have run their course, so reusing it cuts nothing short.</summary>
    public bool IsReusable => !GameObject.ActiveSelf && Time.TimeSinceStart >= _effectsEndAt;

    public GameObject? HitEffect => _hitEffect;
    public float LifeTime => _lifeTime;
    public SoundPlayer? GenericPlayer => _genericPlayer;

    private static Vector3 PlayerPosition
    {
        get
        {
            var character = Character.Instance;
            return character is null ? Vector3.Zero : character.EyesPosition - new Vector3(0f, 0.5f, 0f);
        }
    }

    protected override void OnEnable()
    {
        _timer = _lifeTime;
        _isSpent = false;
    }

    protected override void FixedUpdate()
    {
        if (_isSpent) return;
        var step = Time.FixedDeltaTime;
        if (Character.Instance is not null)
        {
            var to = PlayerPosition - Transform.Position;
            if (to.LengthSquared() > 1e-8f)
                Transform.Rotation = Rotation.RotateTowards(Transform.Rotation, Rotation.LookRotation(to), _aimSpeed * step);
        }
        Transform.Position += Transform.Forward * (_speed * step);
        _timer -= step;
        if (_timer <= 0f) End();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_isSpent) return;
        var go = other.GameObject;
        if (go.CompareTag(CoalTag)) return;
        if (go.CompareTag(_altarTag))
        {
            ShowHitEffect();
            (go.GetComponent<Altar>() ?? go.GetComponentInParent<Altar>())?.OnHit();
            PlaySound(_hitDestructibleSound);
            End();
            return;
        }
        if (go.CompareTag(_playerTag))
        {
            PlaySound(_hitSound);
            End();
            return;
        }
        if (other.IsTrigger) return;
        var destructible = go.GetComponent<Destructible>() ?? go.GetComponentInParent<Destructible>();
        if (destructible is not null)
        {
            destructible.Blow();
            PlaySound(_hitDestructibleSound);
        }
        else PlaySound(_hitSound);
        ShowHitEffect();
        End();
    }

    private void End()
    {
        _isSpent = true;
        if (IsPooled) GameObject.SetActive(false);
        else Obj.Destroy(GameObject);
    }

    /// <summary>Makes the hit effect (switched off) and the sound player now rather than at the first hit.</summary>
    public void Prepare()
    {
        EnsureHitEffect()?.SetActive(false);
        EnsurePlayer().Prepare();
    }

    private GameObject? EnsureHitEffect()
    {
        if (_hitEffectTemplate is null) return null;
        if (!Obj.IsAlive(_hitEffect))
        {
            _hitEffect = Obj.Instantiate(_hitEffectTemplate, Transform.Position, Quaternion.Identity);
            var life = _hitEffect.GetComponent<LifeTimer>() ?? _hitEffect.AddComponent<LifeTimer>();
            life.Configure(EffectLifetime, deactivate: true);
        }
        return _hitEffect;
    }

    private SoundPlayer EnsurePlayer()
    {
        if (!Obj.IsAlive(_genericPlayer))
        {
            // Not under the coal: the sound goes on after the coal is gone.
            var go = new GameObject("SoundPlayer");
            _genericPlayer = go.AddComponent<SoundPlayer>();
        }
        return _genericPlayer!;
    }

    private void ShowHitEffect()
    {
        if (EnsureHitEffect() is not { } fx) return;
        _effectsEndAt = Time.TimeSinceStart + EffectLifetime;
        fx.SetActive(false);
        fx.Transform.SetPositionAndRotation(Transform.Position, Quaternion.Identity);
        fx.SetActive(true);
    }

    private void PlaySound(AudioClip? clip)
    {
        if (clip is null) return;
        var player = EnsurePlayer();
        _effectsEndAt = Time.TimeSinceStart + EffectLifetime;
        player.Transform.Position = Transform.Position;
        player.Init(clip, 1f, 1f, is2D: true);
        player.Play();
    }

    protected override void OnDestroy()
    {
        // The effect and the sound outlive the coal: each goes once its own time is up.
        var left = _effectsEndAt - Time.TimeSinceStart;
        if (Obj.IsAlive(_hitEffect)) LifeTimer.DestroyWhenDone(_hitEffect!);
        if (Obj.IsAlive(_genericPlayer)) LifeTimer.DestroyAfter(_genericPlayer!.GameObject, left);
    }
}

/// <summary>Something a coal smashes: its intact object is switched off and its broken pieces on.</summary>
public sealed class Destructible : Behaviour
{
    [SerializeField] private GameObject[] _parts = Array.Empty<GameObject>();

    public void Blow()
    {
        foreach (var part in _parts) part?.SetActive(true);
        GameObject.SetActive(false);
    }
}

/// <summary>An altar of the boss's magic: the first coal that reaches it ruins it for good.</summary>
public sealed class Altar : Behaviour
{
    [SerializeField] private GameObject? _magicBossEffect;
    [SerializeField] private MyAction[] _ohHitActions = Array.Empty<MyAction>();
    [SerializeField] private GameObject? _commonView;
    [SerializeField] private GameObject? _skeleton;
    [SerializeField] private GameObject? _destroyedView;
    [SerializeField] private bool _isDestroyed;

    public bool IsDestroyed => _isDestroyed;

    public void OnHit()
    {
        if (_isDestroyed) return;
        _magicBossEffect?.SetActive(false);
        _isDestroyed = true;
        foreach (var action in _ohHitActions) action?.PlayAction();
        AltarController.Instance?.OnAltarDestroyed();
        _skeleton?.SetActive(false);
        _destroyedView?.SetActive(true);
        _commonView?.SetActive(false);
    }
}

/// <summary>The scene's altars: when the last one falls, the closing actions play (once: altars never recover).</summary>
public sealed class AltarController : Behaviour
{
    [SerializeField] private Altar[] _altars = Array.Empty<Altar>();
    [SerializeField] private MyAction[] _altarsDestroyedActions = Array.Empty<MyAction>();

    private bool _closed;

    public static AltarController? Instance => SceneInstance<AltarController>.Slot.Instance;

    public int DestroyedCount
    {
        get
        {
            int n = 0;
            foreach (var altar in _altars) if (altar is not null && altar.IsDestroyed) n++;
            return n;
        }
    }

    public int AltarCount => _altars.Length;

    protected override void Awake() => SceneInstance<AltarController>.Of(Runtime).Set(this);

    public void OnAltarDestroyed()
    {
        foreach (var altar in _altars)
        {
            if (altar is not null && !altar.IsDestroyed) return;
        }
        if (_closed) return;
        _closed = true;
        foreach (var action in _altarsDestroyedActions) action?.PlayAction();
    }
}

/// <summary>Switches a flock of crows on one by one at short random intervals when Space goes down (each crow once).</summary>
public sealed class CrowController : Behaviour
{
    [SerializeField] private GameObject[] crows = Array.Empty<GameObject>();
    [SerializeField] private float minSpawnTime = 0.05f;
    [SerializeField] private float maxSpawnTime = 0.2f;
    [SerializeField] private int counter;

    public int Counter => counter;

    protected override void Update()
    {
        // A desktop key: the touch controls have no Space.
        if (InputManager.UseTouchControls) return;
        if (Engine.Input.GameInput.GetKeyDown(Engine.Input.KeyCode.Space)) StartRoutine(SpawnRoutine());
    }

    private IEnumerator SpawnRoutine()
    {
        var wait = new WaitForSeconds(0f);
        while (counter < crows.Length)
        {
            wait.Seconds = Rand.Range(minSpawnTime, maxSpawnTime);
            yield return wait;
            if (counter >= crows.Length) yield break;
            crows[counter]?.SetActive(true);
            counter++;
        }
    }
}
