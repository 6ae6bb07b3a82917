/*
 * Runs node graphs on interactive objects in a GameWorld and checks which actions play, in what
 * order, and which state the object ends in. Tests assemble a graph from the Info, Node and Link
 * helpers, and Object attaches it to a door and steps the world once so that the graph picks its
 * starting node. Interact or ReceiveGlobalEvent then drives it, choosing actions by the held or
 * carried item. The tape actions write to the shared _tape, so one list shows the order across
 * nodes, while State and CurrentStateNode show where the transitions led.
 */
using Gloam.Engine.Graphs;
using Gloam.Game.Tests.SceneStates;

namespace Gloam.Game.Tests.Objects;

public sealed class StateGraphTests : IDisposable
{
    private readonly GameWorld _w = new();
    /// <summary>
    /// Each playing adds the action's name and the manner, such as "knock play" or "at 1 instant".
    /// Handlers may add lines of their own to show their place in the order.
    /// </summary>
    private readonly List<string> _tape = new();
    private readonly ObjectData _key;
    private readonly ObjectData _crowbar;

    /// <summary>
    /// The two items are made here because they need the world, and the tests use them as
    /// requirements in their nodes.
    /// </summary>
    public StateGraphTests()
    {
        _key = _w.Item("key");
        _crowbar = _w.Item("crowbar");
    }

    public void Dispose() => _w.Dispose();

    // ------------------------------------------------------------ fixture

    private MyActionInfo Info(string name, ActionTransitionType type = ActionTransitionType.Start, bool stopsAtOnce = true) =>
        new() { Action = _tape.Tape(name, stopsAtOnce), TransitionType = type };

    /// <summary>
    /// Sets node fields by name, so the strings must match the field names of the node type. Fields
    /// not passed keep their defaults, which is how a test says "no requirement" or "no action".
    /// The id doubles as the state name, while the number in _state is what links the node to the
    /// object's state.
    /// </summary>
    private static T Node<T>(string id, int state, params (string field, object? value)[] fields) where T : StateNode, new()
    {
        var n = new T { Id = id, StateName = id };
        Fields.Set(n, "_state", state);
        foreach (var (field, value) in fields) Fields.Set(n, field, value);
        return n;
    }

    private static StateNode Node(string id, int state, params (string field, object? value)[] fields) => Node<StateNode>(id, state, fields);

    /// <summary>
    /// A link leaves through a named port and arrives at the enter port of its target. List fields
    /// have one port per element, as in "_actions 0"; a single field such as _entryAction uses its
    /// bare name.
    /// </summary>
    private static NodeConnection Link(string from, string port, string to) => new(from, port, to, StateNode.EnterPort);

    /// <summary>A usable object with a graph, registered in a scene without a scene state (it starts in state 0).</summary>
    private UsableObject Object(Node[] nodes, params NodeConnection[] links)
    {
        // The graph is attached during the build because the object takes it up in its first
        // frame, which the Step below runs. Without that step the object would still count as not
        // initialized.
        var obj = _w.Build(() =>
        {
            var o = StateTestKit.IntObject<UsableObject>(_w.Item("door"));
            o.GameObject.AddComponent<NodeGraphHolder>().Graph = new InteractiveObjectGraph { Nodes = nodes.ToList(), Connections = links.ToList() };
            return o;
        });
        _w.Step();
        return obj;
    }

    /// <summary>
    /// Puts the item in the inventory's hands, which the graph consults when the scene has no
    /// player with an interaction controller.
    /// </summary>
    private static void Hold(ObjectData? item) => InventoryManager.SetItemInHands(item);

    // ------------------------------------------------------------ interactions

    [Fact]
    public void A_node_without_required_objects_plays_its_actions_on_every_interaction()
    {
        // With no requirement set, neither the empty call nor the key matters. There is no link
        // either, so the node stays current and plays again.
        var door = Object(new Node[] { Node("closed", 0, ("_actions", new[] { Info("knock") })) });

        door.Interact(null);
        door.Interact(_key);

        Assert.Equal(new[] { "knock play", "knock play" }, _tape);
    }

