/*
 * Checks how sliders, toggles, buttons and UiEvent respond to simulated pointer input, to values
 * set in code and to calls bound as PersistentCall. A test makes its own UiWorld, usually builds
 * its controls inside the ui.Canvas callback, then presses, drags or assigns and compares the
 * control's state with a list filled by listeners. Those lists pin order and silence as well as
 * values, so an extra or missing notification fails the test. Positions are window pixels with y
 * down, and x along a slider comes from its laid-out handle area.
 */
using System.Numerics;
using Gloam.Engine.UI;

namespace Gloam.Engine.Tests.UI;

public class ControlTests
{
    /// <summary>A themed slider 420 wide, centred: its handle area runs 28 in from each end.</summary>
    private static Slider MakeSlider(UiWorld ui, float min, float max, bool whole, List<float> changes)
    {
        // Assigned inside the callback, so this relies on ui.Canvas having run it before it
        // returns.
        Slider s = null!;
        ui.Canvas(c =>
        {
            s = UiBuilder.Slider(c, "Volume", min, max, min, whole);
            // Attached after the slider has its start value of min, so the list holds only later
            // changes.
            s.OnValueChanged.AddListener(changes.Add);
        });
        return s;
    }

    /// <summary>
    /// Turns a fraction of the handle area into a window x. At a canvas scale of 1 the area is 420
    /// - 2 * 28 = 364 wide, so t = 0.25 lies 91 in from its left end. t is not clamped: 1.5 gives a
    /// point beyond the right end.
    /// </summary>
    private static float AreaX(Slider s, float t)
    {
        var area = s.HandleRect!.LayoutParent!.ScreenRect;
        return area.X + area.Width * t;
    }

    [Fact]
    public void Pressing_and_dragging_maps_the_pointer_along_the_handle_area_to_the_range()
    {
        using var ui = new UiWorld();
        var changes = new List<float>();
        var s = MakeSlider(ui, 0f, 10f, false, changes);
        ui.MoveMouse(AreaX(s, 0.25f), 540);
        ui.MouseDown();
        Assert.Equal(2.5f, s.Value, 3);
        ui.MoveMouse(AreaX(s, 0.75f), 560);  // a drag starts at once, without a threshold
        Assert.Equal(7.5f, s.Value, 3);
        ui.MoveMouse(AreaX(s, 1.5f), 540);   // beyond the end
        Assert.Equal(10f, s.Value);
        ui.MouseUp();
        ui.MoveMouse(AreaX(s, 0.1f), 540);   // moving without a press changes nothing
        Assert.Equal(10f, s.Value);
        // One notification each for 2.5, 7.5 and 10; the release and the move without a press add
        // none.
        Assert.Equal(3, changes.Count);
        Assert.Equal(10f, changes[^1]);
    }

    [Fact]
    public void Whole_numbers_round_the_dragged_value_and_repeat_values_do_not_notify()
    {
        using var ui = new UiWorld();
        var changes = new List<float>();
        var s = MakeSlider(ui, 1f, 5f, true, changes);
        ui.MoveMouse(AreaX(s, 0.3f), 540);   // 2.2
        ui.MouseDown();
        ui.MoveMouse(AreaX(s, 0.35f), 540);  // 2.4, still 2
        ui.MoveMouse(AreaX(s, 0.4f), 540);   // 2.6 -> 3
        ui.MouseUp();
        // The press takes the value from its start of 1 to 2, the move to 2.4 rounds to 2 again
        // and stays silent, and only 2.6 gives a new value.
        Assert.Equal(new[] { 2f, 3f }, changes);
    }

    [Fact]
    public void Fill_and_handle_follow_the_value()
    {
        using var ui = new UiWorld();
        var s = MakeSlider(ui, 0f, 1f, false, new List<float>());
        s.Value = 0.25f;
        // The frame lays the fill and handle out again, so the screen rects below reflect the new
        // value.
        ui.Step();
        Assert.Equal(new Vector2(0.25f, 1f), s.FillRect!.AnchorMax);
        var area = s.HandleRect!.LayoutParent!.ScreenRect;
        Assert.Equal(area.X + area.Width * 0.25f, s.HandleRect.ScreenRect.Center.X, 3);
        var fillArea = s.FillRect.LayoutParent!.ScreenRect;
        Assert.Equal(fillArea.Width * 0.25f, s.FillRect.ScreenRect.Width, 3);
    }

