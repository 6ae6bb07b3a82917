/*
 * Tests the scene-wide event bus: senders raise a name on the EventManager, which passes it to its
 * subscribers in order. A test usually creates the manager, then senders and receivers, and steps
 * the world once, because some of them subscribe only in their first frame. Results are read from
 * lists filled by subscribers and from the world's log, whose exact order is part of what is
 * checked. Further tests cover a missing manager, failing subscribers, nested raises and
 * allocation.
 */
using Gloam.Game.Tests.Actions;

namespace Gloam.Game.Tests.Events;

public sealed class GlobalEventsTests : IDisposable
{
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Has to run before anything that looks for EventManager.Instance; a second call replaces the
    /// instance.
    /// </summary>
    private EventManager Manager(bool debug = false) => _world.Add<EventManager>("Events", ("DebugLogEvents", debug));

    /// <summary>
    /// The trigger sits on the sender's own object, where the sender looks for it. The sender is
    /// deaf to Fire until the world has been stepped once.
    /// </summary>
    private (ManualTrigger trigger, SimpleEventSender sender) SimpleSender(string name, string? eventName)
    {
        return _world.Build(() =>
        {
            var go = new GameObject(name);
            var t = go.AddComponent<ManualTrigger>();
            var s = go.AddComponent<SimpleEventSender>();
            Fields.Set(s, "_eventName", eventName);
            return (t, s);
        });
    }

    private EventReceiver Receiver(string name, bool active = true) => _world.Build(() =>
    {
        var go = new GameObject(name);
        var r = go.AddComponent<EventReceiver>();
        if (!active) go.SetActive(false);
        return r;
    });

    /// <summary>
    /// Returns a live list that goes on filling after the call. The moment of the call decides the
    /// subscriber's place in the order.
    /// </summary>
    private List<string> Listen(EventManager manager)
    {
        var heard = new List<string>();
        manager.EventReceived += heard.Add;
        return heard;
    }

    /// <summary>
    /// Debug logging is on, yet the log stays empty: log lines come from senders and receivers, not
    /// from the manager's raise.
    /// </summary>
    [Fact]
    public void OnEvent_reaches_every_subscriber_in_subscription_order_and_logs_nothing_by_itself()
    {
        var manager = Manager(debug: true);
        var order = new List<string>();
        manager.EventReceived += n => order.Add("first " + n);
        manager.EventReceived += n => order.Add("second " + n);

        manager.OnEvent("DoorOpened");

        Assert.Equal(new[] { "first DoorOpened", "second DoorOpened" }, order);
        Assert.Empty(_world.Log.Entries);
    }

    [Fact]
    public void A_raise_without_subscribers_does_nothing()
    {
        var manager = Manager();

        manager.OnEvent("Nobody");

        Assert.Empty(_world.Log.Entries);
    }

    /// <summary>
    /// Raises are not queued. The first subscriber raises "inner" while "outer" is under way, so
    /// both subscribers hear "inner" before the second one gets "outer". A subscriber may therefore
    /// see nested names in reverse order.
    /// </summary>
    [Fact]
    public void A_subscriber_raising_inside_a_broadcast_completes_the_inner_one_before_the_next_subscriber()
    {
        var manager = Manager();
        var order = new List<string>();
        manager.EventReceived += n =>
        {
            order.Add("a:" + n);
            if (n == "outer") manager.OnEvent("inner");
        };
        manager.EventReceived += n => order.Add("b:" + n);

        manager.OnEvent("outer");

        Assert.Equal(new[] { "a:outer", "a:inner", "b:inner", "b:outer" }, order);
    }

    /// <summary>
    /// The sender has to write its line before it raises, or the receivers' lines would come first
    /// in the log.
    /// </summary>
    [Fact]
    public void With_debug_logging_a_simple_sender_logs_first_then_each_receiver_in_subscription_order()
    {
        Manager(debug: true);
        var (trigger, _) = SimpleSender("Lever", "GateOpen");
        Receiver("Gate");
        Receiver("Lamp");
        _world.Step(1);

        trigger.Fire();

        Assert.Equal(new[]
        {
            "Sender Lever send event GateOpen simple",
            "Receiver Gate received event GateOpen",
            "Receiver Lamp received event GateOpen",
        }, _world.Log.Messages);
    }

