/*
 * Tests how ManagerUI switches between named panels, looks them up, tracks its current instance
 * and handles the final choice dialog. Panels come from FlowScenes.BuildUi, in the order of the
 * names given, and Visible lists the active ones in that order. Most tests also compare the
 * world's logged errors, since an unknown name is reported there and not thrown. WithChoice adds
 * the controls area and the dialog for the last group of tests.
 */
using Gloam.Game.Tests.App;

namespace Gloam.Game.Tests.UI;

public sealed class ManagerUITests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and disposes it afterwards, so every
    /// test has its own world and an empty log to start from.
    /// </summary>
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    private ManagerUI Ui(params string[] names) => _world.Build(() => FlowScenes.BuildUi(names));

    private static string[] Visible(ManagerUI ui) => ui.Panels.Where(p => p.GameObject.ActiveSelf).Select(p => p.Name).ToArray();

    /// <summary>
    /// Names are matched with case, so "game" does not find "Game". An unknown name still hides all
    /// panels, which leaves nothing visible, and a name used twice shows both panels.
    /// </summary>
    public static TheoryData<string[], string, string[], string[]> Switches => new()
    {
        // panels, name shown, visible afterwards, errors
        { new[] { "Game", "Pause", "Death" }, "Pause", new[] { "Pause" }, new string[0] },
        { new[] { "Game", "Twin", "Twin" }, "Twin", new[] { "Twin", "Twin" }, new string[0] },
        { new[] { "Game", "Pause" }, "game", new string[0], new[] { "Panel 'game' not found in UI Manager." } },
        { new string[0], "Menu", new string[0], new[] { "Panel 'Menu' not found in UI Manager." } },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void ShowPanel_shows_every_panel_of_that_name_and_hides_the_rest(string[] panels, string shown, string[] visible, string[] errors)
    {
        var ui = Ui(panels);
        // All panels are switched on first, so a panel missing from the visible ones was really
        // hidden by the call.
        foreach (var p in ui.Panels) p.GameObject.SetActive(true);

        ui.ShowPanel(shown);

        Assert.Equal(visible, Visible(ui));
        Assert.Equal(errors, _world.Log.Errors);
    }

    [Fact]
    public void A_manager_whose_panel_list_was_left_unset_reports_every_name_as_not_found()
    {
        // A null list has to behave like an empty one, both in the lookups and in Panels.
        var ui = _world.Add<ManagerUI>("UI", ("_panels", null));

        ui.ShowPanel("Game");
        var found = ui.GetPanel("Menu");

        Assert.Null(found);
        Assert.Empty(ui.Panels);
        Assert.Equal(new[] { "Panel 'Game' not found in UI Manager.", "Panel 'Menu' not found in UI Manager." }, _world.Log.Errors);
    }

    /// <summary>A panel that, as it is shown, switches on to another one (a screen that loads a scene at once).</summary>
    private sealed class SwitchingPanel : PanelUI
    {
        public string Next = "";

        public override void Show()
        {
            // The panel is activated first and then asks for the next one, so the second ShowPanel
            // runs inside the first, while that one is still going through its panels.
            base.Show();
            ManagerUI.Instance!.ShowPanel(Next);
        }
    }

    [Fact]
    public void A_switch_requested_while_a_panel_is_shown_wins_over_the_switch_that_showed_it()
    {
        var ui = Ui("Menu", "Loading");
        var special = _world.Build(() =>
        {
            var go = new GameObject("SpecialPanel", ui.Transform);
            var p = go.AddComponent<SwitchingPanel>();
            Fields.Set(p, "_name", "Special");
            p.Next = "Loading";
            go.SetActive(false);
            return p;
        });
        // Loading comes after the switching panel, as in the menu scene.
        Fields.Set(ui, "_panels", new PanelUI[] { ui.Panels[0], special, ui.Panels[1] });

        // When Special is shown, the inner call hides it and shows Loading. The outer call would
        // reach Loading next and hide it as not being Special, so it must notice the newer switch
        // and stop.
        ui.ShowPanel("Special");

        Assert.Equal(new[] { "Loading" }, Visible(ui));
        Assert.Empty(_world.Log.Errors);
    }

    [Fact]
    public void Showing_the_visible_panel_again_runs_its_Show_again_and_hides_Pause()
    {
        var ui = Ui("Game", "Pause");
        ui.ShowPanel("Game");
        // Shown directly and not through the manager, so Game and Pause are visible together
        // before the next switch.
        ui.GetPanel("Pause")!.Show();

        ui.ShowPanel("Game");

        Assert.Equal(new[] { "Game" }, Visible(ui));
        // One message for each ShowPanel call: Show runs even when the panel is already visible.
        Assert.Equal(2, _world.Log.Messages.Count(m => m == "show Game"));
    }

    [Fact]
    public void GetPanel_returns_the_first_panel_of_a_name_or_null_with_the_not_found_error()
    {
        var ui = Ui("Twin", "Other", "Twin");

        // Two panels share the name, at positions 0 and 2, and the earlier one is returned.
        Assert.Same(ui.Panels[0], ui.GetPanel("Twin"));
        Assert.Null(ui.GetPanel("Missing"));
        Assert.Equal(new[] { "Panel 'Missing' not found in UI Manager." }, _world.Log.Errors);
    }

    [Fact]
    public void GamePnl_without_a_Game_panel_logs_the_not_found_error_and_yields_none()
    {
        var ui = Ui("Menu");

        Assert.Null(ui.GamePnl);
        Assert.Equal(new[] { "Panel 'Game' not found in UI Manager." }, _world.Log.Errors);
    }

    [Fact]
    public void ShowFinalPanel_switches_to_Final()
    {
        var ui = Ui("Game", "Final");
        ui.ShowPanel("Game");

        ui.ShowFinalPanel();

        Assert.Equal(new[] { "Final" }, Visible(ui));
    }

    [Fact]
    public void Hiding_a_destroyed_panel_does_nothing()
    {
        var ui = Ui("Game", "Pause");
        var pause = ui.GetPanel("Pause")!;
        // The destroyed panel stays in the manager's list, so both the direct Hide and the later
        // switch come across it.
        Obj.DestroyImmediate(pause.GameObject);

        pause.Hide();
        ui.ShowPanel("Game");

        // Checks for life before touching GameObject, which is why the Visible helper is not used
        // here.
        Assert.Equal(new[] { "Game" }, ui.Panels.Where(p => Obj.IsAlive(p) && p.GameObject.ActiveSelf).Select(p => p.Name));
        Assert.Empty(_world.Log.Errors);
    }

    [Fact]
    public void The_newest_manager_is_the_instance_and_a_destroyed_one_counts_as_none()
    {
        var first = Ui("Menu");
        var second = Ui("Game");
        Assert.Same(second, ManagerUI.Instance);

        Obj.DestroyImmediate(second.GameObject);

        // The first manager is still alive, yet Instance does not fall back to it.
        Assert.Null(ManagerUI.Instance);
        Assert.True(Obj.IsAlive(first));
    }

    // ------------------------------------------------------------ controls and final choice

    private (ManagerUI ui, GameObject controls, GameObject dialog) WithChoice()
    {
        // Starts in the normal state of play: controls visible, dialog hidden.
        return _world.Build(() =>
        {
            var ui = FlowScenes.BuildUi("Game");
            var controls = new GameObject("Controls", ui.Transform);
            var dialog = new GameObject("FinalChoice", ui.Transform);
            dialog.SetActive(false);
            Fields.Set(ui, "_controlsPanel", controls);
            Fields.Set(ui, "_finalChoicePanel", dialog);
            return (ui, controls, dialog);
        });
    }

    [Fact]
    public void The_controls_area_and_the_final_choice_dialog_are_shown_and_hidden_by_activation()
    {
        var (ui, controls, dialog) = WithChoice();

        ui.ShowControlsPanel(false);
        ui.ShowFinalChoicePanel(true);

        Assert.False(controls.ActiveSelf);
        Assert.True(dialog.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_final_choice_tells_its_subscribers_first_then_closes_the_dialog_and_restores_the_controls(bool good)
    {
        var (ui, controls, dialog) = WithChoice();
        // Puts both objects in the opposite of their final state, so the checks at the end can
        // pass only if the choice changes them.
        ui.ShowControlsPanel(false);
        ui.ShowFinalChoicePanel(true);
        var heard = new List<string>();
        // Each handler records the state at the moment it is called. "dialog=True controls=False"
        // therefore proves that the event comes before the closing, and the single expected entry
        // proves that the other event was not raised.
        ui.GoodChoiceEvent += () => heard.Add($"good dialog={dialog.ActiveSelf} controls={controls.ActiveSelf}");
        ui.BadChoiceEvent += () => heard.Add($"bad dialog={dialog.ActiveSelf} controls={controls.ActiveSelf}");

        if (good) ui.OnGoodButton();
        else ui.OnBadButton();

        Assert.Equal(new[] { (good ? "good" : "bad") + " dialog=True controls=False" }, heard);
        Assert.False(dialog.ActiveSelf);
        Assert.True(controls.ActiveSelf);
    }

    [Fact]
    public void A_final_choice_without_subscribers_still_closes_the_dialog()
    {
        var (ui, controls, dialog) = WithChoice();
        ui.ShowFinalChoicePanel(true);
        ui.ShowControlsPanel(false);

        // Nobody listens to the event here, so raising it must cope with an empty subscriber list
        // and still go on to the closing step.
        ui.OnGoodButton();

        Assert.False(dialog.ActiveSelf);
        Assert.True(controls.ActiveSelf);
    }
}