    /// <summary>
    /// The key selects _actions and the crowbar _altActions. Any other item, and empty hands too,
    /// fall through to the no-required action.
    /// </summary>
    [Theory]
    [InlineData("key", "unlock play")]
    [InlineData("crowbar", "pry play")]
    [InlineData("stone", "nope play")]
    [InlineData(null, "nope play")]
    public void The_held_item_chooses_between_required_alternative_and_no_required_actions(string? held, string played)
    {
        var stone = _w.Item("stone");
        var door = Object(new Node[]
        {
            Node("closed", 0,
                ("_requiredObject", _key), ("_altRequiredObject", _crowbar),
                ("_actions", new[] { Info("unlock") }), ("_altActions", new[] { Info("pry") }),
                ("_noRequiredObjectAction", _tape.Tape("nope"))),
        });
        // Attribute arguments must be constants, so the rows carry names that are turned into
        // items here.
        Hold(held switch { "key" => _key, "crowbar" => _crowbar, "stone" => stone, _ => null });

        door.Interact(null);

        Assert.Equal(new[] { played }, _tape);
    }

    [Fact]
    public void The_held_item_is_the_one_in_the_players_interaction_controller()
    {
        InteractiveController controller = null!;
        // The controller leaves the callback through the captured variable; the returned 0 is
        // unused.
        _w.Build(() =>
        {
            var player = new GameObject("Player");
            player.AddComponent<Character>();
            controller = player.AddComponent<InteractiveController>();
            return 0;
        });
        var door = Object(new Node[]
        {
            Node("closed", 0, ("_requiredObject", _key), ("_actions", new[] { Info("unlock") }), ("_noRequiredObjectAction", _tape.Tape("nope"))),
        });
        // The two sources disagree on purpose. First the controller holds the key and the
        // inventory the crowbar, and the door unlocks; then the controller is empty and the
        // inventory holds the key, and it does not. The controller decides even when its hands are
        // empty.
        controller.SetInHands(_key);
        InventoryManager.SetItemInHands(_crowbar);

        door.Interact(null);
        controller.SetInHands(null);
        InventoryManager.SetItemInHands(_key);
        door.Interact(null);

        Assert.Equal(new[] { "unlock play", "nope play" }, _tape);
    }

    [Fact]
    public void A_tire_trash_requirement_is_met_by_any_held_item_named_with_Tire()
    {
        var door = Object(new Node[]
        {
            Node("pile", 0, ("_requiredObject", _w.Item("tree_Tire_trash")), ("_actions", new[] { Info("throw") }), ("_noRequiredObjectAction", _tape.Tape("nope"))),
        });

        // "old_Tire_2" contains "Tire" and meets the requirement; "old_tire" differs in case and
        // does not.
        Hold(_w.Item("old_Tire_2"));
        door.Interact(null);
        Hold(_w.Item("old_tire"));
        door.Interact(null);

        Assert.Equal(new[] { "throw play", "nope play" }, _tape);
    }

    [Fact]
    public void A_carry_object_must_be_in_the_inventory_not_in_the_hands()
    {
        var door = Object(new Node[]
        {
            Node("closed", 0, ("_carryObject", _key), ("_actions", new[] { Info("open") }), ("_noRequiredObjectAction", _tape.Tape("nope"))),
        });
        // The key is first only in the hands and then only in the inventory, so each place is
        // tried alone and just the second one opens the door.
        Hold(_key);
        door.Interact(null);
        InventoryManager.OnPickUpObject(_key);
        Hold(null);
        door.Interact(null);

        Assert.Equal(new[] { "nope play", "open play" }, _tape);
    }

