/*
 * Drives the pause, inventory, menu, settings and quit screens by key, stick and click, then reads
 * back what a player would notice: the shown panels, the focused object, the time scale and the
 * cursor lock. xUnit builds a new instance of the class for each test, so each one gets its own
 * GameRun and disposes of it afterwards. Asserts follow Tap and Click directly, while input set on
 * the run's Input needs a Step to be seen and has to be cleared by hand.
 */
using Gloam.Engine.Input;
using Gloam.Engine.UI;

namespace Gloam.Game.Tests.Playthrough;

/// <summary>What a PC player does without the mouse: Escape to pause and back, keys through the menus.</summary>
public sealed class PcControlsTests : IDisposable
{
    private readonly GameRun _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Gives the bare object name, not its path, and null while nothing is selected. Two controls
    /// with the same name look alike here.
    /// </summary>
    private string? Focused => UiSystem.Of(_run.Runtime).SelectedObject?.Name;

    [Fact]
    public void Escape_pauses_and_frees_the_pointer_and_a_second_Escape_resumes_with_the_camera_turning_at_once()
    {
        YardRoute.EnterYard(_run);
        Assert.True(GameInput.CursorLocked);

        _run.Tap(KeyCode.Escape);
        Assert.Equal(new[] { "Pause" }, _run.ShownPanels);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(GameInput.CursorLocked);

        _run.Tap(KeyCode.Escape);
        Assert.Equal(new[] { "Game" }, _run.ShownPanels);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(GameInput.CursorLocked);

        // The yaw is read after resuming, so only the three frames of mouse movement below can
        // account for the turn.
        var yaw = _run.Camera.RotationY;
        _run.Input.MouseDelta = new Vector2(40f, 0f);
        _run.Step(3);
        // The delta stays set until it is cleared, and would go on turning the camera in later
        // frames.
        _run.Input.MouseDelta = Vector2.Zero;
        Assert.True(_run.Camera.RotationY > yaw + 1f, $"The camera did not turn after resuming ({yaw} -> {_run.Camera.RotationY}).");

        // The pause screen's resume button does the same as Escape.
        _run.Tap(KeyCode.Escape);
        _run.Click("UI/Pause/Plate/Resume");
        Assert.True(GameInput.CursorLocked);
        Assert.Empty(_run.Log.Errors);
    }

    [Fact]
    public void The_open_inventory_frees_the_pointer_for_its_slots_and_Escape_closes_it_before_pausing()
    {
        YardRoute.EnterYard(_run);
        var inventory = _run.Get<Gloam.Game.UI.GamePanel>("UI/Game").InventoryView!;

        _run.Tap(KeyCode.I);
        Assert.True(inventory.IsInventoryOpen);
        Assert.False(GameInput.CursorLocked);

        // The inventory takes the first Escape. It is a view inside the game panel, so the shown
        // panels stay at Game; only the next Escape reaches the pause.
        _run.Tap(KeyCode.Escape);
        Assert.False(inventory.IsInventoryOpen);
        Assert.Equal(new[] { "Game" }, _run.ShownPanels);
        Assert.True(GameInput.CursorLocked);

        _run.Tap(KeyCode.Escape);
        Assert.Equal(new[] { "Pause" }, _run.ShownPanels);
    }

    [Fact]
    public void Arrows_move_the_focus_Enter_presses_and_Escape_goes_back_one_screen()
    {
        _run.WaitForMenu();
        Assert.Null(Focused);

        // With nothing focused, Down lands on the first button instead of moving past it, so
        // Settings takes two presses.
        _run.Tap(KeyCode.DownArrow);
        Assert.Equal("Play", Focused);
        Assert.True(UiSystem.Of(_run.Runtime).ShowFocus);
        _run.Tap(KeyCode.DownArrow);
        Assert.Equal("Settings", Focused);
        _run.Tap(KeyCode.UpArrow);
        Assert.Equal("Play", Focused);

        _run.Tap(KeyCode.Return);
        Assert.Equal(new[] { "GameModes" }, _run.ShownPanels);
        _run.Tap(KeyCode.Escape);
        Assert.Equal(new[] { "Menu" }, _run.ShownPanels);

        // The gamepad: the stick pushed down twice (the first push focuses the first button), A presses, B goes back.
        for (int push = 0; push < 2; push++)
        {
            _run.Input.LeftStick = new Vector2(0f, -1f);
            _run.Step();
            // Centring the stick for a frame makes the second push a new one instead of a held
            // one. Ending on Settings after two pushes also shows that returning to the menu left
            // nothing focused: from Play, the first push alone would have got there.
            _run.Input.LeftStick = Vector2.Zero;
            _run.Step();
        }
        Assert.Equal("Settings", Focused);
        _run.Tap(KeyCode.JoystickButton0);
        Assert.Equal(new[] { "Settings" }, _run.ShownPanels);
        _run.Tap(KeyCode.JoystickButton1);
        Assert.Equal(new[] { "Menu" }, _run.ShownPanels);
        Assert.Empty(_run.Log.Errors);
    }