    [Fact]
    public void Without_debug_logging_senders_and_receivers_write_nothing()
    {
        var manager = Manager();
        var heard = Listen(manager);
        var (trigger, _) = SimpleSender("Lever", "GateOpen");
        Receiver("Gate");
        _world.Step(1);

        trigger.Fire();

        Assert.Equal(new[] { "GateOpen" }, heard);
        Assert.Empty(_world.Log.Entries);
    }

    /// <summary>
    /// Whitespace counts as blank, not just null and the empty string. Debug logging is on, so the
    /// empty log shows that the sender gives up before its log line too.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\t\n")]
    public void A_simple_sender_with_a_blank_name_raises_and_logs_nothing(string? eventName)
    {
        var heard = Listen(Manager(debug: true));
        var (trigger, _) = SimpleSender("Lever", eventName);
        _world.Step(1);

        trigger.Fire();

        Assert.Empty(heard);
        Assert.Empty(_world.Log.Entries);
    }

    /// <summary>
    /// The first Fire comes before the sender's first frame and is lost without being caught up
    /// later, so two fires yield one event.
    /// </summary>
    [Fact]
    public void A_simple_sender_subscribes_when_it_begins_its_first_frame()
    {
        var heard = Listen(Manager());
        var (trigger, _) = SimpleSender("Lever", "Early");

        trigger.Fire();
        _world.Step(1);
        trigger.Fire();

        Assert.Equal(new[] { "Early" }, heard);
    }

    /// <summary>
    /// Columns are the start name, the stop name, the names raised and the lines logged. A blank
    /// name, be it empty or a space, silences only its own side.
    /// </summary>
    public static TheoryData<string, string, string[], string[]> StartStopCases => new()
    {
        { "A", "", new[] { "A" }, new[] { "Sender Door send event A on start" } },
        { "", "B", new[] { "B" }, new[] { "Sender Door send event B on stop" } },
        { "A", "B", new[] { "A", "B" }, new[] { "Sender Door send event A on start", "Sender Door send event B on stop" } },
        { " ", " ", new string[0], new string[0] },
    };

    /// <summary>
    /// No frame is stepped before the action plays, so this sender must already be subscribed when
    /// its object is built, unlike the simple sender. The action starts and stops within
    /// PlayAction, and both names are out when the call returns.
    /// </summary>
    [Theory]
    [MemberData(nameof(StartStopCases))]
    public void A_start_stop_sender_raises_its_start_then_its_stop_name_within_the_call_of_an_instant_action(string start, string stop, string[] raised, string[] logged)
    {
        var heard = Listen(Manager(debug: true));
        var action = _world.Build(() =>
        {
            var go = new GameObject("Door");
            var a = go.AddComponent<DummyAction>();
            var s = go.AddComponent<StartStopEventSender>();
            Fields.Set(s, "_startEvent", start);
            Fields.Set(s, "_stopEvent", stop);
            return a;
        });

        action.PlayAction();

        Assert.Equal(raised, heard);
        Assert.Equal(logged, _world.Log.Messages);
    }

    /// <summary>
    /// A sender that subscribed in its own first frame would miss this start, because the action is
    /// played earlier in that same frame.
    /// </summary>
    [Fact]
    public void A_start_stop_sender_hears_an_action_started_in_the_scenes_first_frame()
    {
        var heard = Listen(Manager());
        _world.Build(() =>
        {
            var go = new GameObject("Intro");
            var a = go.AddComponent<DummyAction>();
            var s = go.AddComponent<StartStopEventSender>();
            Fields.Set(s, "_startEvent", "IntroStarted");
            var starter = new GameObject("Starter").AddComponent<PlayOnStart>();
            Fields.Set(starter, "_action", a);
            // The starter's first frame runs before the sender's own first frame.
            go.Transform.SetParent(starter.Transform);
            return a;
        });

        _world.Step(1);

        Assert.Equal(new[] { "IntroStarted" }, heard);
    }

