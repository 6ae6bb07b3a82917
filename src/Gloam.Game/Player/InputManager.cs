using Gloam.Engine.Input;
using Gloam.Engine.UI;
using Gloam.Game.App;
using Gloam.Game.Localization;

namespace Gloam.Game.Player;

/// <summary>
/// The player's controls as named buttons and two axes. On the desktop the keyboard answers
/// (E interact, I inventory, Left Control crouch, Left Shift sprint; WASD or arrows move); in touch mode
/// (<see cref="UseTouchControls"/>, the --touch flag) the on-screen joystick, touchpad and buttons do.
/// Every read is a dictionary probe or a key lookup; nothing allocates.
/// </summary>
public static class InputManager
{
    public const string InteractButton = "InteractButton";
    public const string InventoryButton = "InventoryButton";
    public const string CrouchButton = "CrouchButton";
    public const string SprintButton = "SprintButton";

    /// <summary>The four game buttons the keyboard can rebind.</summary>
    public static readonly string[] ButtonNames = { InteractButton, InventoryButton, CrouchButton, SprintButton };

    /// <summary>Default control names a scene's touch controls carry.</summary>
    public const string DefaultMoveJoystickName = "MoveJoystick";
    public const string DefaultLookTouchpadName = "LookTouchpad";

    internal sealed class State
    {
        public bool UseTouchControls;
        public string MoveJoystickName = DefaultMoveJoystickName;
        public string LookTouchpadName = DefaultLookTouchpadName;
        public Action? InteractButtonDown;
    }

    private static State S => Runtime.Current.GetState<State>();

    /// <summary>The on-screen controls drive the player instead of the keyboard (the mobile path).</summary>
    public static bool UseTouchControls
    {
        get => S.UseTouchControls;
        set => S.UseTouchControls = value;
    }

    /// <summary>Name of the on-screen joystick that moves the player.</summary>
    public static string MoveJoystickName
    {
        get => S.MoveJoystickName;
        set => S.MoveJoystickName = value ?? DefaultMoveJoystickName;
    }

    /// <summary>Name of the on-screen touchpad that turns the camera.</summary>
    public static string LookTouchpadName
    {
        get => S.LookTouchpadName;
        set => S.LookTouchpadName = value ?? DefaultLookTouchpadName;
    }

    /// <summary>Raised when the game screen's interact button is pressed, after the interaction itself.</summary>
    public static event Action? InteractButtonDownEvent
    {
        add => S.InteractButtonDown += value;
        remove => S.InteractButtonDown -= value;
    }

    /// <summary>Movement axes: x right, y forward, each in [-1, 1], without smoothing.</summary>
    public static Vector2 GetAxis()
    {
        var s = S;
        if (s.UseTouchControls) return TouchControls.GetJoystickDirection(s.MoveJoystickName);
        return new Vector2(GameInput.GetAxisRaw("Horizontal"), GameInput.GetAxisRaw("Vertical"));
    }

    /// <summary>The look touchpad's drag this frame (zero when the scene has none).</summary>
    public static Vector2 GetLookAxis() => TouchControls.GetTouchpadDelta(S.LookTouchpadName);

    /// <summary>Whether the named button went down this frame; false for any other name.</summary>
    public static bool GetButtonDown(string buttonName)
    {
        // The touch controls' table takes no null name; a binding without one is simply never pressed.
        if (buttonName is null) return false;
        if (S.UseTouchControls) return TouchControls.GetButtonDown(buttonName);
        var key = KeyOf(buttonName);
        if (key != KeyCode.None && GameInput.GetKeyDown(key)) return true;
        var pad = PadOf(buttonName);
        return pad != KeyCode.None && GameInput.GetKeyDown(pad);
    }

    /// <summary>Whether the named button came up this frame; false for any other name.</summary>
    public static bool GetButtonUp(string buttonName)
    {
        if (buttonName is null) return false;
        if (S.UseTouchControls) return TouchControls.GetButtonUp(buttonName);
        var key = KeyOf(buttonName);
        if (key != KeyCode.None && GameInput.GetKeyUp(key)) return true;
        var pad = PadOf(buttonName);
        return pad != KeyCode.None && GameInput.GetKeyUp(pad);
    }

    public static void OnInteractButtonDown() => S.InteractButtonDown?.Invoke();

    /// <summary>The key the player bound to a button (the table's key until he rebinds it); None for other names.</summary>
    public static KeyCode KeyOf(string buttonName)
    {
        var fallback = DefaultKeyOf(buttonName);
        return fallback == KeyCode.None ? KeyCode.None : Gloam.Game.App.PcPreferences.GetKey(buttonName, fallback);
    }

    public static KeyCode DefaultKeyOf(string buttonName) => buttonName switch
    {
        InteractButton => KeyCode.E,
        InventoryButton => KeyCode.I,
        CrouchButton => KeyCode.LeftControl,
        SprintButton => KeyCode.LeftShift,
        _ => KeyCode.None,
    };

    // The gamepad keeps its layout whatever keys the keyboard has (its buttons also press the default keys).
    private static KeyCode PadOf(string buttonName) => buttonName switch
    {
        InteractButton => KeyCode.JoystickButton0,
        InventoryButton => KeyCode.JoystickButton3,
        CrouchButton => KeyCode.JoystickButton1,
        SprintButton => KeyCode.JoystickButton4,
        _ => KeyCode.None,
    };
}

/// <summary>
/// Shows its object only in the matching input mode: the on-screen joystick, touchpad and buttons
/// in touch mode (<c>_touchOnly</c> true), desktop-only hints otherwise. Applied when the object wakes.
/// </summary>
public sealed class TouchControlsVisibility : Behaviour
{
    [SerializeField] private bool _touchOnly = true;

    protected override void Awake() => GameObject.SetActive(InputManager.UseTouchControls == _touchOnly);
}
