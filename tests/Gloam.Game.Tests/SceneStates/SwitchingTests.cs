/*
 * Tests the path from a raised event to a changed scene state, and the overseer that plays actions
 * when watched objects reach given states. Scene enters the Yard with an event hub and a switcher
 * holding the given rows; a matching event only marks a switch, and the next Step carries it out
 * at the end of the frame. Overseer builds two stateful objects and the watches on them, with
 * actions that write to _tape. Both helpers share one world, so a test can combine them.
 */
namespace Gloam.Game.Tests.SceneStates;

public sealed class SwitchingTests : IDisposable
{
    private readonly GameWorld _w = new();
    private readonly int _yard;
    private readonly List<string> _tape = new();

    /// <summary>
    /// Yard describes states 0 to 3, so a row leading to 9 asks for an undescribed state.
    /// </summary>
    public SwitchingTests()
    {
        _w.Scene("Menu");
        _yard = _w.Scene("Yard", StateTestKit.State(0), StateTestKit.State(1), StateTestKit.State(2), StateTestKit.State(3));
    }

    public void Dispose() => _w.Dispose();

    private static SceneStateSwitchEvent Row(int state, string name, int newState) => new() { State = state, EventName = name, NewState = newState };

    /// <summary>
    /// Hub and switcher are built together and given one frame before the test raises anything; the
    /// log is then cleared, so the messages a test compares stem from its own events.
    /// </summary>
    private EventManager Scene(bool debug, params SceneStateSwitchEvent[] rows)
    {
        EventManager events = null!;
        _w.Enter(_yard, () =>
        {
            events = new GameObject("Events").AddComponent<EventManager>();
            events.DebugLogEvents = debug;
            var switcher = new GameObject("Switcher").AddComponent<SceneStateSwitcher>();
            Fields.Set(switcher, "_switchEvents", rows);
        });
        _w.Step();
        _w.Log.Clear();
        return events;
    }

    /// <summary>
    /// Right after the event and in LateUpdate the state is still 0; after the step it is 1. The
    /// probe's starting value of -1 tells a callback that never ran from a state of 0.
    /// </summary>
    [Fact]
    public void A_matching_event_switches_at_the_end_of_the_frame()
    {
        var events = Scene(false, Row(0, "GateOpened", 1));
        var seenInLateUpdate = -1;
        _w.Build(() => new GameObject("Probe").AddComponent<LateProbe>()).OnLate = () => seenInLateUpdate = SceneState.Instance!.State;
        _w.Step();

        events.OnEvent("GateOpened");
        Assert.Equal(0, SceneState.Instance!.State);
        _w.Step();

        Assert.Equal(0, seenInLateUpdate);
        Assert.Equal(1, SceneState.Instance!.State);
        Assert.Equal(1, JsonRecord.Deserialize<SceneStateData>(_w.ReadData("stateInfo_Yard_1")).SnapshotStates[1]);
    }

    /// <summary>
    /// A marks the switch to 1 while the state is still 0. B also has a row for 0, but with a
    /// switch pending it is merely logged, so the scene ends in 1, not 2. Raised again in state 1,
    /// B finds its other row and leads to 3, which shows that the pending mark was cleared.
    /// </summary>
    [Fact]
    public void Two_matching_events_in_one_frame_switch_once()
    {
        var events = Scene(true, Row(0, "A", 1), Row(0, "B", 2), Row(1, "B", 3));

        events.OnEvent("A");
        events.OnEvent("B");
        _w.Step();

        Assert.Equal(1, SceneState.Instance!.State);
        Assert.Equal(new[]
        {
            "SCENE SWITCH. Received event A. State 0",
            "SCENE SWITCH. Received event A switch from 0 to 1",
            "SCENE SWITCH. Received event B. State 0",
        }, _w.Log.Infos);

        events.OnEvent("B");
        _w.Step();
        Assert.Equal(3, SceneState.Instance!.State);
    }

