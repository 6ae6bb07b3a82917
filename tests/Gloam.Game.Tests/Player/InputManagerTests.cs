/*
 * Checks how keys, gamepad buttons and on-screen controls turn into the button, axis and look
 * values the game reads. Tests change the scripted device or the TouchScreen, step the world so
 * that a frame picks the change up, and then query InputManager or the runtime's input. Down and
 * up answers belong to a single frame, so the number of steps between a change and a query
 * matters. UseTouchControls is static; the touch tests set it after creating their GameWorld and
 * before adding any controls.
 */
using Gloam.Engine.Input;
using Gloam.Engine.UI;

namespace Gloam.Game.Tests.Player;

public class InputManagerTests
{
    /// <summary>
    /// The assertions ask for the keyboard key, not the pad button, so code that knows only keys
    /// works with a gamepad too. Buttons 4 and 8 both lead to LeftShift.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.JoystickButton0, KeyCode.E)]
    [InlineData(KeyCode.JoystickButton3, KeyCode.I)]
    [InlineData(KeyCode.JoystickButton1, KeyCode.LeftControl)]
    [InlineData(KeyCode.JoystickButton4, KeyCode.LeftShift)]
    [InlineData(KeyCode.JoystickButton8, KeyCode.LeftShift)]
    [InlineData(KeyCode.JoystickButton7, KeyCode.Escape)]
    public void Gamepad_buttons_press_the_key_of_their_action(KeyCode button, KeyCode key)
    {
        using var w = new GameWorld();
        var device = (ScriptedInputDevice)w.Runtime.Input.Device;
        w.Step();
        device.Press(button);
        w.Step();
        Assert.True(w.Runtime.Input.GetKeyDown(key));
        Assert.True(w.Runtime.Input.GetKey(key));

        // Nothing changes on the device here: the down edge must be gone after one frame while the
        // held state stays.
        w.Step();
        Assert.False(w.Runtime.Input.GetKeyDown(key));
        Assert.True(w.Runtime.Input.GetKey(key));

        device.Release(button);
        w.Step();
        Assert.True(w.Runtime.Input.GetKeyUp(key));
        Assert.False(w.Runtime.Input.GetKey(key));
    }

    [Theory]
    [InlineData("InteractButton", KeyCode.E)]
    [InlineData("InventoryButton", KeyCode.I)]
    [InlineData("CrouchButton", KeyCode.LeftControl)]
    [InlineData("SprintButton", KeyCode.LeftShift)]
    public void Desktop_buttons_are_their_keys_going_down_and_up(string button, KeyCode key)
    {
        using var w = new GameWorld();
        var keys = (ScriptedInputDevice)w.Runtime.Input.Device;
        keys.Press(key);
        w.Step();
        Assert.True(InputManager.GetButtonDown(button));
        Assert.False(InputManager.GetButtonUp(button));
        // The key is still held, but a second frame of holding is no longer a press.
        w.Step();
        Assert.False(InputManager.GetButtonDown(button));
        keys.Release(key);
        w.Step();
        Assert.True(InputManager.GetButtonUp(button));
    }

    [Fact]
    public void Unknown_button_names_read_false_and_the_axes_are_unsmoothed()
    {
        using var w = new GameWorld();
        var keys = (ScriptedInputDevice)w.Runtime.Input.Device;
        // E is held so that the unknown name has a pressed key it could wrongly report.
        keys.Press(KeyCode.E);
        keys.Press(KeyCode.W);
        keys.Press(KeyCode.A);
        w.Step();
        Assert.False(InputManager.GetButtonDown("ShootButton"));
        // A and W give the full -1 and 1 in the first frame, and the diagonal is not scaled to
        // unit length.
        Assert.Equal(new Vector2(-1, 1), InputManager.GetAxis());
    }

