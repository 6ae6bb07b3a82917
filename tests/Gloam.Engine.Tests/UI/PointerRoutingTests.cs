/*
 * Checks which element receives a pointer press, and what hover, press, selection and disabling do
 * to it. Tests build a canvas in a UiWorld, feed it mouse, touch or key input, and then read click
 * lists, SelectionState or PointerOverUI. Input takes effect when a frame is stepped: the mouse
 * helpers step by themselves, while changes made through Touch or Device need an explicit Step.
 * Coordinates are window pixels with y down on a 1920 by 1080 screen, so an element left at the
 * default centre is hit at (960, 540).
 */
using System.Numerics;
using Gloam.Engine.Input;
using Gloam.Engine.UI;

namespace Gloam.Engine.Tests.UI;

public class PointerRoutingTests
{
    /// <summary>Two 400x200 buttons; B is a later sibling overlapping A's right half.</summary>
    private static (Button a, Button b) Overlapping(UiWorld ui, List<string> clicks)
    {
        // Assigned inside the canvas callback, which has run by the time Canvas returns.
        Button a = null!, b = null!;
        ui.Canvas(c =>
        {
            a = UiBuilder.Button(c, "A", "a", () => clicks.Add("A"));
            // Offsets of -100 and 100 put A at 660 to 1060 and B at 860 to 1260 across the screen,
            // so they share 860 to 1060.
            a.RectTransform.AnchoredPosition = new Vector2(-100, 0);
            b = UiBuilder.Button(c, "B", "b", () => clicks.Add("B"));
            b.RectTransform.AnchoredPosition = new Vector2(100, 0);
        });
        return (a, b);
    }

    [Fact]
    public void Later_sibling_on_top_gets_the_click_where_buttons_overlap()
    {
        using var ui = new UiWorld();
        var clicks = new List<string>();
        var (a, _) = Overlapping(ui, clicks);
        ui.Click(960, 540);          // both cover the centre
        // A's left edge plus 5 is 665, well short of B's left edge at 860.
        ui.Click(a.RectTransform.ScreenRect.X + 5, 540); // only A
        Assert.Equal(new[] { "B", "A" }, clicks);
    }

    [Fact]
    public void Higher_sort_order_canvas_is_on_top_whatever_the_creation_order()
    {
        using var ui = new UiWorld();
        var clicks = new List<string>();
        // The canvas that should win is created first, so creation order alone would put the other
        // one on top.
        ui.Canvas(c => UiBuilder.Button(c, "Top", "t", () => clicks.Add("top")), sortOrder: 5, name: "Overlay");
        ui.Canvas(c => UiBuilder.Button(c, "Bottom", "b", () => clicks.Add("bottom")), sortOrder: 0);
        ui.Click(960, 540);
        Assert.Equal(new[] { "top" }, clicks);
        // Canvases is listed from the lowest sort order to the highest, again regardless of
        // creation order.
        Assert.Equal(new[] { 0, 5 }, ui.Ui.Canvases.Select(c => c.SortOrder));
    }

    [Fact]
    public void Graphic_that_is_not_a_raycast_target_lets_the_press_through_and_a_target_one_blocks_it()
    {
        using var ui = new UiWorld();
        var clicks = new List<string>();
        Image cover = null!;
        ui.Canvas(c =>
        {
            UiBuilder.Button(c, "Btn", "x", () => clicks.Add("btn"));
            // The cover is a later sibling, so it lies over the button and its RaycastTarget flag
            // decides who gets the press.
            cover = UiBuilder.Image(c, "Cover", raycastTarget: false);
        });
        ui.Click(960, 540);
        cover.RaycastTarget = true;
        ui.Click(960, 540);
        // A single entry means the first click went through the cover and the second was stopped
        // by it.
        Assert.Equal(new[] { "btn" }, clicks);
    }

