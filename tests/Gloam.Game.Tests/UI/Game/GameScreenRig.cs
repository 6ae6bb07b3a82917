/*
 * Builds the game screen in code: a manager with a game panel and a pause panel, the inventory
 * view with its slots, and the smaller widgets of the game panel. Build does everything inside one
 * GameWorld.Build callback: it creates objects from the root down, adds their components, and
 * fills private fields by name through Fields.Set. A renamed field in a UI class must therefore be
 * renamed in the strings here too. The returned rig points at the same live objects, so Selection
 * and Slots show the state at the moment they are read.
 */
using Gloam.Engine.UI;

namespace Gloam.Game.Tests.UI.Game;

/// <summary>A UI manager with a "Game" panel, its inventory view (slots, panels, buttons) and a "Pause" panel.</summary>
public sealed class GameScreenRig
{
    public required ManagerUI Manager;
    public required GamePanel Panel;
    public required PanelUI Pause;
    public required InventoryViewManager View;
    public required GameObject ItemsPanel, ArtefactsPanel, InteractButton, CrouchIcon, SprintButton;
    public required Button InventoryButton, CloseButton;
    public required InventoryItem[] Items;
    public required InventoryArtefact[] Artefacts;
    public required Highlighter Highlighter;
    public required GameObject HighlightImage;
    public required Text ObjectName, FlashbackNotice;
    public required Image Blackout, CrouchButtonIcon, CrouchButtonLine;

