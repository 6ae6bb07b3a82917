/*
 * Checks the path from anchors, offsets and layout components to final rects, along with canvas
 * scaling and draw order. A test builds a small tree in the ui.Canvas callback and can read rects
 * straight afterwards, because the canvas has been laid out by then; after later changes it calls
 * ui.Step before reading again. Anchors, anchored positions and offsets have y up, while
 * ScreenRect is in window pixels with y down. The default window is 1920x1080 at scale 1, and a
 * plain element is 100x100. ContentSizeFitterTests covers elements that take their size from their
 * content.
 */
using System.Numerics;
using Gloam.Engine.UI;

namespace Gloam.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Compares each component within the tolerance. A NaN makes its comparison false, so a broken
    /// rect fails instead of slipping through.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual, float tolerance = 0.01f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) <= tolerance
            && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.Width - actual.Width) <= tolerance
            && MathF.Abs(expected.Height - actual.Height) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Match 0 uses the width ratio to 1920, 1 the height ratio to 1080, and values between blend
    /// them by powers, not by a plain average. For 3840x1080 the ratios are 2 and 1, so 0.5 gives
    /// the square root of 2, not 1.5. For 1080x1920 they are 0.5625 and 1.7778, whose product is 1,
    /// so the scale is 1.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(1280, 720, 0.5f, 0.6666667f)]
    [InlineData(3840, 1080, 0f, 2f)]
    [InlineData(3840, 1080, 1f, 1f)]
    [InlineData(3840, 1080, 0.5f, 1.4142135f)]
    [InlineData(1080, 1920, 0.5f, 1f)]
    public void Reference_resolution_scales_to_the_window_by_the_match_factor(float w, float h, float match, float expected)
    {
        using var ui = new UiWorld(w, h);
        var canvas = ui.Canvas(c => c.MatchWidthOrHeight = match);
        Assert.Equal(expected, canvas.ScaleFactor, 4);
        // Canvas size is in units, so dividing the window by the scale must give it back: 1280 /
        // 0.6667 = 1920.
        Assert.Equal(w / expected, canvas.Size.X, 2);
        Assert.Equal(h / expected, canvas.Size.Y, 2);
    }

    [Fact]
    public void Constant_pixel_size_ignores_the_window()
    {
        using var ui = new UiWorld(800, 600);
        var canvas = ui.Canvas(c => { c.ScaleMode = CanvasScaleMode.ConstantPixelSize; c.ConstantScaleFactor = 2f; });
        // 800x600 at 2 pixels a unit leaves 400x300 units; the reference resolution plays no part.
        Assert.Equal(2f, canvas.ScaleFactor);
        Assert.Equal(new Vector2(400, 300), canvas.Size);
    }

    [Fact]
    public void Centred_anchor_places_the_pivot_at_the_anchored_position_in_window_pixels_with_y_down()
    {
        using var ui = new UiWorld();
        RectTransform box = null!;
        ui.Canvas(c =>
        {
            box = UiBuilder.Rect(c, "Box");
            box.SizeDelta = new Vector2(200, 100);
            box.AnchoredPosition = new Vector2(50, -20); // right and down
        });
        // CanvasRect has y up from the bottom left: the pivot is at 960 + 50 = 1010 and 540 - 20 =
        // 520, and half the size comes off each.
        AssertRect(new Rect(910, 470, 200, 100), box.CanvasRect);
        // The same box with y flipped: its top edge is at 1080 - (470 + 100) = 510.
        AssertRect(new Rect(910, 510, 200, 100), box.ScreenRect);
        // Rect is relative to the pivot, which is in the middle, so it does not depend on the
        // position.
        AssertRect(new Rect(-100, -50, 200, 100), box.Rect);
    }

    [Fact]
    public void Stretched_element_keeps_its_insets_from_each_edge()
    {
        using var ui = new UiWorld();
        RectTransform box = null!;
        ui.Canvas(c => box = UiBuilder.Rect(c, "Box").Stretch(left: 10, right: 20, top: 30, bottom: 40));
        // The insets come off the window: 1920 - 10 - 20 = 1890 wide and 1080 - 30 - 40 = 1010
        // high.
        AssertRect(new Rect(10, 30, 1890, 1010), box.ScreenRect);
        // OffsetMin is left and bottom, OffsetMax is right and top. The latter are negative
        // because they point inwards from the upper right anchor.
        Assert.Equal(new Vector2(10, 40), box.OffsetMin);
        Assert.Equal(new Vector2(-20, -30), box.OffsetMax);
    }

    /// <summary>
    /// Position and size share one scale. At 960x1080 the ratios are 0.5 and 1, blended to 0.7071,
    /// so 20 becomes 14.142 and 300 becomes 212.13.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 20, 20, 300, 100)]
    [InlineData(1280, 720, 13.333f, 13.333f, 200, 66.667f)]
    [InlineData(960, 1080, 14.142f, 14.142f, 212.13f, 70.71f)]
    public void Top_left_corner_element_scales_with_the_window(float w, float h, float x, float y, float width, float height)
    {
        using var ui = new UiWorld(w, h);
        RectTransform box = null!;
        ui.Canvas(c => box = UiBuilder.Rect(c, "Corner").Place(new Vector2(0, 1), new Vector2(300, 100), new Vector2(20, -20)));
        AssertRect(new Rect(x, y, width, height), box.ScreenRect, 0.01f);
    }

    [Fact]
    public void Offsets_set_the_corners_relative_to_the_anchors()
    {
        using var ui = new UiWorld();
        RectTransform bar = null!;
        ui.Canvas(c =>
        {
            bar = UiBuilder.Rect(c, "Bar");
            bar.AnchorMin = new Vector2(0, 0);
            bar.AnchorMax = new Vector2(1, 0);
            // Measured from the bottom left anchor, while OffsetMax is measured from the bottom
            // right one. The bar is therefore 1920 - 200 = 1720 wide and 80 - 20 = 60 high, with
            // its top at 1080 - 80 = 1000.
            bar.OffsetMin = new Vector2(100, 20);
            bar.OffsetMax = new Vector2(-100, 80);
        });
        AssertRect(new Rect(100, 1000, 1720, 60), bar.ScreenRect);
    }

    [Fact]
    public void Nested_anchors_and_local_scale_about_the_pivot_carry_down_to_children()
    {
        using var ui = new UiWorld();
        RectTransform panel = null!, child = null!;
        ui.Canvas(c =>
        {
            panel = UiBuilder.Rect(c, "Panel");
            panel.SizeDelta = new Vector2(400, 200);
            panel.Transform.LocalScale = new Vector3(2, 2, 1);
            child = UiBuilder.Rect(panel, "Child").Place(new Vector2(1, 1), new Vector2(50, 50)); // top-right corner inside
        });
        // Doubling about the centre pivot gives 800x400 around (960, 540).
        AssertRect(new Rect(560, 340, 800, 400), panel.ScreenRect);
        // The child inherits the scale, so 50 becomes 100, and it stays in the panel's top right
        // corner: 560 + 800 - 100 = 1260.
        AssertRect(new Rect(1260, 340, 100, 100), child.ScreenRect);
    }

    [Fact]
    public void Inactive_elements_are_skipped_and_moving_an_element_shows_on_the_next_frame()
    {
        using var ui = new UiWorld();
        RectTransform box = null!;
        Image img = null!;
        var canvas = ui.Canvas(c =>
        {
            img = UiBuilder.Image(c, "Img");
            box = img.RectTransform;
        });
        Assert.Contains(img, canvas.DrawList);
        box.AnchoredPosition = new Vector2(100, 0);
        ui.Step();
        // 960 + 100, less half of the default width of 100.
        Assert.Equal(1010f, box.ScreenRect.X, 3);
        img.GameObject.SetActive(false);
        ui.Step();
        Assert.DoesNotContain(img, canvas.DrawList);
        // Made active again first, so that the next check tests the disabled component alone.
        img.GameObject.SetActive(true);
        img.Enabled = false;
        ui.Step();
        Assert.DoesNotContain(img, canvas.DrawList);
    }

    [Fact]
    public void Draw_list_runs_parents_before_children_and_earlier_siblings_first()
    {
        using var ui = new UiWorld();
        Image a = null!, a1 = null!, b = null!;
        var canvas = ui.Canvas(c =>
        {
            a = UiBuilder.Image(c, "A");
            a1 = UiBuilder.Image(a, "A1");
            b = UiBuilder.Image(c, "B");
        });
        Assert.Equal(new Graphic[] { a, a1, b }, canvas.DrawList);
        // Moves B in front of A among the siblings; A1 must still follow its parent directly.
        b.RectTransform.Transform.SetAsFirstSibling();
        ui.Step();
        Assert.Equal(new Graphic[] { b, a, a1 }, canvas.DrawList);
    }

    [Fact]
    public void Vertical_group_stacks_from_the_top_with_padding_and_spacing_and_fills_the_width()
    {
        using var ui = new UiWorld();
        var items = new List<RectTransform>();
        ui.Canvas(c =>
        {
            var holder = UiBuilder.Rect(c, "List").Place(new Vector2(0, 1), new Vector2(300, 400)); // top-left, y down = 0
            var g = holder.GameObject.AddComponent<VerticalLayoutGroup>();
            // Left, right, top, bottom. The width left for children is 300 - 10 - 20 = 270, and
            // the first one starts 5 down.
            g.Padding = new RectOffset(10, 20, 5, 0);
            g.Spacing = 4;
            foreach (var h in new[] { 50f, 80f, 30f })
            {
                var item = UiBuilder.Rect(holder, "Item");
                item.SizeDelta = new Vector2(40, h);
                items.Add(item);
            }
            var ignored = UiBuilder.Rect(holder, "Ignored");
            ignored.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
            var hidden = UiBuilder.Rect(holder, "Hidden");
            hidden.GameObject.SetActive(false);
        });
        AssertRect(new Rect(10, 5, 270, 50), items[0].ScreenRect);
        // Each item starts after the one before plus the spacing: 5 + 50 + 4 = 59, then 59 + 80 +
        // 4 = 143.
        AssertRect(new Rect(10, 59, 270, 80), items[1].ScreenRect);
        AssertRect(new Rect(10, 143, 270, 30), items[2].ScreenRect);
        Assert.True(items[0].IsDrivenByLayout);
        Assert.Equal(new Vector2(40, 50), items[0].SizeDelta); // the group does not rewrite the child's own fields
    }

    [Fact]
    public void Flexible_child_takes_the_space_left_and_force_expand_shares_it_equally()
    {
        using var ui = new UiWorld();
        RectTransform a = null!, b = null!, c2 = null!;
        HorizontalLayoutGroup row = null!;
        ui.Canvas(c =>
        {
            var holder = UiBuilder.Rect(c, "Row").Place(new Vector2(0, 1), new Vector2(600, 100));
            row = holder.GameObject.AddComponent<HorizontalLayoutGroup>();
            a = UiBuilder.Rect(holder, "A");
            b = UiBuilder.Rect(holder, "B").WithLayout(flexibleWidth: 1);
            c2 = UiBuilder.Rect(holder, "C").WithLayout(preferredWidth: 50, flexibleWidth: 3);
        });
        // 100 + 100 + 50 preferred; 350 left: a quarter to B, three quarters to C.
        AssertRect(new Rect(0, 0, 100, 100), a.ScreenRect);
        // A quarter of 350 is 87.5, so B is 187.5 wide. C gets 50 + 262.5 = 312.5 and starts at
        // 100 + 187.5 = 287.5.
        AssertRect(new Rect(100, 0, 187.5f, 100), b.ScreenRect);
        AssertRect(new Rect(287.5f, 0, 312.5f, 100), c2.ScreenRect);

        // Takes the flexible weights of 1 and 3 out of play, so that force expand below shares the
        // 350 in three equal parts, each added to the child's preferred width.
        b.GameObject.GetComponent<LayoutElement>()!.FlexibleWidth = -1;
        c2.GameObject.GetComponent<LayoutElement>()!.FlexibleWidth = -1;
        row.ChildForceExpandWidth = true;
        ui.Step();
        Assert.Equal(100 + 350f / 3f, a.ScreenRect.Width, 3);
        Assert.Equal(50 + 350f / 3f, c2.ScreenRect.Width, 3);
    }

    [Fact]
    public void Uncontrolled_children_keep_their_size_and_sit_by_the_child_alignment()
    {
        using var ui = new UiWorld();
        RectTransform a = null!, b = null!;
        ui.Canvas(c =>
        {
            var holder = UiBuilder.Rect(c, "Row").Place(new Vector2(0, 1), new Vector2(600, 100));
            var g = holder.GameObject.AddComponent<HorizontalLayoutGroup>();
            // The group now only positions the children; their sizes come from their own
            // SizeDelta.
            g.ChildControlWidth = false;
            g.ChildControlHeight = false;
            g.Spacing = 10;
            g.ChildAlignment = TextAnchor.LowerCenter;
            a = UiBuilder.Rect(holder, "A");
            a.SizeDelta = new Vector2(100, 40);
            b = UiBuilder.Rect(holder, "B");
            b.SizeDelta = new Vector2(190, 60);
        });
        // Block of 300 centred in 600; bottoms on the group's bottom edge (y 100).
        AssertRect(new Rect(150, 60, 100, 40), a.ScreenRect);
        AssertRect(new Rect(260, 40, 190, 60), b.ScreenRect);
    }

    [Fact]
    public void Nested_row_in_a_column_takes_the_height_of_its_tallest_child()
    {
        using var ui = new UiWorld();
        RectTransform row = null!, after = null!;
        ui.Canvas(c =>
        {
            var col = UiBuilder.Rect(c, "Col").Place(new Vector2(0, 1), new Vector2(500, 800));
            col.GameObject.AddComponent<VerticalLayoutGroup>();
            row = UiBuilder.Rect(col, "Row");
            row.GameObject.AddComponent<HorizontalLayoutGroup>().Padding = new RectOffset(0, 0, 5, 5);
            UiBuilder.Rect(row, "Short").SizeDelta = new Vector2(50, 30);
            UiBuilder.Rect(row, "Tall").SizeDelta = new Vector2(50, 70);
            after = UiBuilder.Rect(col, "After");
            after.SizeDelta = new Vector2(10, 20);
        });
        // The row's height comes from its own group, 70 for the tallest child plus 5 + 5 of
        // padding, and not from the row's default height of 100.
        AssertRect(new Rect(0, 0, 500, 80), row.ScreenRect);
        AssertRect(new Rect(0, 80, 500, 20), after.ScreenRect);
    }

    [Fact]
    public void Wrapped_text_in_a_column_gets_the_height_of_its_lines()
    {
        using var ui = new UiWorld();
        Text text = null!;
        RectTransform after = null!;
        ui.Canvas(c =>
        {
            var col = UiBuilder.Rect(c, "Col").Place(new Vector2(0, 1), new Vector2(200, 800));
            col.GameObject.AddComponent<VerticalLayoutGroup>();
            // 10 units a character at size 18.18: "aaaa bbbb cccc" breaks into lines of two words at most 200 wide.
            text = UiBuilder.Text(col, "Body", "aaaaaaaaa bbbbbbbbb ccccccccc", fontSize: 10f / HeadlessTextMeasurer.CharWidth);
            after = UiBuilder.Rect(col, "After");
            after.SizeDelta = new Vector2(10, 20);
        });
        var lineHeight = HeadlessTextMeasurer.LineFactor * text.FontSize;
        // Each character is 10 wide, so two nine-letter words and a space take 190 of the 200
        // available. A third word would make 290 and goes to a second line.
        Assert.Equal(2, text.Lines.Count);
        Assert.Equal(2 * lineHeight, text.RectTransform.ScreenRect.Height, 3);
        // The next element starts right below, so the column must have used the wrapped height and
        // not that of a single line.
        Assert.Equal(2 * lineHeight, after.ScreenRect.Y, 3);
    }

    /// <summary>
    /// Each array holds x, y pairs for the five cells in creation order; with the spacing, columns
    /// are 110 apart and rows 60. The start corner works inside the block of cells, so with two
    /// columns UpperRight begins at x 110, not at the holder's right edge. Flexible ignores the
    /// count of 2 and takes as many columns as fit: 3 * 100 + 2 * 10 = 320, exactly the holder's
    /// width. From LowerLeft the first three cells take the lower row, y 60, and the rest the row
    /// above.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.FixedColumnCount, GridCorner.UpperLeft, GridAxis.Horizontal, new float[] { 0, 0, 110, 0, 0, 60, 110, 60, 0, 120 })]
    [InlineData(GridConstraint.FixedColumnCount, GridCorner.UpperRight, GridAxis.Horizontal, new float[] { 110, 0, 0, 0, 110, 60, 0, 60, 110, 120 })]
    [InlineData(GridConstraint.FixedRowCount, GridCorner.UpperLeft, GridAxis.Vertical, new float[] { 0, 0, 0, 60, 110, 0, 110, 60, 220, 0 })]
    [InlineData(GridConstraint.Flexible, GridCorner.LowerLeft, GridAxis.Horizontal, new float[] { 0, 60, 110, 60, 220, 60, 0, 0, 110, 0 })]
    public void Grid_fills_cells_from_its_start_corner_along_its_start_axis(GridConstraint constraint, GridCorner corner, GridAxis axis, float[] xy)
    {
        using var ui = new UiWorld();
        var cells = new List<RectTransform>();
        ui.Canvas(c =>
        {
            var holder = UiBuilder.Rect(c, "Grid").Place(new Vector2(0, 1), new Vector2(320, 400));
            var g = holder.GameObject.AddComponent<GridLayoutGroup>();
            g.CellSize = new Vector2(100, 50);
            g.Spacing = new Vector2(10, 10);
            g.Constraint = constraint;
            g.ConstraintCount = 2;
            g.StartCorner = corner;
            g.StartAxis = axis;
            for (int i = 0; i < 5; i++) cells.Add(UiBuilder.Rect(holder, "Cell" + i));
        });
        for (int i = 0; i < 5; i++) AssertRect(new Rect(xy[2 * i], xy[2 * i + 1], 100, 50), cells[i].ScreenRect);
    }

    [Fact]
    public void Grid_block_sits_by_its_child_alignment()
    {
        using var ui = new UiWorld();
        RectTransform first = null!;
        ui.Canvas(c =>
        {
            var holder = UiBuilder.Rect(c, "Grid").Place(new Vector2(0, 1), new Vector2(400, 300));
            var g = holder.GameObject.AddComponent<GridLayoutGroup>();
            g.CellSize = new Vector2(100, 100);
            g.Constraint = GridConstraint.FixedColumnCount;
            // Only two cells exist, so the block is two columns wide and not three; reserving the
            // empty column would put the first cell at x 50.
            g.ConstraintCount = 3;
            g.ChildAlignment = TextAnchor.MiddleCenter;
            first = UiBuilder.Rect(holder, "A");
            UiBuilder.Rect(holder, "B");
        });
        // Two cells (200 wide, 100 high) centred in 400x300.
        AssertRect(new Rect(100, 100, 100, 100), first.ScreenRect);
    }
}

