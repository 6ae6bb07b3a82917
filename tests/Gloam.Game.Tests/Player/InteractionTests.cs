/*
 * Checks which object the player's aim picks out, when its name and the interact prompt appear,
 * and what the interact key does with it. Player registers the name table and builds the ground
 * and the rig at the origin; Thing places cubes on the line of sight. Tests then step the world,
 * usually twice, before reading PointedObject, and Probe records each use. Where a test looks at
 * the prompt, GameScreenRig is built before the player; the others run with no game screen at all.
 */
using Gloam.Engine.Graphs;
using Gloam.Engine.Input;
using Gloam.Engine.Physics;
using Gloam.Game.Tests.UI.Game;

namespace Gloam.Game.Tests.Player;

public class InteractionTests
{
    private const float Dt = PlayerRig.Dt;

    /// <summary>Remembers what it was used with.</summary>
    private sealed class Probe : InteractiveObject
    {
        public readonly List<string> Uses = new();
        /// <summary>
        /// Null is stored as readable text, so one list shows both how often the object was used
        /// and whether anything was held.
        /// </summary>
        public override void Interact(ObjectData? objectInHands) => Uses.Add(objectInHands?.UniqueName ?? "empty hands");
    }

    private static PlayerRig Player(GameWorld w)
    {
        var table = new LocalizationData
        {
            LocalizationItems = new[]
            {
                new TextItem("doorName", "Old door", "Старая дверь", "Vieille porte", "Alte Tür", "Puerta vieja", "باب قديم"),
                new TextItem("chestName", "Chest", "Сундук", "Coffre", "Truhe", "Cofre", "صندوق"),
            },
        };
        // Registered before the player is built, under the name LocalizationManager looks up, so
        // that display keys such as "doorName" resolve to the texts above.
        w.Runtime.Resources.Register(LocalizationManager.ResourceName, JsonRecord.Serialize(table));
        PlayerRig.Ground(w);
        return PlayerRig.Build(w, Vector3.Zero);
    }

    /// <summary>A 1 m cube centred at eye height <paramref name="z"/> metres ahead.</summary>
    private static T Thing<T>(GameWorld w, string name, float z, string displayKey, int? layer = null, float x = 0f) where T : InteractiveObject, new() => w.Build(() =>
    {
        var go = new GameObject(name) { Layer = layer ?? PlayerRig.InteractiveLayer };
        // The height of 1.6 m matches the standing eyes, so a level view hits the cube. Its front
        // face is half a metre nearer than z: at 1.5 the ray meets it after 1 m.
        go.Transform.Position = new Vector3(x, 1.6f, z);
        go.AddComponent<BoxCollider>();
        var o = go.AddComponent<T>();
        Fields.Set(o, "_data", new ObjectData(name.ToLowerInvariant(), displayKey));
        Fields.Set(o, "_selfInitialization", true);
        return o;
    });

    [Fact]
    public void Ray_points_out_the_nearest_object_and_shows_its_localized_name_and_the_interact_button()
    {
        using var w = new GameWorld();
        var ui = GameScreenRig.Build(w);
        var p = Player(w);
        // The door fills 1 to 2 m and the chest 2 to 3 m on the same line, so the ray crosses both
        // and distance has to decide.
        var door = Thing<Probe>(w, "Door", 1.5f, "doorName");
        Thing<Probe>(w, "Chest", 2.5f, "chestName");
        w.Step(2, Dt);
        Assert.Same(door, p.Interaction.PointedObject);
        Assert.Equal("Old door", ui.ObjectName.Value);
        Assert.True(ui.ObjectName.GameObject.ActiveSelf);
        Assert.True(ui.InteractButton.ActiveSelf);
    }

    [Fact]
    public void Object_pointed_at_across_frames_is_not_highlighted_again()
    {
        using var w = new GameWorld();
        var ui = GameScreenRig.Build(w);
        var p = Player(w);
        Thing<Probe>(w, "Door", 1.5f, "doorName");
        w.Step(2, Dt);
        // A marker text: were the highlight applied again in any of the next five frames, "Old
        // door" would overwrite it.
        ui.ObjectName.Value = "changed by someone else";
        w.Step(5, Dt);
        Assert.Equal("changed by someone else", ui.ObjectName.Value);
    }

