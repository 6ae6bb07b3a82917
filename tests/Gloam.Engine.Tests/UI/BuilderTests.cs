/*
 * Builds small interfaces through UiBuilder inside a UiWorld and checks what comes out: rectangles
 * after layout, the draw lists a renderer would walk, touch controls found by name, and memory
 * allocated per frame. Elements are created in the callback given to Canvas, and input is set on
 * the fake device or touch source. Where a test drives input that way itself, Step must run before
 * the result is read.
 */
using System.Numerics;
using Gloam.Engine.Input;
using Gloam.Engine.UI;

namespace Gloam.Engine.Tests.UI;

public class BuilderTests
{
    [Fact]
    public void Panel_with_a_column_lays_out_title_text_and_buttons_without_hand_placed_rectangles()
    {
        using var ui = new UiWorld();
        var theme = ui.Ui.Theme;
        // Assigned inside the canvas callback and read after it, so they start as null! to satisfy
        // the compiler.
        Image panel = null!;
        Text title = null!, body = null!;
        Button ok = null!, back = null!;
        var clicks = new List<string>();
        ui.Canvas(c =>
        {
            panel = UiBuilder.Panel(c, "Settings");
            panel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 700));
            var col = UiBuilder.Column(panel, "Content");
            title = UiBuilder.Title(col, "Title", "Settings");
            body = UiBuilder.Text(col, "Body", "Sound");
            ok = UiBuilder.Button(col, "Ok", "ok", () => clicks.Add("ok"));
            back = UiBuilder.Button(col, "Back", "back", () => clicks.Add("back"));
        });
        var p = panel.RectTransform.ScreenRect;
        // A 600 by 700 panel centred on the 1920 by 1080 screen starts at (1920 - 600) / 2 = 660
        // and (1080 - 700) / 2 = 190.
        Assert.Equal(new Rect(660, 190, 600, 700), p);
        // The column keeps the theme's padding on both sides and stretches its buttons across what
        // is left. Sizes are taken from the theme, so a restyled theme does not break the test.
        var inner = p.Width - 2 * theme.Padding;
        Assert.Equal(inner, ok.RectTransform.ScreenRect.Width, 3);
        Assert.Equal(p.X + theme.Padding, ok.RectTransform.ScreenRect.X, 3);
        Assert.Equal(theme.ButtonHeight, ok.RectTransform.ScreenRect.Height, 3);
        Assert.Equal(p.Y + theme.Padding, title.RectTransform.ScreenRect.Y, 3);
        // Each element starts one spacing below the one above it.
        Assert.Equal(title.RectTransform.ScreenRect.YMax + theme.Spacing, body.RectTransform.ScreenRect.Y, 3);
        Assert.Equal(ok.RectTransform.ScreenRect.YMax + theme.Spacing, back.RectTransform.ScreenRect.Y, 3);

        // Both buttons write to the same list, so a click that reached the wrong one, or both,
        // would show in it.
        ui.Click(UiWorld.CenterOf(back));
        Assert.Equal(new[] { "back" }, clicks);
    }

    [Fact]
    public void Desktop_walk_finds_each_graphic_with_its_rectangle_colour_and_kind_in_drawing_order()
    {
        using var ui = new UiWorld();
        // The canvas with the higher sort order is created first on purpose. The expected list
        // begins with the Scrim of order 0, so the canvases must come back by sort order and not
        // by creation.
        ui.Canvas(c =>
        {
            var panel = UiBuilder.Panel(c, "Hud");
            var bar = UiBuilder.Image(panel, "Bar", ui.Ui.Theme.AccentColor);
            bar.Type = ImageType.Filled;
            bar.FillAmount = 0.5f;
            UiBuilder.Text(panel, "Name", "Lantern");
        }, sortOrder: 1);
        ui.Canvas(c => UiBuilder.Scrim(c), sortOrder: 0, name: "Back");

        var drawn = new List<string>();
        foreach (var canvas in ui.Ui.Canvases)
        {
            foreach (var g in canvas.DrawList)
            {
                // The order of the cases matters: a filled image is recognised before its style is
                // looked at, and the bare Image case takes what the first two leave. A graphic
                // that is neither an Image nor a Text adds no line.
                switch (g)
                {
                    case Image { Type: ImageType.Filled } img:
                        img.GetFillRect(out var fill, out _);
                        drawn.Add($"{canvas.SortOrder} fill {img.Name} {fill.Width}");
                        break;
                    case Image { Style: ImageStyle.Plate } img:
                        drawn.Add($"{canvas.SortOrder} plate {img.Name} {img.ScreenRect.Width}x{img.ScreenRect.Height} border {img.ScaledBorderWidth}");
                        break;
                    case Image img:
                        drawn.Add($"{canvas.SortOrder} rect {img.Name} a={img.DrawColor.A}");
                        break;
                    case Text t:
                        drawn.Add($"{canvas.SortOrder} text {t.LineText(0).ToString()} at {t.ScaledFontSize}px");
                        break;
                }
            }
        }
        // Within a canvas the parent comes before its children and siblings keep the order they
        // were added in, so the panel is painted behind its bar and text. The bar at FillAmount
        // 0.5 reports a fill 50 wide.
        Assert.Equal(new[]
        {
            "0 rect Scrim a=0.6",
            "1 plate Hud 1920x1080 border 2",
            "1 fill Bar 50",
            "1 text Lantern at 34px",
        }, drawn);
    }

    [Fact]
    public void Standard_touch_layout_reads_through_the_registry()
    {
        using var ui = new UiWorld();
        ui.Canvas(c =>
        {
            UiBuilder.Touchpad(c, "LookTouchpad");
            // The offsets point inward from the anchored side: +80 from the edge at x = 0 for the
            // stick, and -80 from the edge at x = 1 for the button.
            UiBuilder.Joystick(c, "MoveJoystick").RectTransform.Place(new Vector2(0, 0), new Vector2(300, 300), new Vector2(80, 80));
            UiBuilder.TouchButton(c, "InteractButton", "use").RectTransform.Place(new Vector2(1, 0), new Vector2(180, 180), new Vector2(-80, 80));
        });
        Assert.NotNull(TouchControls.GetTouchpad("LookTouchpad"));
        Assert.NotNull(TouchControls.GetJoystick("MoveJoystick"));
        // The button sits above the touchpad that covers the whole screen.
        ui.Touch.Set(0, UiWorld.CenterOf(TouchControls.GetButton("InteractButton")!));
        // The touch counts once a frame has processed it. The button must take it alone, leaving
        // the touchpad beneath untouched.
        ui.Step();
        Assert.True(TouchControls.GetButtonDown("InteractButton"));
        Assert.False(TouchControls.GetTouchpad("LookTouchpad")!.IsTouched);
    }

    [Fact]
    public void Steady_frames_with_a_moving_pointer_allocate_nothing()
    {
        using var ui = new UiWorld();
        ui.Canvas(c =>
        {
            var col = UiBuilder.Column(UiBuilder.Panel(c, "Panel"), "Col");
            UiBuilder.Title(col, "Title", "Pause");
            for (int i = 0; i < 5; i++) UiBuilder.Button(col, "B" + i, "Button " + i);
            UiBuilder.Slider(col, "S", 0, 1, 0.5f);
            UiBuilder.Text(col, "Body", "Some wrapped body text for the panel below the buttons.");
            UiBuilder.Joystick(c, "Stick");
        });
        // Each call replays the same input from i = 0, which keeps the measured rounds comparable.
        // The pointer roams the screen, the mouse button goes down on every tenth frame and up
        // four frames later, and the finger wobbles between x = 960 and 966. With 200 frames, the
        // button is released again at the end.
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                ui.Device.PointerPosition = new Vector2((i * 37) % 1920, (i * 13) % 1080);
                if (i % 10 == 0) ui.Device.Press(KeyCode.Mouse0);
                if (i % 10 == 4) ui.Device.Release(KeyCode.Mouse0);
                ui.Touch.Set(0, new Vector2(960 + (i % 7), 540));
                ui.Step();
            }
        }
        // A warm-up outside the measurement, so that first-use costs such as compiling methods and
        // filling caches are not counted.
        Frames(200);
        // The runtime compiles hot methods again after a while, which can show once in a window; an
        // allocation of ours shows in every window, so the best of a few is zero only without one.
        var best = long.MaxValue;
        for (int round = 0; round < 4; round++)
        {
            // The counter covers this thread alone, so tests running in parallel on other threads
            // do not disturb it.
            var before = GC.GetAllocatedBytesForCurrentThread();
            Frames(200);
            best = System.Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, best);
    }
}