    /// <summary>
    /// Out-of-range values end at the nearer limit and NaN ends at the minimum. The listener must
    /// receive the corrected value, not the one that was assigned.
    /// </summary>
    [Theory]
    [InlineData(-3f, 0f)]
    [InlineData(42f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Values_set_in_code_are_clamped_and_set_without_notify_stays_quiet(float set, float expected)
    {
        using var ui = new UiWorld();
        var changes = new List<float>();
        var s = MakeSlider(ui, 0f, 1f, false, changes);
        // Moves the value off 0 first: the -3 and NaN rows end at 0, which from a start of 0 would
        // be no change and so would not notify.
        s.SetValueWithoutNotify(0.5f);
        Assert.Empty(changes);
        s.Value = set;
        Assert.Equal(expected, s.Value);
        Assert.Equal(new[] { expected }, changes);
    }

    [Fact]
    public void Vertical_slider_counts_from_the_bottom()
    {
        using var ui = new UiWorld();
        Slider s = null!;
        ui.Canvas(c =>
        {
            s = UiBuilder.Slider(c, "Level");
            s.RectTransform.SizeDelta = new Vector2(60, 400);
            s.Direction = SliderDirection.BottomToTop;
            // Without a handle or fill the pointer is measured against the slider's own rect,
            // which is why the press below is worked out from that rect.
            s.HandleRect = null;
            s.FillRect = null;
        });
        var r = s.RectTransform.ScreenRect;
        // Screen y grows downwards, so the bottom edge is YMax. A fifth of the 400 height is 80 up
        // from there, which gives 0.2.
        ui.MoveMouse(r.Center.X, r.YMax - r.Height * 0.2f);
        ui.MouseDown();
        Assert.Equal(0.2f, s.Value, 3);
    }

    [Fact]
    public void Non_interactable_slider_ignores_the_pointer()
    {
        using var ui = new UiWorld();
        var s = MakeSlider(ui, 0f, 1f, false, new List<float>());
        s.Interactable = false;
        ui.Click(AreaX(s, 0.5f), 540);
        // Still the minimum it started at; a click that got through would have set 0.5.
        Assert.Equal(0f, s.Value);
    }

    [Fact]
    public void Toggle_flips_on_click_shows_its_checkmark_and_notifies()
    {
        using var ui = new UiWorld();
        Toggle t = null!;
        var changes = new List<bool>();
        ui.Canvas(c =>
        {
            t = UiBuilder.Toggle(c, "Subtitles", "subtitles");
            t.OnValueChanged.AddListener(changes.Add);
        });
        Assert.False(t.Checkmark!.Enabled);
        var box = t.TargetGraphic!.RectTransform.ScreenRect.Center;
        ui.Click(box);
        Assert.True(t.IsOn);
        Assert.True(t.Checkmark.Enabled);
        ui.Click(box);
        // Changes the state from off to on, yet must leave no third entry in the list.
        t.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { true, false }, changes);
    }

    /// <summary>
    /// Receives bound calls, which find its public methods by name. Each call adds to the one list,
    /// so the tests can check order and arguments together.
    /// </summary>
    public sealed class BoundCallTarget : Behaviour
    {
        public List<string> Calls = new();
        public void Open() => Calls.Add("Open");
        public void Volume(float v) => Calls.Add("Volume " + v);
        public void Show(string panel) => Calls.Add("Show " + panel);
    }

    [Fact]
    public void Calls_bound_in_content_run_after_code_listeners_with_the_events_value_or_their_fixed_argument()
    {
        using var ui = new UiWorld();
        Button b = null!;
        Slider s = null!;
        BoundCallTarget target = null!;
        GameObject panel = null!;
        ui.Canvas(c =>
        {
            target = new GameObject("Manager").AddComponent<BoundCallTarget>();
            panel = new GameObject("Panel");
            b = UiBuilder.Button(c, "Btn", "x");
            b.OnClick.AddListener(() => target.Calls.Add("code"));
            // Open takes no argument, Show and SetActive use the fixed argument stored in the
            // call, and Volume below has none stored and so gets the slider's new value.
            b.OnClickCalls.Add(new PersistentCall(target, "Open"));
            b.OnClickCalls.Add(new PersistentCall(target, "Show") { StringArgument = "Settings" });
            b.OnClickCalls.Add(new PersistentCall(panel, "SetActive") { BoolArgument = false });
            s = UiBuilder.Slider(c, "Volume");
            s.OnValueChangedCalls.Add(new PersistentCall(target, "Volume"));
        });
        b.Press();
        s.Value = 0.5f;
        Assert.Equal(new[] { "code", "Open", "Show Settings", "Volume 0.5" }, target.Calls);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void Bound_call_to_a_missing_method_is_logged_once_and_skipped()
    {
        using var ui = new UiWorld();
        Button b = null!;
        BoundCallTarget target = null!;
        ui.Canvas(c =>
        {
            target = new GameObject("Manager").AddComponent<BoundCallTarget>();
            b = UiBuilder.Button(c, "Btn", "x");
            b.OnClickCalls.Add(new PersistentCall(target, "Close"));
            b.OnClickCalls.Add(new PersistentCall(target, "Open"));
        });
        b.Press();
        b.Press();
        // Two presses give one error but two runs of Open: the failed lookup is reported once and
        // does not stop the calls after it.
        Assert.Equal(new[] { "'Btn' calls 'Close', which 'Manager' (BoundCallTarget) does not have." }, ui.World.Log.Errors);
        Assert.Equal(new[] { "Open", "Open" }, target.Calls);
    }

    [Fact]
    public void Ui_event_calls_listeners_in_order_and_changes_during_a_call_apply_next_time()
    {
        using var ui = new UiWorld();
        var e = new UiEvent<int>();
        var log = new List<string>();
        // Kept in a variable because RemoveListener needs the same delegate that was added.
        Action<int> second = v => log.Add("second " + v);
        e.AddListener(v => { log.Add("first " + v); e.RemoveListener(second); });
        e.AddListener(second);
        // The first listener removes the second while this call is running, yet the second still
        // runs for 1 and is gone only for 2.
        e.Invoke(1);
        e.Invoke(2);
        Assert.Equal(new[] { "first 1", "second 1", "first 2" }, log);
        e.RemoveAllListeners();
        Assert.Equal(0, e.ListenerCount);
    }
}
