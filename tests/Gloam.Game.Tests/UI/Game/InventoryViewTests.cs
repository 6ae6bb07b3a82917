/*
 * Tests the inventory view together with the static InventoryManager and the player's hands. Most
 * tests build a player and a GameScreenRig through Scene, send pick-up or remove calls to
 * InventoryManager or press buttons, and then compare the rig's Slots and Selection strings, the
 * panels' active state or the object in the hands. Timed behaviour is driven by stepping the world
 * by a fixed number of frames. Each test creates and disposes its own GameWorld.
 */
namespace Gloam.Game.Tests.UI.Game;

public class InventoryViewTests
{
    /// <summary>
    /// The first argument is the unique name that Slots prints. The instances are shared because
    /// Assert.Same compares references, so an equal copy would not pass.
    /// </summary>
    private static readonly ObjectData Key = new("key_shed", "key");
    private static readonly ObjectData Lamp = new("lamp_oil", "lamp");
    private static readonly ObjectData Rope = new("rope", "rope");
    private static readonly ObjectData Axe = new("axe", "axe");
    private static readonly ObjectData Medal = new("medal_war", "medal");
    private static readonly ObjectData Photo = new("photo_old", "photo");
    private static readonly ObjectData Ring = new("ring", "ring");

    /// <summary>
    /// Puts the three components on one object; tests read the held object through the character's
    /// IntController.
    /// </summary>
    private static Character Player(GameWorld w) => w.Build(() =>
    {
        var go = new GameObject("Player");
        go.AddComponent<InteractiveController>();
        go.AddComponent<ObjectsViewManager>();
        return go.AddComponent<Character>();
    });

    /// <summary>
    /// The player is built before the screen, and one step then runs before the test acts. Anything
    /// already in InventoryManager at this point must be taken over by the new view, which the
    /// rebuilt view test relies on.
    /// </summary>
    private static (GameScreenRig ui, Character player) Scene(GameWorld w)
    {
        var player = Player(w);
        var ui = GameScreenRig.Build(w);
        w.Step();
        return (ui, player);
    }

    [Fact]
    public void Picked_up_item_fills_the_first_free_slot_is_selected_and_goes_into_the_hands()
    {
        using var w = new GameWorld();
        var (ui, player) = Scene(w);
        InventoryManager.OnPickUpObject(Key);
        InventoryManager.OnPickUpObject(Lamp);
        Assert.Equal("key_shed,lamp_oil,-", ui.Slots);
        // Selection follows the latest pick-up: the key alone would give "100", and the lamp moves
        // the mark to the second slot.
        Assert.Equal("010", ui.Selection);
        Assert.Same(Lamp, player.IntController!.ObjectInHands);
    }

    [Fact]
    public void Touching_a_slot_holds_its_item_and_touching_it_again_frees_the_hands()
    {
        using var w = new GameWorld();
        var (ui, player) = Scene(w);
        InventoryManager.OnPickUpObject(Key);
        InventoryManager.OnPickUpObject(Lamp);
        ui.Items[0].OnClicked();
        Assert.Equal("100", ui.Selection);
        Assert.Same(Key, player.IntController!.ObjectInHands);
        ui.Items[0].OnClicked();
        Assert.Equal("000", ui.Selection);
        Assert.Null(player.IntController.ObjectInHands);
        // The hands are recorded both at the player and in InventoryManager, and freeing them must
        // clear the two together.
        Assert.Null(InventoryManager.GetItemInHands());
    }

    [Fact]
    public void A_free_slot_ignores_touches()
    {
        using var w = new GameWorld();
        var (ui, player) = Scene(w);
        ui.Items[2].OnClicked();
        Assert.Equal("000", ui.Selection);
        Assert.Null(player.IntController!.ObjectInHands);
    }

    [Fact]
    public void Removing_the_middle_of_three_leaves_a_hole_that_the_next_item_fills()
    {
        using var w = new GameWorld();
        var (ui, _) = Scene(w);
        InventoryManager.OnPickUpObject(Key);
        InventoryManager.OnPickUpObject(Lamp);
        InventoryManager.OnPickUpObject(Rope);
        // The lamp is in the middle slot but not in the hands, since the rope was picked up last.
        // The rope keeps its third slot because slots are not closed up.
        InventoryManager.OnRemoveObject(Lamp);
        Assert.Equal("key_shed,-,rope", ui.Slots);
        // The first free slot is now index 1, so the axe lands between the key and the rope and is
        // selected there.
        InventoryManager.OnPickUpObject(Axe);
        Assert.Equal("key_shed,axe,rope", ui.Slots);
        Assert.Equal("010", ui.Selection);
    }

    [Fact]
    public void Slot_overflow_and_missing_slots_are_logged_and_the_model_keeps_the_item()
    {
        using var w = new GameWorld();
        var (ui, _) = Scene(w);
        // Four items meet three slots, so the axe causes the first error; of the three artefacts
        // below, the ring finds both slots taken and causes the second.
        foreach (var item in new[] { Key, Lamp, Rope, Axe }) InventoryManager.OnPickUpObject(item);
        InventoryManager.OnPickUpArtefact(Medal);
        InventoryManager.OnPickUpArtefact(Photo);
        InventoryManager.OnPickUpArtefact(Ring);
        // Empties the slot in the view only, so the removal that follows finds no slot showing the
        // key and logs the third error.
        ui.Items[0].Reset();
        InventoryManager.OnRemoveObject(Key);
        Assert.Equal(new[]
        {
            "No inventory items available.",
            "No available artefact view for artefact ring",
            "Inventory item for object key_shed not found.",
        }, w.Log.Errors);
        // The axe never got a slot, yet InventoryManager still has it: a full view does not refuse
        // the item.
        Assert.True(InventoryManager.HasItem("axe"));
    }

