/*
 * Exercises the in-game screen: its indicators, its timed flashback notice and inventory blink,
 * and the buttons that act on the player or open the pause panel. Each test creates its own world
 * and screen rig, calls the panel directly and reads the rig's objects. Steps without a length
 * last a sixtieth of a second, so the 3 second notice takes 180 frames. Both timed effects run on
 * scaled time and are also affected by the screen being hidden, which is why pausing by time scale
 * and by switching panels are tested separately.
 */
namespace Gloam.Game.Tests.UI.Game;

public class GamePanelTests
{
    [Fact]
    public void Crouch_indicator_shows_when_crouched_and_dims_the_button_to_30_of_255_when_standing()
    {
        using var w = new GameWorld();
        var ui = GameScreenRig.Build(w);
        ui.Panel.ShowCrouchIcon(true);
        Assert.True(ui.CrouchIcon.ActiveSelf);
        Assert.Equal(Color.White, ui.CrouchButtonIcon.Color);
        ui.Panel.ShowCrouchIcon(false);
        Assert.False(ui.CrouchIcon.ActiveSelf);
        // Standing dims both the button's icon and its line to an alpha of about 0.12, while the
        // separate crouch icon is switched off entirely.
        Assert.Equal(Color.White.WithAlpha(30f / 255f), ui.CrouchButtonIcon.Color);
        Assert.Equal(Color.White.WithAlpha(30f / 255f), ui.CrouchButtonLine.Color);
    }

    [Fact]
    public void Object_name_interact_button_and_sprint_button_follow_their_operations()
    {
        using var w = new GameWorld();
        var ui = GameScreenRig.Build(w);
        ui.Panel.ShowObjectName("Old door");
        Assert.True(ui.ObjectName.GameObject.ActiveSelf);
        Assert.Equal("Old door", ui.ObjectName.Value);
        ui.Panel.HideObjectName();
        Assert.False(ui.ObjectName.GameObject.ActiveSelf);
        ui.Panel.ShowInteractButton(false);
        Assert.False(ui.InteractButton.ActiveSelf);
        ui.Panel.ShowInteractButton(true);
        Assert.True(ui.InteractButton.ActiveSelf);
        ui.Panel.EnableSprintButton(false);
        Assert.False(ui.SprintButton.ActiveSelf);
    }

