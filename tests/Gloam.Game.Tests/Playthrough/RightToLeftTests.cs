/*
 * Starts the game with Arabic as the device language and checks the mirrored layout by comparing
 * screen rectangles, slider behaviour and text alignment. RectOf supplies the rectangles, and the
 * positions are judged against a screen 1920 wide. The slider test goes further and drives the
 * control by pointer and by key, since the direction of its input has to flip along with its
 * looks.
 */
using Gloam.Engine.Input;
using Gloam.Engine.UI;

namespace Gloam.Game.Tests.Playthrough;

/// <summary>In Arabic the whole layout mirrors: rows, the menu column, the game screen's hints and buttons.</summary>
public sealed class RightToLeftTests : IDisposable
{
    /// <summary>
    /// The language is set before the game starts, so the screens come up mirrored without a change
    /// of language in the settings.
    /// </summary>
    private readonly GameRun _run = new(beforeStart: r => r.Platform.DeviceLanguage = new FixedDeviceLanguage(LanguageCodes.Arabic));

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// X is the left edge and XMax the right one, so a.X &gt; b.XMax means that a lies wholly to
    /// the right of b.
    /// </summary>
    private Rect RectOf(string path) => _run.At(path).GetComponent<RectTransform>()!.ScreenRect;

    [Fact]
    public void Settings_rows_put_the_label_on_the_right_and_the_control_on_the_left()
    {
        _run.WaitForMenu();
        Assert.True(UiSystem.Of(_run.Runtime).RightToLeft);
        var column = RectOf("UI/Menu/Column/Play");
        // Even the left edge of the button has to be past the middle, at 960.
        Assert.True(column.X > 1920f / 2f, $"The menu buttons are not on the right: {column}.");

        _run.Click("UI/Menu/Column/Settings");
        foreach (var row in new[] { "Sound", "Voice", "Sensitivity" })
        {
            var label = RectOf($"UI/Settings/Plate/{row}/Label");
            var slider = RectOf($"UI/Settings/Plate/{row}/Slider");
            Assert.True(label.X > slider.XMax, $"{row}: the label {label} is not right of its slider {slider}.");
        }
        _run.Click("UI/Settings/Plate/Tabs/Display");
        var resolutionLabel = RectOf("UI/Settings/Plate/Resolution/Label");
        var resolutionValue = RectOf("UI/Settings/Plate/Resolution/Value");
        Assert.True(resolutionLabel.X > resolutionValue.XMax);
        // The first tab reads from the right.
        Assert.True(RectOf("UI/Settings/Plate/Tabs/General").X > RectOf("UI/Settings/Plate/Tabs/Controls").X);
    }

    [Fact]
    public void A_mirrored_slider_grows_toward_the_left_under_the_pointer_and_the_arrow_keys()
    {
        _run.WaitForMenu();
        _run.Click("UI/Menu/Column/Settings");
        var slider = _run.Get<Slider>("UI/Settings/Plate/Sound/Slider");
        var rect = RectOf("UI/Settings/Plate/Sound/Slider");
        // A press near the slider's left end is near its top value now.
        _run.Input.PointerPosition = new Vector2(rect.X + rect.Width * 0.1f, rect.Center.Y);
        // The pointer, the press and the release each get a frame of their own, so the UI sees
        // them as separate events.
        _run.Step();
        _run.Input.Press(KeyCode.Mouse0);
        _run.Step();
        _run.Input.Release(KeyCode.Mouse0);
        _run.Step();
        // The press was a tenth of the width from the left end. Mirrored, that gives about 0.9; a
        // slider growing to the right would give about 0.1 and fall outside the range.
        Assert.InRange(slider.Value, 0.8f, 1f);

        UiSystem.Of(_run.Runtime).SetSelected(slider.GameObject);
        UiSystem.Of(_run.Runtime).ShowFocus = true;
        // The press left the slider a little under its top value, so it still has room to rise by
        // a step.
        var before = slider.Value;
        _run.Tap(KeyCode.LeftArrow);
        Assert.True(slider.Value > before, "Left should raise a slider that grows toward the left.");
    }

    [Fact]
    public void The_game_screen_hints_sit_at_the_right_edge_and_its_buttons_at_the_left()
    {
        YardRoute.EnterYard(_run);
        var hints = RectOf("UI/Game/Hints");
        Assert.True(hints.XMax > 1920f - 100f, $"The hints are not at the right edge: {hints}.");
        Assert.True(RectOf("UI/Game/Pause").X < 100f);
        // Lines of different lengths end at the same right edge, as Arabic reads.
        foreach (var line in new[] { "Inventory", "Sprint", "Crouch", "Pause" })
            Assert.Equal(TextAnchor.MiddleRight, _run.Get<Text>("UI/Game/Hints/" + line).Alignment);
    }
}