public class ContentSizeFitterTests
{
    /// <summary>
    /// Font size at which the headless measurer makes each character 10 wide, so expected widths
    /// are character counts times 10.
    /// </summary>
    private const float TenPixels = 10f / HeadlessTextMeasurer.CharWidth;

    [Fact]
    public void Plate_grows_to_its_padded_wrapped_text_and_shrinks_when_the_text_does()
    {
        using var ui = new UiWorld();
        Image plate = null!;
        Text line = null!;
        ui.Canvas(c =>
        {
            plate = UiBuilder.Image(c, "Subtitles");
            // Anchored at the bottom centre, 50 up. The width of 240 stays, but the height of 10
            // is only a start value that the fitter replaces.
            plate.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(240, 10), new Vector2(0, 50));
            var g = plate.GameObject.AddComponent<VerticalLayoutGroup>();
            g.Padding = RectOffset.All(20);
            plate.GameObject.AddComponent<ContentSizeFitter>();
            line = UiBuilder.Text(plate, "Line", "aaaaaaaaa bbbbbbbbb ccccccccc", TenPixels);
        });
        var lh = HeadlessTextMeasurer.LineFactor * TenPixels;
        Assert.Equal(2, line.Lines.Count);                       // 200 wide inside the padding
        // Padding of 20 above and below, plus two lines.
        Assert.Equal(40 + 2 * lh, plate.RectTransform.ScreenRect.Height, 3);
        Assert.Equal(1080 - 50, plate.RectTransform.ScreenRect.YMax, 3); // grows upwards from its bottom pivot

        line.Value = "short";
        // The frame measures the new text; the plate must shrink to one line and not keep its
        // largest height.
        ui.Step();
        Assert.Equal(40 + lh, plate.RectTransform.ScreenRect.Height, 3);
    }

    [Fact]
    public void Horizontal_fit_takes_the_width_of_the_text()
    {
        using var ui = new UiWorld();
        Text label = null!;
        ui.Canvas(c =>
        {
            label = UiBuilder.Text(c, "Name", "Lantern", TenPixels);
            label.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(10, 10));
            var f = label.GameObject.AddComponent<ContentSizeFitter>();
            // Width has to be asked for, while the height is fitted by default, as the last check
            // shows.
            f.HorizontalFit = FitMode.PreferredSize;
        });
        // Seven characters of 10 each, in place of the width of 10 set above.
        Assert.Equal(70f, label.RectTransform.ScreenRect.Width, 3);
        Assert.Equal(HeadlessTextMeasurer.LineFactor * TenPixels, label.RectTransform.ScreenRect.Height, 3);
    }
}
