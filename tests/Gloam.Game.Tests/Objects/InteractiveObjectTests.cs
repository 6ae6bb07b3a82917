/*
 * Follows a pickable object from Interact through its flight to the hand view, and on to what a
 * checkpoint saves and restores. The helpers View, Player and Pickable create the objects and are
 * called inside a Build or Load callback; the tests then step frames and watch the object's state,
 * its lifetime, the inventory and the view. The saving tests load a scene named Yard with a
 * SceneState in it, switch its state and read the record that was written, or load the scene
 * again. The last two tests look at the view manager and the item data alone.
 */
using Gloam.Engine.Physics;
using Gloam.Game.Tests.SceneStates;

namespace Gloam.Game.Tests.Objects;

public sealed class InteractiveObjectTests : IDisposable
{
    private readonly GameWorld _w = new();
    /// <summary>
    /// Receives the entries of taped actions in the order they run.
    /// </summary>
    private readonly List<string> _tape = new();
    private readonly ObjectData _lighter;

    /// <summary>
    /// The item made here has "lighter" as its unique name and "name_lighter" as its displayed
    /// name. Saves use the first, hand views are found by the second.
    /// </summary>
    public InteractiveObjectTests() => _lighter = _w.Item("lighter");

    public void Dispose() => _w.Dispose();

    private ObjectDummyView View(Transform parent, ObjectData data, Vector3 at)
    {
        var go = new GameObject("view " + data.UniqueName, parent);
        go.Transform.Position = at;
        // Views start hidden, so a test can tell when the game shows one.
        go.SetActive(false);
        var view = go.AddComponent<ObjectDummyView>();
        Fields.Set(view, "_data", data);
        return view;
    }

    /// <summary>
    /// Makes one hand view per item given, each at (0, 1, 1), the point a picked object flies to.
    /// Called without items, it gives a player with no hand view at all.
    /// </summary>
    private (Character player, ObjectsViewManager views) Player(params ObjectData[] viewsFor)
    {
        var go = new GameObject("Player");
        var player = go.AddComponent<Character>();
        var manager = go.AddComponent<ObjectsViewManager>();
        Fields.Set(manager, "_views", viewsFor.Select(d => View(go.Transform, d, new Vector3(0f, 1f, 1f))).ToArray());
        return (player, manager);
    }

    private PickableObject Pickable(ObjectData data, Vector3 at, PrepareAction[]? prepare = null)
    {
        var o = StateTestKit.IntObject<PickableObject>(data, prepare: prepare);
        o.Transform.Position = at;
        // The collider is there because picking the object up must disable it.
        o.GameObject.AddComponent<BoxCollider>();
        return o;
    }

