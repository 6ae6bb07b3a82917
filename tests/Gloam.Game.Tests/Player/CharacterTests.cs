/*
 * Checks how the player's Character keeps three things in step: the item in
 * InteractiveController's hands, the static InventoryManager, and the hand views shown by
 * ObjectsViewManager. Player builds them all on one object with a key view and a lamp view as
 * children. The tests pick up, hold, free and remove items through the character and then read all
 * sides. The last test covers the instance and the eye position.
 */
namespace Gloam.Game.Tests.Player;

public class CharacterTests
{
    private sealed class Rig
    {
        public required Character Character;
        public required InteractiveController Interaction;
        public required ObjectsViewManager Views;
        public required ObjectDummyView KeyView, LampView;
    }

    private static readonly ObjectData Key = new("key_shed", "key");
    private static readonly ObjectData Lamp = new("lamp_oil", "lamp");
    /// <summary>
    /// Two different items whose names both contain "Tire"; they feed the case where one tyre
    /// stands in for another.
    /// </summary>
    private static readonly ObjectData CarTire = new("car_Tire_1", "tire");
    private static readonly ObjectData TreeTire = new("tree_Tire_trash", "tire");

    /// <summary>
    /// No camera is created, so a test that needs one adds it as a child itself. Each view is tied
    /// to its item through "_data", which is how the right view is found for a held item.
    /// </summary>
    private static Rig Player(GameWorld w) => w.Build(() =>
    {
        var go = new GameObject("Player");
        var character = go.AddComponent<Character>();
        var interaction = go.AddComponent<InteractiveController>();
        var views = go.AddComponent<ObjectsViewManager>();
        var keyView = new GameObject("KeyView", go.Transform).AddComponent<ObjectDummyView>();
        Fields.Set(keyView, "_data", Key);
        var lampView = new GameObject("LampView", go.Transform).AddComponent<ObjectDummyView>();
        Fields.Set(lampView, "_data", Lamp);
        Fields.Set(views, "_views", new[] { keyView, lampView });
        return new Rig { Character = character, Interaction = interaction, Views = views, KeyView = keyView, LampView = lampView };
    });

    [Fact]
    public void Picking_up_adds_the_item_holds_it_and_returns_the_hidden_hand_view_of_its_name()
    {
        using var w = new GameWorld();
        var p = Player(w);
        var pickable = w.Add<UsableObject>("ShedKey", ("_data", Key));
        // Picking up puts the item in the hands but leaves its view hidden and hands it to the
        // caller, whereas SetObjectInHands shows the view at once.
        var view = p.Character.OnPickupObject(pickable);
        Assert.Same(p.KeyView, view);
        Assert.False(p.KeyView.GameObject.ActiveSelf);
        Assert.False(p.LampView.GameObject.ActiveSelf);
        Assert.Same(Key, p.Interaction.ObjectInHands);
        Assert.Same(Key, InventoryManager.GetItemInHands());
        Assert.True(InventoryManager.HasItem("key_shed"));
    }

    [Fact]
    public void Holding_shows_the_hand_view_and_freeing_the_hands_hides_it()
    {
        using var w = new GameWorld();
        var p = Player(w);
        // The lamp was never picked up: holding an item does not require it to be in the inventory
        // first.
        p.Character.SetObjectInHands(Lamp);
        Assert.True(p.LampView.GameObject.ActiveSelf);
        Assert.False(p.KeyView.GameObject.ActiveSelf);
        Assert.Same(Lamp, InventoryManager.GetItemInHands());
        p.Character.FreeHands();
        Assert.False(p.LampView.GameObject.ActiveSelf);
        Assert.Null(p.Interaction.ObjectInHands);
        Assert.Null(InventoryManager.GetItemInHands());
    }

    [Theory]
    [InlineData("key_shed", "key_shed", true)]          // the held item itself
    [InlineData("key_shed", "lamp_oil", false)]         // another item: the hands keep the key
    [InlineData("car_Tire_1", "tree_Tire_trash", true)] // any tyre counts as the held tyre
    public void Removing_an_item_empties_the_hands_only_when_it_is_the_held_one(string held, string removed, bool handsFreed)
    {
        using var w = new GameWorld();
        var p = Player(w);
        var all = new[] { Key, Lamp, CarTire, TreeTire };
        ObjectData Find(string n) => all.First(d => d.UniqueName == n);
        InventoryManager.OnPickUpObject(Find(held));
        // The lamp goes into the inventory in every case, so the second row has something to
        // remove that is not in the hands.
        InventoryManager.OnPickUpObject(Lamp);
        p.Character.SetObjectInHands(Find(held));

        p.Character.RemoveInventoryItem(Find(removed));

        // Both the controller and the inventory record what is held, and they must agree after the
        // removal.
        Assert.Equal(handsFreed ? null : Find(held), p.Interaction.ObjectInHands);
        Assert.Equal(handsFreed ? null : Find(held), InventoryManager.GetItemInHands());
        // In the tyre row the tree tyre was never picked up. Asking to remove it must take out the
        // held car tyre, so that is the name checked.
        Assert.False(InventoryManager.HasItem(removed == "tree_Tire_trash" ? held : removed));
    }

    [Fact]
    public void Removing_an_item_takes_it_out_of_the_inventory_even_when_the_hands_are_empty()
    {
        using var w = new GameWorld();
        var p = Player(w);
        // Added straight to the inventory and not through the character, so nothing is put in the
        // hands.
        InventoryManager.OnPickUpObject(Key);
        p.Character.RemoveInventoryItem(Key);
        Assert.False(InventoryManager.HasItem("key_shed"));
        Assert.Null(p.Interaction.ObjectInHands);
    }

    [Fact]
    public void Player_registers_as_the_instance_and_its_eyes_are_at_the_camera()
    {
        using var w = new GameWorld();
        var p = Player(w);
        Assert.Same(p.Character, Character.Instance);
        // Without a camera the eyes fall back to the character's own position.
        Assert.Equal(p.Character.Transform.Position, p.Character.EyesPosition);
        var cam = w.Build(() =>
        {
            var c = new GameObject("Camera", p.Character.Transform);
            c.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
            return c.AddComponent<FirstPersonCamera>();
        });
        // The camera's offset points straight up, so the 90° turn about Y leaves it alone and the
        // eyes end at (4, 1.6, 2).
        p.Character.SetTransform(new Vector3(4, 0, 2), Rotation.Euler(0, 90, 0));
        Assert.Same(cam, FirstPersonCamera.Instance);
        Assert.True(Vector3.Distance(new Vector3(4, 1.6f, 2), p.Character.EyesPosition) < 1e-5f);
    }
}
