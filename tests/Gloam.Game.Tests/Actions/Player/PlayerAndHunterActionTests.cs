/*
 * Checks the actions that act on hunters and on the player: attacking, waking, locking movement
 * and view, moving the player or camera, and emptying the hands. Each test owns its GameWorld and
 * disposes it on leaving, and gets its cast from HunterKit.Build or the local Player helper. Play
 * runs an action and counts the events fired inside the call, so (1, 1) means it ended at once and
 * (1, 0) that it had not ended on return. The effects are then read from the character, camera,
 * hunter or log, after some frames where the work takes time.
 */
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Game.Tests.Hunters;
using Gloam.Game.Tests.SceneStates;

namespace Gloam.Game.Tests.Actions.Player;

public class PlayerAndHunterActionTests
{
    /// <summary>
    /// The counts are copied into the tuple on return, so a stop that fires in a later frame does
    /// not show in the result. Tests that care about later stops subscribe a counter of their own.
    /// </summary>
    private static (int starts, int stops) Play(MyAction action)
    {
        int starts = 0, stops = 0;
        action.StartEvent += () => starts++;
        action.StopEvent += () => stops++;
        action.PlayAction();
        return (starts, stops);
    }

    /// <summary>
    /// The limit of two metres is inclusive: 2.0 is caught and 2.01 is not.
    /// </summary>
    [Theory]
    [InlineData(2.0f, true)]
    [InlineData(2.01f, false)]
    public void Hunter_attack_catches_at_two_metres_on_the_first_frame_and_runs_on_beyond(float distance, bool caught)
    {
        using var w = new GameWorld();
        var kit = HunterKit.Build(w, player: new Vector3(0, 0, distance));
        var attack = w.Add<HunterAttackAction>("Attack", ("_hunter", kit.Hunter));
        Assert.Equal((1, 0), Play(attack));
        // The run begins inside the call, but the distance is first judged in the following step.
        // That holds even when the player already stands within reach.
        Assert.True(kit.Animator.GetBool("Run"));
        w.Step();
        Assert.Equal(caught, kit.Played.Contains("CaptureTimeline play"));
        // A catch ends the pursuit as a whole: the action goes inactive, the agent is switched off
        // and the run animation is cleared. Without a catch all three stay on.
        Assert.Equal(!caught, attack.IsActive);
        Assert.Equal(!caught, kit.Agent.Enabled);
        Assert.Equal(!caught, kit.Animator.GetBool("Run"));
        if (!caught)
        {
            // From 2.01 m the hunter closes the gap within these frames. The single entry also
            // shows that the capture is not started again on later frames.
            w.Step(30);
            Assert.Equal(new[] { "CaptureTimeline play" }, kit.Played);
        }
    }

    [Fact]
    public void Hunter_attack_never_ends_and_a_second_play_pursues_again()
    {
        using var w = new GameWorld();
        // 1.5 m is within reach, so either play ends in a catch soon after it begins.
        var kit = HunterKit.Build(w, player: new Vector3(0, 0, 1.5f));
        var attack = w.Add<HunterAttackAction>("Attack", ("_hunter", kit.Hunter));
        // Counted by hand because the stop must stay away across both plays and the frames after
        // them, not just within one call.
        int stops = 0;
        attack.StopEvent += () => stops++;
        attack.PlayAction();
        w.Step(3);
        Assert.False(attack.IsActive);
        // The first catch left the action inactive and the run flag cleared. Playing again must
        // set both anew and lead to a second capture.
        attack.PlayAction();
        Assert.True(attack.IsActive);
        Assert.True(kit.Animator.GetBool("Run"));
        w.Step(3);
        Assert.False(attack.IsActive);
        Assert.Equal(new[] { "CaptureTimeline play", "CaptureTimeline play" }, kit.Played);
        Assert.Equal(0, stops);
    }

