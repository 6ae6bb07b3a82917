/*
 * Covers a panel that shows and hides its blocks by name, and the countdown that lets a block hide
 * itself. The constructor builds one panel with two hidden blocks, and each test drives them
 * through the panel and then steps the world. Steps without an explicit length last a sixtieth of
 * a second, so a 2 second block disappears on frame 120. Countdown tests check the frame before
 * the end as well as the end itself, which pins the exact length.
 */
namespace Gloam.Game.Tests.UI;

public sealed class BlocksTests : IDisposable
{
    private readonly GameWorld _world = new();
    private readonly PanelUI _panel;
    private readonly BlockUI _hint;
    private readonly BlockUI _note;

    public BlocksTests()
    {
        (_panel, _hint, _note) = _world.Build(() =>
        {
            var go = new GameObject("GamePanelObject");
            var panel = go.AddComponent<PanelUI>();
            // The panel's own name differs from its object's name, so the error text checked
            // further down shows which of the two is reported.
            Fields.Set(panel, "_name", "Game");
            var hint = Block(go, "Hint");
            var note = Block(go, "Note");
            Fields.Set(panel, "_blocks", new[] { hint, note });
            return (panel, hint, note);
        });
    }

    private static BlockUI Block(GameObject parent, string name)
    {
        var go = new GameObject(name + "Block", parent.Transform);
        var block = go.AddComponent<BlockUI>();
        Fields.Set(block, "_name", name);
        // Blocks start hidden, so a visible block in a test is the result of a show call.
        go.SetActive(false);
        return block;
    }

    public void Dispose() => _world.Dispose();

    private static bool Shown(BlockUI b) => b.GameObject.ActiveSelf;

    [Fact]
    public void Blocks_are_shown_and_hidden_by_name()
    {
        _panel.ShowBlock("Hint");
        Assert.True(Shown(_hint));
        Assert.False(Shown(_note));

        _panel.ShowBlock("Note");
        _panel.HideBlock("Hint");

        Assert.False(Shown(_hint));
        Assert.True(Shown(_note));
    }

    [Fact]
    public void HideAllBlocks_hides_every_block()
    {
        _panel.ShowBlock("Hint");
        _panel.ShowBlock("Note", 5f);

        _panel.HideAllBlocks();

        Assert.False(Shown(_hint) || Shown(_note));
        // Hiding everything must also clear the countdown of a block shown with a time, not only
        // switch its object off.
        Assert.False(_note.IsTimer);
    }

    [Theory]
    [InlineData("show")]
    [InlineData("timed")]
    [InlineData("hide")]
    public void An_unknown_block_is_reported_with_the_panels_object_name_and_nothing_changes(string operation)
    {
        // Lookup is case-sensitive: the block is called Hint, so hint is unknown to all three
        // operations.
        if (operation == "show") _panel.ShowBlock("hint");
        else if (operation == "timed") _panel.ShowBlock("hint", 1f);
        else _panel.HideBlock("hint");

        Assert.Equal(new[] { "Panel 'GamePanelObject' has no block 'hint'." }, _world.Log.Errors);
        Assert.False(Shown(_hint) || Shown(_note));
    }

    [Fact]
    public void A_timed_block_hides_itself_after_its_time_in_scaled_time()
    {
        _panel.ShowBlock("Hint", 2f);
        _world.Step(119);
        Assert.True(Shown(_hint));

        _world.Step(1);

        Assert.False(Shown(_hint));
        Assert.False(_hint.IsTimer);
    }

    [Fact]
    public void Showing_a_timed_block_again_restarts_its_countdown()
    {
        _panel.ShowBlock("Hint", 2f);
        _world.Step(60);

        // Without a restart the block would vanish 60 frames after this call, when the first 2
        // seconds run out. It must instead last the full 120.
        _panel.ShowBlock("Hint", 2f);
        _world.Step(119);
        Assert.True(Shown(_hint));
        _world.Step(1);

        Assert.False(Shown(_hint));
    }

    [Theory]
    [InlineData(1f, 1.5f)]
    [InlineData(0.5f, 1.75f)]
    [InlineData(0f, 2f)]
    public void The_countdown_falls_by_the_scaled_frame_time(float timeScale, float left)
    {
        Time.TimeScale = timeScale;
        _panel.ShowBlock("Hint", 2f);

        // Five frames of 0.1 s make 0.5 s of real time. At scale 0.5 only 0.25 s is taken off,
        // leaving 1.75 of the 2 seconds.
        _world.Step(5, 0.1f);

        Assert.Equal(left, Fields.Get<float>(_hint, "_timer"), 4);
        Assert.True(_hint.IsTimer);
    }

    [Fact]
    public void A_panel_whose_block_list_was_left_unset_has_no_blocks()
    {
        // A null list counts as empty: hiding all blocks is silent, and showing one gives the
        // usual unknown-block error.
        var panel = _world.Add<PanelUI>("Bare", ("_blocks", null));

        panel.HideAllBlocks();
        panel.ShowBlock("Hint");

        Assert.Equal(new[] { "Panel 'Bare' has no block 'Hint'." }, _world.Log.Errors);
    }

    [Fact]
    public void The_countdown_stops_while_the_game_is_paused()
    {
        _panel.ShowBlock("Hint", 1f);
        _world.Step(30);

        Time.TimeScale = 0f;
        // Ten seconds of frames pass at scale 0, yet the 30 frames still owed are needed after
        // resuming.
        _world.Step(600);
        Assert.True(Shown(_hint));

        Time.TimeScale = 1f;
        _world.Step(30);
        Assert.False(Shown(_hint));
    }

    [Fact]
    public void The_countdown_runs_only_while_the_block_is_active()
    {
        _panel.ShowBlock("Hint", 1f);
        _world.Step(30);
        // Hiding the parent panel makes the block inactive without cancelling its countdown, so 30
        // of the 60 frames remain when the panel returns.
        _panel.GameObject.SetActive(false);
        _world.Step(600);

        _panel.GameObject.SetActive(true);
        Assert.True(_hint.IsTimer);
        _world.Step(29);
        Assert.True(Shown(_hint));
        _world.Step(1);

        Assert.False(Shown(_hint));
    }

    [Fact]
    public void Hiding_a_block_cancels_its_countdown_and_a_later_plain_show_has_no_timer()
    {
        _panel.ShowBlock("Hint", 1f);
        _world.Step(30);

        _panel.HideBlock("Hint");
        _panel.ShowBlock("Hint");
        // Had the old countdown survived the hide, it would have ended after 30 of these 300
        // frames.
        _world.Step(300);

        Assert.True(Shown(_hint));
        Assert.False(_hint.IsTimer);
    }
}