    [Fact]
    public void An_empty_no_required_action_plays_nothing()
    {
        // The key is required but not held, and there is no action for that case, so the
        // interaction is silent. HasActionsNow is still true, because it asks whether the node has
        // actions and not whether the held item fits.
        var door = Object(new Node[] { Node("closed", 0, ("_requiredObject", _key), ("_actions", new[] { Info("unlock") })) });
        door.Interact(null);
        Assert.Empty(_tape);
        Assert.True(door.HasActionsNow());
    }

    // ------------------------------------------------------------ transitions

    [Fact]
    public void A_start_transition_enters_the_next_node_before_its_action_and_the_list_goes_on()
    {
        // The move happens before A plays, so the entry action of open comes first. B still
        // follows, although closed is no longer the current node by then. The state becomes 5, the
        // number of the new node and not its place in the list.
        var door = Object(
            new Node[]
            {
                Node("closed", 0, ("_actions", new[] { Info("A"), Info("B") })),
                Node("open", 5, ("_entryAction", Info("open entry"))),
            },
            Link("closed", "_actions 0", "open"));

        door.Interact(null);

        Assert.Equal(new[] { "open entry play", "A play", "B play" }, _tape);
        Assert.Equal(5, door.State);
        Assert.Equal("open", door.Graph!.CurrentStateNode!.Id);
    }

    [Fact]
    public void An_end_transition_holds_the_node_until_the_action_stops()
    {
        // The action does not stop by itself, so the test decides through Finish when the
        // transition may complete.
        var a = Info("A", ActionTransitionType.End, stopsAtOnce: false);
        var door = Object(
            new Node[]
            {
                Node("closed", 0, ("_actions", new[] { a }), ("_globalEvents", new[] { "Wind" })),
                Node("open", 1),
                Node("blown", 2),
            },
            Link("closed", "_actions 0", "open"),
            Link("closed", "_globalEvents 0", "blown"));

        // The first call starts A and leaves the node waiting. The second call and the Wind event
        // are both ignored meanwhile, even though Wind has a link of its own to blown.
        door.Interact(null);
        door.Interact(null);
        door.ReceiveGlobalEvent("Wind");
        Assert.Equal(new[] { "A play" }, _tape);
        Assert.Equal(0, door.State);
        Assert.True(door.Graph!.CurrentStateNode!.IsInTransition);

        ((TapeAction)a.Action!).Finish();

        Assert.Equal(1, door.State);
        Assert.False(door.Graph.CurrentStateNode!.IsInTransition);
        ((TapeAction)a.Action!).Finish();
        // The action reports its stop a second time here; the transition has been used up, so the
        // object remains in state 1.
        Assert.Equal(1, door.State);
    }

    [Fact]
    public void After_a_pending_end_transition_later_elements_play_without_transitions()
    {
        // A waits to move to open, and B, a start transition linked to other, would normally move
        // at once. B plays, but its link is not followed: the state is 0 until A finishes and then
        // 1, never 2.
        var a = Info("A", ActionTransitionType.End, stopsAtOnce: false);
        var door = Object(
            new Node[]
            {
                Node("closed", 0, ("_actions", new[] { a, Info("B") })),
                Node("open", 1),
                Node("other", 2),
            },
            Link("closed", "_actions 0", "open"),
            Link("closed", "_actions 1", "other"));

        door.Interact(null);
        Assert.Equal(new[] { "A play", "B play" }, _tape);
        Assert.Equal(0, door.State);

        ((TapeAction)a.Action!).Finish();
        Assert.Equal(1, door.State);
    }

    /// <summary>
    /// The middle element has no action, and the list is cut there instead of skipping over it, so
    /// C is not played.
    /// </summary>
    [Fact]
    public void An_element_without_an_action_ends_the_list()
    {
        var door = Object(new Node[]
        {
            Node("closed", 0, ("_actions", new[] { Info("A"), new MyActionInfo(), Info("C") })),
        });
        door.Interact(null);
        Assert.Equal(new[] { "A play" }, _tape);
    }

