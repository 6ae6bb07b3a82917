using System.Numerics;

namespace Gloam.Engine.Input;

/// <summary>Keys the game reads. Names follow the keyboard's labels.</summary>
public enum KeyCode
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Escape, Return, Tab, Backspace,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Mouse0, Mouse1, Mouse2,
    // Gamepad buttons, mapped by the desktop layer.
    JoystickButton0, JoystickButton1, JoystickButton2, JoystickButton3, JoystickButton4,
    JoystickButton5, JoystickButton6, JoystickButton7, JoystickButton8, JoystickButton9,
}

/// <summary>Feeds raw device state into the input system once per frame. The desktop layer implements it.</summary>
public interface IInputDevice
{
    /// <summary>Writes this frame's held keys, axes and pointer into <paramref name="frame"/>.</summary>
    void Poll(InputFrame frame);
}

/// <summary>One frame of raw device state, written by the device and read by the input system.</summary>
public sealed class InputFrame
{
    public readonly bool[] Held = new bool[Enum.GetValues<KeyCode>().Length + 1];
    public Vector2 MouseDelta;
    public Vector2 PointerPosition;
    public Vector2 ScrollDelta;
    public Vector2 LeftStick;
    public Vector2 RightStick;
    public string TypedText = "";

    public void Clear()
    {
        Array.Clear(Held);
        MouseDelta = Vector2.Zero;
        ScrollDelta = Vector2.Zero;
        LeftStick = Vector2.Zero;
        RightStick = Vector2.Zero;
        TypedText = "";
    }
}

/// <summary>A device driven by code: tests and scripted runs press keys and move axes on it.</summary>
public sealed class ScriptedInputDevice : IInputDevice
{
    private readonly HashSet<KeyCode> _held = new();

    public Vector2 MouseDelta { get; set; }
    public Vector2 PointerPosition { get; set; }
    public Vector2 LeftStick { get; set; }
    public Vector2 RightStick { get; set; }

    public void Press(KeyCode key) => _held.Add(key);
    public void Release(KeyCode key) => _held.Remove(key);
    public void ReleaseAll() { _held.Clear(); MouseDelta = Vector2.Zero; LeftStick = Vector2.Zero; RightStick = Vector2.Zero; }

    public void Poll(InputFrame frame)
    {
        foreach (var k in _held) frame.Held[(int)k] = true;
        frame.MouseDelta = MouseDelta;
        frame.PointerPosition = PointerPosition;
        frame.LeftStick = LeftStick;
        frame.RightStick = RightStick;
    }
}

/// <summary>
/// Keys (held, pressed this frame, released this frame), the named axes "Horizontal", "Vertical",
/// "Mouse X" and "Mouse Y", the pointer and the cursor lock. State is sampled once at the start of a
/// frame, so every reader in a frame sees the same values.
/// </summary>
public sealed class InputSystem
{
    private readonly InputFrame _frame = new();
    private readonly bool[] _previous;
    private readonly float[] _smoothAxes = new float[2];

    private (KeyCode Button, KeyCode Key)[] _bindings = Array.Empty<(KeyCode, KeyCode)>();

    /// <summary>"Mouse X"/"Mouse Y" units the right stick gives at full tilt (the look turns at a steady rate).</summary>
    public float StickLookScale { get; set; } = 2f;

    public InputSystem()
    {
        _previous = new bool[_frame.Held.Length];
    }

    public IInputDevice Device { get; set; } = new ScriptedInputDevice();

    /// <summary>
    /// Gamepad buttons that also press a key, so the game reads one key per action whatever the device.
    /// None until the game sets its table at boot.
    /// </summary>
    public IReadOnlyList<(KeyCode Button, KeyCode Key)> GamepadBindings => _bindings;