    public static TheoryData<string?> AnyNames => new() { "Bell", "", null };

    /// <summary>
    /// Unlike the simple and start/stop senders, this action does not filter blank names: null and
    /// the empty string go out as well, and both read "raised " on the tape. It also writes no log
    /// line, even with debug logging on.
    /// </summary>
    [Theory]
    [MemberData(nameof(AnyNames))]
    public void The_send_event_action_raises_whatever_it_holds_between_its_start_and_stop(string? eventName)
    {
        var manager = Manager(debug: true);
        var tape = new EventTape();
        var action = tape.Watch(_world.Add<SendEventAction>("Send", ("_eventName", eventName)), "send");
        manager.EventReceived += n => tape.Add("raised " + n);

        action.PlayAction();

        Assert.Equal(new[] { "send start", "raised " + eventName, "send stop" }, tape.Lines);
        Assert.Empty(_world.Log.Entries);
    }

    /// <summary>
    /// Deactivating a receiver does not end its subscription, so Gate keeps both its hearing and
    /// its place ahead of Lamp.
    /// </summary>
    [Fact]
    public void Receivers_hear_every_name_in_the_order_they_subscribed_even_while_inactive()
    {
        Manager(debug: true);
        var gate = Receiver("Gate");
        Receiver("Lamp");
        _world.Step(1);
        gate.GameObject.SetActive(false);

        EventManager.Instance!.OnEvent("One");
        EventManager.Instance!.OnEvent("Two");

        Assert.Equal(new[]
        {
            "Receiver Gate received event One",
            "Receiver Lamp received event One",
            "Receiver Gate received event Two",
            "Receiver Lamp received event Two",
        }, _world.Log.Messages);
    }

    /// <summary>
    /// Destroying the newest manager does not hand the role back to the older one, although that
    /// one is still alive: the instance reads as null.
    /// </summary>
    [Fact]
    public void The_newest_manager_is_the_instance_and_a_destroyed_one_counts_as_none()
    {
        var first = Manager();
        var second = Manager();
        Assert.Same(second, EventManager.Instance);

        Obj.DestroyImmediate(second.GameObject);

        Assert.Null(EventManager.Instance);
        Assert.True(Obj.IsAlive(first));
    }

    /// <summary>
    /// The order of errors follows the moment each part needs the manager. The receiver looks for
    /// it in its first frame, so it reports first although the lever was created before it. The
    /// senders complain only when they have an event to send.
    /// </summary>
    [Fact]
    public void Without_a_manager_senders_drop_the_event_and_receivers_subscribe_to_nothing_with_errors()
    {
        var (trigger, _) = SimpleSender("Lever", "GateOpen");
        Receiver("Gate");
        var send = _world.Add<SendEventAction>("Send", ("_eventName", "Bell"));
        _world.Step(1);

        trigger.Fire();
        send.PlayAction();

        Assert.Equal(new[]
        {
            "No EventManager in scene: receiver Gate hears no events.",
            "No EventManager in scene: event GateOpen from Lever was dropped.",
            "No EventManager in scene: event Bell from Send was dropped.",
        }, _world.Log.Errors);
    }

    /// <summary>
    /// Alone is created second but reports first, since the start/stop sender looks for its trigger
    /// when it is built and the simple sender waits for its first frame.
    /// </summary>
    [Fact]
    public void Senders_without_their_trigger_report_it()
    {
        Manager();
        _world.Add<SimpleEventSender>("Lonely", ("_eventName", "X"));
        _world.Add<StartStopEventSender>("Alone", ("_startEvent", "X"));
        _world.Step(1);

        Assert.Equal(new[]
        {
            "StartStopEventSender Alone has no start/stop trigger on its object.",
            "SimpleEventSender Lonely has no simple trigger on its object.",
        }, _world.Log.Errors);
    }