    [Fact]
    public void An_unconnected_element_plays_without_moving_on()
    {
        // An end transition without a link does not put the node into waiting. The second
        // interaction therefore plays A again, unlike in the linked case, where it would be
        // ignored.
        var door = Object(new Node[] { Node("closed", 0, ("_actions", new[] { Info("A", ActionTransitionType.End) })), Node("open", 1) });
        door.Interact(null);
        door.Interact(null);
        Assert.Equal(new[] { "A play", "A play" }, _tape);
        Assert.Equal(0, door.State);
    }

    // ------------------------------------------------------------ global events

    [Fact]
    public void Of_two_listed_events_with_one_name_the_first_connected_one_leads_on()
    {
        // Element 0 has the right name but no link, so the search goes on to element 1 and leads
        // to state 2; element 2 is not reached.
        var door = Object(
            new Node[]
            {
                Node("closed", 0, ("_globalEvents", new[] { "Storm", "Storm", "Storm" })),
                Node("second", 2),
                Node("third", 3),
            },
            Link("closed", "_globalEvents 1", "second"),
            Link("closed", "_globalEvents 2", "third"));

        // Event names are compared with case, so this one matches nothing.
        door.ReceiveGlobalEvent("storm");
        Assert.Equal(0, door.State);
        door.ReceiveGlobalEvent("Storm");
        Assert.Equal(2, door.State);
    }

    [Fact]
    public void Global_events_reach_the_graph_through_an_event_receiver()
    {
        EventManager events = null!;
        var door = _w.Build(() =>
        {
            events = new GameObject("Events").AddComponent<EventManager>();
            var o = StateTestKit.IntObject<UsableObject>(_w.Item("door"));
            // The receiver is what passes events from the manager to the object on the same game
            // object; the test itself calls only the manager.
            o.GameObject.AddComponent<EventReceiver>();
            o.GameObject.AddComponent<NodeGraphHolder>().Graph = new InteractiveObjectGraph
            {
                Nodes = new List<Node> { Node("closed", 0, ("_globalEvents", new[] { "Quake" })), Node("broken", 4, ("_entryAction", Info("crash"))) },
                Connections = { Link("closed", "_globalEvents 0", "broken") },
            };
            return o;
        });
        // The graph must have its current node before the event arrives, otherwise the event would
        // only be logged.
        _w.Step();

        events.OnEvent("Quake");

        Assert.Equal(4, door.State);
        Assert.Equal(new[] { "crash play" }, _tape);
    }

    [Fact]
    public void Without_a_current_node_an_object_cannot_be_pointed_at_and_events_are_only_logged()
    {
        // The object starts in state 0 and the only node stands for state 1, so no node becomes
        // current. An event then leaves an info line, while an interaction leaves no trace.
        var door = Object(new Node[] { Node("open", 1, ("_actions", new[] { Info("A") })) });

        Assert.Null(door.Graph!.CurrentStateNode);
        Assert.False(door.HasActionsNow());
        door.ReceiveGlobalEvent("Quake");
        door.Interact(null);

        Assert.Equal(new[] { "Not initialized IntObject name_door received event Quake." }, _w.Log.Infos);
        Assert.Empty(_tape);
    }

    // ------------------------------------------------------------ initialisation

    [Fact]
    public void An_event_before_the_objects_first_frame_is_logged_with_the_objects_name()
    {
        var door = _w.Build(() =>
        {
            var o = StateTestKit.IntObject<UsableObject>(_w.Item("door"));
            o.GameObject.AddComponent<NodeGraphHolder>().Graph = new InteractiveObjectGraph { Nodes = { Node("closed", 0, ("_globalEvents", new[] { "Quake" })) } };
            return o;
        });

        // The world has not been stepped since the build. The node listens for Quake, but it is
        // not current yet, so the event is logged and not acted on.
        door.ReceiveGlobalEvent("Quake");

        Assert.Equal(new[] { "Not initialized IntObject name_door received event Quake." }, _w.Log.Infos);
    }