    public void SetGamepadBindings(IEnumerable<(KeyCode Button, KeyCode Key)> bindings)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        _bindings = bindings.ToArray();
    }

    /// <summary>Pointer locked and hidden (mouse look) or free.</summary>
    public bool CursorLocked { get; set; }

    /// <summary>True while the pointer is over an interface element; the UI event system sets it.</summary>
    public bool PointerOverUI { get; set; }

    public Vector2 PointerPosition => _frame.PointerPosition;
    public Vector2 MouseDelta => _frame.MouseDelta;
    public Vector2 ScrollDelta => _frame.ScrollDelta;
    public Vector2 LeftStick => _frame.LeftStick;
    public Vector2 RightStick => _frame.RightStick;
    public string TypedText => _frame.TypedText;

    /// <summary>Pixels of mouse movement that make one unit of the "Mouse X"/"Mouse Y" axes.</summary>
    public float MouseAxisScale { get; set; } = 0.1f;

    internal void BeginFrame(float unscaledDt)
    {
        Array.Copy(_frame.Held, _previous, _previous.Length);
        _frame.Clear();
        Device.Poll(_frame);
        foreach (var (button, key) in _bindings)
        {
            if (_frame.Held[(int)button]) _frame.Held[(int)key] = true;
        }
        UpdateSmoothAxes(unscaledDt);
    }

    public bool GetKey(KeyCode key) => _frame.Held[(int)key];
    public bool GetKeyDown(KeyCode key) => _frame.Held[(int)key] && !_previous[(int)key];
    public bool GetKeyUp(KeyCode key) => !_frame.Held[(int)key] && _previous[(int)key];

    /// <summary>
    /// Raw axis: "Horizontal"/"Vertical" in [-1, 1] (keys give -1, 0 or 1; the left stick adds its deflection);
    /// "Mouse X"/"Mouse Y" are the pointer movement plus the right stick's look.
    /// </summary>
    public float GetAxisRaw(string axis) => axis switch
    {
        "Horizontal" => Math.Clamp(KeyAxis(KeyCode.D, KeyCode.RightArrow, KeyCode.A, KeyCode.LeftArrow) + _frame.LeftStick.X, -1f, 1f),
        "Vertical" => Math.Clamp(KeyAxis(KeyCode.W, KeyCode.UpArrow, KeyCode.S, KeyCode.DownArrow) + _frame.LeftStick.Y, -1f, 1f),
        "Mouse X" => _frame.MouseDelta.X * MouseAxisScale + _frame.RightStick.X * StickLookScale,
        "Mouse Y" => -_frame.MouseDelta.Y * MouseAxisScale + _frame.RightStick.Y * StickLookScale,
        _ => 0f,
    };

    /// <summary>Smoothed axis: keyboard axes ramp towards their raw value at 3 units per second; mouse axes are raw.</summary>
    public float GetAxis(string axis) => axis switch
    {
        "Horizontal" => _smoothAxes[0],
        "Vertical" => _smoothAxes[1],
        _ => GetAxisRaw(axis),
    };

    private float KeyAxis(KeyCode pos1, KeyCode pos2, KeyCode neg1, KeyCode neg2)
    {
        float v = 0f;
        if (GetKey(pos1) || GetKey(pos2)) v += 1f;
        if (GetKey(neg1) || GetKey(neg2)) v -= 1f;
        return v;
    }

    private void UpdateSmoothAxes(float dt)
    {
        const float sensitivity = 3f;
        Smooth(0, GetAxisRaw("Horizontal"));
        Smooth(1, GetAxisRaw("Vertical"));

        void Smooth(int i, float target)
        {
            var cur = _smoothAxes[i];
            // Reversing direction snaps through zero, as players expect.
            if (target != 0f && MathF.Sign(target) != MathF.Sign(cur)) cur = 0f;
            _smoothAxes[i] = target == 0f && MathF.Abs(cur) < 1e-3f ? 0f : Mathf.MoveTowards(cur, target, sensitivity * dt);
        }
    }
}

/// <summary>Static view of the current runtime's input.</summary>
public static class GameInput
{
    private static InputSystem S => Runtime.Current.Input;

    public static bool GetKey(KeyCode key) => S.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);
    public static float GetAxis(string axis) => S.GetAxis(axis);
    public static float GetAxisRaw(string axis) => S.GetAxisRaw(axis);
    public static Vector2 PointerPosition => S.PointerPosition;
    public static bool CursorLocked { get => S.CursorLocked; set => S.CursorLocked = value; }
}