    [Fact]
    public void Press_on_a_button_label_reaches_the_button()
    {
        using var ui = new UiWorld();
        var clicks = 0;
        Button b = null!;
        ui.Canvas(c => b = UiBuilder.Button(c, "Btn", "label", () => clicks++));
        // Makes the label itself the topmost hit, so the press has to travel up from the text to
        // its parent button.
        b.GetComponentInChildren<Text>()!.RaycastTarget = true;
        ui.Click(960, 540);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Click_needs_press_and_release_over_the_same_button()
    {
        using var ui = new UiWorld();
        var clicks = new List<string>();
        var (a, b) = Overlapping(ui, clicks);
        // Five pixels inside the outer edges, 665 and 1255, each point lies on one button and
        // clear of the overlap.
        var onlyA = new Vector2(a.RectTransform.ScreenRect.X + 5, 540);
        var onlyB = new Vector2(b.RectTransform.ScreenRect.XMax - 5, 540);

        ui.MoveMouse(onlyA.X, onlyA.Y);
        ui.MouseDown();
        ui.MoveMouse(onlyB.X, onlyB.Y);
        ui.MouseUp();                     // pressed A, released over B
        // Starts the second gesture over empty screen, so that the release over B has no press to
        // match.
        ui.MoveMouse(5, 5);
        ui.MouseDown();
        ui.MoveMouse(onlyB.X, onlyB.Y);
        ui.MouseUp();                     // pressed nothing, released over B
        Assert.Empty(clicks);

        ui.MoveMouse(onlyB.X, onlyB.Y);
        ui.MouseDown();
        Assert.Empty(clicks);             // nothing on the press itself
        ui.MouseUp();
        Assert.Equal(new[] { "B" }, clicks);
    }

    [Fact]
    public void Non_interactable_group_swallows_the_press_and_without_raycast_blocking_lets_it_through()
    {
        using var ui = new UiWorld();
        var clicks = new List<string>();
        CanvasGroup group = null!;
        Button inner = null!;
        ui.Canvas(c =>
        {
            // Built before the panel, so it lies underneath and is reached when the group stops
            // blocking.
            UiBuilder.Button(c, "Under", "u", () => clicks.Add("under"));
            var panel = UiBuilder.Panel(c, "Panel");
            group = panel.GameObject.AddComponent<CanvasGroup>();
            inner = UiBuilder.Button(panel, "Inner", "i", () => clicks.Add("inner"));
        });
        ui.Click(960, 540);
        // The group still blocks raycasts here: the click is swallowed, reaching neither the inner
        // button nor the one below.
        group.Interactable = false;
        ui.Click(960, 540);
        Assert.Equal(SelectionState.Disabled, inner.State);
        // A disabled group still counts as interface under the pointer, so game code can tell that
        // the press was not meant for it.
        Assert.True(ui.Runtime.Input.PointerOverUI);
        group.BlocksRaycasts = false;
        ui.Click(960, 540);
        // Three clicks leave two entries, because the one made while the group was disabled but
        // blocking adds nothing.
        Assert.Equal(new[] { "inner", "under" }, clicks);
    }

    [Fact]
    public void Pointer_over_ui_is_set_while_over_a_panel_and_cleared_off_it_or_with_a_locked_cursor()
    {
        using var ui = new UiWorld();
        // Anchored to the upper left corner, the panel covers x 0 to 400 and y 0 to 300: (100,
        // 100) is on it and (1000, 700) is off it.
        ui.Canvas(c => UiBuilder.Panel(c, "Panel").RectTransform.Place(new Vector2(0, 1), new Vector2(400, 300)));
        var input = ui.Runtime.Input;
        ui.MoveMouse(100, 100);
        Assert.True(input.PointerOverUI);
        Assert.True(ui.Ui.IsPointerOverUI);
        ui.MoveMouse(1000, 700);
        Assert.False(input.PointerOverUI);
        ui.MoveMouse(100, 100);
        // The pointer stays over the panel, so the flag can drop on the next frame only because of
        // the lock.
        input.CursorLocked = true;
        ui.Step();
        Assert.False(input.PointerOverUI);
    }

    [Fact]
    public void Pointer_over_ui_is_current_in_the_first_update_of_the_frame()
    {
        using var ui = new UiWorld();
        var seen = new List<bool>();
        ui.World.Build(() =>
        {
            // Built before the canvas, so its Update runs first.
            new GameObject("Look").AddComponent<PointerProbe>().OnUpdate = () => seen.Add(ui.Runtime.Input.PointerOverUI);
            return 0;
        });
        ui.Canvas(c => UiBuilder.Panel(c, "Panel").RectTransform.Place(new Vector2(0, 1), new Vector2(400, 300)));
        // Drops values recorded during setup, leaving one entry for each of the two moves below.
        seen.Clear();
        ui.MoveMouse(100, 100);
        ui.MoveMouse(1000, 700);
        // If the flag were refreshed after the updates, the probe would see each move a frame late
        // and record false, true.
        Assert.Equal(new[] { true, false }, seen);
    }

    private sealed class PointerProbe : Behaviour
    {
        /// <summary>
        /// Still null between AddComponent and the assignment, hence the null check in Update.
        /// </summary>
        public Action? OnUpdate;
        protected override void Update() => OnUpdate?.Invoke();
    }

    [Fact]
    public void Touch_press_and_lift_clicks_and_leaves_nothing_hovered()
    {
        using var ui = new UiWorld();
        var clicks = 0;
        Button b = null!;
        ui.Canvas(c => b = UiBuilder.Button(c, "Btn", "x", () => clicks++));
        ui.Touch.Set(3, new Vector2(960, 540));
        ui.Step();
        Assert.Equal(SelectionState.Pressed, b.State);
        Assert.True(ui.Runtime.Input.PointerOverUI);
        // Once the finger is gone no pointer is left at that spot, so hover has to end in the same
        // frame as the click.
        ui.Touch.Release(3);
        ui.Step();
        Assert.Equal(1, clicks);
        Assert.False(b.IsPointerInside);
        Assert.False(ui.Runtime.Input.PointerOverUI);
    }

    [Fact]
    public void Button_looks_follow_hover_press_selection_and_disabling()
    {
        using var ui = new UiWorld();
        Button b = null!;
        ui.Canvas(c => b = UiBuilder.Button(c, "Btn", "x"));
        // With no fade the tint jumps to its target, so it can be compared exactly after one
        // frame.
        var colors = b.Colors with { FadeDuration = 0f };
        b.Colors = colors;
        var plate = (Image)b.TargetGraphic!;
        var theme = ui.Ui.Theme;

        ui.MoveMouse(5, 5);
        Assert.Equal(SelectionState.Normal, b.State);
        Assert.Equal(colors.Normal, plate.Tint);
        ui.MoveMouse(960, 540);
        Assert.Equal(SelectionState.Highlighted, b.State);
        Assert.Equal(colors.Highlighted, plate.Tint);
        Assert.Equal(theme.ButtonBorderColors.Highlighted, plate.StateBorderColor);
        ui.MouseDown();
        Assert.Equal(SelectionState.Pressed, b.State);
        Assert.Equal(colors.Pressed, plate.Tint);
        ui.MouseUp();
        ui.MoveMouse(5, 5);
        // The pointer has left, but the click made the button the selected object, so it shows
        // Selected rather than Normal.
        Assert.Equal(SelectionState.Selected, b.State);
        Assert.Same(b.GameObject, ui.Ui.SelectedObject);
        b.Interactable = false;
        ui.Step();
        Assert.Equal(SelectionState.Disabled, b.State);
        Assert.Equal(Graphic.Clamp(colors.Disabled, 1f), plate.DrawColor);
    }

    [Fact]
    public void Tint_fades_over_the_fade_duration_in_unscaled_time()
    {
        using var ui = new UiWorld();
        Button b = null!;
        ui.Canvas(c => b = UiBuilder.Button(c, "Btn", "x"));
        b.Colors = new ColorBlock { Normal = Color.Black, Highlighted = Color.White, FadeDuration = 0.1f };
        // Lets the tint settle on black first, so that the fade starts from a known colour.
        ui.Step(10);
        Assert.Equal(Color.Black, b.TargetGraphic!.Tint);
        // Stops scaled time; a fade that used it would never leave black.
        ui.Runtime.Time.TimeScale = 0f;
        // Sets the device directly because MoveMouse would step a frame of its own and use up part
        // of the fade.
        ui.Device.PointerPosition = new Vector2(960, 540);
        // 0.05 of the 0.1 second fade is half way from black to white, so red reads 0.5; the
        // second step completes it.
        ui.World.Step(1, 0.05f);
        Assert.Equal(0.5f, b.TargetGraphic!.Tint.R, 3);
        ui.World.Step(1, 0.05f);
        Assert.Equal(1f, b.TargetGraphic!.Tint.R, 3);
    }

    [Fact]
    public void Return_submits_the_selected_button_and_a_press_elsewhere_clears_the_selection()
    {
        using var ui = new UiWorld();
        var clicks = 0;
        ui.Canvas(c => UiBuilder.Button(c, "Btn", "x", () => clicks++));
        // The click counts once and also selects the button, which is what lets Return submit it
        // for the second count.
        ui.Click(960, 540);
        ui.Device.Press(KeyCode.Return);
        ui.Step();
        // The key has to go up here for the later Press to count as a new one.
        ui.Device.Release(KeyCode.Return);
        ui.Step();
        Assert.Equal(2, clicks);
        ui.Click(5, 5);
        Assert.Null(ui.Ui.SelectedObject);
        ui.Device.Press(KeyCode.Return);
        ui.Step();
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Deactivated_selected_button_is_deselected_and_a_throwing_listener_is_logged()
    {
        using var ui = new UiWorld();
        var after = 0;
        Button b = null!;
        // The throwing listener is registered before the counting one, so the count shows that an
        // exception does not stop the listeners after it.
        ui.Canvas(c => b = UiBuilder.Button(c, "Btn", "x", () => throw new InvalidOperationException("boom")));
        b.OnClick.AddListener(() => after++);
        ui.Click(960, 540);
        Assert.Equal(1, after);
        Assert.Contains(ui.World.Log.Errors, e => e.Contains("boom"));
        b.GameObject.SetActive(false);
        ui.Step();
        Assert.Null(ui.Ui.SelectedObject);
    }

    [Fact]
    public void Enter_and_exit_reach_every_element_between_the_target_and_the_canvas()
    {
        using var ui = new UiWorld();
        var log = new List<string>();
        ui.Canvas(c =>
        {
            var outer = UiBuilder.Image(c, "Outer");
            outer.RectTransform.SizeDelta = new Vector2(600, 600);
            outer.GameObject.AddComponent<HoverRecorder>().Log = log;
            var inner = UiBuilder.Image(outer, "Inner");
            inner.GameObject.AddComponent<HoverRecorder>().Log = log;
        });
        // The outer image spans 660 to 1260, so x 710 is inside it.
        ui.MoveMouse(960 - 250, 540);   // outer only
        ui.MoveMouse(960, 540);         // inner too
        ui.MoveMouse(5, 5);             // neither
        // Moving on to the child logs no exit for the parent, which still contains the pointer; on
        // leaving, the child exits before its parent.
        Assert.Equal(new[] { "enter Outer", "enter Inner", "exit Inner", "exit Outer" }, log);
    }

    private sealed class HoverRecorder : UiBehaviour, IPointerEnterHandler, IPointerExitHandler
    {
        /// <summary>
        /// Replaced by the test's shared list, so that the order across both recorders can be
        /// checked.
        /// </summary>
        public List<string> Log = new();
        public void OnPointerEnter(PointerEventData e) => Log.Add("enter " + Name);
        public void OnPointerExit(PointerEventData e) => Log.Add("exit " + Name);
    }

    [Fact]
    public void Mask_clips_presses_to_its_rectangle()
    {
        using var ui = new UiWorld();
        var clicks = 0;
        Image child = null!;
        ui.Canvas(c =>
        {
            var window = UiBuilder.Rect(c, "Window");
            window.SizeDelta = new Vector2(200, 200);
            window.GameObject.AddComponent<RectMask>();
            child = UiBuilder.Button(window, "Wide", "x", () => clicks++).TargetGraphic as Image ?? throw new InvalidOperationException();
            // Far wider than its window: the child spans 560 to 1360 while the 200 pixel mask
            // shows 860 to 1060, so x 1200 hits the button's rectangle but not the visible part.
            child.RectTransform.SizeDelta = new Vector2(800, 100);
        });
        Assert.True(child.HasClip);
        Assert.Equal(new Rect(860, 440, 200, 200), child.ClipRect);
        ui.Click(1200, 540);   // on the button but outside the mask
        ui.Click(960, 540);
        Assert.Equal(1, clicks);
    }
}
