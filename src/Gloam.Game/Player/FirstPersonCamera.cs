using Gloam.Engine.Input;
using Gloam.Engine.Rendering;
using Gloam.Game.App;

namespace Gloam.Game.Player;

/// <summary>
/// Turns look input into the camera's pitch and yaw, with the locks and limits scripts switch on and off.
/// On the desktop the mouse looks while the cursor is captured: in a scene with a game screen while that
/// screen is up and the inventory closed, elsewhere until Escape frees it; in touch
/// mode the look touchpad does. The player object itself never turns: movement follows the camera.
/// </summary>
public sealed class FirstPersonCamera : Behaviour
{
    /// <summary>Scale of the touchpad delta before the per-second look rates apply.</summary>
    public const float TouchpadDeltaScale = 20f;

    [SerializeField] private Transform? _virtualCam;
    [SerializeField] private float _horizontalSpeed;
    [SerializeField] private float _verticalSpeed;
    [SerializeField] private bool _inverseY;
    [SerializeField] private float _verticalRotationMin;
    [SerializeField] private float _verticalRotationMax;
    [SerializeField] private float _horizontalRotationMin;
    [SerializeField] private float _horizontalRotationMax;
    [SerializeField] private float _lockedVerticalAngle;
    [SerializeField] private float _standaloneMouseLookMultiplier;
    [SerializeField] private bool _limitHorizontalOnStart;

    private Transform? _camTransform;
    private Camera? _cam;
    private bool _isDisabledControls;
    private float _rotationY;
    private float _rotationX;
    private bool _isLockedVertical;
    private bool _isLimitedHorizontal;
    private bool _isCursorLocked = true;
    private int _captureSettleFrames;

    // Capturing the pointer warps it to the window centre, which the next frames may report as one
    // jump. In those frames a jump of more than a quarter of the window is that warp, not the player.
    private const int CaptureSettleFrames = 2;
    private const float WarpFraction = 0.25f;

    /// <summary>The live player camera: set when the component is created, null once it is destroyed.</summary>
    public static FirstPersonCamera? Instance => SceneInstance<FirstPersonCamera>.Slot.Instance;

    /// <summary>The transform that turns; the eyes height and the eyes position use it too.</summary>
    public Transform CamTransform => _virtualCam ?? (_camTransform ??= Transform);

    /// <summary>The camera on this object, found on first use (the look itself does not need it).</summary>
    public Camera? Cam => _cam ??= GetComponent<Camera>();

    /// <summary>No look input while true. Scripts (blackout, capture, cutscenes) set and clear it.</summary>
    public bool IsDisabledControls
    {
        get => _isDisabledControls;
        set => _isDisabledControls = value;
    }

    public bool IsLockedVertical
    {
        get => _isLockedVertical;
        set => _isLockedVertical = value;
    }

    public bool IsLimitedHorizontal
    {
        get => _isLimitedHorizontal;
        set => _isLimitedHorizontal = value;
    }

    /// <summary>Desktop path: mouse look active and the cursor captured.</summary>
    public bool IsCursorLocked => _isCursorLocked;

    public float RotationX => _rotationX;
    public float RotationY => _rotationY;

    protected override void Awake() => SceneInstance<FirstPersonCamera>.Of(Runtime).Set(this);

    protected override void Start()
    {
        if (_limitHorizontalOnStart) _isLimitedHorizontal = true;
        if (!InputManager.UseTouchControls) SetCursorCapture(_isCursorLocked);
    }

    protected override void Update()
    {
        ApplyFieldOfView();
        if (_isDisabledControls) return;
        if (InputManager.UseTouchControls)
        {
            RotationStep(InputManager.GetLookAxis() * TouchpadDeltaScale);
            return;
        }
        var byScreen = GameScreenWantsPointer();
        if (byScreen is bool wanted)
        {
            // With a game screen the pointer is free exactly while a screen or the inventory needs it;
            // Escape opens and closes the pause screen (the interface's keys), which moves it.
            if (wanted != _isCursorLocked)
            {
                _isCursorLocked = wanted;
                SetCursorCapture(wanted);
            }
        }
        else if (GameInput.GetKeyDown(KeyCode.Escape))
        {
            _isCursorLocked = !_isCursorLocked;
            SetCursorCapture(_isCursorLocked);
        }
        else if (!_isCursorLocked && IsClickIntoTheWorld())
        {
            // A click on the game view (not on a panel, not while paused) takes the pointer back.
            _isCursorLocked = true;
            SetCursorCapture(true);
        }
        if (!_isCursorLocked)
        {
            // Freed for the game screen's panels: no mouse look, but locks and limits still hold every frame.
            if (byScreen is not null) RotationStep(Vector2.Zero);
            return;
        }
        if (_captureSettleFrames > 0)
        {
            _captureSettleFrames--;
            if (IsCaptureWarp(Runtime.Input.MouseDelta))
            {
                RotationStep(Vector2.Zero);
                return;
            }
        }
        var delta = new Vector2(GameInput.GetAxis("Mouse X"), GameInput.GetAxis("Mouse Y")) * _standaloneMouseLookMultiplier;
        RotationStep(delta);
    }

