/*
 * Drives FirstPersonCamera with scripted mouse and key input and checks the yaw, the pitch and the
 * cursor capture. Camera builds one with round-number rates and steps past the frames after
 * capture; Look then feeds a steady mouse movement for some frames and stops it. Most expected
 * angles follow from 2° of yaw and 1° of pitch per frame at an axis of 1. The tests also cover
 * limits, locks, freed pointers, pointer jumps and overflowing angles.
 */
using Gloam.Engine.Input;

namespace Gloam.Game.Tests.Player;

public class FirstPersonCameraTests
{
    // With these rates one frame of 1/50 s and a mouse axis of 1 turns the yaw 2° and the pitch 1°.
    private const float Dt = 0.02f;

    /// <summary>
    /// The extra fields are added to the defaults, so a test names only what it needs on top. The
    /// two steps run with the mouse at rest, so the camera is returned with both angles at 0.
    /// </summary>
    private static FirstPersonCamera Camera(GameWorld w, params (string, object?)[] extra)
    {
        var fields = new List<(string, object?)>
        {
            ("_horizontalSpeed", 100f), ("_verticalSpeed", 50f),
            ("_verticalRotationMin", -80f), ("_verticalRotationMax", 80f),
            ("_horizontalRotationMin", -30f), ("_horizontalRotationMax", 30f),
            ("_lockedVerticalAngle", 20f), ("_standaloneMouseLookMultiplier", 1f),
        };
        fields.AddRange(extra);
        var cam = w.Add<FirstPersonCamera>("Camera", fields.ToArray());
        w.Step(2, Dt); // the pointer settles after being captured
        return cam;
    }

    private static ScriptedInputDevice Mouse(GameWorld w) => (ScriptedInputDevice)w.Runtime.Input.Device;

    // Mouse deltas are pixels; the "Mouse X"/"Mouse Y" axes are a tenth of them, with Y pointing up.
    private static void Look(GameWorld w, float axisX, float axisY, int frames = 1)
    {
        // An axis of 1 becomes 10 pixels, and Y is negated because pixel deltas point down.
        Mouse(w).MouseDelta = new Vector2(axisX * 10f, -axisY * 10f);
        w.Step(frames, Dt);
        // Without this reset the mouse would go on turning the camera in later steps.
        Mouse(w).MouseDelta = Vector2.Zero;
    }

    [Fact]
    public void Mouse_turns_yaw_and_pitch_by_rate_sensitivity_and_frame_time()
    {
        using var w = new GameWorld();
        var cam = Camera(w);
        PlayerData.SenseRatio = 1.5f;
        // Yaw is 100 × 0.02 × 1.5 × 10 frames = 30, and pitch is 50 × 0.02 × 1.5 × 10 = 15.
        Look(w, 1f, 1f, frames: 10);
        Assert.Equal(30f, cam.RotationY, 3);
        Assert.Equal(15f, cam.RotationX, 3);
        Assert.True(Rotation.Angle(Rotation.Euler(15f, 30f, 0f), cam.Transform.LocalRotation) < 0.01f);
    }

    [Fact]
    public void Inverted_pitch_turns_the_other_way_and_pitch_is_clamped()
    {
        using var w = new GameWorld();
        var cam = Camera(w, ("_inverseY", true));
        Look(w, 0f, 1f, frames: 10);
        Assert.Equal(-10f, cam.RotationX, 3);
        // Ten frames at 10° each would take the pitch from -10 to -110, so it stops at the minimum
        // of -80.
        Look(w, 0f, 10f, frames: 10);
        Assert.Equal(-80f, cam.RotationX, 3);
    }

    [Fact]
    public void Vertical_lock_keeps_the_pitch_at_the_locked_angle_while_yaw_follows_the_mouse()
    {
        using var w = new GameWorld();
        var cam = Camera(w);
        w.Step(1, Dt);
        cam.LockVerticalRotation();
        Assert.Equal(20f, cam.RotationX);
        // The vertical movement is ignored while locked, and the yaw gains 5 × 2°.
        Look(w, 1f, 3f, frames: 5);
        Assert.Equal(20f, cam.RotationX);
        Assert.Equal(10f, cam.RotationY, 3);
        cam.UnlockVerticalRotation();
        Look(w, 0f, 1f);
        // The pitch goes on from the locked 20° by one frame's 1°; the movement made during the
        // lock is not caught up.
        Assert.Equal(21f, cam.RotationX, 3);
    }