    /// <summary>
    /// A raise works on the subscribers present when it began: "late" is added during A but first
    /// hears B. The check for "A" keeps it from being added again on later names.
    /// </summary>
    [Fact]
    public void Subscriptions_changed_during_a_broadcast_apply_from_the_next_raise_on()
    {
        var manager = Manager();
        var heard = new List<string>();
        Action<string> late = n => heard.Add("late " + n);
        manager.EventReceived += n =>
        {
            heard.Add("first " + n);
            if (n == "A") manager.EventReceived += late;
        };

        manager.OnEvent("A");
        manager.OnEvent("B");
        manager.EventReceived -= late;
        manager.OnEvent("C");

        Assert.Equal(new[] { "first A", "first B", "late B", "first C" }, heard);
    }

    /// <summary>
    /// The throwing subscriber stands between two listeners, so the second list proves that the
    /// broadcast went on past it. The exception does not reach the caller of OnEvent.
    /// </summary>
    [Fact]
    public void A_failing_subscriber_is_logged_and_the_name_still_reaches_the_others()
    {
        var manager = Manager();
        var heard = Listen(manager);
        manager.EventReceived += n => throw new InvalidOperationException("broken graph");
        var after = Listen(manager);

        manager.OnEvent("DoorOpened");

        Assert.Equal(new[] { "DoorOpened" }, heard);
        Assert.Equal(new[] { "DoorOpened" }, after);
        Assert.Contains(_world.Log.Errors, e => e.StartsWith("Event DoorOpened failed in a subscriber: System.InvalidOperationException: broken graph", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each Ping raises another from inside its handler, so the depth grows by one per call until
    /// the manager refuses. With the limit of 64 named in the error, 64 pings are heard and the
    /// next one is dropped.
    /// </summary>
    [Fact]
    public void Names_that_raise_each_other_without_end_are_cut_with_an_error()
    {
        var manager = Manager();
        int pings = 0;
        manager.EventReceived += n =>
        {
            if (n != "Ping") return;
            pings++;
            manager.OnEvent("Ping");
        };

        manager.OnEvent("Ping");

        Assert.Equal(EventManager.MaxNestedRaises, pings);
        Assert.Contains("Event Ping was raised from inside 64 nested events; it is dropped to end the loop.", _world.Log.Errors);
        // The depth must fall back to zero once the chain unwinds. Then a fresh Ping gets the full
        // allowance again, doubling the count; a leaked depth would drop it at once.
        manager.OnEvent("Pong");
        manager.OnEvent("Ping");
        Assert.Equal(2 * EventManager.MaxNestedRaises, pings);
    }

    [Fact]
    public void Raising_to_an_unchanged_list_of_subscribers_allocates_nothing()
    {
        var manager = Manager();
        var counter = new HeardCounter();
        manager.EventReceived += counter.Hear;
        manager.EventReceived += counter.Hear;
        // One raise before measuring keeps any first-call allocation out of the windows.
        manager.OnEvent("Warm");

        // The best of a few windows, so a one-off recompilation of a hot method does not count.
        var best = long.MaxValue;
        for (int round = 0; round < 4; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 500; i++) manager.OnEvent("Tick");
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, best);
        // The same handler is subscribed twice, so each raise counts two: 2 from the warm-up plus
        // 2 * 4 * 500 from the rounds, 4002 in all. This proves that the raises measured really
        // reached the subscribers.
        Assert.Equal(2 + 2 * 4 * 500, counter.Count);
    }

    /// <summary>
    /// Only increments a number, because a handler that filled a list would allocate itself and
    /// spoil the measurement.
    /// </summary>
    private sealed class HeardCounter
    {
        public int Count;

        public void Hear(string eventName) => Count++;
    }
}