    /// <summary>
    /// Neither row fits: the first is for state 1, and the second names "a", since event names are
    /// compared by case.
    /// </summary>
    [Fact]
    public void An_event_without_a_row_for_the_current_state_only_logs_its_arrival()
    {
        var events = Scene(true, Row(1, "A", 2), Row(0, "a", 2));

        events.OnEvent("A");
        _w.Step();

        Assert.Equal(0, SceneState.Instance!.State);
        Assert.Equal(new[] { "SCENE SWITCH. Received event A. State 0" }, _w.Log.Infos);
    }

    [Fact]
    public void Without_debug_logging_a_switch_logs_nothing()
    {
        var events = Scene(false, Row(0, "A", 2));
        events.OnEvent("A");
        _w.Step();
        Assert.Equal(2, SceneState.Instance!.State);
        Assert.Empty(_w.Log.Messages);
    }

    /// <summary>
    /// The hub is added after the switcher's first frame, and the switcher does not pick it up
    /// later.
    /// </summary>
    [Fact]
    public void A_scene_without_an_event_hub_leaves_the_switcher_idle()
    {
        _w.Enter(_yard, () =>
        {
            var switcher = new GameObject("Switcher").AddComponent<SceneStateSwitcher>();
            Fields.Set(switcher, "_switchEvents", new[] { Row(0, "A", 1) });
        });
        _w.Step();
        var events = _w.Add<EventManager>("LateEvents");
        events.OnEvent("A");
        _w.Step();

        Assert.Equal(0, SceneState.Instance!.State);
        Assert.Empty(_w.Log.Errors);
    }

    /// <summary>
    /// Deactivating the whole object drops the pending switch to 1. The pending mark must go with
    /// it, or B would be ignored after reactivation and the state would stay 0.
    /// </summary>
    [Fact]
    public void A_switch_lost_with_its_deactivated_switcher_does_not_block_later_switches()
    {
        var events = Scene(false, Row(0, "A", 1), Row(0, "B", 2));
        var switcher = GameObject.Find("Switcher")!;

        events.OnEvent("A");
        switcher.SetActive(false);
        _w.Step();
        Assert.Equal(0, SceneState.Instance!.State);

        switcher.SetActive(true);
        events.OnEvent("B");
        _w.Step();
        Assert.Equal(2, SceneState.Instance!.State);
    }

    /// <summary>
    /// Disabling the component alone leaves the switch to 1 pending, so B is still ignored and the
    /// scene ends in 1, not 2.
    /// </summary>
    [Fact]
    public void A_switch_pending_while_only_the_component_is_disabled_still_happens_once()
    {
        var events = Scene(false, Row(0, "A", 1), Row(0, "B", 2));
        var switcher = GameObject.Find("Switcher")!.GetComponent<SceneStateSwitcher>()!;

        events.OnEvent("A");
        switcher.Enabled = false;
        switcher.Enabled = true;
        events.OnEvent("B");
        _w.Step();

        Assert.Equal(1, SceneState.Instance!.State);
    }

    /// <summary>
    /// Going to state 1 first gives the scene a checkpoint to keep. The dependent is active in
    /// state 1 alone, so its staying active shows that the failed switch to 9 did not reach it.
    /// </summary>
    [Fact]
    public void A_switch_into_a_state_the_scene_does_not_describe_keeps_the_scene_and_its_checkpoint()
    {
        var events = Scene(false, Row(0, "A", 1), Row(1, "B", 9), Row(1, "C", 2));
        var dependent = _w.Build(() =>
        {
            var d = new GameObject("OnlyIn1").AddComponent<SceneStateDependentObject>();
            Fields.Set(d, "ActiveInSceneStates", new[] { 1 });
            return d;
        });
        events.OnEvent("A");
        _w.Step();
        _w.Log.Clear();

        events.OnEvent("B");
        _w.Step();

        Assert.Equal(1, SceneState.Instance!.State);
        Assert.True(dependent.GameObject.ActiveSelf);
        Assert.Contains("State data not found for scene Yard; state 9.", _w.Log.Errors);
        Assert.False(_w.HasData("stateInfo_Yard_9"));

        // A reload still comes back to the last checkpoint, and the scene can go on from it.
        SceneStateManager.IsSnapshotLoad = true;
        _w.Enter(_yard);
        Assert.Equal(1, SceneState.Instance!.State);
        // Called directly, the new state holds at once, without a Step.
        SceneState.Instance.SetNewState(2);
        Assert.Equal(2, SceneState.Instance.State);
    }