    [Fact]
    public void Reset_while_locked_looks_straight_ahead_until_the_next_step_restores_the_lock()
    {
        using var w = new GameWorld();
        var cam = Camera(w);
        w.Step(1, Dt);
        cam.LockVerticalRotation();
        cam.ResetRotation();
        Assert.Equal(0f, cam.RotationX);
        Assert.Equal(Quaternion.Identity, cam.Transform.LocalRotation);
        // The reset turns the view but does not lift the lock, which is why the next frame brings
        // back 20°.
        Assert.True(cam.IsLockedVertical);
        w.Step(1, Dt);
        Assert.Equal(20f, cam.RotationX);
    }

    [Fact]
    public void Turning_the_yaw_limit_on_outside_the_range_snaps_into_it_on_the_next_frame_without_input()
    {
        using var w = new GameWorld();
        var cam = Camera(w);
        // 25 frames at 2° give 50°, outside the ±30° limit that is not yet switched on.
        Look(w, 1f, 0f, frames: 25);
        Assert.Equal(50f, cam.RotationY, 3);
        cam.LimitHorizontalRotation(true);
        // The mouse is still, so the snap to 30° shows that the limit is applied each frame and
        // not only when input arrives.
        w.Step(1, Dt);
        Assert.Equal(30f, cam.RotationY);
    }

    /// <summary>
    /// The three ways in which the game screen lets go of the pointer, each set up in the switch of
    /// the test below.
    /// </summary>
    public enum FreedBy { InventoryOpen, ScreenHidden, Paused }

    [Theory]
    [InlineData(FreedBy.InventoryOpen)]
    [InlineData(FreedBy.ScreenHidden)]
    [InlineData(FreedBy.Paused)]
    public void While_the_game_screen_frees_the_pointer_the_mouse_is_ignored_but_limits_still_apply_each_frame(FreedBy freedBy)
    {
        using var w = new GameWorld();
        var ui = Gloam.Game.Tests.UI.Game.GameScreenRig.Build(w);
        var cam = Camera(w);
        Look(w, 1f, 0f, frames: 25);
        Assert.Equal(50f, cam.RotationY, 3);

        switch (freedBy)
        {
            case FreedBy.InventoryOpen: ui.View.ShowInventory(); break;
            case FreedBy.ScreenHidden: ui.Panel.GameObject.SetActive(false); break;
            case FreedBy.Paused: Time.TimeScale = 0f; break;
        }
        // The cursor state changes during a frame, so one step has to pass before it is read.
        w.Step(1, Dt);
        Assert.False(w.Runtime.Input.CursorLocked);
        cam.LimitHorizontalRotation(true);
        // The movement would pitch the view by 1° if it were read. The pitch stays 0 while the yaw
        // is still pulled from 50° to 30°, even with time stopped.
        Look(w, 0f, 1f);
        Assert.Equal(30f, cam.RotationY);
        Assert.Equal(0f, cam.RotationX);
        Assert.True(Rotation.Angle(Rotation.Euler(0f, 30f, 0f), cam.Transform.LocalRotation) < 0.01f);
    }

    [Fact]
    public void Yaw_limit_switched_on_at_start_when_asked()
    {
        using var w = new GameWorld();
        var cam = Camera(w, ("_limitHorizontalOnStart", true));
        // 40 frames would reach -80°, so the yaw stops at -30.
        Look(w, -1f, 0f, frames: 40);
        Assert.Equal(-30f, cam.RotationY);
    }

    [Fact]
    public void Disabled_controls_ignore_the_mouse()
    {
        using var w = new GameWorld();
        var cam = Camera(w);
        cam.DisableControls(true);
        Look(w, 1f, 1f, frames: 5);
        Assert.Equal((0f, 0f), (cam.RotationX, cam.RotationY));
    }

    [Fact]
    public void Escape_releases_the_cursor_and_stops_mouse_look_until_pressed_again()
    {
        using var w = new GameWorld();
        var cam = Camera(w);
        w.Step(1, Dt);
        Assert.True(w.Runtime.Input.CursorLocked);

        Mouse(w).Press(KeyCode.Escape);
        // The key must be down during a stepped frame to be noticed. It is then released so that
        // the later press counts as a new one.
        w.Step(1, Dt);
        Mouse(w).Release(KeyCode.Escape);
        Assert.False(w.Runtime.Input.CursorLocked);
        Look(w, 1f, 1f, frames: 5);
        Assert.Equal(0f, cam.RotationY);

        Mouse(w).Press(KeyCode.Escape);
        w.Step(1, Dt);
        Mouse(w).Release(KeyCode.Escape);
        Assert.True(w.Runtime.Input.CursorLocked);
        Look(w, 1f, 0f, frames: 5);
        Assert.Equal(10f, cam.RotationY, 3);
    }