    [Fact]
    public void Initialising_again_in_a_state_without_a_node_leaves_no_node_current()
    {
        var door = Object(new Node[] { Node("closed", 0, ("_actions", new[] { Info("A") })) });
        Assert.NotNull(door.Graph!.CurrentStateNode);

        // No node stands for state 9. The node found earlier must be let go, or the object would
        // go on offering the actions of a state it has left.
        door.Graph.Initialize(door, 9);

        Assert.Null(door.Graph.CurrentStateNode);
        Assert.False(door.HasActionsNow());
    }


    [Theory]
    [InlineData(true, new[] { "entry play" }, 7)]
    [InlineData(false, new string[0], 0)]
    public void Starting_in_a_node_plays_its_entry_action_only_when_asked(bool playOnInit, string[] played, int stateAfter)
    {
        // The node for state 0 is second in the list, so the start is found by state number and
        // not by position. When the entry action is asked for, its link is followed as well, and
        // the object is in state 7 before anyone touches it.
        var door = Object(
            new Node[]
            {
                Node("other", 1),
                Node("closed", 0, ("_playEntryActionOnStateInit", playOnInit), ("_entryAction", Info("entry"))),
                Node("next", 7),
            },
            Link("closed", "_entryAction", "next"));

        Assert.Equal(played, _tape);
        Assert.Equal(stateAfter, door.State);
    }

    [Fact]
    public void The_saved_state_picks_the_first_node_standing_for_it()
    {
        _w.Scene("Menu");
        var yard = _w.Scene("Yard", StateTestKit.State(0));
        // The state is stored before the scene loads, so that the door finds 2 when it starts.
        SceneStateManager.GetSceneStateData(yard, 0)!.SetObjectState("door", 2);
        var door = _w.Load(yard, () =>
        {
            new GameObject("SceneState").AddComponent<SceneState>();
            var o = StateTestKit.IntObject<UsableObject>(_w.Item("door"));
            o.GameObject.AddComponent<NodeGraphHolder>().Graph = new InteractiveObjectGraph
            {
                Nodes = new List<Node> { Node("zero", 0), Node("twoA", 2), Node("twoB", 2) },
            };
            return o;
        });
        _w.Step();

        Assert.Equal(2, door.State);
        Assert.Equal("twoA", door.Graph!.CurrentStateNode!.Id);
    }

    /// <summary>
    /// Each row sets at most one field, so any single source is shown to be enough, and a node with
    /// none is not offered.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false)]
    [InlineData(true, false, false, true)]
    [InlineData(false, true, false, true)]
    [InlineData(false, false, true, true)]
    public void A_node_offers_itself_when_it_has_something_to_play(bool noRequired, bool actions, bool altActions, bool offered)
    {
        var fields = new List<(string, object?)>();
        if (noRequired) fields.Add(("_noRequiredObjectAction", _tape.Tape("nope")));
        if (actions) fields.Add(("_actions", new[] { Info("A") }));
        if (altActions) fields.Add(("_altActions", new[] { Info("B") }));
        var door = Object(new Node[] { Node("closed", 0, fields.ToArray()) });
        Assert.Equal(offered, door.HasActionsNow());
    }

    // ------------------------------------------------------------ several items

    [Fact]
    public void A_multi_object_node_plays_the_action_of_the_held_item_and_moves_on_through_its_port()
    {
        // Both items match, but only element 1 has a link: the key plays and the state stays 0,
        // then the crowbar plays and leads to state 3. The base actions are not played in either
        // case.
        var door = Object(
            new Node[]
            {
                Node<MultiObjectStateNode>("lock", 0,
                    ("_requiredObjects", new[]
                    {
                        new ObjectAction { ObjectData = _key, ActionInfo = Info("key turn") },
                        new ObjectAction { ObjectData = _crowbar, ActionInfo = Info("crowbar pry") },
                    }),
                    ("_actions", new[] { Info("base") }),
                    ("_noRequiredObjectAction", _tape.Tape("nope"))),
                Node("forced", 3),
            },
            Link("lock", "_requiredObjects 1", "forced"));

        Hold(_key);
        door.Interact(null);
        Assert.Equal(0, door.State);
        Hold(_crowbar);
        door.Interact(null);

        Assert.Equal(new[] { "key turn play", "crowbar pry play" }, _tape);
        Assert.Equal(3, door.State);
    }

