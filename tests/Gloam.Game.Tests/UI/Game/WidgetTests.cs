/*
 * Tests four small widgets on their own: the blinking highlighter, the checklist of items, the row
 * of progress boxes and the image that copies another image's shown state. Each test builds just
 * the objects its widget needs, sets the private fields by name and checks active flags, colours
 * or logged errors. The checklist tests share BuildList, whose object name "Checklist" appears in
 * the expected error texts. Time passes only through Step, so the blink and follow tests must step
 * the world to see a result.
 */
using Gloam.Engine.UI;

namespace Gloam.Game.Tests.UI.Game;

public class WidgetTests
{
    /// <summary>
    /// The values fit a flip every 0.2 s: 0.5 s gives 2.5 periods, rounded up to 3 and then down to
    /// 2. A duration of 0.1 s gives 1 and then 0, so it does not blink. An even count leaves the
    /// highlight off at the end, as it was at the start.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 4)]
    [InlineData(0.1f, 0)]
    [InlineData(2.0f, 10)]
    [InlineData(0.5f, 2)]
    [InlineData(1.2f, 6)]
    [InlineData(0f, 0)]
    public void Blink_flips_whole_periods_rounded_up_then_down_to_even(float duration, int flips)
    {
        Assert.Equal(flips, Highlighter.FlipCount(duration));
    }

    [Fact]
    public void One_second_blink_goes_on_off_on_off_over_0_8_s_and_ends_with_the_icon_colour_restored()
    {
        using var w = new GameWorld();
        var (h, glow, icon) = w.Build(() =>
        {
            var go = new GameObject("Button");
            var hl = go.AddComponent<Highlighter>();
            var g = new GameObject("Glow", go.Transform);
            g.SetActive(false);
            var img = go.AddComponent<Image>();
            // Gray differs from the red highlight colour, so both the change and the return to the
            // old colour can be seen.
            img.Color = Color.Gray;
            Fields.Set(hl, "_highlightImage", g);
            Fields.Set(hl, "_icon", img);
            Fields.Set(hl, "_highlightColor", Color.Red);
            return (hl, g, img);
        });
        var states = new List<bool>();
        h.DoBinkAnimation(1f);
        // Sixty steps of 0.02 s cover 1.2 s, longer than the blink of four flips at 0.2 s, so the
        // final state is included.
        for (int i = 0; i < 60; i++)
        {
            // Only changes are recorded, which makes the list independent of how many frames a
            // phase lasts. The sample is taken before the step, so the first entry shows that the
            // glow goes on at once.
            if (states.Count == 0 || states[^1] != glow.ActiveSelf) states.Add(glow.ActiveSelf);
            // Six steps have run by now, 0.12 s in all, which is inside the first lit phase.
            if (i == 6) Assert.Equal(Color.Red, icon.Color);
            w.Step(1, 1f / 50f);
        }
        Assert.Equal(new[] { true, false, true, false }, states);
        Assert.Equal(Color.Gray, icon.Color);
    }

    [Fact]
    public void Items_list_shows_one_entry_per_item_with_its_localized_name_and_ticks_done_items()
    {
        using var w = new GameWorld();
        // Three entries for two items leave one over, which must be hidden.
        var (list, entries) = BuildList(w, 3);
        var key = new ObjectData("key", "itemKey");
        var lamp = new ObjectData("lamp", "itemLamp");
        list.ShowList(new[] { key, lamp });
        Assert.True(list.GameObject.ActiveSelf);
        Assert.Equal(new[] { true, true, false }, entries.Select(e => e.GameObject.ActiveSelf));
        Assert.Same(lamp, entries[1].ItemData);
        list.OnItemDone(lamp);
        Assert.True(Fields.Get<GameObject>(entries[1], "_doneMarker").ActiveSelf);
        Assert.False(Fields.Get<GameObject>(entries[0], "_doneMarker").ActiveSelf);
    }

    [Fact]
    public void Empty_items_list_hides_every_entry_and_still_shows_the_list()
    {
        using var w = new GameWorld();
        var (list, entries) = BuildList(w, 2);
        // Hidden first, so that the check below proves that ShowList itself activates the list,
        // even with no items.
        list.GameObject.SetActive(false);
        list.ShowList(Array.Empty<ObjectData>());
        Assert.True(list.GameObject.ActiveSelf);
        Assert.All(entries, e => Assert.False(e.GameObject.ActiveSelf));
    }

    [Fact]
    public void An_empty_slot_in_the_items_is_reported_and_the_other_items_are_listed()
    {
        using var w = new GameWorld();
        var (list, entries) = BuildList(w, 3);
        var key = new ObjectData("key", "itemKey");
        var lamp = new ObjectData("lamp", "itemLamp");

        // The empty item keeps its place: entry 1 stays hidden and the lamp goes to entry 2
        // instead of moving up. The logged position counts from zero.
        list.ShowList(new[] { key, null!, lamp });

        Assert.True(list.GameObject.ActiveSelf);
        Assert.Equal(new[] { true, false, true }, entries.Select(e => e.GameObject.ActiveSelf));
        Assert.Same(lamp, entries[2].ItemData);
        Assert.Contains("ItemsListUI Checklist has an empty item at 1.", w.Log.Errors);
        list.OnItemDone(lamp);
        Assert.True(Fields.Get<GameObject>(entries[2], "_doneMarker").ActiveSelf);
    }