    [Fact]
    public void Interact_event_reaches_every_listener_until_it_unsubscribes()
    {
        using var w = new GameWorld();
        var calls = 0;
        void Listener() => calls++;
        // This call comes before the listener is added and the last one after it is removed, so
        // just the middle one counts. Removing it also keeps the static event from holding on to
        // the listener after the test.
        InputManager.OnInteractButtonDown();
        InputManager.InteractButtonDownEvent += Listener;
        InputManager.OnInteractButtonDown();
        InputManager.InteractButtonDownEvent -= Listener;
        InputManager.OnInteractButtonDown();
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// The controls carry InputManager's own names, and the stick and sprint button are shifted to
    /// opposite sides so that each can have its own finger. The closing step runs a frame before
    /// callers read screen rectangles or place touches.
    /// </summary>
    private static (Joystick stick, Touchpad pad, TouchButton sprint) TouchScene(GameWorld w)
    {
        UiSystem.Of(w.Runtime).ScreenSize = new Vector2(1920, 1080);
        var controls = w.Build(() =>
        {
            var canvas = UiBuilder.Canvas("Controls");
            var pad = UiBuilder.Touchpad(canvas, InputManager.DefaultLookTouchpadName);
            var stick = UiBuilder.Joystick(canvas, InputManager.DefaultMoveJoystickName);
            stick.RectTransform.AnchoredPosition = new Vector2(-600, 0);
            var sprint = UiBuilder.TouchButton(canvas, InputManager.SprintButton);
            sprint.RectTransform.AnchoredPosition = new Vector2(600, 0);
            return (stick, pad, sprint);
        });
        w.Step();
        return controls;
    }

    [Fact]
    public void Touch_mode_reads_the_on_screen_buttons_and_joystick_instead_of_the_keyboard()
    {
        using var w = new GameWorld();
        InputManager.UseTouchControls = true;
        var (stick, _, sprint) = TouchScene(w);
        var keys = (ScriptedInputDevice)w.Runtime.Input.Device;
        var touch = TouchScreen.Of(w.Runtime);

        // Both keys stay down for the whole test. They must read as nothing now, so the later
        // sprint press and stick axis can come only from the touches.
        keys.Press(KeyCode.LeftShift);
        keys.Press(KeyCode.W);
        w.Step();
        Assert.False(InputManager.GetButtonDown(InputManager.SprintButton));
        Assert.Equal(Vector2.Zero, InputManager.GetAxis());

        touch.Set(1, sprint.RectTransform.ScreenRect.Center);
        var stickCentre = stick.RectTransform.ScreenRect.Center;
        // The finger lands on the centre first, so the move in the next frame is a drag from rest.
        // Screen y grows downwards, which is why -100 gives a positive axis Y.
        touch.Set(2, stickCentre);
        w.Step();
        Assert.True(InputManager.GetButtonDown(InputManager.SprintButton));
        touch.Set(2, stickCentre + new Vector2(0, -100)); // up the screen
        w.Step();
        var axis = InputManager.GetAxis();
        Assert.True(axis.Y > 0.3f && MathF.Abs(axis.X) < 0.01f, axis.ToString());
        // Lifts the finger on the button alone; the one on the stick stays.
        touch.Release(1);
        w.Step();
        Assert.True(InputManager.GetButtonUp(InputManager.SprintButton));
    }

    [Fact]
    public void Touch_mode_turns_the_camera_by_the_touchpad_drag_times_20()
    {
        using var w = new GameWorld();
        InputManager.UseTouchControls = true;
        TouchScene(w);
        // Speeds of 1 leave just the factor 20 and the frame time in the result. The mouse
        // multiplier of 1000 would make any mouse influence plain to see.
        var cam = w.Add<FirstPersonCamera>("Camera", ("_horizontalSpeed", 1f), ("_verticalSpeed", 1f),
            ("_verticalRotationMin", -80f), ("_verticalRotationMax", 80f), ("_standaloneMouseLookMultiplier", 1000f));
        var touch = TouchScreen.Of(w.Runtime);
        // The first contact only sets the starting point; the 50 pixel move in the next frame
        // makes the drag.
        touch.Set(3, new Vector2(1000, 800));
        w.Step(1, 0.02f);
        var before = cam.RotationY;
        touch.Set(3, new Vector2(1050, 800));
        w.Step(1, 0.02f);
        var delta = InputManager.GetLookAxis();
        Assert.True(delta.X > 0f);
        // 20 times 0.02 s is 0.4, so the camera turns by 0.4 times the look axis.
        Assert.Equal(before + delta.X * 20f * 0.02f, cam.RotationY, 3);
        ((ScriptedInputDevice)w.Runtime.Input.Device).MouseDelta = new Vector2(100, 0);
        // The finger stays where it was, so the drag is zero and any turn would have to come from
        // the mouse delta.
        touch.Set(3, new Vector2(1050, 800));
        w.Step(1, 0.02f);
        Assert.Equal(before + delta.X * 20f * 0.02f, cam.RotationY, 3); // the mouse does not look in touch mode
    }

    [Fact]
    public void Touch_only_objects_show_in_touch_mode_and_desktop_hints_otherwise()
    {
        using var w = new GameWorld();
        InputManager.UseTouchControls = true;
        var touchOnly = w.Add<TouchControlsVisibility>("Controls");
        var desktopOnly = w.Add<TouchControlsVisibility>("KeyHints", ("_touchOnly", false));
        // No step is taken: visibility must be settled by the time Add returns.
        Assert.True(touchOnly.GameObject.ActiveSelf);
        Assert.False(desktopOnly.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_missing_button_name_reads_false_with_keys_and_with_touch_controls(bool touch)
    {
        using var w = new GameWorld();
        InputManager.UseTouchControls = touch;
        // Gives the touch lookup real controls to search, so a missing name is tested against a
        // populated screen.
        if (touch) TouchScene(w);
        w.Step();
        Assert.False(InputManager.GetButtonDown(null!));
        Assert.False(InputManager.GetButtonUp(null!));
        Assert.False(InputManager.GetButtonDown(""));
    }
}
