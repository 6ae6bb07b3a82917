using System.Numerics;
using System.Text;
using Gloam.Engine.Input;
using Raylib_cs;

namespace Gloam.Desktop.Devices;

/// <summary>
/// Keyboard, mouse and the first gamepad through raylib. Gamepad buttons arrive as
/// KeyCode.JoystickButton0..9 in the usual layout: 0 south (A), 1 east (B), 2 west (X), 3 north (Y),
/// 4 left shoulder, 5 right shoulder, 6 back/select, 7 start, 8 left stick press, 9 right stick press.
/// The left stick feeds the movement axes, the right stick the look (Y up positive on both); the input
/// system maps the buttons onto the game's keys. Locking the cursor in the input system captures the
/// pointer, unlocking releases it (the camera drops the pointer warp of the first frames).
/// </summary>
internal sealed class RaylibInputDevice : IInputDevice, IDisposable
{
    private const float StickDeadZone = 0.15f;

    private static readonly (KeyCode Key, KeyboardKey Raylib)[] Keys = BuildKeys();

    private static readonly (KeyCode Key, GamepadButton Button)[] Pad =
    {
        (KeyCode.JoystickButton0, GamepadButton.RightFaceDown),
        (KeyCode.JoystickButton1, GamepadButton.RightFaceRight),
        (KeyCode.JoystickButton2, GamepadButton.RightFaceLeft),
        (KeyCode.JoystickButton3, GamepadButton.RightFaceUp),
        (KeyCode.JoystickButton4, GamepadButton.LeftTrigger1),
        (KeyCode.JoystickButton5, GamepadButton.RightTrigger1),
        (KeyCode.JoystickButton6, GamepadButton.MiddleLeft),
        (KeyCode.JoystickButton7, GamepadButton.MiddleRight),
        (KeyCode.JoystickButton8, GamepadButton.LeftThumb),
        (KeyCode.JoystickButton9, GamepadButton.RightThumb),
    };

    private readonly InputSystem _input;
    private readonly StringBuilder _typed = new();
    private readonly X11ButtonTaps? _taps = X11ButtonTaps.TryOpen();
    private bool _cursorLocked;

    public RaylibInputDevice(InputSystem input) => _input = input;

    private static readonly (KeyCode Key, MouseButton Button, int XButton)[] Mouse =
    {
        (KeyCode.Mouse0, MouseButton.Left, 1), (KeyCode.Mouse1, MouseButton.Right, 3), (KeyCode.Mouse2, MouseButton.Middle, 2),
    };

    /// <summary>
    /// Whether a press the X server reported is one raylib missed: it saw the button neither down now nor
    /// let go this frame, so the press and its release both fell between two frames.
    /// </summary>
    public static bool MissedPress(int presses, bool downNow, bool releasedNow) => presses > 0 && !downNow && !releasedNow;

    public void Poll(InputFrame frame)
    {
        if (_input.CursorLocked != _cursorLocked)
        {
            _cursorLocked = _input.CursorLocked;
            if (_cursorLocked) Raylib.DisableCursor();
            else Raylib.EnableCursor();
        }

        foreach (var (key, rl) in Keys)
        {
            if (Raylib.IsKeyDown(rl)) frame.Held[(int)key] = true;
        }
        // A key pressed and let go between two frames is no longer down, but raylib queues its press:
        // it counts as held for this frame, so the game sees it go down (and up on the next frame).
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (ByRaylibKey.TryGetValue((KeyboardKey)k, out var tapped)) frame.Held[(int)tapped] = true;
        }
        // Presses elsewhere on the screen are not ours: only those over the focused window, or any while
        // the window holds the pointer.
        var pointerOurs = _cursorLocked || (Raylib.IsCursorOnScreen() && Raylib.IsWindowFocused());
        _taps?.ReadEvents();
        foreach (var (key, button, xButton) in Mouse)
        {
            var down = Raylib.IsMouseButtonDown(button);
            var presses = _taps?.Take(xButton) ?? 0;
            // Like a tapped key: held for this frame, let go on the next.
            if (down || (pointerOurs && MissedPress(presses, down, Raylib.IsMouseButtonReleased(button)))) frame.Held[(int)key] = true;
        }

        frame.MouseDelta = Raylib.GetMouseDelta();
        frame.PointerPosition = Raylib.GetMousePosition();
        frame.ScrollDelta = Raylib.GetMouseWheelMoveV();

        if (Raylib.IsGamepadAvailable(0))
        {
            foreach (var (key, button) in Pad)
            {
                if (Raylib.IsGamepadButtonDown(0, button)) frame.Held[(int)key] = true;
            }
            frame.LeftStick = Stick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            frame.RightStick = Stick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
        }

        int ch = Raylib.GetCharPressed();
        if (ch != 0)
        {
            _typed.Clear();
            for (; ch != 0; ch = Raylib.GetCharPressed()) _typed.Append(char.ConvertFromUtf32(ch));
            frame.TypedText = _typed.ToString();
        }
    }

    public void Dispose() => _taps?.Dispose();

    private static Vector2 Stick(float x, float y)
    {
        var v = new Vector2(x, y);
        var len = v.Length();
        if (len < StickDeadZone) return Vector2.Zero;
        // Rescale so the stick goes from 0 at the dead zone to 1 at full tilt.
        return v / len * MathF.Min(1f, (len - StickDeadZone) / (1f - StickDeadZone));
    }

    private static readonly Dictionary<KeyboardKey, KeyCode> ByRaylibKey = BuildReverse();

    private static Dictionary<KeyboardKey, KeyCode> BuildReverse()
    {
        var map = new Dictionary<KeyboardKey, KeyCode>();
        foreach (var (key, rl) in BuildKeys()) map.TryAdd(rl, key);
        return map;
    }

    private static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(KeyCode, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(new[]
        {
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Backspace, KeyboardKey.Backspace),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
        });
        return list.ToArray();
    }
}