    [Fact]
    public void Done_for_an_item_without_an_entry_is_logged()
    {
        using var w = new GameWorld();
        var (list, _) = BuildList(w, 2);
        list.ShowList(new[] { new ObjectData("key", "itemKey") });
        // The list holds only the key, so the axe has no entry; the expected message contains the
        // axe's own text form.
        var axe = new ObjectData("axe", "itemAxe");
        list.OnItemDone(axe);
        Assert.Contains("ItemsListUI Checklist. View not found for object " + axe + ".", w.Log.Errors);
    }

    [Fact]
    public void An_item_of_an_earlier_list_is_not_found_in_the_next_one()
    {
        using var w = new GameWorld();
        var (list, entries) = BuildList(w, 2);
        var key = new ObjectData("key", "itemKey");
        var lamp = new ObjectData("lamp", "itemLamp");
        list.ShowList(new[] { key, lamp });

        // Entries are reused between lists. The second one must drop the lamp when the shorter
        // list comes, or the call below would find it and tick a hidden entry.
        list.ShowList(new[] { key });
        list.OnItemDone(lamp);

        Assert.Contains("ItemsListUI Checklist. View not found for object " + lamp + ".", w.Log.Errors);
        Assert.Null(entries[1].ItemData);
        Assert.False(Fields.Get<GameObject>(entries[1], "_doneMarker").ActiveSelf);
    }

    /// <summary>
    /// Builds a list named "Checklist" with the given number of hidden entries, each with a name
    /// text and a hidden tick.
    /// </summary>
    private static (ItemsListUI, ItemsListEntryUI[]) BuildList(GameWorld w, int count) => w.Build(() =>
    {
        var go = new GameObject("Checklist");
        var list = go.AddComponent<ItemsListUI>();
        var holder = new GameObject("Entries", go.Transform);
        var entries = new ItemsListEntryUI[count];
        for (int i = 0; i < count; i++)
        {
            var e = new GameObject("Entry" + i, holder.Transform);
            entries[i] = e.AddComponent<ItemsListEntryUI>();
            Fields.Set(entries[i], "_itemName", new GameObject("Name", e.Transform).AddComponent<Text>());
            var tick = new GameObject("Tick", e.Transform);
            tick.SetActive(false);
            Fields.Set(entries[i], "_doneMarker", tick);
            e.SetActive(false);
        }
        // The list receives only the holder, not the entries, so it has to find them among the
        // holder's children; entries placed elsewhere would not be filled.
        Fields.Set(list, "_viewsHolder", holder.Transform);
        return (list, entries);
    });

    /// <summary>
    /// The expected text is the number of visible boxes, a colon and one digit for each, 1 when
    /// filled. Progress above the total fills all the visible boxes and no more: 5 of 3 gives
    /// "3:111".
    /// </summary>
    [Theory]
    [InlineData(3, 0, "3:000")]
    [InlineData(3, 5, "3:111")]
    [InlineData(0, 0, "0:")]
    [InlineData(3, 2, "3:110")]
    public void Count_indicator_shows_total_boxes_with_the_first_progress_filled(int total, int progress, string expected)
    {
        using var w = new GameWorld();
        var (indicator, boxes) = w.Build(() =>
        {
            var go = new GameObject("Progress");
            var ind = go.AddComponent<CountIndicator>();
            // Four boxes are one more than the largest total tested, so surplus boxes must be
            // hidden in each case. The indicator is not given them and has to find them itself.
            var bs = new Checkbox[4];
            for (int i = 0; i < bs.Length; i++)
            {
                var b = new GameObject("Box" + i, go.Transform);
                bs[i] = b.AddComponent<Checkbox>();
                var fill = new GameObject("Fill", b.Transform);
                Fields.Set(bs[i], "_fillMark", fill);
            }
            // Starts inactive so that the last check proves that UpdateView shows the indicator,
            // even for a total of 0.
            go.SetActive(false);
            return (ind, bs);
        });
        indicator.UpdateView(total, progress);
        var shown = boxes.Where(b => b.GameObject.ActiveSelf).ToArray();
        var text = shown.Length + ":" + string.Concat(shown.Select(b => Fields.Get<GameObject>(b, "_fillMark").ActiveSelf ? '1' : '0'));
        Assert.Equal(expected, text);
        Assert.True(indicator.GameObject.ActiveSelf);
    }

    [Fact]
    public void Image_follows_the_shown_state_of_its_target_after_the_frame_updates()
    {
        using var w = new GameWorld();
        var (target, follower) = w.Build(() =>
        {
            var t = new GameObject("Icon").AddComponent<Image>();
            var f = new GameObject("Shadow");
            var img = f.AddComponent<Image>();
            Fields.Set(f.AddComponent<ImageStateFollow>(), "_target", t);
            return (t, img);
        });
        // The follower is read only after a step, because it copies the state during the frame
        // update and not when the target changes.
        target.Enabled = false;
        w.Step();
        Assert.False(follower.Enabled);
        target.Enabled = true;
        w.Step();
        Assert.True(follower.Enabled);
    }
}