    [Fact]
    public void A_multi_object_node_without_a_matching_held_item_plays_the_no_required_action()
    {
        var door = Object(new Node[]
        {
            Node<MultiObjectStateNode>("lock", 0,
                ("_requiredObjects", new[] { new ObjectAction { ObjectData = _key, ActionInfo = Info("key turn") }, new ObjectAction { ObjectData = _crowbar } }),
                ("_noRequiredObjectAction", _tape.Tape("nope"))),
        });
        Hold(_w.Item("stone"));
        door.Interact(null);
        // The crowbar is listed without an action, so it counts as a match and plays nothing.
        // Stone and empty hands match no entry and give the two "nope" lines.
        Hold(_crowbar);
        door.Interact(null);
        Hold(null);
        door.Interact(null);

        Assert.Equal(new[] { "nope play", "nope play" }, _tape);
    }

    [Fact]
    public void A_multi_object_node_with_no_items_can_be_pointed_at_for_its_base_actions_but_does_nothing()
    {
        // The node has no item list at all. It is still offered because of its other actions, yet
        // the interaction plays neither the base action nor the no-required one.
        var door = Object(new Node[]
        {
            Node<MultiObjectStateNode>("lock", 0, ("_actions", new[] { Info("base") }), ("_noRequiredObjectAction", _tape.Tape("nope"))),
        });
        Assert.True(door.HasActionsNow());
        door.Interact(null);
        Assert.Empty(_tape);
    }

    [Fact]
    public void Multi_object_ports_are_named_after_the_list_and_index()
    {
        var node = Node<MultiObjectStateNode>("lock", 0,
            ("_requiredObjects", new[] { new ObjectAction(), new ObjectAction() }),
            ("_actions", new[] { Info("a") }), ("_globalEvents", new[] { "E" }));
        // Building the graph creates the ports, so no object or scene is needed here. These are
        // the names that links must use; the ports of the node's own item list come after the
        // common ones.
        new InteractiveObjectGraph { Nodes = { node } }.Build();

        Assert.Equal(new[] { "Enter", "_entryAction", "_actions 0", "_globalEvents 0", "_requiredObjects 0", "_requiredObjects 1" }, node.Ports.Select(p => p.Name));
        Assert.Null(node.GetValue(node.GetPort("Enter")!));
    }

    [Fact]
    public void A_graph_authored_without_its_type_drives_the_object_all_the_same()
    {
        var door = _w.Build(() =>
        {
            var o = StateTestKit.IntObject<UsableObject>(_w.Item("door"));
            // A plain NodeGraph with the same nodes and links. The holder ends up with an
            // InteractiveObjectGraph in its place, which the last assertion reads back.
            o.GameObject.AddComponent<NodeGraphHolder>().Graph = new NodeGraph
            {
                Nodes = { Node("closed", 0, ("_actions", new[] { Info("A") })), Node("open", 1) },
                Connections = { Link("closed", "_actions 0", "open") },
            };
            return o;
        });
        _w.Step();

        door.Interact(null);

        Assert.Equal(1, door.State);
        Assert.IsType<InteractiveObjectGraph>(door.GetComponent<NodeGraphHolder>()!.Graph);
    }

    // ------------------------------------------------------------ objects without graphs

    [Fact]
    public void An_object_without_a_graph_can_always_be_pointed_at_and_a_usable_one_only_raises_its_event()
    {
        // No holder is attached, so Graph is null and nothing can forbid pointing at the object.
        // The count ends at 1, so the interaction raised the event and the global event did not.
        var door = _w.Build(() => StateTestKit.IntObject<UsableObject>(_w.Item("door")));
        var raised = 0;
        door.StopEvent += () => raised++;
        _w.Step();

        Assert.True(door.HasActionsNow());
        door.Interact(null);
        door.ReceiveGlobalEvent("Anything");

        Assert.Equal(1, raised);
        Assert.Null(door.Graph);
    }

