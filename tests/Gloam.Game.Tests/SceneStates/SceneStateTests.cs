/*
 * Checks how a SceneState component starts a scene and switches its states, together with the
 * records, the inventory and the player. Enter builds the scene, and by the time it returns the
 * inventory and the scene states are settled; the first Step then applies object states, the
 * player's position and the prepare actions. For this reason tests prepare files, records and the
 * snapshot flag before Enter, and check objects only after a Step. SetNewState writes a checkpoint
 * into the new state's record, which later snapshot loads restore. The managers are static and
 * serve the world that the test holds.
 */
namespace Gloam.Game.Tests.SceneStates;

public sealed class SceneStateTests : IDisposable
{
    private readonly GameWorld _w = new();
    private readonly int _menu;
    private readonly int _yard;
    private readonly int _house;
    private readonly ObjectData _key;
    private readonly ObjectData _door;
    /// <summary>
    /// Collects the names of the actions played, in playing order.
    /// </summary>
    private readonly List<string> _tape = new();

    public SceneStateTests()
    {
        _menu = _w.Scene("Menu");
        _yard = _w.Scene("Yard", StateTestKit.State(0, "Start"), StateTestKit.State(1, "Gate"), StateTestKit.State(2, "Shed"), StateTestKit.State(3, "Dream", ignorePlayer: true));
        _house = _w.Scene("House", StateTestKit.State(0), StateTestKit.State(1, flashback: true), StateTestKit.State(2));
        _key = _w.Item("key");
        _door = _w.Item("door");
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Has length 1, since 0.36 + 0.64 = 1, so normalising it should not disturb the comparisons or
    /// the written 0.6 and 0.8.
    /// </summary>
    private static readonly Quaternion Turned = new(0f, 0.6f, 0f, 0.8f);

    private Character Player(Vector3 position, Quaternion rotation)
    {
        var c = new GameObject("Player").AddComponent<Character>();
        c.Transform.SetPositionAndRotation(position, rotation);
        return c;
    }

    /// <summary>
    /// The whole file is compared as text, so field order, indentation and number format are part
    /// of the saved format. A change to any of them fails here even if the record still reads back.
    /// </summary>
    [Fact]
    public void Entering_a_state_writes_its_checkpoint_byte_exact_and_sets_the_current_state()
    {
        InteractiveObject door = null!;
        var scene = _w.Enter(_yard, () =>
        {
            door = StateTestKit.IntObject(_door);
            StateTestKit.IntObject(_w.Item("box"));
            Player(new Vector3(1f, 2.5f, -3f), Turned);
        });
        _w.Step();
        InventoryManager.OnPickUpObject(_key);
        InventoryManager.SetItemInHands(_key);
        // Gives House a state of its own for the list at the end of the record. The list reads 0,
        // 2, 2 for Menu, Yard and House, so Yard's new state must already be current when the list
        // is taken.
        SceneStateManager.SetSceneState(_house, 2);
        door.ChangeState(1);

        scene.SetNewState(2);

        Assert.Equal(
            "{\n" +
            "    \"SceneName\": \"Yard\",\n" +
            "    \"State\": 2,\n" +
            "    \"PlayerPosition\": {\n        \"x\": 1.0,\n        \"y\": 2.5,\n        \"z\": -3.0\n    },\n" +
            "    \"PlayerRotation\": {\n        \"x\": 0.0,\n        \"y\": 0.6,\n        \"z\": 0.0,\n        \"w\": 0.8\n    },\n" +
            "    \"ObjectsInfo\": [\n" +
            "        {\n            \"UniqueName\": \"door\",\n            \"State\": 1\n        },\n" +
            "        {\n            \"UniqueName\": \"box\",\n            \"State\": 0\n        }\n" +
            "    ],\n" +
            "    \"InventoryInfo\": {\n        \"Items\": [\n            \"key\"\n        ],\n        \"Artefacts\": [],\n        \"ItemInHands\": \"key\"\n    },\n" +
            "    \"SnapshotStates\": [\n        0,\n        2,\n        2\n    ]\n" +
            "}",
            _w.ReadData("stateInfo_Yard_2"));
        Assert.Equal(2, Preferences.GetInt("Yard_current state"));
        Assert.Equal(2, scene.State);
        // The checkpoint belongs to the state entered; the records of other states stay as they
        // were.
        Assert.Equal(StateTestKit.DefaultRecord("Yard", 1), _w.ReadData("stateInfo_Yard_1"));
        Assert.Contains("\"key\"", _w.ReadData("CommonInventoryState"));
        Assert.Empty(_w.Log.Errors);
    }

    [Fact]
    public void Creating_a_scene_state_marks_the_game_started_and_loads_the_common_inventory()
    {
        // The file has to exist before the scene is entered, because the inventory is loaded on
        // entry.
        _w.WriteData("CommonInventoryState", "{\n    \"Items\": [\n        \"key\"\n    ],\n    \"Artefacts\": [],\n    \"ItemInHands\": \"\"\n}");

        var scene = _w.Enter(_yard);

        Assert.Same(scene, SceneState.Instance);
        Assert.True(PlayerData.IsGameEverStarted);
        Assert.Equal(new[] { _key }, InventoryManager.GetItems());
    }

    [Fact]
    public void Arriving_from_another_scene_records_inventory_and_scene_states_but_not_the_player_or_objects()
    {
        // These changes are made only in memory, but entering writes the whole record, so the
        // door's 3 and the position's 5 show up in the file.
        var record = SceneStateManager.GetSceneStateData(_yard, 1)!;
        record.SetObjectState("door", 3);
        record.PlayerPosition = new Vector3(5f, 0f, 5f);
        SceneStateManager.SetSceneState(_yard, 1);
        SceneStateManager.SetSceneState(_house, 2);
        _w.WriteData("CommonInventoryState", "{\n    \"Items\": [\n        \"key\"\n    ],\n    \"Artefacts\": [],\n    \"ItemInHands\": \"\"\n}");

        // The player stands at 9 while the record says 5. The 5 must survive, because an ordinary
        // arrival does not save the player.
        _w.Enter(_yard, () => Player(new Vector3(9f, 0f, 9f), Quaternion.Identity));

        var text = _w.ReadData("stateInfo_Yard_1");
        Assert.Contains("\"Items\": [\n            \"key\"\n        ]", text);
        Assert.Contains("\"SnapshotStates\": [\n        0,\n        1,\n        2\n    ]", text);
        Assert.Contains("\"UniqueName\": \"door\",\n            \"State\": 3", text);
        Assert.Contains("\"x\": 5.0", text);
        Assert.False(SceneStateManager.IsSnapshotLoad);
    }

    [Fact]
    public void A_snapshot_load_restores_inventory_every_scene_state_object_states_and_the_player()
    {
        var record = SceneStateManager.GetSceneStateData(_yard, 2)!;
        record.SetObjectState("door", 1);
        record.PlayerPosition = new Vector3(4f, 1f, 2f);
        record.PlayerRotation = Turned;
        record.SetInventory(new InventoryStateData(new[] { "key" }, Array.Empty<string>(), "key"));
        record.SetSnapshotStates(new[] { 0, 2, 1 });
        SceneStateManager.SetSceneState(_yard, 2);
        // Differs on purpose from the 1 that the record lists for House, so the check below shows
        // that entering really restored it.
        SceneStateManager.SetSceneState(_house, 0);
        SceneStateManager.IsSnapshotLoad = true;

        InteractiveObject door = null!;
        Character player = null!;
        var scene = _w.Enter(_yard, () =>
        {
            door = StateTestKit.IntObject(_door);
            player = Player(Vector3.Zero, Quaternion.Identity);
        });

        // The flag is used up by the entry, so the next scene change is an ordinary arrival again.
        // The inventory and scene states are restored by now, while the door and the player wait
        // for the first frame.
        Assert.False(SceneStateManager.IsSnapshotLoad);
        Assert.Equal(new[] { _key }, InventoryManager.GetItems());
        Assert.Same(_key, InventoryManager.GetItemInHands());
        Assert.Contains("\"key\"", _w.ReadData("CommonInventoryState"));
        Assert.Equal(1, SceneStateManager.GetSceneState(_house));
        Assert.Equal(2, scene.State);

        _w.Step();

        Assert.Equal(1, door.State);
        Assert.Equal(new Vector3(4f, 1f, 2f), player.Transform.Position);
        Assert.Equal(Turned, player.Transform.Rotation);
    }

    /// <summary>
    /// State 0 is the plain start state and state 3 is the one marked as ignoring the player. Both
    /// records hold a position of (4, 1, 2), which would move the player if it were applied.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void In_state_0_and_in_states_that_ignore_the_player_the_player_keeps_the_authored_position(int state)
    {
        var record = SceneStateManager.GetSceneStateData(_yard, state)!;
        record.PlayerPosition = new Vector3(4f, 1f, 2f);
        record.PlayerRotation = Turned;
        SceneStateManager.SetSceneState(_yard, state);
        SceneStateManager.IsSnapshotLoad = true;

        Character player = null!;
        _w.Enter(_yard, () => player = Player(new Vector3(7f, 0f, 0f), Quaternion.Identity));
        _w.Step();

        Assert.Equal(new Vector3(7f, 0f, 0f), player.Transform.Position);
    }

    /// <summary>
    /// The record is a plain default. The player's authored position and rotation both differ from
    /// the origin and the identity rotation, so applying empty values would show.
    /// </summary>
    [Fact]
    public void A_record_that_never_held_a_player_transform_leaves_the_player_where_authored()
    {
        SceneStateManager.SetSceneState(_yard, 1);
        SceneStateManager.IsSnapshotLoad = true;

        Character player = null!;
        _w.Enter(_yard, () => player = Player(new Vector3(7f, 0f, 0f), Turned));
        _w.Step();

        Assert.Equal(new Vector3(7f, 0f, 0f), player.Transform.Position);
        Assert.Equal(Turned, player.Transform.Rotation);
    }

    [Fact]
    public void The_prepare_actions_of_the_start_state_play_instantly_at_the_first_frame()
    {
        SceneStateManager.SetSceneState(_yard, 1);
        var state = _w.Load(_yard, () =>
        {
            var s = new GameObject("SceneState").AddComponent<SceneState>();
            // Two actions share state 1, and both must run, in array order. The action for state 0
            // must be left out.
            Fields.Set(s, "_prepareActions", new[]
            {
                new PrepareAction { State = 0, Action = _tape.Tape("zero") },
                new PrepareAction { State = 1, Action = _tape.Tape("one") },
                new PrepareAction { State = 1, Action = _tape.Tape("one again") },
            });
            return s;
        });
        // Loading alone plays nothing; the actions wait for the first frame.
        Assert.Empty(_tape);

        _w.Step();

        Assert.Equal(new[] { "one instant", "one again instant" }, _tape);
        Assert.Same(state, SceneState.Instance);
    }

    /// <summary>
    /// House describes states 0 to 2, but 5 is stored as current. Both the missing description and
    /// the missing record are logged, and the scene still runs with the state treated as an
    /// ordinary one.
    /// </summary>
    [Fact]
    public void A_state_missing_from_the_description_is_not_a_flashback_and_the_scene_still_starts()
    {
        SceneStateManager.SetSceneState(_house, 5);
        var scene = _w.Enter(_house, () => Player(new Vector3(7f, 0f, 0f), Quaternion.Identity));
        _w.Step();

        Assert.False(scene.IsFlashbackState);
        Assert.Contains($"Scene with build index {_house} has no states with index 5.", _w.Log.Errors);
        Assert.Contains("State data not found for scene House; state 5.", _w.Log.Errors);
    }

    [Fact]
    public void A_flashback_state_leaves_the_common_inventory_file_untouched()
    {
        var scene = _w.Enter(_house);
        _w.Step();
        InventoryManager.OnPickUpObject(_key);
        // The key was picked up in an ordinary state, so this text already contains it.
        var before = _w.ReadData("CommonInventoryState");

        scene.SetNewState(1);
        Assert.True(scene.IsFlashbackState);
        var coin = _w.Item("coin");
        InventoryManager.OnPickUpObject(coin);
        InventoryManager.OnPickUpArtefact(_w.Item("amulet"));
        // Leaves only the coin among the items in memory, while the common file still lists the
        // key.
        InventoryManager.OnRemoveObject(_key);

        Assert.Equal(before, _w.ReadData("CommonInventoryState"));
        Assert.Equal(new[] { "coin" }, InventoryManager.GetInventoryState().Items);
        // The checkpoint was written on entering the flashback, before the coin was picked up and
        // the key removed.
        Assert.Contains("\"Items\": [\n            \"key\"\n        ]", _w.ReadData("stateInfo_House_1"));

        // State 2 is no flashback, so the inventory in memory, coin included, is written to the
        // common file again.
        scene.SetNewState(2);
        Assert.Contains("\"coin\"", _w.ReadData("CommonInventoryState"));
    }

    /// <summary>
    /// Entering a scene loads the common inventory file, which the flashback did not touch. The
    /// coin picked up there is lost and only the key remains.
    /// </summary>
    [Fact]
    public void Leaving_a_flashback_for_a_new_scene_brings_back_the_inventory_from_before()
    {
        var house = _w.Enter(_house);
        _w.Step();
        InventoryManager.OnPickUpObject(_key);
        house.SetNewState(1);
        InventoryManager.OnPickUpObject(_w.Item("coin"));

        _w.Enter(_yard);

        Assert.Equal(new[] { _key }, InventoryManager.GetItems());
    }

    [Fact]
    public void A_picked_up_and_destroyed_object_is_still_saved_at_the_next_switch()
    {
        InteractiveObject picked = null!;
        var scene = _w.Enter(_yard, () =>
        {
            picked = StateTestKit.IntObject(_key);
            // A hopeless object gets a state other than 0, so its absence from the saved list
            // below cannot come from an unchanged state.
            StateTestKit.IntObject(_w.Item("ghost"), hopeless: true).ChangeState(4);
            StateTestKit.IntObject(_w.Item("lamp"), selfInit: true);
        });
        _w.Step();
        picked.ChangeState(1);
        // The game object is gone after the next step, but the scene still holds the component and
        // its last state, 1, which the checkpoint needs.
        Obj.Destroy(picked.GameObject);
        _w.Step();
        Assert.False(Obj.IsAlive(picked));

        scene.SetNewState(1);

        var saved = SceneStateManager.GetSceneStateData(_yard, 1)!.ObjectsInfo;
        Assert.Equal(new[] { ("key", 1) }, saved.Select(o => (o.UniqueName, o.State)));
        // The ghost is listed by the scene yet not saved, whereas the lamp, which initialises
        // itself, is not listed at all.
        Assert.Equal(new[] { "key", "ghost" }, scene.InteractiveObjects.Select(o => o.Info!.UniqueName));
    }

    [Fact]
    public void A_hopeless_object_starts_in_state_0_whatever_its_record_holds()
    {
        SceneStateManager.GetSceneStateData(_yard, 0)!.SetObjectState("ghost", 2);
        // The door has the same recorded 2 as the ghost and serves as the comparison: it takes the
        // value over, the ghost does not.
        SceneStateManager.GetSceneStateData(_yard, 0)!.SetObjectState("door", 2);
        InteractiveObject ghost = null!, door = null!;
        _w.Enter(_yard, () =>
        {
            ghost = StateTestKit.IntObject(_w.Item("ghost"), hopeless: true);
            door = StateTestKit.IntObject(_door);
        });
        _w.Step();

        Assert.Equal(0, ghost.State);
        Assert.Equal(2, door.State);
    }

    [Fact]
    public void After_a_switch_dependent_objects_are_active_exactly_in_their_states()
    {
        SceneStateDependentObject Dependent(string name, params int[] states)
        {
            var d = new GameObject(name).AddComponent<SceneStateDependentObject>();
            Fields.Set(d, "ActiveInSceneStates", states);
            return d;
        }
        SceneStateDependentObject early = null!, late = null!, never = null!;
        var scene = _w.Enter(_yard, () =>
        {
            early = Dependent("early", 0, 1);
            late = Dependent("late", 2);
            // With no states given, the object is inactive in whichever state the scene is in.
            never = Dependent("never");
        });
        _w.Step();
        Assert.Equal(new[] { true, false, false }, new[] { early, late, never }.Select(d => d.GameObject.ActiveSelf));

        scene.SetNewState(2);
        // "late" was inactive until now, so the switch has to reach inactive objects as well.
        Assert.Equal(new[] { false, true, false }, new[] { early, late, never }.Select(d => d.GameObject.ActiveSelf));

        // Later switches must pass over a destroyed object: "early" still gets switched on, and no
        // error is logged.
        Obj.Destroy(late.GameObject);
        _w.Step();
        scene.SetNewState(1);
        Assert.True(early.GameObject.ActiveSelf);
        Assert.Empty(_w.Log.Errors);
    }

    [Fact]
    public void The_development_override_starts_the_scene_in_that_state_as_a_snapshot()
    {
        using var dev = new GameWorld(isDevelopment: true);
        var yard = dev.Scene("Yard", StateTestKit.State(0), StateTestKit.State(1));
        SceneStateManager.GetSceneStateData(yard, 1)!.SetInventory(new InventoryStateData(new[] { "key" }, Array.Empty<string>(), ""));
        var key = dev.Item("key");
        // Has to come after the record call above: the first use of the manager in a development
        // run sets the flag. With it cleared, only the override can cause the snapshot load.
        SceneStateManager.IsSnapshotLoad = false;

        dev.Load(yard, () =>
        {
            var s = new GameObject("SceneState");
            var state = s.AddComponent<SceneState>();
            Fields.Set(state, "_overrideState", 1);
            return state;
        });

        Assert.Equal(1, SceneStateManager.GetSceneState(yard));
        // The key exists only in the record of state 1, so holding it shows that the record was
        // restored.
        Assert.Equal(new[] { key }, InventoryManager.GetItems());
    }

    [Fact]
    public void The_override_has_no_effect_outside_development_runs()
    {
        _w.Load(_yard, () =>
        {
            var state = new GameObject("SceneState").AddComponent<SceneState>();
            Fields.Set(state, "_overrideState", 2);
            return state;
        });

        // Without an override the scene begins in state 0, and here the override of 2 must change
        // nothing.
        Assert.Equal(0, SceneStateManager.GetSceneState(_yard));
    }

    [Fact]
    public void A_corrupted_inventory_file_is_reported_and_the_scene_starts_empty_handed_keeping_the_records()
    {
        // A valid record unlike the default, which shows that a damaged inventory file does not
        // cause the state records to be reset.
        var record = StateTestKit.DefaultRecord("Yard", 1).Replace("\"SnapshotStates\": []", "\"SnapshotStates\": [\n        0,\n        1\n    ]");
        _w.WriteData("stateInfo_Yard_1", record);
        _w.WriteData("CommonInventoryState", "{\"Items\": [\"key\"");

        var scene = _w.Enter(_yard);
        _w.Step();

        Assert.Empty(InventoryManager.GetItems());
        Assert.Equal(StateTestKit.EmptyInventory, _w.ReadData("CommonInventoryState"));
        Assert.True(File.Exists(Path.Combine(_w.DataPath, "CommonInventoryState.txt.corrupt")));
        // Exactly one error: the damage is reported once, and nothing that follows from it fails.
        Assert.StartsWith("Data file 'CommonInventoryState' could not be read", Assert.Single(_w.Log.Errors));
        Assert.Equal(record, _w.ReadData("stateInfo_Yard_1"));
        Assert.Same(scene, SceneState.Instance);
    }
}