    /// <summary>
    /// Escape frees the cursor first in each row; only then are the time scale and the pointer flag
    /// set, so they affect the click alone.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, true)]   // a click on the game view takes the pointer back
    [InlineData(true, 1f, false)]   // a click on a panel does not
    [InlineData(false, 0f, false)]  // nor does a click while the game is paused
    public void A_click_recaptures_a_freed_cursor_only_on_the_running_game_view(bool overUi, float timeScale, bool captured)
    {
        using var w = new GameWorld();
        Camera(w);
        w.Step(1, Dt);
        Mouse(w).Press(KeyCode.Escape);
        w.Step(1, Dt);
        Mouse(w).Release(KeyCode.Escape);
        w.Step(1, Dt);
        Assert.False(w.Runtime.Input.CursorLocked);

        Time.TimeScale = timeScale;
        w.Runtime.Input.PointerOverUI = overUi;
        Mouse(w).Press(KeyCode.Mouse0);
        // The flag is what the UI system would have set for this frame's pointer.
        w.Runtime.Input.PointerOverUI = overUi;
        w.Step(1, Dt);
        Mouse(w).Release(KeyCode.Mouse0);
        Assert.Equal(captured, w.Runtime.Input.CursorLocked);
    }

    [Fact]
    public void Pointer_jump_in_the_first_two_frames_of_capture_does_not_turn_the_camera()
    {
        using var w = new GameWorld();
        // Created without the Camera helper, whose two settling steps would use up the very frames
        // tested here.
        var cam = w.Add<FirstPersonCamera>("Camera", ("_horizontalSpeed", 100f), ("_verticalSpeed", 50f),
            ("_verticalRotationMin", -80f), ("_verticalRotationMax", 80f), ("_standaloneMouseLookMultiplier", 1f));
        // An axis of 40 is 400 pixels a frame, which would be 80° of yaw per frame if it were not
        // thrown away as a jump.
        Look(w, 40f, 40f, frames: 2);
        Assert.Equal((0f, 0f), (cam.RotationX, cam.RotationY));
        Look(w, 1f, 0f);
        Assert.Equal(2f, cam.RotationY, 3);
    }

    [Fact]
    public void Ordinary_mouse_movement_turns_the_camera_from_its_first_frame()
    {
        // Also created directly, to test the same first frames with a small movement.
        using var w = new GameWorld();
        var cam = w.Add<FirstPersonCamera>("Camera", ("_horizontalSpeed", 100f), ("_verticalSpeed", 50f),
            ("_verticalRotationMin", -80f), ("_verticalRotationMax", 80f), ("_standaloneMouseLookMultiplier", 1f));
        Look(w, 1f, 1f, frames: 3);
        // Three frames give 3° and 6°, so none was dropped: in the first frames only large jumps
        // are ignored, not all movement.
        Assert.Equal(3f, cam.RotationX, 3);
        Assert.Equal(6f, cam.RotationY, 3);
    }

    [Fact]
    public void Camera_registers_itself_as_the_instance_and_reports_its_own_transform_without_a_rig()
    {
        using var w = new GameWorld();
        var cam = Camera(w);
        Assert.Same(cam, FirstPersonCamera.Instance);
        // With no rig to follow, the camera's own transform is reported.
        Assert.Same(cam.Transform, cam.CamTransform);
    }

    [Fact]
    public void A_sensitivity_so_huge_that_the_angles_overflow_keeps_the_last_good_view()
    {
        using var w = new GameWorld();
        var cam = Camera(w);
        Look(w, 1f, 1f);
        var (yaw, pitch) = (cam.RotationY, cam.RotationX);
        // A hand-edited settings file: finite, but far beyond what the slider offers.
        PlayerData.SenseRatio = 3e38f;
        Look(w, 1f, 1f, frames: 3);
        Assert.True(float.IsFinite(cam.RotationY) && float.IsFinite(cam.RotationX), $"{cam.RotationY} {cam.RotationX}");
        var forward = cam.Transform.Forward;
        Assert.True(float.IsFinite(forward.X) && float.IsFinite(forward.Y) && float.IsFinite(forward.Z), forward.ToString());
        // Both angles keep their values from before the overflow, the pitch as well as the yaw.
        Assert.Equal(yaw, cam.RotationY, 3);
        Assert.Equal(pitch, cam.RotationX, 3);
        PlayerData.SenseRatio = 1f;
        Look(w, 1f, 0f);
        // Once the ratio is normal again, the yaw continues by 2° from the kept value, so the
        // overflow left nothing behind.
        Assert.Equal(yaw + 2f, cam.RotationY, 3);
    }
}
