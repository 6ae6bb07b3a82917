/*
 * Checks the BlackoutAction fade: the alpha it gives the screen's blackout image, how long it
 * holds the player's controls, and when it stops. Each test makes its own world, usually with a
 * game screen, adds a player whose movement, interaction and camera can be locked, and then plays
 * the fade or applies it instantly. Time passes only through the world's steps, so alpha and locks
 * are read at chosen moments of the fade.
 */
using Gloam.Game.Tests.UI.Game;

namespace Gloam.Game.Tests.Actions.Transform;

public class BlackoutActionTests
{
    private static (Character player, FirstPersonCamera cam) Player(GameWorld w) => w.Build(() =>
    {
        var go = new GameObject("Player");
        go.AddComponent<MovementController>();
        go.AddComponent<InteractiveController>();
        var character = go.AddComponent<Character>();
        var cam = new GameObject("Camera", go.Transform).AddComponent<FirstPersonCamera>();
        return (character, cam);
    });

    /// <summary>
    /// True only when all three controls are locked. This is not the opposite of NoneDisabled: with
    /// a partial lock both are false, so either assertion catches it.
    /// </summary>
    private static bool AllDisabled(Character p, FirstPersonCamera cam) =>
        p.IsMovementDisabled && p.IntController!.IsDisabled && cam.IsDisabledControls;

    private static bool NoneDisabled(Character p, FirstPersonCamera cam) =>
        !p.IsMovementDisabled && !p.IntController!.IsDisabled && !cam.IsDisabledControls;

    [Fact]
    public void Two_second_fade_to_black_locks_the_controls_for_its_length_then_releases_them()
    {
        using var w = new GameWorld();
        var ui = GameScreenRig.Build(w);
        var (player, cam) = Player(w);
        var fade = w.Add<BlackoutAction>("Fade", ("_startAlpha", 0f), ("_endAlpha", 1f), ("_animTime", 2f));
        var stops = 0;
        fade.StopEvent += () => stops++;
        w.Step(1, 0.02f);
        fade.PlayAction();
        Assert.True(AllDisabled(player, cam));
        // 50 steps of 0.02 s make 1 s, half of the 2 s fade, so the alpha should be near 0.5.
        w.Step(50, 0.02f);
        Assert.InRange(ui.Blackout.Color.A, 0.45f, 0.55f);
        Assert.True(AllDisabled(player, cam));
        // That makes 99 steps, or 1.98 s: just short of the end, so no stop may have fired.
        w.Step(49, 0.02f);
        Assert.Equal(0, stops);
        w.Step(2, 0.02f); // float steps of 0.02 leave a sliver of the 2 s
        Assert.Equal(1, stops);
        Assert.Equal(1f, ui.Blackout.Color.A);
        Assert.True(NoneDisabled(player, cam));
    }

    [Fact]
    public void Instant_blackout_sets_the_end_alpha_and_leaves_the_controls_alone()
    {
        using var w = new GameWorld();
        var ui = GameScreenRig.Build(w);
        var (player, cam) = Player(w);
        var fade = w.Add<BlackoutAction>("Fade", ("_startAlpha", 0f), ("_endAlpha", 1f), ("_animTime", 2f));
        fade.PlayInstantly();
        Assert.Equal(1f, ui.Blackout.Color.A);
        // Instant play has no duration, so there is no period in which the controls would need
        // locking.
        Assert.True(NoneDisabled(player, cam));
    }

    [Fact]
    public void Fade_that_keeps_the_controls_never_touches_them()
    {
        using var w = new GameWorld();
        var ui = GameScreenRig.Build(w);
        var (player, cam) = Player(w);
        var fade = w.Add<BlackoutAction>("Fade", ("_startAlpha", 1f), ("_endAlpha", 0f), ("_animTime", 0.5f), ("_disableControls", false));
        fade.PlayAction();
        Assert.True(NoneDisabled(player, cam));
        w.Step(40);
        Assert.Equal(0f, ui.Blackout.Color.A);
    }

    [Fact]
    public void Fade_in_a_scene_without_a_game_screen_reports_the_missing_panel_once_not_every_frame()
    {
        using var w = new GameWorld();
        // A ManagerUI without panels makes the lookup of the game panel fail, while the manager
        // itself is present.
        w.Build(() => new GameObject("UI").AddComponent<ManagerUI>());
        var (player, cam) = Player(w);
        var fade = w.Add<BlackoutAction>("Fade", ("_startAlpha", 0f), ("_endAlpha", 1f), ("_animTime", 1f));
        var stops = 0;
        fade.StopEvent += () => stops++;
        fade.PlayAction();
        // 60 steps of 0.02 s make 1.2 s, longer than the 1 s fade, so a report repeated per frame
        // would show up many times.
        w.Step(60, 0.02f);
        Assert.Equal(1, stops);
        // Comparing the whole error list proves a single report, and the stop and the released
        // controls show that the fade still ends properly.
        Assert.Equal(new[] { "Panel 'Game' not found in UI Manager." }, w.Log.Errors);
        Assert.True(NoneDisabled(player, cam));
    }
}