    [Fact]
    public void Selected_slot_background_is_180_of_255_opaque_and_others_10_of_255_keeping_the_colour()
    {
        using var w = new GameWorld();
        var (ui, _) = Scene(w);
        var background = Fields.Get<Gloam.Engine.UI.Image>(ui.Items[0], "_background");
        // Unequal colour parts and a full alpha make it visible that selection rewrites the alpha
        // alone, to about 0.71 when selected and about 0.04 when not.
        background.Color = new Color(0.5f, 0.25f, 1f, 1f);
        InventoryManager.OnPickUpObject(Key);
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 180f / 255f), background.Color);
        ui.Items[0].SetSelected(false);
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 10f / 255f), background.Color);
    }

    [Fact]
    public void Opening_shows_only_the_item_panel_while_no_artefact_is_held_and_closing_hides_both()
    {
        using var w = new GameWorld();
        var (ui, _) = Scene(w);
        // Pressing the open button also hides that button, and closing brings it back; nothing was
        // picked up, so the artefact panel has to stay closed.
        ui.InventoryButton.Press();
        Assert.True(ui.ItemsPanel.ActiveSelf);
        Assert.False(ui.ArtefactsPanel.ActiveSelf);
        Assert.False(ui.InventoryButton.GameObject.ActiveSelf);
        ui.CloseButton.Press();
        Assert.False(ui.ItemsPanel.ActiveSelf);
        Assert.True(ui.InventoryButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void Received_artefact_shows_its_panel_for_three_seconds_of_game_time()
    {
        using var w = new GameWorld();
        var (ui, _) = Scene(w);
        InventoryManager.OnPickUpArtefact(Medal);
        // The pick-up call stores the artefact, and this separate call to the panel starts the
        // timed notice.
        ui.Panel.OnArtefactReceived(Medal);
        Assert.True(ui.ArtefactsPanel.ActiveSelf);
        // Three seconds at 60 steps a second are 180 steps: after 170 the notice is still up, and
        // 11 more make 181, just past its end.
        w.Step(170);
        Assert.True(ui.ArtefactsPanel.ActiveSelf);
        w.Step(11);
        Assert.False(ui.ArtefactsPanel.ActiveSelf);
    }

    [Fact]
    public void Opening_the_inventory_during_the_artefact_notice_keeps_both_panels_open_until_closed()
    {
        using var w = new GameWorld();
        var (ui, _) = Scene(w);
        InventoryManager.OnPickUpArtefact(Medal);
        ui.Panel.OnArtefactReceived(Medal);
        // Opens the inventory about one second into the notice. The 300 steps after that run well
        // past the three seconds, so the notice's own timed closing must no longer take effect.
        w.Step(60);
        ui.View.ShowInventory();
        w.Step(300);
        Assert.True(ui.ArtefactsPanel.ActiveSelf);
        Assert.True(ui.ItemsPanel.ActiveSelf);
        ui.View.HideInventory();
        Assert.False(ui.ArtefactsPanel.ActiveSelf);
    }

    [Fact]
    public void Rebuilt_view_puts_the_held_item_back_in_the_hands_and_marks_its_slot()
    {
        using var w = new GameWorld();
        // InventoryManager is filled before any player or view exists, so no pick-up call reaches
        // the view and its slots can come only from the stored state.
        InventoryManager.OnPickUpObject(Key);
        InventoryManager.OnPickUpObject(Lamp);
        InventoryManager.OnPickUpArtefact(Medal);
        InventoryManager.SetItemInHands(Lamp);
        var (ui, player) = Scene(w);
        Assert.Equal("key_shed,lamp_oil,-", ui.Slots);
        // The lamp is in the hands, so its slot is the marked one (a click on it frees the hands).
        Assert.Equal("010", ui.Selection);
        // IsAvailable is true for a free slot, so false means that the medal was restored as well.
        Assert.False(ui.Artefacts[0].IsAvailable);
        Assert.Same(Lamp, player.IntController!.ObjectInHands);
    }

    [Fact]
    public void Inventory_key_toggles_only_the_item_panel_and_a_flashback_closes_both()
    {
        using var w = new GameWorld();
        var (ui, _) = Scene(w);
        // Unlike a press on the open button, the toggle leaves that button visible.
        ui.Panel.ToggleInventoryPanel();
        Assert.True(ui.ItemsPanel.ActiveSelf);
        Assert.True(ui.InventoryButton.GameObject.ActiveSelf);
        // No artefact is held here, so the panel is switched on by hand to give the flashback
        // something to close. The button is hidden first to check that closing the panels this way
        // does not bring it back, as HideInventory would not show.
        ui.ArtefactsPanel.SetActive(true);
        ui.View.ShowInventoryButton(false);
        ui.View.OnFlashbackStarted();
        Assert.False(ui.ItemsPanel.ActiveSelf);
        Assert.False(ui.ArtefactsPanel.ActiveSelf);
        Assert.False(ui.InventoryButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void Item_taken_while_the_game_screen_is_hidden_still_gets_its_slot()
    {
        using var w = new GameWorld();
        var (ui, player) = Scene(w);
        // The pick-up happens while the panel is hidden, and the slot is checked only after the
        // panel is shown again; whether it was filled at once or on showing is left open.
        ui.Panel.Hide();
        InventoryManager.OnPickUpObject(Key);
        ui.Manager.ShowPanel(ManagerUI.GamePanelName);
        Assert.Equal("key_shed,-,-", ui.Slots);
        Assert.Same(Key, player.IntController!.ObjectInHands);
    }
}
