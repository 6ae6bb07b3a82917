/*
 * Checks when, and in what order, handlers play their actions once a trigger fires. The usual test
 * builds its actions first, because the handler's array refers to them, then puts a trigger and a
 * handler on one object inside a Build call, where private fields are set by name before the
 * creation step runs. It fires the trigger by hand and compares play counts or the lines of an
 * event tape. xUnit makes a new instance for each test case, so every case gets its own world.
 */
using Gloam.Game.Tests.Actions;

namespace Gloam.Game.Tests.Events;

public sealed class HandlersTests : IDisposable
{
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The trigger and the handler have to share one object, since that is where the handler looks
    /// for its trigger.
    /// </summary>
    private (ManualTrigger trigger, TimedTestAction action) SimpleHandler(bool oneTime, float duration = 0f)
    {
        var action = _world.Timed("Act", duration);
        var trigger = _world.Build(() =>
        {
            var go = new GameObject("Switch");
            var t = go.AddComponent<ManualTrigger>();
            var h = go.AddComponent<SimpleHandler>();
            Fields.Set(h, "_isOneTimeUse", oneTime);
            Fields.Set(h, "_actions", new MyAction[] { action });
            return t;
        });
        return (trigger, action);
    }

    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 1)]
    public void A_simple_handler_plays_on_every_activation_or_only_the_first_when_one_time(bool oneTime, int plays)
    {
        var (trigger, action) = SimpleHandler(oneTime);

        trigger.Fire();
        trigger.Fire();
        trigger.Fire();

        Assert.Equal(plays, action.PlayCount);
    }

    [Fact]
    public void A_simple_handler_plays_again_while_the_earlier_run_still_runs_restarting_it()
    {
        // The action lasts 1 s, or 60 frames. Firing again after 30 frames interrupts it at 0.5 s,
        // and the next 90 frames are enough for the new run to end. The single stop on the tape
        // shows that the interrupted run raises no stop of its own.
        var (trigger, action) = SimpleHandler(oneTime: false, duration: 1f);
        var tape = new EventTape();
        tape.Watch(action, "act");

        trigger.Fire();
        _world.Step(30);
        trigger.Fire();
        _world.Step(90);

        Assert.Equal(2, action.PlayCount);
        Assert.Equal(new[] { "act start", "act start", "act stop" }, tape.Lines);
    }

    [Fact]
    public void A_simple_handler_plays_its_actions_in_array_order_without_waiting_for_them()
    {
        var tape = new EventTape();
        var slow = tape.Watch(_world.Timed("Slow", 1f), "slow");
        var quick = tape.Watch(_world.Timed("Quick"), "quick");
        var trigger = _world.Build(() =>
        {
            var go = new GameObject("Switch");
            var t = go.AddComponent<ManualTrigger>();
            Fields.Set(go.AddComponent<SimpleHandler>(), "_actions", new MyAction[] { slow, quick });
            return t;
        });

        // No frame is stepped after this, so the tape holds only what happens inside the call: the
        // slow action has started but not stopped, while the quick one has run to its end.
        trigger.Fire();

        Assert.Equal(new[] { "slow start", "quick start", "quick stop" }, tape.Lines);
    }

    [Fact]
    public void A_start_stop_handler_runs_its_whole_start_list_before_its_stop_list_for_an_instant_trigger()
    {
        var tape = new EventTape();
        var s1 = tape.Watch(_world.Timed("S1"), "s1");
        var s2 = tape.Watch(_world.Timed("S2"), "s2");
        var e1 = tape.Watch(_world.Timed("E1"), "e1");
        var source = _world.Build(() =>
        {
            var go = new GameObject("Source");
            var a = go.AddComponent<DummyAction>();
            var h = go.AddComponent<StartStopHandler>();
            Fields.Set(h, "_startActions", new MyAction[] { s1, s2 });
            Fields.Set(h, "_stopActions", new MyAction[] { e1 });
            return a;
        });

        // No frame passes between the two plays, so the doubled list also shows that each play
        // finishes all six events before the next begins.
        source.PlayAction();
        source.PlayAction();

        var once = new[] { "s1 start", "s1 stop", "s2 start", "s2 stop", "e1 start", "e1 stop" };
        Assert.Equal(once.Concat(once), tape.Lines);
    }

    [Fact]
    public void Handlers_subscribed_in_the_creation_step_hear_a_trigger_of_the_first_frame()
    {
        var action = _world.Timed("Act");
        _world.Build(() =>
        {
            var starterTarget = new GameObject("Cue");
            var cue = starterTarget.AddComponent<DummyAction>();
            var h = starterTarget.AddComponent<StartStopHandler>();
            Fields.Set(h, "_startActions", new MyAction[] { action });
            var starter = new GameObject("Starter").AddComponent<PlayOnStart>();
            Fields.Set(starter, "_action", cue);
            // As the parent, the starter begins its first frame before the handler's object. A
            // handler that subscribed only in its own Start would miss this cue.
            starterTarget.Transform.SetParent(starter.Transform);
            return cue;
        });

        _world.Step(1);

        Assert.Equal(1, action.PlayCount);
    }

    public static TheoryData<string> HandlersWithoutTrigger => new()
    {
        nameof(SimpleHandler), nameof(StartStopHandler), nameof(ReportAnalyticsHandler),
    };

    [Theory]
    [MemberData(nameof(HandlersWithoutTrigger))]
    public void A_handler_without_its_trigger_reports_it_at_creation(string type)
    {
        var expected = type == nameof(SimpleHandler)
            ? "SimpleHandler Lonely has no simple trigger on its object."
            : type + " Lonely has no start/stop trigger on its object.";

        // The lookup uses the full type name, so each listed handler must be in the
        // Gloam.Game.Events namespace.
        _world.Build(() => new GameObject("Lonely").AddComponent(typeof(SimpleHandler).Assembly.GetType("Gloam.Game.Events." + type)!));

        Assert.Equal(new[] { expected }, _world.Log.Errors);
    }

    [Fact]
    public void A_handler_with_empty_or_missing_actions_plays_nothing_and_does_not_fail()
    {
        var trigger = _world.Build(() =>
        {
            var go = new GameObject("Switch");
            var t = go.AddComponent<ManualTrigger>();
            Fields.Set(go.AddComponent<SimpleHandler>(), "_actions", null);
            return t;
        });

        trigger.Fire();

        // This looks at all entries, not only errors, so a warning about the null list would fail
        // the test too.
        Assert.Empty(_world.Log.Entries);
    }
}
