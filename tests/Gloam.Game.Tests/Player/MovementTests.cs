/*
 * Checks how the player walks, sprints, crouches, falls and rests on floors, and how disabling,
 * capture, restoring and pausing change that. OnGround builds flat ground and a PlayerRig at the
 * origin and lets two frames pass; tests then work the keys, step the world and read the movement
 * state, position, camera and capsule. A frame's physics runs before its key reading, so motion
 * trails a key by one step, and step counts are chosen with that in mind. The rig's Press, Release
 * and Tap run frames themselves, while calls on Input only change the device and need a step to
 * take effect.
 */
using Gloam.Engine.Input;
using Gloam.Game.Tests.UI.Game;

namespace Gloam.Game.Tests.Player;

public class MovementTests
{
    private const float Dt = PlayerRig.Dt;

    private static PlayerRig OnGround(GameWorld w, params (string, object?)[] movement)
    {
        PlayerRig.Ground(w);
        var p = PlayerRig.Build(w, Vector3.Zero, movement);
        // Two frames let the player settle on the floor, so the tests start from a grounded state
        // with no fall speed.
        w.Step(2, Dt);
        return p;
    }

    [Fact]
    public void Walking_moves_along_the_camera_view_at_the_standing_speed()
    {
        using var w = new GameWorld();
        var p = OnGround(w);
        p.Camera.DisableControls(true);
        // The view points 30 degrees down, but walking must use its horizontal part alone: all the
        // distance goes into X, and Y stays 0.
        p.Camera.Transform.LocalRotation = Rotation.Euler(30, 90, 0); // looking right and down
        p.Input.Press(KeyCode.W);
        // The first step only reads the key, which leaves 50 walked steps. At a speed of 10 the
        // expected 10 m lie in the middle of the range below.
        w.Step(51, Dt);
        p.Input.Release(KeyCode.W);
        Assert.Equal(10f, p.Movement.CurrentSpeed);
        Assert.InRange(p.Position.X, 9.6f, 10.4f);
        Assert.InRange(MathF.Abs(p.Position.Z), 0f, 0.01f);
        Assert.Equal(0f, p.Position.Y, 3);
    }