    /// <summary>
    /// The default slot counts are part of what the inventory tests expect: "key_shed,lamp_oil,-"
    /// needs exactly three item slots, and the overflow test needs a fourth item and a third
    /// artefact to find no room.
    /// </summary>
    public static GameScreenRig Build(GameWorld w, int itemSlots = 3, int artefactSlots = 2) => w.Build(() =>
    {
        var root = new GameObject("UI");
        var manager = root.AddComponent<ManagerUI>();
        var game = new GameObject("GamePanel", root.Transform);
        var panel = game.AddComponent<GamePanel>();
        // Panels are looked up by this name, so it comes from the same constant that tests pass to
        // ShowPanel.
        Fields.Set(panel, "_name", ManagerUI.GamePanelName);
        var pauseGo = new GameObject("PausePanel", root.Transform);
        var pause = pauseGo.AddComponent<PanelUI>();
        Fields.Set(pause, "_name", ManagerUI.PausePanelName);
        Fields.Set(manager, "_panels", new PanelUI[] { panel, pause });

        // Returns the new component, not its object; callers reach the object through GameObject
        // when they need to deactivate it or add more to it.
        T Child<T>(string name, Transform parent) where T : Component, new() => new GameObject(name, parent).AddComponent<T>();

        var inventory = new GameObject("Inventory", game.Transform);
        var view = inventory.AddComponent<InventoryViewManager>();
        var itemsPanel = new GameObject("Items", inventory.Transform);
        var artefactsPanel = new GameObject("Artefacts", inventory.Transform);
        // Both panels start closed, so a test that finds one open knows that the code it called
        // has opened it.
        itemsPanel.SetActive(false);
        artefactsPanel.SetActive(false);
        var openButton = Child<Button>("InventoryButton", inventory.Transform);
        // The close button is a child of the item panel and so appears and disappears with it,
        // while the open button hangs from the inventory root and has to be switched on its own.
        var closeButton = Child<Button>("CloseButton", itemsPanel.Transform);
        var highlighter = openButton.GameObject.AddComponent<Highlighter>();
        var highlightImage = new GameObject("Glow", openButton.Transform);
        highlightImage.SetActive(false);
        Fields.Set(highlighter, "_highlightImage", highlightImage);

        var items = new InventoryItem[itemSlots];
        for (int i = 0; i < itemSlots; i++)
        {
            var slot = new GameObject("Slot" + i, itemsPanel.Transform);
            slot.AddComponent<Button>();
            items[i] = slot.AddComponent<InventoryItem>();
            // The icon needs a child object of its own because the slot object already carries the
            // background image.
            Fields.Set(items[i], "_icon", Child<Image>("Icon", slot.Transform));
            Fields.Set(items[i], "_background", slot.AddComponent<Image>());
        }
        var artefacts = new InventoryArtefact[artefactSlots];
        for (int i = 0; i < artefactSlots; i++)
        {
            artefacts[i] = Child<InventoryArtefact>("Artefact" + i, artefactsPanel.Transform);
            // An artefact has no background, so its icon image sits directly on the slot object.
            Fields.Set(artefacts[i], "_icon", artefacts[i].GameObject.AddComponent<Image>());
        }
        Fields.Set(view, "_inventoryPanel", itemsPanel);
        Fields.Set(view, "_artefactsPanel", artefactsPanel);
        Fields.Set(view, "_inventoryButton", openButton);
        Fields.Set(view, "_closeButton", closeButton);
        Fields.Set(view, "_items", items);
        Fields.Set(view, "_artefacts", artefacts);
        Fields.Set(view, "_inventoryButtonHighlighter", highlighter);
        // Joins the two halves: calls made on the panel, such as ToggleInventoryPanel, reach the
        // item and artefact panels through this view.
        Fields.Set(panel, "_inventoryView", view);

        var objectName = Child<Text>("ObjectName", game.Transform);
        var notice = Child<Text>("Flashback", game.Transform);
        notice.GameObject.SetActive(false);
        var blackout = Child<Image>("Blackout", game.Transform);
        // The alpha of 0 makes the blackout invisible at the start, and the three unequal colour
        // parts let a test tell a change of alpha from a change of colour.
        blackout.Color = new Color(0.1f, 0.2f, 0.3f, 0f);
        var interact = new GameObject("InteractButton", game.Transform);
        var crouchIcon = new GameObject("CrouchIcon", game.Transform);
        var crouchButton = new GameObject("CrouchButton", game.Transform);
        var crouchButtonIcon = Child<Image>("Icon", crouchButton.Transform);
        var crouchButtonLine = Child<Image>("Line", crouchButton.Transform);
        var sprint = new GameObject("SprintButton", game.Transform);
        Fields.Set(panel, "_objectNameTextField", objectName);
        Fields.Set(panel, "_flashbackNoticeText", notice);
        Fields.Set(panel, "_blackoutImage", blackout);
        Fields.Set(panel, "_interactButton", interact);
        Fields.Set(panel, "_crouchIcon", crouchIcon);
        Fields.Set(panel, "_crouchButtonIcon", crouchButtonIcon);
        Fields.Set(panel, "_crouchButtonLine", crouchButtonLine);
        Fields.Set(panel, "_sprintButton", sprint);

        // The members are required, so a widget added to the rig has to be assigned here as well
        // or the code does not compile.
        return new GameScreenRig
        {
            Manager = manager, Panel = panel, Pause = pause, View = view, ItemsPanel = itemsPanel, ArtefactsPanel = artefactsPanel,
            InteractButton = interact, CrouchIcon = crouchIcon, SprintButton = sprint, InventoryButton = openButton,
            CloseButton = closeButton, Items = items, Artefacts = artefacts, Highlighter = highlighter, HighlightImage = highlightImage,
            ObjectName = objectName, FlashbackNotice = notice, Blackout = blackout,
            CrouchButtonIcon = crouchButtonIcon, CrouchButtonLine = crouchButtonLine,
        };
    });

    /// <summary>Which slots are selected, as a string of 0/1 in slot order.</summary>
    public string Selection => string.Concat(Items.Select(i => i.IsSelected ? '1' : '0'));

    /// <summary>Unique names shown in the item slots, "-" for a free slot.</summary>
    public string Slots => string.Join(",", Items.Select(i => i.IsAvailable ? "-" : i.Info!.UniqueName));
}
