/*
 * Checks what an Image hands to drawing: its colour after canvas group alphas, the filled part of
 * its rect and sprite, its aspect-corrected rect and its scaled plate sizes. Images are built in a
 * UiWorld canvas and their computed properties read back, with a frame stepped where a group's
 * alpha changes. The expected rects assume the default 1920x1080 window at scale 1, so a centred
 * 200x100 image covers x 860 to 1060 and y 490 to 590.
 */
using System.Numerics;
using Gloam.Engine.UI;

namespace Gloam.Engine.Tests.UI;

public class GraphicTests
{
    [Fact]
    public void Nested_canvas_group_alphas_multiply_into_the_draw_colour_and_a_group_can_ignore_its_parents()
    {
        using var ui = new UiWorld();
        CanvasGroup outer = null!, inner = null!;
        Image img = null!, free = null!;
        ui.Canvas(c =>
        {
            var a = UiBuilder.Rect(c, "A");
            outer = a.GameObject.AddComponent<CanvasGroup>();
            outer.Alpha = 0.5f;
            var b = UiBuilder.Rect(a, "B");
            inner = b.GameObject.AddComponent<CanvasGroup>();
            inner.Alpha = 0.4f;
            img = UiBuilder.Image(b, "Img", new Color(1, 0.5f, 0.25f, 0.8f));
            var d = UiBuilder.Rect(b, "D");
            var own = d.GameObject.AddComponent<CanvasGroup>();
            own.IgnoreParentGroups = true;
            own.Alpha = 0.9f;
            free = UiBuilder.Image(d, "Free");
        });
        // 0.5 * 0.4 = 0.2. The group value scales only the alpha of the draw colour, here 0.8 *
        // 0.2 = 0.16, and leaves red, green and blue alone.
        Assert.Equal(0.2f, img.GroupAlpha, 5);
        Assert.Equal(new Color(1, 0.5f, 0.25f, 0.8f * 0.2f), img.DrawColor);
        // The group on D cuts off both groups above it, so only its own 0.9 counts.
        Assert.Equal(0.9f, free.DrawColor.A, 5);

        outer.Alpha = 2f; // clamped to 1
        ui.Step();
        Assert.Equal(1f, outer.Alpha);
        // With the outer group at 1 only the inner 0.4 is left: 0.8 * 0.4 = 0.32.
        Assert.Equal(0.8f * 0.4f, img.DrawColor.A, 5);
    }

    /// <summary>
    /// NaN counts as empty, so it cannot reach the fill rect or sweep calculations.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_is_clamped_to_0_and_1(float set, float expected)
    {
        using var ui = new UiWorld();
        Image img = null!;
        ui.Canvas(c => img = UiBuilder.Image(c, "Bar"));
        img.FillAmount = set;
        Assert.Equal(expected, img.FillAmount);
    }

    /// <summary>
    /// A quarter of the 200x100 image is 50 wide or 25 high. Horizontal origin 0 keeps the left
    /// part and 1 the right, from x 1060 - 50 = 1010. Vertical origin 0 keeps the bottom, from y
    /// 590 - 25 = 565, and 1 the top. The sprite fraction also counts v from the top, so the bottom
    /// quarter starts at 0.75.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 860, 490, 50, 100, 0, 0, 0.25f, 1)]
    [InlineData(FillMethod.Horizontal, 1, 1010, 490, 50, 100, 0.75f, 0, 0.25f, 1)]
    [InlineData(FillMethod.Vertical, 0, 860, 565, 200, 25, 0, 0.75f, 1, 0.25f)]
    [InlineData(FillMethod.Vertical, 1, 860, 490, 200, 25, 0, 0, 1, 0.25f)]
    public void Linear_fill_gives_the_drawn_part_and_its_sprite_fraction(FillMethod method, int origin,
        float x, float y, float w, float h, float u, float v, float uw, float vh)
    {
        using var ui = new UiWorld();
        Image img = null!;
        ui.Canvas(c =>
        {
            img = UiBuilder.Image(c, "Bar");
            img.RectTransform.SizeDelta = new Vector2(200, 100);
            img.Type = ImageType.Filled;
            img.FillMethod = method;
            img.FillOrigin = origin;
            img.FillAmount = 0.25f;
        });
        Assert.True(img.GetFillRect(out var screen, out var uv));
        Assert.Equal(new Rect(x, y, w, h), screen);
        Assert.Equal(new Rect(u, v, uw, vh), uv);
    }

    /// <summary>
    /// The start angle drops by 90 degrees per origin step, wrapped into 0 to 360: 0 gives 90, 2
    /// gives -90 = 270 and 3 gives -180 = 180. The sweep is 0.5 * 360 = 180, negative when
    /// anticlockwise.
    /// </summary>
    [Theory]
    [InlineData(0, true, 90f, 180f)]
    [InlineData(2, true, 270f, 180f)]
    [InlineData(3, false, 180f, -180f)]
    public void Radial_fill_gives_start_angle_and_signed_sweep(int origin, bool clockwise, float start, float sweep)
    {
        using var ui = new UiWorld();
        Image img = null!;
        ui.Canvas(c => img = UiBuilder.Image(c, "Ring"));
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = origin;
        img.FillClockwise = clockwise;
        img.FillAmount = 0.5f;
        // A radial fill has no rectangular part, so false sends the caller to GetRadialFill.
        Assert.False(img.GetFillRect(out _, out _));
        img.GetRadialFill(out var s, out var w);
        Assert.Equal(start, s);
        Assert.Equal(sweep, w);
    }

    [Fact]
    public void Preserve_aspect_centres_the_sprite_at_its_own_shape()
    {
        using var ui = new UiWorld();
        Image img = null!;
        ui.Canvas(c =>
        {
            img = UiBuilder.Image(c, "Icon", sprite: new Sprite("textures/icon.png", new Vector2(50, 100)));
            img.RectTransform.SizeDelta = new Vector2(200, 100);
        });
        Assert.Equal(new Rect(860, 490, 200, 100), img.DrawRect);
        img.PreserveAspect = true;
        // The 50x100 sprite already fits the height of 100, so it keeps its size and the spare 150
        // of width is split: 860 + 75 = 935.
        Assert.Equal(new Rect(935, 490, 50, 100), img.DrawRect);
    }

    [Fact]
    public void Plate_sizes_scale_with_the_canvas()
    {
        using var ui = new UiWorld(960, 540);
        Image plate = null!;
        ui.Canvas(c => plate = UiBuilder.Panel(c, "Plate"));
        Assert.Equal(ImageStyle.Plate, plate.Style);
        // 960x540 is half the reference size on both axes, so the scale is 0.5 whatever the match
        // factor.
        Assert.Equal(ui.Ui.Theme.PlateCornerRadius * 0.5f, plate.ScaledCornerRadius, 4);
        Assert.Equal(ui.Ui.Theme.PlateBorderWidth * 0.5f, plate.ScaledBorderWidth, 4);
    }
}
