namespace Gloam.Game.Guns;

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
