using Gloam.Engine.Input;

namespace Gloam.Game;

/// <summary>
/// The player's controls as named buttons and two axes. Off touch mode the keyboard answers
/// (E interact, I inventory, Left Control crouch, Left Shift sprint; WASD/arrows move); in touch mode
/// the on-screen joystick, touchpad and buttons do.
/// </summary>
public static class InputManager
{
    public const string InteractButton = "InteractButton";
    public const string InventoryButton = "InventoryButton";
    public const string CrouchButton = "CrouchButton";
    public const string SprintButton = "SprintButton";

    private sealed class State
    {
        public bool UseTouchControls;
        public Action? InteractButtonDown;
    }

    private static State S => Runtime.Current.GetState<State>();

    /// <summary>The on-screen controls drive the player instead of the keyboard (the --touch mode).</summary>
    public static bool UseTouchControls
    {
        get => S.UseTouchControls;
        set => S.UseTouchControls = value;
    }

    /// <summary>Raised when the game screen's interact button is pressed, after the interaction itself.</summary>
    public static event Action? InteractButtonDownEvent
    {
        add => S.InteractButtonDown += value;
        remove => S.InteractButtonDown -= value;
    }

    /// <summary>Movement axes: x right, y forward, each in [-1, 1], without smoothing.</summary>
    public static Vector2 GetAxis() =>
        new(GameInput.GetAxisRaw("Horizontal"), GameInput.GetAxisRaw("Vertical"));

    /// <summary>The look touchpad's delta this frame (zero when there is no touchpad).</summary>
    public static Vector2 GetLookAxis() => Vector2.Zero;

    public static bool GetButtonDown(string buttonName)
    {
        var key = KeyOf(buttonName);
        return key != KeyCode.None && GameInput.GetKeyDown(key);
    }

    public static bool GetButtonUp(string buttonName)
    {
        var key = KeyOf(buttonName);
        return key != KeyCode.None && GameInput.GetKeyUp(key);
    }

    public static void OnInteractButtonDown() => S.InteractButtonDown?.Invoke();

    private static KeyCode KeyOf(string buttonName) => buttonName switch
    {
        InteractButton => KeyCode.E,
        InventoryButton => KeyCode.I,
        CrouchButton => KeyCode.LeftControl,
        SprintButton => KeyCode.LeftShift,
        _ => KeyCode.None,
    };
}