    [Fact]
    public void A_picked_object_flies_into_its_hand_view_then_is_destroyed_in_state_1_and_the_view_shown()
    {
        ObjectsViewManager views = null!;
        var lighter = _w.Build(() =>
        {
            views = Player(_lighter).views;
            return Pickable(_lighter, new Vector3(0f, 1f, 4f));
        });
        _w.Step();
        var raised = 0;
        lighter.StopEvent += () => raised++;
        var view = views.GetObjectView("name_lighter")!;

        lighter.Interact(null);

        Assert.Equal(new[] { _lighter }, InventoryManager.GetItems());
        // Takes the object held by the interaction controller if there is one, otherwise the
        // inventory's, so the check also works for a player without a controller.
        Assert.Same(_lighter, Character.Instance!.IntController?.ObjectInHands ?? InventoryManager.GetItemInHands());
        // The event, the inventory entry and the disabled collider all come from Interact itself;
        // no frame has passed yet. Only the position waits for the next step.
        Assert.Equal(1, raised);
        Assert.False(lighter.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(new Vector3(0f, 1f, 4f), lighter.Transform.Position);

        // A second interaction during the flight must neither raise the event again nor add a
        // second lighter.
        lighter.Interact(null);
        Assert.Equal(1, raised);
        Assert.Single(InventoryManager.GetItems());

        _w.Step(4);
        var z = lighter.Transform.Position.Z;
        // The flight goes from Z 4 to the view at Z 1, so after four frames the object must be
        // strictly between them. Until it lands, its state stays 0 and the view stays hidden.
        Assert.InRange(z, 1.01f, 3.99f);
        Assert.Equal(0, lighter.State);
        Assert.False(view.GameObject.ActiveSelf);

        // With the four frames above, the whole flight may take at most twelve.
        _w.StepUntil(() => !Obj.IsAlive(lighter), maxFrames: 8);

        // The state can still be read after destruction, because the managed object outlives its
        // place in the scene.
        Assert.Equal(1, lighter.State);
        Assert.True(view.GameObject.ActiveSelf);
    }

    [Fact]
    public void Hands_emptied_during_the_flight_stay_empty_when_it_lands()
    {
        ObjectsViewManager views = null!;
        Character player = null!;
        var lighter = _w.Build(() =>
        {
            (player, views) = Player(_lighter);
            return Pickable(_lighter, new Vector3(0f, 1f, 4f));
        });
        _w.Step();

        lighter.Interact(null);
        // The item leaves the hands while the object is in the air. The landing still sets state 1
        // and destroys the object, but must not show the view.
        player.FreeHands();
        _w.StepUntil(() => !Obj.IsAlive(lighter), maxFrames: 20);

        Assert.Equal(1, lighter.State);
        Assert.False(views.GetObjectView("name_lighter")!.GameObject.ActiveSelf);
        Assert.Null(InventoryManager.GetItemInHands());
    }

    [Fact]
    public void Without_a_hand_view_the_object_is_destroyed_at_once_and_keeps_its_state()
    {
        var lighter = _w.Build(() =>
        {
            Player();
            return Pickable(_lighter, Vector3.Zero);
        });
        _w.Step();

        lighter.Interact(null);
        // Destruction takes effect in the next step, so the object is still alive right after
        // Interact.
        Assert.True(Obj.IsAlive(lighter));
        _w.Step();

        Assert.False(Obj.IsAlive(lighter));
        // State 1 is set by the landing, and without a hand view there is no flight, so the state
        // stays 0.
        Assert.Equal(0, lighter.State);
        Assert.Equal(new[] { _lighter }, InventoryManager.GetItems());
    }

    [Fact]
    public void A_pickable_restored_in_state_1_is_inactive_from_its_first_frame_after_its_prepare_actions()
    {
        _w.Scene("Menu");
        var yard = _w.Scene("Yard", StateTestKit.State(0));
        // The saved state must be in the scene data before the load, where the new object takes it
        // up.
        SceneStateManager.GetSceneStateData(yard, 0)!.SetObjectState("lighter", 1);
        PickableObject lighter = null!;
        _w.Load(yard, () =>
        {
            new GameObject("SceneState").AddComponent<SceneState>();
            // The action is tied to state 1, and the tape later reads "taken instant": a restored
            // object gets the instant form, not a played one.
            lighter = Pickable(_lighter, Vector3.Zero, new[] { new PrepareAction { State = 1, Action = _tape.Tape("taken") } });
            return 0;
        });
        _w.Step();

        Assert.False(lighter.GameObject.ActiveSelf);
        Assert.Equal(1, lighter.State);
        Assert.Equal(new[] { "taken instant" }, _tape);
    }

    [Fact]
    public void A_picked_up_object_is_saved_as_picked_up_at_the_next_switch()
    {
        _w.Scene("Menu");
        var yard = _w.Scene("Yard", StateTestKit.State(0), StateTestKit.State(1));
        SceneState scene = null!;
        PickableObject lighter = null!;
        _w.Load(yard, () =>
        {
            scene = new GameObject("SceneState").AddComponent<SceneState>();
            Player(_lighter);
            lighter = Pickable(_lighter, Vector3.Zero);
            return 0;
        });
        _w.Step();
        lighter.Interact(null);
        _w.StepUntil(() => !Obj.IsAlive(lighter), maxFrames: 20);

        // Switching to state 1 writes the record read below, whose name is made of the scene and
        // the new state.
        scene.SetNewState(1);

        var record = JsonRecord.Deserialize<SceneStateData>(_w.ReadData("stateInfo_Yard_1"));
        Assert.Equal(new[] { ("lighter", 1) }, record.ObjectsInfo.Select(o => (o.UniqueName, o.State)));
        Assert.Equal(new[] { "lighter" }, record.InventoryInfo.Items);
    }

    // A checkpoint taken while the object is still flying (or one destroyed at once for want of a hand view)
    // already holds the item in its inventory: the object must be saved as taken, or the restored scene
    // would show it lying there again beside the carried one.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_checkpoint_taken_right_after_a_pick_up_saves_the_object_as_taken(bool withHandView)
    {
        _w.Scene("Menu");
        var yard = _w.Scene("Yard", StateTestKit.State(0), StateTestKit.State(1));
        SceneState scene = null!;
        PickableObject lighter = null!;
        _w.Load(yard, () =>
        {
            scene = new GameObject("SceneState").AddComponent<SceneState>();
            if (withHandView) Player(_lighter);
            else Player();
            lighter = Pickable(_lighter, Vector3.Zero);
            return 0;
        });
        _w.Step();

        lighter.Interact(null);
        // No frame runs between the pick-up and the switch, so the landing cannot have set state 1
        // yet. The record must hold 1 all the same, together with the item in the inventory.
        scene.SetNewState(1);

        var record = JsonRecord.Deserialize<SceneStateData>(_w.ReadData("stateInfo_Yard_1"));
        Assert.Equal(new[] { ("lighter", 1) }, record.ObjectsInfo.Select(o => (o.UniqueName, o.State)));
        Assert.Equal(new[] { "lighter" }, record.InventoryInfo.Items);

        // Set before the load so that the scene comes back from the checkpoint, inventory
        // included.
        SceneStateManager.IsSnapshotLoad = true;
        PickableObject restored = null!;
        _w.Load(yard, () =>
        {
            new GameObject("SceneState").AddComponent<SceneState>();
            restored = Pickable(_lighter, Vector3.Zero);
            return 0;
        });
        _w.Step();

        Assert.False(restored.GameObject.ActiveSelf);
        // Exactly one lighter exists after the restore: the carried one, while the one in the
        // scene is inactive.
        Assert.Equal(new[] { _lighter }, InventoryManager.GetItems());
    }

    [Fact]
    public void Showing_a_view_by_name_hides_the_others_and_shows_every_match()
    {
        var candle = _w.Item("candle");
        // The twin has its own unique name but shares the displayed name, which is what views are
        // matched by. Showing "name_lighter" therefore gives shown, hidden, shown.
        var twin = new ObjectData("lighter_twin", "name_lighter");
        var views = _w.Build(() => Player(_lighter, candle, twin).views);

        views.ShowObjectView("name_lighter");
        // Hidden views are inactive objects, so includeInactive is needed to see all three in the
        // result.
        Assert.Equal(new[] { true, false, true }, views.GetComponentsInChildren<ObjectDummyView>(includeInactive: true).Select(v => v.GameObject.ActiveSelf));
        Assert.Equal("name_candle", views.GetObjectView("name_candle")!.Name);
        Assert.Null(views.GetObjectView("name_none"));

        views.HideAll();
        Assert.All(views.GetComponentsInChildren<ObjectDummyView>(includeInactive: true), v => Assert.False(v.GameObject.ActiveSelf));
    }

    [Fact]
    public void Item_data_missing_from_the_resources_is_logged()
    {
        Assert.Null(ObjectData.Load("nothing"));
        // The whole error list is compared before the successful load, so the failed one must log
        // exactly this line.
        Assert.Equal(new[] { "Can't find ObjectData name nothing" }, _w.Log.Errors);
        // Loading returns the registered instance, which lets other tests compare items by
        // reference.
        Assert.Same(_lighter, ObjectData.Load("lighter"));
    }
}