    [Fact]
    public void Object_behind_another_collider_on_the_mask_cannot_be_reached_and_nothing_is_offered()
    {
        using var w = new GameWorld();
        var ui = GameScreenRig.Build(w);
        var p = Player(w);
        // The wall spans heights 0.5 to 2.5 m and depths 1.1 to 1.3 m, so it crosses the view line
        // before the door's front face at 1.5 m.
        PlayerRig.Floor(w, 2.5f, new Vector3(0, 0, 1.2f), new Vector3(3, 2, 0.2f), PlayerRig.ObstacleLayer, "Wall");
        Thing<Probe>(w, "Door", 2f, "doorName");
        w.Step(2, Dt);
        Assert.Null(p.Interaction.PointedObject);
        Assert.False(ui.InteractButton.ActiveSelf);
        Assert.False(ui.ObjectName.GameObject.ActiveSelf);
    }

    [Fact]
    public void Objects_out_of_reach_or_with_the_component_on_a_parent_are_not_offered()
    {
        using var w = new GameWorld();
        var p = Player(w);
        Thing<Probe>(w, "Far", 3.8f, "doorName");
        w.Build(() =>
        {
            var parent = new GameObject("Cupboard");
            // The parent has the component but no collider, while the handle has the collider but
            // no component. The ray hits the handle about 0.9 m away, and the search must not go
            // up to the parent.
            parent.AddComponent<Probe>();
            var handle = new GameObject("Handle", parent.Transform) { Layer = PlayerRig.InteractiveLayer };
            handle.Transform.Position = new Vector3(0, 1.6f, 1f);
            var box = handle.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.2f, 0.2f, 0.2f);
            return parent;
        });
        w.Step(2, Dt);
        Assert.Null(p.Interaction.PointedObject);
    }

    [Fact]
    public void Object_that_stops_offering_actions_while_pointed_loses_its_prompt_on_the_next_frame()
    {
        using var w = new GameWorld();
        var ui = GameScreenRig.Build(w);
        var p = Player(w);
        var door = Thing<Probe>(w, "Door", 1.5f, "doorName");
        var graph = new InteractiveObjectGraph();
        var node = new StateNode { Id = "closed" };
        // An action that needs no held object gives the door something to offer in its first
        // state; without it the door could not be pointed at to begin with.
        Fields.Set(node, "_noRequiredObjectAction", w.Add<DummyAction>("Knock"));
        graph.Nodes.Add(node);
        door.GameObject.AddComponent<NodeGraphHolder>().Graph = graph;
        w.Step(2, Dt);
        Assert.Same(door, p.Interaction.PointedObject);

        graph.Initialize(door, 7); // a state with no node: nothing to do here now
        // The ray still hits the door. It is dropped because it no longer offers anything, and a
        // single frame must be enough to notice.
        w.Step(1, Dt);
        Assert.Null(p.Interaction.PointedObject);
        Assert.False(ui.InteractButton.ActiveSelf);
    }

    [Fact]
    public void Interacting_hands_the_pointed_object_the_held_item_or_nothing()
    {
        using var w = new GameWorld();
        var p = Player(w);
        var door = Thing<Probe>(w, "Door", 1.5f, "doorName");
        w.Step(2, Dt);
        p.Tap(KeyCode.E);
        // The first tap was made with nothing held. The list must end with exactly two entries, so
        // each tap counts as one use.
        p.Character.SetObjectInHands(new ObjectData("key_shed", "key"));
        p.Tap(KeyCode.E);
        Assert.Equal(new[] { "empty hands", "key_shed" }, door.Uses);
    }

    [Fact]
    public void With_movement_disabled_the_interact_key_still_uses_the_pointed_object()
    {
        using var w = new GameWorld();
        var p = Player(w);
        var door = Thing<Probe>(w, "Door", 1.5f, "doorName");
        w.Step(2, Dt);
        // Disabling movement leaves interactions alone; they have their own switch,
        // DisableInteractions.
        p.Character.DisableMovement(true);
        p.Tap(KeyCode.E);
        Assert.Equal(new[] { "empty hands" }, door.Uses);
    }

    [Fact]
    public void Disabled_interactions_drop_the_highlight_cast_no_ray_and_keep_the_held_item()
    {
        using var w = new GameWorld();
        var ui = GameScreenRig.Build(w);
        var p = Player(w);
        var door = Thing<Probe>(w, "Door", 1.5f, "doorName");
        w.Step(2, Dt);
        var key = new ObjectData("key_shed", "key");
        p.Character.SetObjectInHands(key);
        p.Character.DisableInteractions(true);
        // Read without a step in between: the highlight has to go within the call itself, not at
        // the next frame.
        Assert.Null(p.Interaction.PointedObject);
        Assert.False(ui.InteractButton.ActiveSelf);
        // The door is still straight ahead, so three frames without a pointed object show that
        // aiming has stopped.
        w.Step(3, Dt);
        Assert.Null(p.Interaction.PointedObject);
        p.Tap(KeyCode.E);
        Assert.Empty(door.Uses);
        // Compared by reference: the held item must be the same instance, not an equal copy.
        Assert.Same(key, p.Interaction.ObjectInHands);

        p.Character.DisableInteractions(false);
        w.Step(1, Dt);
        Assert.Same(door, p.Interaction.PointedObject);
    }

    [Fact]
    public void Without_a_game_screen_the_highlight_still_follows_the_aim()
    {
        using var w = new GameWorld();
        var p = Player(w);
        var door = Thing<Probe>(w, "Door", 1.5f, "doorName");
        w.Step(2, Dt);
        Assert.Same(door, p.Interaction.PointedObject);
        // With the controls off, the rotation set by hand on the next line stays. A 90 degree turn
        // takes the door out of the view line.
        p.Camera.DisableControls(true);
        p.Camera.Transform.LocalRotation = Rotation.Euler(0, 90, 0);
        w.Step(1, Dt);
        Assert.Null(p.Interaction.PointedObject);
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void A_player_switched_off_while_pointing_takes_the_prompt_away_with_him()
    {
        using var w = new GameWorld();
        var ui = GameScreenRig.Build(w);
        var p = Player(w);
        Thing<Probe>(w, "Door", 1.5f, "doorName");
        w.Step(2, Dt);
        Assert.True(ui.InteractButton.ActiveSelf);
        // Switching the player off stops his own frames, yet after one step the prompt must be
        // gone; after switching on, one step must bring it back.
        p.Character.GameObject.SetActive(false);
        w.Step(1, Dt);
        Assert.Null(p.Interaction.PointedObject);
        Assert.False(ui.InteractButton.ActiveSelf);
        Assert.False(ui.ObjectName.GameObject.ActiveSelf);
        p.Character.GameObject.SetActive(true);
        w.Step(1, Dt);
        Assert.True(ui.InteractButton.ActiveSelf);
    }

    [Fact]
    public void The_interact_key_in_the_pause_screen_does_not_use_the_pointed_object()
    {
        using var w = new GameWorld();
        var ui = GameScreenRig.Build(w);
        var p = Player(w);
        var door = Thing<Probe>(w, "Door", 1.5f, "doorName");
        w.Step(2, Dt);
        Assert.Same(door, p.Interaction.PointedObject);
        ui.Manager.ShowPanel(ManagerUI.PausePanelName);
        // The time scale is static, so the finally block restores it even if the tap throws;
        // otherwise later tests would run with time stopped.
        Time.TimeScale = 0f;
        try { p.Tap(KeyCode.E); }
        finally { Time.TimeScale = 1f; }
        Assert.Empty(door.Uses);
        ui.Manager.ShowPanel(ManagerUI.GamePanelName);
        // One frame passes in the game panel before the key is tapped again. A single use at the
        // end shows that the press made during the pause was not saved up.
        w.Step(1, Dt);
        p.Tap(KeyCode.E);
        Assert.Single(door.Uses);
    }
}