    /// <summary>
    /// The flag says whether the base class's "not defined" error is expected. Rows with false have
    /// an instant play of their own. No row may fire a start or stop event.
    /// </summary>
    [Theory]
    [InlineData(typeof(HunterAttackAction), true)]
    [InlineData(typeof(DisablePlayerControlsAction), true)]
    [InlineData(typeof(ResetCamRotationAction), true)]
    [InlineData(typeof(EyesHeightAction), false)]
    [InlineData(typeof(CheckPlayerNearAction), false)]
    [InlineData(typeof(DisableMovementAction), false)]
    public void Instant_play_is_the_base_error_only_where_an_action_has_none(Type type, bool error)
    {
        using var w = new GameWorld();
        // Only the player's presence in the world matters here, so the returned pair is dropped.
        Player(w);
        // The type is known only at run time, so the component is added by Type and cast. Its
        // fields keep their defaults.
        var action = w.Build(() => (MyAction)new GameObject("Act").AddComponent(type));
        int events = 0;
        action.StartEvent += () => events++;
        action.StopEvent += () => events++;
        action.PlayInstantly();
        Assert.Equal(error, w.Log.Errors.Contains("Instant action for Act is not defined."));
        Assert.Equal(0, events);
    }

    [Fact]
    public void Activate_hunters_without_a_manager_logs_and_never_ends()
    {
        using var w = new GameWorld();
        var wake = w.Add<ActivateHuntersAction>("Wake");
        Assert.Equal((1, 0), Play(wake));
        // Instant play looks for the manager too, so the same error is expected twice, once per
        // way of playing.
        wake.PlayInstantly();
        Assert.Equal(2, w.Log.Errors.Count(e => e == "No Hunters manager in this scene."));
    }

    [Theory]
    [InlineData(false, nameof(WalkingHunterState))]
    [InlineData(true, nameof(IdleState))]
    public void Activate_hunters_wakes_or_calms_every_hunter(bool deactivate, string state)
    {
        using var w = new GameWorld();
        var kit = HunterKit.Build(w, player: new Vector3(0, 0, -25));
        var action = w.Add<ActivateHuntersAction>("Wake", ("_deactivate", deactivate));
        // The action ends within the call in both directions. The hunter's state is read only
        // after 125 more frames, so this checks where it settles and not an immediate change.
        Assert.Equal((1, 1), Play(action));
        w.Step(125);
        Assert.Equal(state, kit.StateName);
    }

    /// <summary>
    /// Builds the least a player needs in one build step: body, controllers and Character on the
    /// root, and the camera pair on a child 1.6 above it. Call it before playing an action that
    /// works on the player. The camera is returned as well because several actions change only the
    /// view.
    /// </summary>
    private static (Character character, FirstPersonCamera cam) Player(GameWorld w) => w.Build(() =>
    {
        var go = new GameObject("Player");
        go.AddComponent<Rigidbody>();
        go.AddComponent<CapsuleCollider>();
        go.AddComponent<MovementController>();
        go.AddComponent<InteractiveController>();
        var character = go.AddComponent<Character>();
        var rig = new GameObject("CameraRig", go.Transform);
        rig.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        rig.AddComponent<Camera>();
        return (character, rig.AddComponent<FirstPersonCamera>());
    });

    /// <summary>
    /// With a free camera the view stays unlocked even though vertical rotation is not allowed, as
    /// the first row shows. Without it the horizontal range is limited, and the vertical lock
    /// follows the last flag. When disable is false the other flags make no difference in the row
    /// given.
    /// </summary>
    [Theory]
    // disable, allowInteractions, freeCamera, allowVertical -> movement off, interactions off, vertical locked, horizontal limited
    [InlineData(true, true, true, false, true, false, false, false)]
    [InlineData(true, false, false, true, true, true, false, true)]
    [InlineData(true, false, false, false, true, true, true, true)]
    [InlineData(false, false, false, false, false, false, false, false)]
    public void Disable_movement_locks_what_its_flags_say(bool disable, bool interactions, bool free, bool vertical,
        bool movementOff, bool interactionsOff, bool verticalLocked, bool horizontalLimited)
    {
        using var w = new GameWorld();
        var (character, cam) = Player(w);
        if (!disable)
        {
            // Locks the player first, so that the false values expected afterwards prove a release
            // and not just an untouched player.
            w.Add<DisableMovementAction>("Lock", ("_disable", true)).PlayAction();
        }
        var action = w.Add<DisableMovementAction>("Act", ("_disable", disable), ("_allowInteractions", interactions),
            ("_freeCamera", free), ("_allowVerticalRotation", vertical));
        Assert.Equal((1, 1), Play(action));
        Assert.Equal(movementOff, character.IsMovementDisabled);
        Assert.Equal(interactionsOff, character.IntController!.IsDisabled);
        Assert.Equal(verticalLocked, cam.IsLockedVertical);
        Assert.Equal(horizontalLimited, cam.IsLimitedHorizontal);
    }

