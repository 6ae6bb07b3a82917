/*
 * Runs the screen, choice, inventory, flashback, ad and checklist actions against a game screen
 * put together in code. The constructor builds the GameScreenRig, hangs controls, a choice dialog
 * and two more panels on its manager, and shows the game panel, so tests begin from a visible game
 * screen. Actions are created through one helper that also records their events on a shared
 * EventTape under the action's name. The checks then compare that tape with panel visibility, the
 * static InventoryManager and the log, mostly without stepping the world, because the effects are
 * expected within the play call itself.
 */
using Gloam.Game.Tests.UI.Game;

namespace Gloam.Game.Tests.Actions.Story;

/// <summary>The screen, choice and inventory actions on a game screen built in code.</summary>
public sealed class ScreenActionsTests : IDisposable
{
    private readonly GameWorld _world = new();
    private readonly GameScreenRig _rig;
    private readonly EventTape _tape = new();
    private readonly GameObject _controls, _choiceDialog;
    private readonly PanelUI _death, _final;

    public ScreenActionsTests()
    {
        // The text resource holds one item with its translations, enough for the flashback notice;
        // the rig is built after it is registered.
        _world.Runtime.Resources.Register(LocalizationManager.ResourceName, new TextAsset(LocalizationManager.ResourceName, JsonRecord.Serialize(new LocalizationData
        {
            LocalizationItems = new[] { new TextItem("flashbackNoticePart", "years earlier", "лет назад", "ans plus tôt", "Jahre zuvor", "años antes", "سنة مضت") },
        })));
        _rig = GameScreenRig.Build(_world);
        (_controls, _choiceDialog, _death, _final) = _world.Build(() =>
        {
            var controls = new GameObject("Controls", _rig.Manager.Transform);
            var dialog = new GameObject("FinalChoice", _rig.Manager.Transform);
            // The dialog starts hidden, so finding it active later proves that the choice action
            // opened it.
            dialog.SetActive(false);
            var death = new GameObject("DeathPanel", _rig.Manager.Transform).AddComponent<PanelUI>();
            Fields.Set(death, "_name", "Death");
            var final = new GameObject("FinalPanel", _rig.Manager.Transform).AddComponent<PanelUI>();
            Fields.Set(final, "_name", "Final");
            Fields.Set(_rig.Manager, "_controlsPanel", controls);
            Fields.Set(_rig.Manager, "_finalChoicePanel", dialog);
            // This replaces the manager's whole panel list, so the rig's own game and pause panels
            // must be listed again beside Death and Final, or ShowPanel could not find them.
            Fields.Set(_rig.Manager, "_panels", new PanelUI[] { _rig.Panel, _rig.Pause, death, final });
            return (controls, dialog, death, final);
        });
        _rig.Manager.ShowPanel(ManagerUI.GamePanelName);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The tape is attached before the caller gets the action, so listeners added afterwards run
    /// after the tape has written its line for the same event.
    /// </summary>
    private T Action<T>(string name, params (string, object?)[] fields) where T : MyAction, new() => _tape.Watch(_world.Add<T>(name, fields), name);

    [Fact]
    public void The_final_choice_hides_the_controls_ends_on_the_choice_and_only_then_plays_the_chosen_branch_once()
    {
        var good = Action<DummyAction>("good");
        var bad = Action<DummyAction>("bad");
        var choice = Action<ShowFinalChoiceAction>("choice", ("_goodAction", good), ("_badAction", bad));

        choice.PlayAction();
        Assert.False(_controls.ActiveSelf);
        Assert.True(_choiceDialog.ActiveSelf);
        // Only the start is recorded: the action stays open until one of the buttons is pressed.
        Assert.Equal(new[] { "choice start" }, _tape.Lines);

        _rig.Manager.OnGoodButton();
        // The choice stops before the branch starts, so anything waiting for the choice is told
        // before the branch's own events begin.
        Assert.Equal(new[] { "choice start", "choice stop", "good start", "good stop" }, _tape.Lines);
        Assert.True(_controls.ActiveSelf);
        Assert.False(_choiceDialog.ActiveSelf);

        // Both handlers were let go: a later press of either button plays nothing.
        _rig.Manager.OnBadButton();
        _rig.Manager.OnGoodButton();
        // Four lines are the two pairs already seen; a handler still attached would add another
        // start and stop.
        Assert.Equal(4, _tape.Lines.Count);
    }

    [Fact]
    public void The_bad_choice_plays_the_bad_branch()
    {
        var good = Action<DummyAction>("good");
        var bad = Action<DummyAction>("bad");
        Action<ShowFinalChoiceAction>("choice", ("_goodAction", good), ("_badAction", bad)).PlayAction();

        _rig.Manager.OnBadButton();

        Assert.Equal(new[] { "choice start", "choice stop", "bad start", "bad stop" }, _tape.Lines);
    }

    [Fact]
    public void Death_hides_the_game_screen_and_shows_Death_and_Final_shows_Final()
    {
        Action<DeathAction>("death").PlayAction();
        Assert.False(_rig.Panel.GameObject.ActiveSelf);
        Assert.True(_death.GameObject.ActiveSelf);

        Action<FinalAction>("final").PlayAction();
        Assert.True(_final.GameObject.ActiveSelf);
        // Showing Final also hides Death, since ShowPanel leaves one screen visible at a time
        // here.
        Assert.False(_death.GameObject.ActiveSelf);
        Assert.Equal(new[] { "death start", "death stop", "final start", "final stop" }, _tape.Lines);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_game_panel_action_shows_or_hides_the_game_screen(bool enable, bool shown)
    {
        // The start state is made the opposite of the expected one. Showing Pause hides the game
        // panel, which suits enable = true; for enable = false the panel is shown again, so that
        // hiding it is a real change.
        _rig.Manager.ShowPanel(ManagerUI.PausePanelName);
        if (!enable) _rig.Panel.Show();

        Action<GamePanelAction>("panel", ("_enable", enable)).PlayAction();

        Assert.Equal(shown, _rig.Panel.GameObject.ActiveSelf);
        Assert.Equal(new[] { "panel start", "panel stop" }, _tape.Lines);
    }

    [Fact]
    public void Picking_up_an_artefact_ends_before_the_game_screen_hears_of_it()
    {
        var artefact = new ObjectData("medal", "medal");
        var view = _world.Build(() => new GameObject("MedalOnTable"));
        var pickup = Action<PickupArtefactAction>("pickup", ("_artefactData", artefact), ("_view", view));
        // This listener was added after the tape's, so its line follows "pickup stop". It captures
        // the moment when the artefact is already owned but the panel is not yet open.
        pickup.StopEvent += () => _tape.Add("at stop: artefacts shown " + _rig.View.IsArtefactPanelShown + ", owned " + InventoryManager.GetArtefacts().Length);

        pickup.PlayAction();

        Assert.Equal(new[] { "pickup start", "pickup stop", "at stop: artefacts shown False, owned 1" }, _tape.Lines);
        // The panel is open once PlayAction returns, so the screen is told after the stop event
        // but still within the same call.
        Assert.True(_rig.View.IsArtefactPanelShown);
        Assert.False(view.ActiveSelf);
    }

    [Fact]
    public void Picking_up_and_removing_an_item_changes_the_inventory_and_hides_the_view()
    {
        var lamp = new ObjectData("lamp", "lamp");
        var view = _world.Build(() => new GameObject("LampOnShelf"));

        Action<PickupItemAction>("pickup", ("_itemData", lamp), ("_view", view)).PlayAction();
        // The inventory is compared by UniqueName, and the whole list is compared, so a duplicate
        // pickup would fail as well.
        Assert.Equal(new[] { "lamp" }, InventoryManager.GetItems().Select(i => i.UniqueName));
        Assert.False(view.ActiveSelf);

        _world.Add<Character>("Player");
        Action<RemoveInventoryItemAction>("remove", ("_objectToRemove", lamp)).PlayAction();
        Assert.Empty(InventoryManager.GetItems());
        Assert.Equal(new[] { "pickup start", "pickup stop", "remove start", "remove stop" }, _tape.Lines);
    }

    [Fact]
    public void Clearing_the_flashback_inventory_changes_nothing()
    {
        InventoryManager.OnPickUpObject(new ObjectData("lamp", "lamp"));

        Action<ClearFlashbackInventoryAction>("clear").PlayAction();

        // The lamp is still held although the action ran and fired both events: it completes
        // without touching the items.
        Assert.Single(InventoryManager.GetItems());
        Assert.Equal(new[] { "clear start", "clear stop" }, _tape.Lines);
    }

    /// <summary>
    /// The notice is the number, a space, the localized part and three dots, so 20 with "years
    /// earlier" gives "20 years earlier...". The Arabic row shows that the same order of parts is
    /// used for a right-to-left language.
    /// </summary>
    [Theory]
    [InlineData(20, LanguageCodes.English, "20 years earlier...")]
    [InlineData(3, LanguageCodes.Arabic, "3 سنة مضت...")]
    public void The_flashback_text_is_the_years_and_the_localized_part(int years, int language, string text)
    {
        PlayerData.IsLanguageSelected = true;
        PlayerData.Language = language;

        Action<FlashbackTextAction>("notice", ("_years", years)).PlayAction();

        Assert.Equal(text, _rig.FlashbackNotice.Value);
        Assert.True(_rig.FlashbackNotice.GameObject.ActiveSelf);
    }

    [Fact]
    public void Flashback_inventory_hides_the_inventory_button_and_closes_both_panels_also_when_played_instantly()
    {
        // Both panels are opened first, so that finding them closed is the action's doing.
        _rig.View.ShowInventory();
        _rig.ArtefactsPanel.SetActive(true);

        Action<FlashbackInventoryAction>("flashback").PlayInstantly();

        Assert.False(_rig.InventoryButton.GameObject.ActiveSelf);
        Assert.False(_rig.ItemsPanel.ActiveSelf);
        Assert.False(_rig.ArtefactsPanel.ActiveSelf);
        // Instant play applies the result without start or stop events, so the tape stays empty.
        Assert.Empty(_tape.Lines);
    }

    [Fact]
    public void An_ad_action_without_an_ads_manager_goes_on_at_once()
    {
        // With no manager there is nobody to answer an ad request, so the action has to end by
        // itself or a sequence waiting on it would stall.
        Action<AdAction>("ad").PlayAction();

        Assert.Equal(new[] { "ad start", "ad stop" }, _tape.Lines);
        Assert.Empty(_world.Log.Errors);
    }

    [Fact]
    public void A_checklist_shows_its_items_and_ticks_one_while_an_item_it_lacks_is_reported_and_the_action_still_ends()
    {
        var lamp = new ObjectData("lamp", "lamp");
        var rope = new ObjectData("rope", "rope");
        var (list, ticks) = _world.Build(() =>
        {
            var go = new GameObject("Checklist");
            var ui = go.AddComponent<ItemsListUI>();
            // There are three entries for two items, which leaves one spare entry to show what
            // happens to unused rows.
            var marks = new GameObject[3];
            for (int i = 0; i < 3; i++)
            {
                var entry = new GameObject("Entry" + i, go.Transform).AddComponent<ItemsListEntryUI>();
                Fields.Set(entry, "_itemName", entry.GameObject.AddComponent<Gloam.Engine.UI.Text>());
                marks[i] = new GameObject("Tick", entry.Transform);
                Fields.Set(entry, "_doneMarker", marks[i]);
            }
            // The list is hidden after its entries are built, so the show action must activate it.
            go.SetActive(false);
            return (ui, marks);
        });

        Action<ShowItemsListAction>("show", ("_itemsData", new[] { lamp, rope }), ("_itemsListUI", list)).PlayAction();
        Action<ItemsListDoneAction>("done", ("_itemData", rope), ("_itemsListUI", list)).PlayAction();
        Action<ItemsListDoneAction>("stray", ("_itemData", new ObjectData("key", "key")), ("_itemsListUI", list)).PlayAction();

        Assert.True(list.GameObject.ActiveSelf);
        // Rope is the second item, so only the tick at index 1 is on; the stray key changes none
        // of them.
        Assert.Equal(new[] { false, true, false }, ticks.Select(t => t.ActiveSelf));
        // The parent of the third tick is the spare entry, which is hidden because no item fills
        // it.
        Assert.False(ticks[2].Transform.Parent!.GameObject.ActiveSelf);
        Assert.Contains(_world.Log.Errors, e => e.StartsWith("ItemsListUI Checklist. View not found for object ", StringComparison.Ordinal));
        Assert.Equal(new[] { "show start", "show stop", "done start", "done stop", "stray start", "stray stop" }, _tape.Lines);
    }
}