    [Fact]
    public void Blackout_alpha_replaces_only_the_alpha()
    {
        using var w = new GameWorld();
        var ui = GameScreenRig.Build(w);
        ui.Panel.SetBlackoutImageAlpha(0.75f);
        // The red, green and blue values are those the image already had in the rig; only the
        // fourth number comes from the call.
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.75f), ui.Blackout.Color);
    }

    [Fact]
    public void Flashback_notice_hides_three_seconds_after_the_first_notice_even_if_a_second_came_later()
    {
        using var w = new GameWorld();
        var ui = GameScreenRig.Build(w);
        ui.Panel.ShowFlashbackNotice("20 years ago...");
        Assert.True(ui.FlashbackNotice.GameObject.ActiveSelf);
        Assert.Equal("20 years ago...", ui.FlashbackNotice.Value);
        w.Step(120);
        // The second notice replaces the text but does not extend the time. After 120 + 61 = 181
        // frames the first notice's 3 seconds are over, so the newer text has been visible for
        // only about one second.
        ui.Panel.ShowFlashbackNotice("30 years ago...");
        w.Step(61);
        Assert.False(ui.FlashbackNotice.GameObject.ActiveSelf);
        Assert.Equal("30 years ago...", ui.FlashbackNotice.Value);
    }

    [Fact]
    public void Flashback_notice_and_blinking_freeze_while_paused()
    {
        using var w = new GameWorld();
        var ui = GameScreenRig.Build(w);
        ui.Panel.ShowFlashbackNotice("10 years ago...");
        ui.Panel.BlinkInventoryButton();
        Assert.True(ui.HighlightImage.ActiveSelf);
        Time.TimeScale = 0f;
        // Ten seconds of frames at scale 0 must not use up either effect. The 190 frames after
        // resuming then cover the notice's full 180.
        w.Step(600);
        Assert.True(ui.FlashbackNotice.GameObject.ActiveSelf);
        Assert.True(ui.HighlightImage.ActiveSelf);
        Time.TimeScale = 1f;
        w.Step(190);
        Assert.False(ui.FlashbackNotice.GameObject.ActiveSelf);
        Assert.False(ui.HighlightImage.ActiveSelf);
    }

    [Fact]
    public void A_notice_and_a_blink_cut_short_by_the_pause_screen_do_not_stay_on_after_resuming()
    {
        using var w = new GameWorld();
        var ui = GameScreenRig.Build(w);
        ui.Manager.ShowPanel(ManagerUI.GamePanelName);
        ui.Panel.ShowFlashbackNotice("10 years ago...");
        ui.Panel.BlinkInventoryButton();
        // Six frames let both effects get under way, so the pause interrupts them in the middle
        // rather than before they begin.
        w.Step(6);
        Assert.True(ui.HighlightImage.ActiveSelf);

        // The pause button hides the whole game screen, then resume shows it again.
        ui.Panel.OnPauseButton();
        w.Step(600);
        ui.Manager.ShowPanel(ManagerUI.GamePanelName);
        // The notice is still on when the screen returns, because the 600 frames spent hidden did
        // not end it. It has to finish by itself afterwards, and so does the highlight.
        Assert.True(ui.FlashbackNotice.GameObject.ActiveSelf);
        w.Step(200);

        Assert.False(ui.FlashbackNotice.GameObject.ActiveSelf);
        Assert.False(ui.HighlightImage.ActiveSelf);
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void A_notice_given_while_the_game_screen_is_hidden_counts_its_three_seconds_once_the_screen_is_back_and_a_blink_is_skipped_quietly()
    {
        using var w = new GameWorld();
        var ui = GameScreenRig.Build(w);
        // Showing the pause panel hides the game screen, so both calls below reach a panel that is
        // inactive.
        ui.Manager.ShowPanel(ManagerUI.PausePanelName);

        ui.Panel.ShowFlashbackNotice("40 years ago...");
        ui.Panel.BlinkInventoryButton();
        w.Step(300);
        ui.Manager.ShowPanel(ManagerUI.GamePanelName);
        // The 300 hidden frames do not count. At 170 frames after the return the notice is still
        // up, and at 190 it has passed its 180 and is gone.
        w.Step(170);
        Assert.True(ui.FlashbackNotice.GameObject.ActiveSelf);
        w.Step(20);

        Assert.False(ui.FlashbackNotice.GameObject.ActiveSelf);
        // Unlike the notice, a blink asked for while hidden is dropped rather than postponed, and
        // the empty log shows that this is not treated as an error.
        Assert.False(ui.HighlightImage.ActiveSelf);
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void Pause_button_hides_the_game_screen_and_shows_the_pause_panel()
    {
        using var w = new GameWorld();
        var ui = GameScreenRig.Build(w);
        ui.Panel.OnPauseButton();
        Assert.False(ui.Panel.GameObject.ActiveSelf);
        Assert.True(ui.Pause.GameObject.ActiveSelf);
    }

    [Fact]
    public void Interact_button_uses_the_pointed_object_then_raises_the_input_event()
    {
        using var w = new GameWorld();
        var ui = GameScreenRig.Build(w);
        // The player is pointing at nothing, so the use step has no target and the input event
        // must still be raised exactly once.
        var player = w.Build(() => new GameObject("Player").AddComponent<InteractiveController>().GameObject.AddComponent<Character>());
        var order = new List<string>();
        InputManager.InteractButtonDownEvent += () => order.Add("event");
        ui.Panel.OnInteractButton();
        Assert.Equal(new[] { "event" }, order);
        Assert.Same(player, Character.Instance);
    }

    [Fact]
    public void Free_hands_button_empties_the_hands_and_unselects_every_slot()
    {
        using var w = new GameWorld();
        var player = w.Build(() =>
        {
            var go = new GameObject("Player");
            go.AddComponent<InteractiveController>();
            return go.AddComponent<Character>();
        });
        var ui = GameScreenRig.Build(w);
        // One frame runs before the pickup so that the player and the screen have started and can
        // react to it.
        w.Step();
        InventoryManager.OnPickUpObject(new ObjectData("key", "key"));
        // The text has one digit per slot, with 1 for a selected slot: the picked-up key selects
        // the first, and freeing the hands leaves 000.
        Assert.Equal("100", ui.Selection);
        ui.Panel.OnFreeHandsButtonClicked();
        Assert.Equal("000", ui.Selection);
        Assert.Null(player.IntController!.ObjectInHands);
    }

    [Fact]
    public void Crouch_button_toggles_crouch_and_the_indicator_but_does_nothing_while_movement_is_disabled()
    {
        using var w = new GameWorld();
        var ui = GameScreenRig.Build(w);
        Gloam.Game.Tests.Player.PlayerRig.Ground(w);
        var p = Gloam.Game.Tests.Player.PlayerRig.Build(w, Vector3.Zero);
        // The ground is built before the player, and two short frames let the player start up on
        // it before crouching is tried.
        w.Step(2, 0.02f);
        ui.Panel.OnCrouchButton();
        Assert.True(p.Movement.IsCrouch);
        Assert.True(ui.CrouchIcon.ActiveSelf);
        p.Character.DisableMovement(true);
        ui.Panel.OnCrouchButton();
        // With movement disabled the press is ignored, not remembered: the player stays crouched,
        // and it takes a new press after enabling to stand up.
        Assert.True(p.Movement.IsCrouch);
        p.Character.DisableMovement(false);
        ui.Panel.OnCrouchButton();
        Assert.False(p.Movement.IsCrouch);
        Assert.False(ui.CrouchIcon.ActiveSelf);
    }
}
