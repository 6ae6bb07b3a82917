/*
 * Drives Navigate and SubmitSelected on the UI system and checks which object ends up selected.
 * Each test opens a UiWorld, has Grid build and lay out six named buttons, then reads
 * SelectedObject, ShowFocus or screen rectangles. Button names double as dictionary keys, so an
 * expected name identifies one cell of the grid.
 */
using System.Numerics;
using Gloam.Engine.UI;

namespace Gloam.Engine.Tests.UI;

/// <summary>Moving the selection by direction (keys, stick) and the mirrored layout of right-to-left languages.</summary>
public class NavigationTests
{
    // A 2x3 grid of buttons and a disabled one at the end: a1 a2 / b1 b2 / c1 (c2 disabled).
    private static Dictionary<string, Button> Grid(UiWorld ui)
    {
        var buttons = new Dictionary<string, Button>();
        ui.Canvas(c =>
        {
            var grid = UiBuilder.Grid(c, "Grid", new Vector2(300, 80), columns: 2);
            grid.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(620, 260));
            foreach (var name in new[] { "a1", "a2", "b1", "b2", "c1", "c2" }) buttons[name] = UiBuilder.Button(grid, name, name);
            buttons["c2"].Interactable = false;
        });
        // Runs a frame so that the grid has placed its buttons before a test compares or searches
        // by position.
        ui.Step();
        return buttons;
    }

    [Theory]
    [InlineData(null, 0f, 1f, "a1")]     // nothing selected: the first control
    [InlineData("a1", 0f, 1f, "b1")]
    [InlineData("a1", 1f, 0f, "a2")]
    [InlineData("b2", 0f, -1f, "a2")]
    [InlineData("b2", -1f, 0f, "b1")]
    [InlineData("b2", 0f, 1f, "c1")]     // c2 below is disabled: the next row's enabled control
    [InlineData("c1", 0f, 1f, "c1")]     // nothing further: the selection stays
    public void Navigate_picks_the_nearest_enabled_control_in_the_direction(string? from, float dx, float dy, string expected)
    {
        using var ui = new UiWorld();
        var b = Grid(ui);
        if (from is not null) ui.Ui.SetSelected(b[from].GameObject);
        ui.Ui.Navigate(new Vector2(dx, dy));
        Assert.Equal(expected, ui.Ui.SelectedObject?.Name);
        Assert.True(ui.Ui.ShowFocus);
    }

    [Fact]
    public void Right_to_left_mirrors_every_rectangle_and_the_first_control_is_the_rightmost()
    {
        using var ui = new UiWorld();
        var b = Grid(ui);
        // ToDictionary reads the rectangles at once, before the flip; a lazy query would read the
        // mirrored ones and compare them with themselves.
        var ltr = b.ToDictionary(p => p.Key, p => p.Value.RectTransform.ScreenRect);
        ui.Ui.RightToLeft = true;
        ui.Step();
        foreach (var (name, button) in b)
        {
            var r = button.RectTransform.ScreenRect;
            // Mirroring turns the old right edge into the new left edge: a button spanning 650 to
            // 950 lands at 970 to 1270 on the 1920 wide screen.
            Assert.Equal(1920f - ltr[name].XMax, r.X, 2);
            Assert.Equal(ltr[name].Y, r.Y, 2);
        }
        ui.Ui.Navigate(new Vector2(0f, 1f), rightToLeft: true);
        Assert.Equal("a1", ui.Ui.SelectedObject?.Name);
        Assert.True(b["a1"].RectTransform.ScreenRect.X > b["a2"].RectTransform.ScreenRect.X);
    }

    [Fact]
    public void Submit_presses_the_selected_button_and_the_mouse_hides_the_focus_frame()
    {
        using var ui = new UiWorld();
        var clicks = 0;
        var b = Grid(ui);
        b["b1"].OnClick.AddListener(() => clicks++);
        // Nothing is selected yet, so there is nothing to press and the call reports false.
        Assert.False(ui.Ui.SubmitSelected());
        ui.Ui.SetSelected(b["b1"].GameObject);
        Assert.True(ui.Ui.SubmitSelected());
        Assert.Equal(1, clicks);
        ui.Ui.Navigate(new Vector2(1f, 0f));
        Assert.True(ui.Ui.ShowFocus);
        // Two different points guarantee at least one real movement, wherever the pointer was
        // before.
        ui.MoveMouse(10, 10);
        ui.MoveMouse(20, 20);
        Assert.False(ui.Ui.ShowFocus);
    }
}