    /// <summary>
    /// Null in scenes without a game screen (there Escape frees the pointer itself); otherwise whether the
    /// pointer should be captured: the game screen shown, the inventory closed and the game running.
    /// </summary>
    private static bool? GameScreenWantsPointer()
    {
        var ui = Gloam.Game.UI.ManagerUI.Instance;
        if (ui is null) return null;
        Gloam.Game.UI.GamePanel? game = null;
        var panels = ui.Panels;
        for (int i = 0; i < panels.Count; i++)
        {
            if (panels[i] is Gloam.Game.UI.GamePanel g && Obj.IsAlive(g)) { game = g; break; }
        }
        if (game is null) return null;
        if (!game.GameObject.ActiveInHierarchy || Time.TimeScale <= 0f) return false;
        if (game.InventoryView is { IsInventoryOpen: true } || ui.IsFinalChoiceShown) return false;
        return Gloam.Game.UI.ConfirmDialog.Current is null;
    }

    private float _appliedFieldOfView = -1f;

    // Set when the player's choice changes (and at the first frame), so scripted zooms in between keep theirs.
    private void ApplyFieldOfView()
    {
        var fov = PcPreferences.FieldOfView;
        if (fov == _appliedFieldOfView) return;
        _appliedFieldOfView = fov;
        if (Cam is { } cam) cam.FieldOfView = fov;
    }

    private static bool IsClickIntoTheWorld() =>
        GameInput.GetKeyDown(KeyCode.Mouse0) && !Runtime.Current.Input.PointerOverUI && Time.TimeScale > 0f;

    private static bool IsCaptureWarp(Vector2 pixels) =>
        MathF.Abs(pixels.X) > Screen.Width * WarpFraction || MathF.Abs(pixels.Y) > Screen.Height * WarpFraction;

    private void SetCursorCapture(bool captured)
    {
        GameInput.CursorLocked = captured;
        if (captured) _captureSettleFrames = CaptureSettleFrames;
    }

    protected override void OnDisable()
    {
        // A camera that goes away must not leave the pointer captured for the menus.
        if (Runtime.HasCurrent && !InputManager.UseTouchControls) GameInput.CursorLocked = false;
    }

    public void DisableControls(bool disable) => _isDisabledControls = disable;

    /// <summary>Looks straight ahead; locks and limits stay as they are.</summary>
    public void ResetRotation()
    {
        _rotationY = 0f;
        _rotationX = 0f;
        CamTransform.LocalRotation = Quaternion.Identity;
    }

    public void LockVerticalRotation()
    {
        _isLockedVertical = true;
        _rotationX = _lockedVerticalAngle;
        RotationStep(Vector2.Zero);
    }

    public void UnlockVerticalRotation() => _isLockedVertical = false;

    public void LimitHorizontalRotation(bool isLimited) => _isLimitedHorizontal = isLimited;

    /// <summary>One look step with a delta in input units; also runs with zero delta to apply clamps.</summary>
    private void RotationStep(Vector2 delta)
    {
        var k = PlayerData.SenseRatio;
        var dt = Time.DeltaTime;
        var pitch = delta.Y * k * _verticalSpeed * dt;
        // The player's own choice turns the scene's direction round.
        var rotationX = _rotationX + (_inverseY != PcPreferences.InvertY ? -pitch : pitch);
        var rotationY = _rotationY + delta.X * k * _horizontalSpeed * dt;
        // A sensitivity far beyond the slider's (a hand-edited settings file) must not make the view NaN.
        if (float.IsFinite(rotationX) && float.IsFinite(rotationY))
        {
            _rotationX = rotationX;
            _rotationY = rotationY;
        }
        _rotationX = Mathf.Clamp(_rotationX, _verticalRotationMin, _verticalRotationMax);
        if (_isLockedVertical) _rotationX = _lockedVerticalAngle;
        if (_isLimitedHorizontal) _rotationY = Mathf.Clamp(_rotationY, _horizontalRotationMin, _horizontalRotationMax);
        CamTransform.LocalEulerAngles = new Vector3(_rotationX, _rotationY, 0f);
    }
}