    /// <summary>
    /// The distance is inclusive: at 3 the player stays, at 3.01 he is moved to the spot.
    /// </summary>
    [Theory]
    [InlineData(3f, false)]
    [InlineData(3.01f, true)]
    public void Check_player_near_pulls_back_only_a_player_beyond_the_distance(float x, bool pulled)
    {
        using var w = new GameWorld();
        var (character, _) = Player(w);
        character.Transform.Position = new Vector3(x, 0, 0);
        // The check point is left where it was created, so the player's x is his distance from it.
        // The spot lies elsewhere, at (1, 0, 1), so a move to the check point itself would fail.
        var (check, spot) = w.Build(() => (new GameObject("Check").Transform, new GameObject("Spot").Transform));
        spot.Position = new Vector3(1, 0, 1);
        var action = w.Add<CheckPlayerNearAction>("Near", ("_dummyCheckPoint", check), ("_dummyPlayerPosition", spot), ("_maxDistance", 3f));
        Assert.Equal((1, 1), Play(action));
        Assert.Equal(pulled ? spot.Position : new Vector3(x, 0, 0), character.Transform.Position);
        // Taken after the action ran, so the later comparison shows only that physics does not
        // turn the body.
        var rotation = character.Transform.Rotation;
        // The body keeps the new place once physics runs (it may fall here: no floor, so only x and z count).
        w.Step(5);
        var flat = character.Transform.Position with { Y = 0 };
        // Allows one centimetre of drift in the plane. The position is passed as the message, so a
        // failure shows where the body ended up.
        Assert.True(Vector3.Distance(pulled ? spot.Position : new Vector3(x, 0, 0), flat) < 0.01f, flat.ToString());
        Assert.Equal(rotation, character.Transform.Rotation);
    }

    [Fact]
    public void Eyes_height_and_view_reset_move_the_camera()
    {
        using var w = new GameWorld();
        var (_, cam) = Player(w);
        w.Step();
        // The rig was built at 1.6, so 0.9 can only come from the action.
        Assert.Equal((1, 1), Play(w.Add<EyesHeightAction>("Eyes", ("_height", 0.9f))));
        Assert.Equal(0.9f, cam.CamTransform.LocalPosition.Y, 4);
        cam.CamTransform.LocalEulerAngles = new Vector3(20, 40, 0);
        // The camera keeps its yaw in a field besides the transform. Both are set off centre so
        // that a reset of just one of them fails.
        Fields.Set(cam, "_rotationY", 40f);
        Assert.Equal((1, 1), Play(w.Add<ResetCamRotationAction>("Reset")));
        Assert.Equal(0f, cam.RotationY);
        Assert.Equal(Quaternion.Identity, cam.CamTransform.LocalRotation);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Disable_player_controls_empties_the_hands_either_way(bool disable)
    {
        using var w = new GameWorld();
        var (character, _) = Player(w);
        // The game screen is set up and given a frame before anything is put into the hands.
        Gloam.Game.Tests.UI.Game.GameScreenRig.Build(w);
        w.Step();
        var lamp = new ObjectData("lamp_oil", "lamp");
        character.SetObjectInHands(lamp);
        // Makes sure the hands are full first, since the null check at the end would otherwise
        // pass without the action doing anything.
        Assert.Same(lamp, character.IntController!.ObjectInHands);
        Assert.Equal((1, 1), Play(w.Add<DisablePlayerControlsAction>("Controls", ("_disable", disable))));
        Assert.Null(character.IntController.ObjectInHands);
    }

    [Fact]
    public void Disable_player_controls_locks_the_view_too_and_ends_at_once()
    {
        using var w = new GameWorld();
        var (character, cam) = Player(w);
        Assert.Equal((1, 1), Play(w.Add<DisablePlayerControlsAction>("Lock", ("_disable", true))));
        Assert.True(character.IsMovementDisabled);
        Assert.True(cam.IsDisabledControls);
        // A second action on the same player undoes the lock, so the release is checked from a
        // state known to be locked. Movement and view must both come back.
        Assert.Equal((1, 1), Play(w.Add<DisablePlayerControlsAction>("Free", ("_disable", false))));
        Assert.False(character.IsMovementDisabled);
        Assert.False(cam.IsDisabledControls);
    }
}