    /// <summary>
    /// The planted file is named for state 2 but says 5, which logs the same error as an
    /// undescribed state. Since Yard lists state 2, it is entered all the same, and the next switch
    /// writes a record for 3.
    /// </summary>
    [Fact]
    public void A_listed_state_whose_file_names_another_state_is_still_entered_and_the_scene_goes_on()
    {
        _w.WriteData("stateInfo_Yard_2", StateTestKit.DefaultRecord("Yard", 5));
        var events = Scene(false, Row(0, "A", 2), Row(2, "B", 3));

        events.OnEvent("A");
        _w.Step();
        Assert.Equal(2, SceneState.Instance!.State);
        Assert.Contains("State data not found for scene Yard; state 2.", _w.Log.Errors);

        events.OnEvent("B");
        _w.Step();
        Assert.Equal(3, SceneState.Instance!.State);
        Assert.Equal(3, JsonRecord.Deserialize<SceneStateData>(_w.ReadData("stateInfo_Yard_3")).State);
    }

    /// <summary>
    /// A null row and a null watch each stand before a valid one, which must still be reached; a
    /// null list of active states leaves its object inactive.
    /// </summary>
    [Fact]
    public void Holes_and_nulls_in_the_authored_lists_are_passed_over()
    {
        var events = Scene(false, null!, Row(0, "A", 1));
        var (overseer, a, _) = Overseer(true, false, (1, false));
        Fields.Set(overseer, "_objectsToWatch", new[] { null!, Fields.Get<ObjectStateWatch[]>(overseer, "_objectsToWatch")[0] });
        var dependent = _w.Build(() => new GameObject("Nowhere").AddComponent<SceneStateDependentObject>());
        Fields.Set(dependent, "ActiveInSceneStates", null);
        _w.Step();
        Assert.False(dependent.GameObject.ActiveSelf);
        Assert.Empty(_tape);

        a.Value = 1;
        events.OnEvent("A");
        _w.Step();

        Assert.Equal(1, SceneState.Instance!.State);
        Assert.Equal(new[] { "match play" }, _tape);
    }

    /// <summary>
    /// Debug logging is on, so an empty log shows that the event did not even reach the switcher.
    /// </summary>
    [Fact]
    public void A_destroyed_switcher_no_longer_switches()
    {
        var events = Scene(true, Row(0, "A", 1));
        Obj.Destroy(GameObject.Find("Switcher")!);
        _w.Step();

        events.OnEvent("A");
        _w.Step();

        Assert.Equal(0, SceneState.Instance!.State);
        Assert.Empty(_w.Log.Messages);
    }

    /// <summary>
    /// Samples the world in LateUpdate, before a switch due at the end of the frame takes place.
    /// </summary>
    private sealed class LateProbe : Behaviour
    {
        public Action? OnLate;
        protected override void LateUpdate() => OnLate?.Invoke();
    }

    // ------------------------------------------------------------ overseer and watches

    private sealed class Stateful : Behaviour, IHaveState
    {
        public int Value;
        public int State => Value;
    }

    /// <summary>
    /// Watch i is put on target i, so at most two watches fit. (1, false), (2, true) asks for A in
    /// state 1 and B in any state but 2. An action whose flag is false stays unset, and that
    /// changes how the overseer waits.
    /// </summary>
    private (StateOverseer overseer, Stateful a, Stateful b) Overseer(bool withMatch, bool withFailed, params (int expected, bool inverted)[] watches)
    {
        return _w.Build(() =>
        {
            var a = new GameObject("A").AddComponent<Stateful>();
            var b = new GameObject("B").AddComponent<Stateful>();
            var o = new GameObject("Overseer").AddComponent<StateOverseer>();
            var targets = new[] { a, b };
            Fields.Set(o, "_objectsToWatch", watches.Select((w, i) => new ObjectStateWatch { TargetObject = targets[i].GameObject, State = w.expected, IsInverted = w.inverted }).ToArray());
            if (withMatch) Fields.Set(o, "_actionOnStateMatch", _tape.Tape("match"));
            if (withFailed) Fields.Set(o, "_actionOnStateFailed", _tape.Tape("failed"));
            return (o, a, b);
        });
    }