    [Fact]
    public void Physics_steps_walk_with_the_intent_the_last_frame_read_from_the_keys()
    {
        using var w = new GameWorld();
        var p = OnGround(w);
        p.Camera.DisableControls(true);
        // A frame's physics steps run before its Update reads the keys: the press frame does not move yet...
        p.Press(KeyCode.W);
        Assert.Equal(0f, p.Position.Z, 4);
        Assert.Equal(10f, p.Movement.CurrentSpeed);
        w.Step(1, Dt);
        Assert.Equal(10f * Dt, p.Position.Z, 3);
        // ...and the frame in which the key is let go still walks one step with the last intent.
        p.Release(KeyCode.W);
        Assert.Equal(2f * 10f * Dt, p.Position.Z, 3);
        Assert.Equal(0f, p.Movement.CurrentSpeed);
        // Three more steps add nothing: the player stops without sliding.
        w.Step(3, Dt);
        Assert.Equal(2f * 10f * Dt, p.Position.Z, 3);
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.3f)]
    [InlineData(1f)]
    public void Any_stick_deflection_gives_the_full_walking_speed(float deflection)
    {
        using var w = new GameWorld();
        var p = OnGround(w);
        // Even 0.05 has to count as walking, so a dead zone of that size or larger would break the
        // first case. Deflection picks the direction and does not scale the speed.
        p.Input.LeftStick = new Vector2(0f, deflection);
        w.Step(1, Dt);
        Assert.Equal(10f, p.Movement.CurrentSpeed);
        Assert.Equal(Vec.Forward, p.Movement.MoveDirection);
    }

    [Fact]
    public void Sprint_held_without_stick_runs_straight_ahead_at_15_with_the_default_rates()
    {
        using var w = new GameWorld();
        var p = OnGround(w);
        p.Camera.DisableControls(true);
        // Facing left with no direction key held, the sprint has to take its direction from the
        // view.
        p.Camera.Transform.LocalRotation = Rotation.Euler(0, -90, 0);
        p.Input.Press(KeyCode.LeftShift);
        w.Step(1, Dt);
        // Taken after the frame that reads the key, so the 50 steps that follow all move: at a
        // speed of 15 that is about 15 m.
        var start = p.Position;
        w.Step(50, Dt);
        Assert.Equal(15f, p.Movement.CurrentSpeed);
        Assert.Equal(Vec.Left, p.Movement.MoveDirection);
        Assert.InRange(start.X - p.Position.X, 14.6f, 15.4f);
        p.Release(KeyCode.LeftShift);
        Assert.False(p.Movement.IsSprint);
        Assert.Equal(0f, p.Movement.CurrentSpeed);
    }

    [Fact]
    public void Crouching_halves_the_speed_and_the_eyes_and_capsule_heights()
    {
        using var w = new GameWorld();
        var p = OnGround(w);
        var crouches = new List<bool>();
        // Collects each raised value. One entry at the end means that the later frames, spent
        // crouched and walking, do not raise the event again.
        p.Movement.SetCrouchEvent += crouches.Add;
        p.Tap(KeyCode.LeftControl);
        p.Input.Press(KeyCode.D);
        w.Step(1, Dt);
        Assert.True(p.Movement.IsCrouch);
        // Half of the walking speed of 10; the eyes go from 1.6 to 0.8 and the capsule from 1.8 to
        // 0.9 in the same way.
        Assert.Equal(5f, p.Movement.CurrentSpeed);
        Assert.Equal(0.8f, p.Camera.Transform.LocalPosition.Y, 5);
        Assert.Equal(0.9f, p.Capsule.Height, 5);
        Assert.Equal(new[] { true }, crouches);
    }

    [Fact]
    public void Under_a_low_ceiling_crouch_stays_on_but_sprint_stands_the_player_up_anyway()
    {
        using var w = new GameWorld();
        var ui = GameScreenRig.Build(w);
        var p = OnGround(w);
        p.Tap(KeyCode.LeftControl);
        Assert.True(ui.CrouchIcon.ActiveSelf);
        // Added once the player is already down: 1.2 m clears the crouched capsule of 0.9 but not
        // the standing one of 1.8.
        PlayerRig.Ceiling(w, 1.2f);

        // This tap asks to stand up and is refused for lack of headroom, so neither the state nor
        // the icon may change.
        p.Tap(KeyCode.LeftControl);
        Assert.True(p.Movement.IsCrouch);
        Assert.True(ui.CrouchIcon.ActiveSelf);

        // Sprinting does not ask for headroom: it ends the crouch under the same ceiling that has
        // just blocked the crouch key.
        p.Press(KeyCode.LeftShift);
        Assert.False(p.Movement.IsCrouch);
        Assert.True(p.Movement.IsSprint);
        Assert.Equal(1.6f, p.Camera.Transform.LocalPosition.Y, 5);
        // Standing up by sprinting puts the indicator out too; it must not claim a crouch.
        Assert.False(ui.CrouchIcon.ActiveSelf);
    }

    [Fact]
    public void With_headroom_a_second_crouch_press_stands_up()
    {
        using var w = new GameWorld();
        var ui = GameScreenRig.Build(w);
        var p = OnGround(w);
        // 2.5 m leaves room for the standing capsule of 1.8, so here the headroom test lets the
        // player up.
        PlayerRig.Ceiling(w, 2.5f);
        p.Tap(KeyCode.LeftControl);
        p.Tap(KeyCode.LeftControl);
        Assert.False(p.Movement.IsCrouch);
        Assert.False(ui.CrouchIcon.ActiveSelf);
        Assert.Equal(1.8f, p.Capsule.Height, 5);
    }

    [Fact]
    public void Stepping_off_a_ledge_falls_with_growing_speed_then_lands_exactly_on_the_floor_and_drops_the_fall_speed()
    {
        using var w = new GameWorld();
        PlayerRig.Ground(w, 0f);
        PlayerRig.Floor(w, 4f, new Vector3(0, 0, -5), new Vector3(4, 1, 10), name: "Ledge");
        // The ledge reaches from z = -10 to z = 0 with its top at 4 m, so the player starts half a
        // metre from the edge.
        var p = PlayerRig.Build(w, new Vector3(0, 4f, -0.5f));
        w.Step(2, Dt);
        Assert.Equal(4f, p.Position.Y, 3);

        p.Input.Press(KeyCode.W);
        // Gravity holds the fall velocity, zero while there is floor below, so its first negative
        // value marks the step off the edge. The limit of 50 keeps a player who never falls from
        // looping forever.
        w.StepUntil(() => p.Movement.Gravity.Y < 0f, 50, Dt);
        p.Input.Release(KeyCode.W);
        var g1 = p.Movement.Gravity.Y;
        w.Step(1, Dt);
        var g2 = p.Movement.Gravity.Y;
        // One step of free fall adds 9.81 times the step length; comparing two neighbouring steps
        // makes the moment the fall began irrelevant.
        Assert.Equal(-9.81f * Dt, g2 - g1, 4);

        w.StepUntil(() => p.Movement.Gravity.Y == 0f, 200, Dt);
        Assert.Equal(0f, p.Position.Y, 3);
        // Further frames must neither sink nor bounce him, nor build up fall speed again.
        w.Step(5, Dt);
        Assert.Equal(0f, p.Position.Y, 3);
        Assert.Equal(0f, p.Movement.Gravity.Y);
    }

    [Fact]
    public void Player_hovers_at_the_floor_offset_above_the_averaged_floor_of_five_rays()
    {
        using var w = new GameWorld();
        PlayerRig.Ground(w, 0f);
        // A step covering only the +x side ray: one of five rays reads 0.3.
        PlayerRig.Floor(w, 0.3f, new Vector3(1.2f, 0, 0), new Vector3(1.7f, 1, 4), name: "Step");
        var p = PlayerRig.Build(w, new Vector3(0, 0.2f, 0), ("_floorOffsetY", 0.1f));
        w.Step(3, Dt);
        // Four rays read 0 and one reads 0.3, so the average is 0.06 and the offset lifts the
        // player to 0.16. The step begins at x = 0.35, so this count holds only while the side ray
        // starts beyond that and the others do not.
        Assert.Equal(0.3f / 5f + 0.1f, p.Position.Y, 3);
    }

    [Fact]
    public void Floor_hit_exactly_at_the_world_origin_still_counts_as_floor()
    {
        using var w = new GameWorld();
        var p = OnGround(w);
        // The centre ray meets the floor at (0, 0, 0), which equals an unset vector. Code that
        // took a zero point for a miss would let the player fall during these steps.
        w.Step(20, Dt);
        Assert.True(p.Movement.IsGrounded);
        Assert.Equal(0f, p.Movement.Gravity.Y);
        Assert.True(MathF.Abs(p.Position.Y) < 1e-5f);
    }

    [Fact]
    public void Walking_climbs_a_stair_step_within_reach_of_the_rays()
    {
        using var w = new GameWorld();
        PlayerRig.Ground(w, 0f);
        // The stair covers z from 3 to 9. With 29 walked steps the player should end between 4 and
        // 8, past its front edge and before its end.
        PlayerRig.Floor(w, 0.3f, new Vector3(0, 0, 6), new Vector3(4, 1, 6), name: "Stair");
        var p = PlayerRig.Build(w, Vector3.Zero);
        w.Step(2, Dt);
        p.Input.Press(KeyCode.W);
        w.Step(30, Dt);
        Assert.InRange(p.Position.Z, 4f, 8f);
        Assert.Equal(0.3f, p.Position.Y, 2);
    }

    [Fact]
    public void Disabled_movement_freezes_the_body_and_ignores_crouch_and_sprint_but_not_inventory()
    {
        using var w = new GameWorld();
        var ui = GameScreenRig.Build(w);
        var p = OnGround(w);
        p.Character.DisableMovement(true);
        Assert.True(p.Body.IsKinematic);
        // W stays down from here on, through the disabled stretch and after it, so walking can
        // resume without a new press.
        p.Input.Press(KeyCode.W);
        p.Tap(KeyCode.LeftControl);
        p.Press(KeyCode.LeftShift);
        w.Step(20, Dt);
        Assert.True(p.Position.Length() < 1e-5f);
        Assert.False(p.Movement.IsCrouch);
        Assert.False(p.Movement.IsSprint);
        // Unlike crouch and sprint, the inventory key is still obeyed while movement is disabled.
        p.Tap(KeyCode.I);
        Assert.True(ui.ItemsPanel.ActiveSelf);

        p.Character.DisableMovement(false);
        Assert.False(p.Body.IsKinematic);
        // The threshold of 1 m is well below what ten steps can cover, so only the return of
        // motion is tested, not its exact length.
        w.Step(10, Dt);
        Assert.True(p.Position.Z > 1f);
    }

    [Fact]
    public void Disabling_movement_drops_sprint_and_keeps_crouch()
    {
        using var w = new GameWorld();
        var p = OnGround(w);
        // Sprint and crouch are set by direct calls with no frame in between, so the change seen
        // after disabling comes from the call itself and not from key handling.
        p.Movement.SetSprint(true);
        p.Character.DisableMovement(true);
        Assert.False(p.Movement.IsSprint);
        p.Character.DisableMovement(false);
        p.Movement.ToggleCrouch();
        p.Character.DisableMovement(true);
        Assert.True(p.Movement.IsCrouch);
    }

    [Fact]
    public void Imposed_eyes_height_holds_while_crouched_until_the_next_crouch_change()
    {
        using var w = new GameWorld();
        var p = OnGround(w);
        p.Movement.ToggleCrouch();
        // The imposed height is applied as given, not halved for the crouch, and becomes the new
        // standing height: standing up keeps 1.3, and the next crouch gives 1.3 / 2 = 0.65.
        p.Character.SetEyesPosition(1.3f);
        Assert.Equal(1.3f, p.Camera.Transform.LocalPosition.Y, 5);
        p.Movement.ToggleCrouch();
        Assert.Equal(1.3f, p.Camera.Transform.LocalPosition.Y, 5);
        p.Movement.ToggleCrouch();
        Assert.Equal(0.65f, p.Camera.Transform.LocalPosition.Y, 5);
    }

    [Fact]
    public void Capture_stands_the_player_up_even_under_a_low_ceiling_and_disables_moving_and_interacting()
    {
        using var w = new GameWorld();
        var p = OnGround(w);
        p.Movement.ToggleCrouch();
        // Placed after crouching, so an ordinary request to stand would be refused. Capture has to
        // skip that check, as sprinting does.
        PlayerRig.Ceiling(w, 1.2f);
        p.Character.OnCaptured();
        Assert.False(p.Movement.IsCrouch);
        Assert.True(p.Character.IsMovementDisabled);
        Assert.True(p.Interaction.IsDisabled);
        Assert.True(p.Body.IsKinematic);
    }

    [Fact]
    public void Restored_transform_places_the_player_at_once()
    {
        using var w = new GameWorld();
        var p = OnGround(w);
        p.Character.SetTransform(new Vector3(5, 0, -3), Rotation.Euler(0, 180, 0));
        Assert.Equal(new Vector3(5, 0, -3), p.Position);
        // Three frames later he must still be there: had only the transform moved and not the
        // physics body, the body could pull him back.
        w.Step(3, Dt);
        Assert.True(Vector3.Distance(new Vector3(5, 0, -3), p.Position) < 0.01f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)] // a damaged checkpoint: no rotation at all
    [InlineData(0f, 0f, 0f, 2f)] // not of unit length
    [InlineData(0f, 1.4142135f, 0f, 1.4142135f)] // a half turn, twice too long
    public void A_restored_rotation_that_is_not_a_unit_rotation_still_leaves_a_player_who_walks_and_looks(float x, float y, float z, float wq)
    {
        using var w = new GameWorld();
        var p = OnGround(w);
        p.Camera.DisableControls(true);
        // Plain normalising would divide by zero for the first case, so it needs a replacement
        // rotation. The third has length 2 and scales to (0, 0.7071, 0, 0.7071), a 90 degree yaw.
        p.Character.SetTransform(new Vector3(2, 0, 0), new Quaternion(x, y, z, wq));
        Assert.Equal(1f, p.Character.Transform.Rotation.Length(), 4);
        Assert.Equal(1f, p.Camera.Transform.Forward.Length(), 4);
        p.Input.Press(KeyCode.W);
        w.Step(11, Dt);
        Assert.Equal(10f, p.Movement.CurrentSpeed);
        // Ten of the eleven steps walk, about 2 m. The distance is measured without a direction
        // because each case may leave the player facing another way.
        Assert.InRange(Vector3.Distance(new Vector3(2, 0, 0), p.Position), 1.8f, 2.2f);
        Assert.Equal(0f, p.Position.Y, 3);
    }

    [Fact]
    public void Crouching_or_standing_before_the_first_frame_keeps_the_standing_heights_of_capsule_and_eyes()
    {
        using var w = new GameWorld();
        PlayerRig.Ground(w);
        var p = PlayerRig.Build(w, Vector3.Zero);
        // A script or a capture may reach the player in the frame it is created, before its first frame.
        p.Movement.ForceStanding();
        // No frame has run yet. If the standing heights were picked up only in the first one,
        // standing or crouching now would write unset values to the capsule and the eyes.
        Assert.Equal(1.8f, p.Capsule.Height, 5);
        Assert.Equal(1.6f, p.Camera.Transform.LocalPosition.Y, 5);
        Assert.True(p.Movement.ToggleCrouch());
        Assert.Equal(0.9f, p.Capsule.Height, 5);
        Assert.Equal(0.8f, p.Camera.Transform.LocalPosition.Y, 5);
        // These first frames run while he is crouched. They must not take 0.9 and 0.8 for the
        // standing heights, or standing up afterwards would leave him at half size.
        w.Step(2, Dt);
        p.Movement.ToggleCrouch();
        Assert.Equal(1.8f, p.Capsule.Height, 5);
        Assert.Equal(1.6f, p.Camera.Transform.LocalPosition.Y, 5);
    }

    [Fact]
    public void While_the_game_is_paused_the_player_keys_do_nothing_but_letting_go_of_sprint_still_ends_it()
    {
        using var w = new GameWorld();
        var ui = GameScreenRig.Build(w);
        var p = OnGround(w);
        p.Press(KeyCode.LeftShift);
        Assert.True(p.Movement.IsSprint);
        Time.TimeScale = 0f;
        try
        {
            // Frames still run while time stands still, and a release has to get through: if it
            // were ignored, the sprint would go on after the pause with no key held.
            p.Release(KeyCode.LeftShift);
            Assert.False(p.Movement.IsSprint);
            p.Tap(KeyCode.LeftControl);
            p.Tap(KeyCode.I);
            // Shift goes down during the pause and is still held when time resumes, which is why
            // it is released below before crouch is tried again.
            p.Press(KeyCode.LeftShift);
            Assert.False(p.Movement.IsCrouch);
            Assert.False(p.Movement.IsSprint);
            Assert.False(ui.ItemsPanel.ActiveSelf);
        }
        finally { Time.TimeScale = 1f; }
        p.Release(KeyCode.LeftShift);
        p.Tap(KeyCode.LeftControl);
        Assert.True(p.Movement.IsCrouch);
    }
}
