using Gloam.Engine.Input;
using Gloam.Engine.UI;
using Gloam.Game.Player;

namespace Gloam.Game.Guns;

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