    /// <summary>
    /// With nothing to watch the check holds at once; three steps still give a single play.
    /// </summary>
    [Fact]
    public void An_overseer_with_an_empty_watch_list_plays_its_match_action_on_its_first_frame()
    {
        var (overseer, _, _) = Overseer(true, true);
        Assert.True(overseer.Check());
        _w.Step(3);
        Assert.Equal(new[] { "match play" }, _tape);
    }

    /// <summary>
    /// B starts in 0 and already passes its inverted watch for 2, so the match waits for A alone.
    /// Breaking both conditions afterwards plays nothing more.
    /// </summary>
    [Fact]
    public void An_overseer_with_only_a_match_action_waits_for_the_match_and_never_rearms()
    {
        var (_, a, b) = Overseer(true, false, (1, false), (2, true));
        _w.Step(3);
        Assert.Empty(_tape);

        a.Value = 1;
        _w.Step();
        Assert.Equal(new[] { "match play" }, _tape);

        a.Value = 0;
        b.Value = 2;
        _w.Step(3);
        Assert.Equal(new[] { "match play" }, _tape);
    }

    /// <summary>
    /// A is 0 where 1 is expected. Because a failed action is set, the first frame settles the
    /// matter instead of waiting for a match.
    /// </summary>
    [Fact]
    public void An_overseer_with_both_actions_decides_on_its_first_frame()
    {
        Overseer(true, true, (1, false));
        _w.Step(2);
        Assert.Equal(new[] { "failed play" }, _tape);
    }

    /// <summary>
    /// A watch matches when (actual == expected) differs from inverted: for 3 against 4 with
    /// inversion these are false and true, hence a match.
    /// </summary>
    [Theory]
    [InlineData(3, 3, false, true)]
    [InlineData(3, 4, false, false)]
    [InlineData(3, 3, true, false)]
    [InlineData(3, 4, true, true)]
    public void A_watch_matches_by_state_exclusive_or_inversion(int actual, int expected, bool inverted, bool matches)
    {
        var (overseer, a, _) = Overseer(false, false, (expected, inverted));
        a.Value = actual;
        Assert.Equal(matches, overseer.Check());
    }

    [Fact]
    public void Every_watch_must_match_for_the_check_to_hold()
    {
        var (overseer, a, b) = Overseer(false, false, (1, false), (1, false));
        a.Value = 1;
        Assert.False(overseer.Check());
        b.Value = 1;
        Assert.True(overseer.Check());
    }

    /// <summary>
    /// The target is swapped for B, still in 0, while A stays in 1; reading the earlier holder
    /// would keep the check true.
    /// </summary>
    [Fact]
    public void A_watch_reads_the_state_of_its_current_target()
    {
        var (overseer, a, b) = Overseer(false, false, (1, false));
        a.Value = 1;
        Assert.True(overseer.Check());

        var watch = Fields.Get<ObjectStateWatch[]>(overseer, "_objectsToWatch")[0];
        watch.TargetObject = b.GameObject;
        Assert.False(overseer.Check());
        b.Value = 1;
        Assert.True(overseer.Check());
        Assert.Same(b, watch.StateHolder);
    }

    /// <summary>
    /// The fork asks the overseer anew at each PlayAction: A in 0 gives the "no" branch, A in 1 the
    /// "yes" branch.
    /// </summary>
    [Fact]
    public void A_fork_plays_its_branch_by_the_overseer()
    {
        var (overseer, a, _) = Overseer(false, false, (1, false));
        var fork = _w.Build(() =>
        {
            var f = new GameObject("Fork").AddComponent<ForkAction>();
            Fields.Set(f, "_checkTarget", overseer.GameObject);
            Fields.Set(f, "_trueAction", _tape.Tape("yes"));
            Fields.Set(f, "_falseAction", _tape.Tape("no"));
            return f;
        });
        fork.PlayAction();
        a.Value = 1;
        fork.PlayAction();
        Assert.Equal(new[] { "no play", "yes play" }, _tape);
    }
}