    [Fact]
    public void A_graph_is_told_of_the_interaction_before_the_object_raises_its_event()
    {
        var door = Object(new Node[] { Node("closed", 0, ("_actions", new[] { Info("A") })) });
        // The handler writes to the same tape as the action, which makes the order of the two
        // visible.
        door.StopEvent += () => _tape.Add("stop event");
        door.Interact(null);
        Assert.Equal(new[] { "A play", "stop event" }, _tape);
    }

    [Fact]
    public void Prepare_actions_of_the_start_state_play_instantly_and_self_initialising_objects_start_at_0()
    {
        _w.Scene("Menu");
        var yard = _w.Scene("Yard", StateTestKit.State(0));
        // Both objects have 1 saved, so the different outcome comes from selfInit alone: the door
        // takes the saved 1, while the lamp ignores it and starts at 0.
        SceneStateManager.GetSceneStateData(yard, 0)!.SetObjectState("door", 1);
        SceneStateManager.GetSceneStateData(yard, 0)!.SetObjectState("lamp", 1);
        InteractiveObject door = null!, lamp = null!;
        _w.Load(yard, () =>
        {
            new GameObject("SceneState").AddComponent<SceneState>();
            // Both objects share this array. Each plays just the entry whose State equals its own
            // starting state, and plays it instantly.
            var prepare = new[] { new PrepareAction { State = 0, Action = _tape.Tape("at 0") }, new PrepareAction { State = 1, Action = _tape.Tape("at 1") } };
            door = StateTestKit.IntObject(_w.Item("door"), prepare: prepare);
            lamp = StateTestKit.IntObject(_w.Item("lamp"), selfInit: true, prepare: prepare);
            return 0;
        });
        _w.Step();

        Assert.Equal(new[] { "at 1 instant", "at 0 instant" }, _tape);
        Assert.Equal(1, door.State);
        Assert.Equal(0, lamp.State);
        // The self-initialising lamp is not in the scene state's list.
        Assert.Equal(new[] { door }, SceneState.Instance!.InteractiveObjects);
    }

    // Two nodes whose entry actions lead to each other at once would otherwise enter each other until the
    // stack runs out and the game dies.
    [Theory]
    [InlineData(ActionTransitionType.Start)]
    [InlineData(ActionTransitionType.End)]
    public void Nodes_that_lead_to_each_other_at_once_stop_with_an_error_instead_of_looping(ActionTransitionType type)
    {
        // The actions stop at once, so an end transition completes as quickly as a start
        // transition, and both rows go round between ping and pong without a pause.
        var door = Object(
            new Node[]
            {
                Node("idle", 0, ("_globalEvents", new[] { "Go" })),
                Node("ping", 1, ("_entryAction", Info("ping", type))),
                Node("pong", 2, ("_entryAction", Info("pong", type))),
            },
            Link("idle", "_globalEvents 0", "ping"), Link("ping", StateNode.EntryActionPort, "pong"), Link("pong", StateNode.EntryActionPort, "ping"));

        door.ReceiveGlobalEvent("Go");

        var error = Assert.Single(_w.Log.Errors);
        Assert.Contains("door", error, StringComparison.Ordinal);
        // The bounds leave the exact limit open: both nodes must have played, and the loop must
        // have been cut well before the stack could run out.
        Assert.InRange(_tape.Count, 2, 200);
        // Where the loop is cut is not fixed either, so the object may rest in either node.
        Assert.Contains(door.State, new[] { 1, 2 });

        // The graph is still usable afterwards.
        _tape.Clear();
        // Neither ping nor pong listens for Go, so the graph is put back to idle before the event
        // is sent again.
        door.Graph!.Initialize(door, 0);
        door.ReceiveGlobalEvent("Go");
        Assert.NotEmpty(_tape);
    }
}
