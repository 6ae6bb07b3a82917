/*
 * Checks the on-screen button, joystick and touchpad, read both from the components and by name
 * through the static TouchControls. A finger is an id with a position: Touch.Set puts it down or
 * moves it, it stays there until Touch.Release, and the controls react on the next Step. Pressed
 * and released flags and touchpad deltas belong to a single frame, so tests read them right after
 * the step that causes them. Positions are window pixels with y down, while directions and canvas
 * deltas have y up.
 */
using System.Numerics;
using Gloam.Engine.Input;
using Gloam.Engine.UI;

namespace Gloam.Engine.Tests.UI;

public class TouchControlsTests
{
    [Fact]
    public void Touch_button_is_down_for_one_frame_held_between_and_up_for_one_frame_wherever_the_finger_lifts()
    {
        using var ui = new UiWorld();
        TouchButton sprint = null!;
        ui.Canvas(c => sprint = UiBuilder.TouchButton(c, "SprintButton", "run"));
        var frames = new List<string>();
        // Writes down/held/up for the current frame, so it has to be called once after each step.
        void Record() => frames.Add($"{TouchControls.GetButtonDown("SprintButton")}/{TouchControls.IsButtonHeld("SprintButton")}/{TouchControls.GetButtonUp("SprintButton")}");

        ui.Touch.Set(0, new Vector2(960, 540));
        ui.Step(); Record();
        ui.Step(); Record();
        // The button keeps the finger that pressed it, so sliding away neither releases it nor
        // ends the hold.
        ui.Touch.Set(0, new Vector2(100, 100)); // slides off the button
        ui.Step(); Record();
        ui.Touch.Release(0);
        ui.Step(); Record();
        // One more frame shows that the release flag lasts a single frame.
        ui.Step(); Record();
        Assert.Equal(new[] { "True/True/False", "False/True/False", "False/True/False", "False/False/True", "False/False/False" }, frames);
        Assert.Same(sprint, TouchControls.GetButton("SprintButton"));
    }

    [Fact]
    public void Mouse_drives_touch_buttons_too_and_unknown_names_read_idle()
    {
        using var ui = new UiWorld();
        ui.Canvas(c => UiBuilder.TouchButton(c, "InteractButton"));
        ui.MoveMouse(960, 540);
        ui.MouseDown();
        Assert.True(TouchControls.GetButtonDown("InteractButton"));
        ui.MouseUp();
        Assert.True(TouchControls.GetButtonUp("InteractButton"));
        // A name that no control has gives false, null or a zero vector instead of throwing.
        Assert.False(TouchControls.GetButtonDown("NoSuchButton"));
        Assert.Null(TouchControls.GetButton("NoSuchButton"));
        Assert.Equal(Vector2.Zero, TouchControls.GetJoystickDirection("NoSuchStick"));
    }

    [Fact]
    public void Hiding_a_held_button_reports_its_release_and_a_second_finger_changes_nothing()
    {
        using var ui = new UiWorld();
        TouchButton b = null!;
        ui.Canvas(c => b = UiBuilder.TouchButton(c, "SprintButton"));
        ui.Touch.Set(0, new Vector2(960, 540));
        ui.Step();
        // Lands on the same button while finger 0 still holds it, so this must not count as a new
        // press.
        ui.Touch.Set(1, new Vector2(970, 540));
        ui.Step();
        Assert.False(b.IsPressedThisFrame);
        // Finger 0 is still down, so lifting the second finger must not end the hold.
        ui.Touch.Release(1);
        ui.Step();
        Assert.True(b.IsDown);
        Assert.False(b.IsReleasedThisFrame);

        // No step follows: deactivating the button reports the release at once, so game code does
        // not see it stuck down.
        b.GameObject.SetActive(false);
        Assert.True(TouchControls.GetButtonUp("SprintButton"));
        Assert.False(TouchControls.IsButtonHeld("SprintButton"));
    }

    [Fact]
    public void Two_buttons_pressed_by_two_fingers_are_held_together()
    {
        using var ui = new UiWorld();
        ui.Canvas(c =>
        {
            UiBuilder.TouchButton(c, "CrouchButton").RectTransform.AnchoredPosition = new Vector2(-300, 0);
            UiBuilder.TouchButton(c, "InventoryButton").RectTransform.AnchoredPosition = new Vector2(300, 0);
        });
        // The buttons are offset by 300 either side of x 960, which puts their centres at 660 and
        // 1260.
        ui.Touch.Set(4, new Vector2(660, 540));
        ui.Touch.Set(7, new Vector2(1260, 540));
        ui.Step();
        Assert.True(TouchControls.GetButtonDown("CrouchButton"));
        Assert.True(TouchControls.GetButtonDown("InventoryButton"));
        ui.Touch.Release(4);
        ui.Step();
        Assert.True(TouchControls.GetButtonUp("CrouchButton"));
        Assert.True(TouchControls.IsButtonHeld("InventoryButton"));
    }