    [Fact]
    public void Left_and_right_move_a_focused_slider_and_a_held_arrow_repeats()
    {
        _run.WaitForMenu();
        _run.Click("UI/Menu/Column/Settings");
        // The first press focuses the first tab, the next one the first row below the tabs.
        _run.Tap(KeyCode.DownArrow);
        Assert.Equal("General", Focused);
        // Sideways along the tabs, not down to a control that lies a little to the right.
        _run.Tap(KeyCode.RightArrow);
        Assert.Equal("Display", Focused);
        _run.Tap(KeyCode.LeftArrow);
        Assert.Equal("General", Focused);
        _run.Tap(KeyCode.DownArrow);
        var slider = _run.Get<Slider>("UI/Settings/Plate/Sound/Slider");
        Assert.Equal("Slider", Focused);
        Assert.Equal(1f, slider.Value, 3);

        // One press moves the slider by 0.05, from 1 to 0.95, and the sound volume follows without
        // the screen being confirmed.
        _run.Tap(KeyCode.LeftArrow);
        Assert.Equal(0.95f, slider.Value, 3);
        Assert.Equal(0.95f, AudioManager.Instance!.SoundVolume, 3);

        // Held for a second: the first step, then one every 0.12 s after 0.4 s.
        _run.Input.Press(KeyCode.LeftArrow);
        _run.StepSeconds(1f);
        _run.Input.Release(KeyCode.LeftArrow);
        _run.Step();
        // The repeats fill the 0.6 s left after the delay: 0.6 / 0.12 = 5, plus the first step
        // makes 6, or a value of 0.65. The range allows one step either way for frame timing, 5 to
        // 7 steps, which is 0.70 down to 0.60.
        Assert.InRange(slider.Value, 0.95f - 7 * 0.05f - 0.001f, 0.95f - 5 * 0.05f + 0.001f);

        Assert.Equal("Slider", Focused);
        _run.Tap(KeyCode.DownArrow);
        Assert.Equal("Slider", Focused);
        // Both rows call their control "Slider", so the name cannot show that the focus moved.
        // Comparing the object itself does.
        Assert.Same(_run.At("UI/Settings/Plate/Voice/Slider"), UiSystem.Of(_run.Runtime).SelectedObject);
    }
}

/// <summary>
/// Follows the quit dialog through its ways out: Enter on the focused No, Escape, and a click on
/// Yes. QuitRequested is read after each of them and may turn true only after Yes.
/// </summary>
public sealed class QuitConfirmationTests : IDisposable
{
    private readonly GameRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void Quit_asks_first_no_and_Escape_keep_the_game_and_yes_asks_the_host_to_close()
    {
        _run.WaitForMenu();
        _run.Click("UI/Menu/Column/Quit");
        Assert.True(_run.At("UI/Menu/Confirm").ActiveSelf);
        Assert.Equal("Quit the game?", _run.Get<Text>("UI/Menu/Confirm/Plate/Text").Value);
        Assert.Equal("No", UiSystem.Of(_run.Runtime).SelectedObject?.Name);

        // Enter on the focused answer is no: nothing lost by a stray key.
        _run.Tap(KeyCode.Return);
        Assert.False(_run.At("UI/Menu/Confirm").ActiveSelf);
        Assert.False(_run.Runtime.Platform.QuitRequested);

        // With the dialog closed, Escape on the menu opens it, and a second Escape closes it
        // again. Repeated Escapes therefore toggle the dialog and cannot quit the game.
        _run.Tap(KeyCode.Escape);
        Assert.True(_run.At("UI/Menu/Confirm").ActiveSelf);
        _run.Tap(KeyCode.Escape);
        Assert.False(_run.At("UI/Menu/Confirm").ActiveSelf);
        Assert.Equal(new[] { "Menu" }, _run.ShownPanels);
        Assert.False(_run.Runtime.Platform.QuitRequested);

        _run.Click("UI/Menu/Column/Quit");
        _run.Click("UI/Menu/Confirm/Plate/Buttons/Yes");
        // Yes only raises a request on the platform, so the run is still alive here and its log
        // can be checked.
        Assert.True(_run.Runtime.Platform.QuitRequested);
        Assert.Empty(_run.Log.Errors);
    }
}