    /// <summary>
    /// The ring is 300 wide, so offsets are divided by 150: -75 gives 0.5 with y flipped. An offset
    /// of (300, 400) is 500 long and is cut to length 1, giving (0.6, -0.8). An offset of (10, 5)
    /// comes to about 0.075, under the dead zone of 0.1, and reads zero.
    /// </summary>
    [Theory]
    [InlineData(150, 0, 1, 0)]       // right edge
    [InlineData(0, -75, 0, 0.5f)]    // half way up (window y down)
    [InlineData(300, 400, 0.6f, -0.8f)] // far outside: clamped to length 1
    [InlineData(10, 5, 0, 0)]        // inside the dead zone
    public void Joystick_direction_is_the_offset_over_the_radius_clamped_and_dead_zoned(float dx, float dy, float x, float y)
    {
        using var ui = new UiWorld();
        Joystick stick = null!;
        ui.Canvas(c => stick = UiBuilder.Joystick(c, "Move"));
        stick.DeadZone = 0.1f;
        // Puts the finger down at the centre first, so that the stick owns it before it moves,
        // even far outside the ring.
        ui.Touch.Set(0, new Vector2(960, 540));
        ui.Step();
        ui.Touch.Set(0, new Vector2(960 + dx, 540 + dy));
        ui.Step();
        Assert.Equal(x, stick.Direction.X, 4);
        Assert.Equal(y, stick.Direction.Y, 4);
        Assert.Equal(stick.Direction, TouchControls.GetJoystickDirection("Move"));
    }

    [Fact]
    public void Joystick_holds_its_direction_while_resting_moves_its_handle_and_recentres_on_release()
    {
        using var ui = new UiWorld(960, 540); // half scale: the 300 ring is 150 pixels
        Joystick stick = null!;
        ui.Canvas(c => stick = UiBuilder.Joystick(c, "Move"));
        ui.Touch.Set(0, new Vector2(480, 540 / 2f));
        ui.Step();
        // The radius is 75 pixels at this scale, so 37.5 gives 0.5; the handle moves in canvas
        // units, where the same offset is 75.
        ui.Touch.Set(0, new Vector2(480 + 37.5f, 270));
        // The finger rests for several frames, and the direction must not fall back to zero
        // without movement.
        ui.Step(3);
        Assert.Equal(new Vector2(0.5f, 0), stick.Direction);
        Assert.Equal(new Vector2(75, 0), stick.Handle!.AnchoredPosition);
        ui.Touch.Release(0);
        ui.Step();
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.Equal(Vector2.Zero, stick.Handle.AnchoredPosition);
    }

    [Fact]
    public void Touchpad_gives_this_frames_drag_in_canvas_units_and_zero_when_still()
    {
        using var ui = new UiWorld(960, 540);
        Touchpad pad = null!;
        ui.Canvas(c => pad = UiBuilder.Touchpad(c, "Look"));
        ui.Touch.Set(2, new Vector2(700, 300));
        ui.Step();
        // The first contact has no earlier position to measure from, so it gives no jump.
        Assert.Equal(Vector2.Zero, pad.Delta);
        ui.Touch.Set(2, new Vector2(710, 290));
        ui.Step();
        Assert.Equal(new Vector2(10, -10), pad.ScreenDelta);
        // Ten pixels at half scale are 20 canvas units, and the upward move of -10 in the window
        // becomes positive.
        Assert.Equal(new Vector2(20, 20), TouchControls.GetTouchpadDelta("Look")); // half scale, y up
        ui.Step();
        Assert.Equal(Vector2.Zero, pad.Delta);
        Assert.True(pad.IsTouched);
        ui.Touch.Release(2);
        ui.Step();
        Assert.False(pad.IsTouched);
    }

    [Fact]
    public void Joystick_and_touchpad_follow_their_own_fingers()
    {
        using var ui = new UiWorld();
        Joystick stick = null!;
        Touchpad pad = null!;
        ui.Canvas(c =>
        {
            pad = UiBuilder.Touchpad(c, "Look");
            // Built after the pad, so the stick is on top wherever the two overlap and takes the
            // finger that lands on it.
            stick = UiBuilder.Joystick(c, "Move");
            stick.RectTransform.Place(new Vector2(0, 0), new Vector2(300, 300), new Vector2(100, 100));
        });
        var centre = stick.RectTransform.ScreenRect.Center;
        ui.Touch.Set(0, centre);
        ui.Touch.Set(1, new Vector2(1500, 400));
        ui.Step();
        // Both fingers move in the same frame: 150 pixels is the stick's full radius, and the pad
        // must report its own 30 and nothing of the stick's.
        ui.Touch.Set(0, centre + new Vector2(150, 0));
        ui.Touch.Set(1, new Vector2(1530, 400));
        ui.Step();
        Assert.Equal(new Vector2(1, 0), stick.Direction);
        Assert.Equal(new Vector2(30, 0), pad.ScreenDelta);
    }
}
