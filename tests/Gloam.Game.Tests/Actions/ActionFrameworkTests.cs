/*
 * Checks the play contract of scripted actions: when StartEvent and StopEvent fire, how delays and
 * durations count in frames, and how sequences, multiples and forks drive their entries. A test
 * builds actions through GameWorld, labels the ones it follows with EventTape.Watch, plays one,
 * steps frames and compares the tape's lines in order. A default step is a sixtieth of a second,
 * so 60 steps make one second, and many tests stop one frame short before taking the last one.
 * Failures inside actions show up in the world's log rather than as exceptions, so the log is
 * checked as well.
 */
namespace Gloam.Game.Tests.Actions;

public sealed class ActionFrameworkTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so neither the world nor the
    /// tape carries anything over, and Dispose runs after each case.
    /// </summary>
    private readonly GameWorld _world = new();
    private readonly EventTape _tape = new();

    public void Dispose() => _world.Dispose();

    // ------------------------------------------------------------ delay

    [Fact]
    public void An_action_without_delay_plays_within_the_PlayAction_call()
    {
        // Without a duration the action stops as soon as it starts, so both lines are on the tape
        // with no frame stepped.
        var a = _tape.Watch(_world.Timed("A"), "A");

        a.PlayAction();

        Assert.Equal(new[] { "A start", "A stop" }, _tape.Lines);
    }

    [Fact]
    public void A_delayed_action_starts_after_its_delay_of_game_time()
    {
        var a = _tape.Watch(_world.Timed("A", playDelay: 1.5f), "A");

        a.PlayAction();
        Assert.Empty(_tape.Lines);
        // 1.5 s is 90 frames. The check after 89 rules out an early start, and the single step
        // after it must bring both start and stop.
        _world.Step(89);
        Assert.Empty(_tape.Lines);
        _world.Step(1);

        Assert.Equal(new[] { "A start", "A stop" }, _tape.Lines);
    }

    [Fact]
    public void A_delay_does_not_run_out_while_the_game_is_paused()
    {
        var a = _tape.Watch(_world.Timed("A", playDelay: 1.5f), "A");
        a.PlayAction();
        // One of the 1.5 seconds is used up here, leaving 30 frames. The 600 paused frames must
        // take nothing from them, so after the pause the start comes on step 30 and not on step
        // 29.
        _world.Step(60);

        Time.TimeScale = 0f;
        _world.Step(600);
        Assert.Empty(_tape.Lines);

        Time.TimeScale = 1f;
        _world.Step(29);
        Assert.Empty(_tape.Lines);
        _world.Step(1);
        Assert.Equal(new[] { "A start", "A stop" }, _tape.Lines);
    }

    [Fact]
    public void Playing_again_within_the_delay_plays_once_a_full_delay_after_the_second_call()
    {
        var a = _world.Timed("A", playDelay: 1f);
        a.PlayAction();
        _world.Step(30);

        // The first call's delay would run out 30 frames from here. A count of 0 after 59 more
        // frames shows the second call replaced it, and frame 60 completes the new delay.
        a.PlayAction();
        _world.Step(59);
        Assert.Equal(0, a.PlayCount);
        _world.Step(1);
        Assert.Equal(1, a.PlayCount);
        // Two further seconds give a leftover first delay time to show up as a second play.
        _world.Step(120);
        Assert.Equal(1, a.PlayCount);
    }

    [Fact]
    public void Replaying_a_running_action_restarts_it_and_the_interrupted_run_fires_no_stop()
    {
        var a = _tape.Watch(_world.Timed("A", duration: 1f), "A");
        a.PlayAction();
        _world.Step(30);

        // The first run would have stopped at frame 60 in all. The tape is still without a stop at
        // frame 89, and the restarted run ends at frame 90, so the only stop belongs to the second
        // run.
        a.PlayAction();
        _world.Step(59);
        Assert.Equal(new[] { "A start", "A start" }, _tape.Lines);
        _world.Step(1);

        Assert.Equal(new[] { "A start", "A start", "A stop" }, _tape.Lines);
    }

    [Fact]
    public void A_pending_delay_ends_silently_when_the_object_is_deactivated()
    {
        var a = _tape.Watch(_world.Timed("A", playDelay: 0.5f), "A");
        a.PlayAction();

        // The delay needs 30 frames and 60 are stepped, so a delay that outlived the deactivation
        // would have written to the tape.
        a.GameObject.SetActive(false);
        _world.Step(60);

        Assert.Empty(_tape.Lines);
    }

    // ------------------------------------------------------------ sequence

    [Fact]
    public void Sequence_of_three_dummies_fires_all_events_within_one_call()
    {
        var d1 = _tape.Watch(_world.Dummy("D1"), "1");
        var d2 = _tape.Watch(_world.Dummy("D2"), "2");
        var d3 = _tape.Watch(_world.Dummy("D3"), "3");
        // The sequence is watched as well, so the tape shows the nesting: its start comes before
        // the first entry's, and its stop follows the last entry's.
        var seq = _tape.Watch(_world.Sequence("Seq", d1, d2, d3), "seq");

        seq.PlayAction();

        Assert.Equal(new[] { "seq start", "1 start", "1 stop", "2 start", "2 stop", "3 start", "3 stop", "seq stop" }, _tape.Lines);
    }

    [Fact]
    public void A_sequence_waits_for_each_entry_before_playing_the_next()
    {
        var a = _tape.Watch(_world.Timed("A", duration: 1f), "A");
        var b = _tape.Watch(_world.Timed("B", duration: 0.5f), "B");
        var seq = _tape.Watch(_world.Sequence("Seq", a, b), "seq");

        seq.PlayAction();
        // A needs 60 frames. On the 60th its stop and B's start fall in the same frame, so the
        // sequence loses no frame between entries, and B's 30 frames then complete it.
        _world.Step(59);
        Assert.Equal(new[] { "seq start", "A start" }, _tape.Lines);
        _world.Step(1);
        Assert.Equal(new[] { "seq start", "A start", "A stop", "B start" }, _tape.Lines);
        _world.Step(30);

        Assert.Equal("seq stop", _tape.Lines[^1]);
    }

    [Fact]
    public void A_huge_sequence_of_entries_that_end_at_once_plays_them_all_in_order_within_one_call()
    {
        // Far above the 64 rounds at which self-replaying actions are cut. The four dummies are
        // played 5000 times apiece, and the empty error log shows that such repeats do not count
        // as a loop.
        const int count = 20000;
        var started = new List<int>();
        var dummies = new MyAction[4];
        for (int i = 0; i < dummies.Length; i++)
        {
            // The lambda needs its own copy. A for loop has a single i shared by all closures, so
            // capturing it would make every handler add 4, the value after the loop.
            var n = i;
            dummies[i] = _world.Dummy("D" + i);
            dummies[i].StartEvent += () => started.Add(n);
        }
        // The same few actions over and over, as a sequence may hold an action more than once.
        var seq = _tape.Watch(_world.Sequence("Long", Enumerable.Range(0, count).Select(i => dummies[i % 4]).ToArray()), "seq");

        seq.PlayAction();

        Assert.Equal(new[] { "seq start", "seq stop" }, _tape.Lines);
        Assert.Equal(Enumerable.Range(0, count).Select(i => i % 4), started);
        Assert.Empty(_world.Log.Errors);
    }

    [Fact]
    public void A_sequence_whose_second_entry_never_stops_never_plays_its_third_nor_ends()
    {
        var a = _world.Dummy("A");
        // A negative duration makes the entry start and not stop, so the sequence stays on it: ten
        // seconds later C is still unplayed and the tape holds no sequence stop.
        var stuck = _world.Timed("Stuck", duration: -1f);
        var c = _world.Timed("C");
        var seq = _tape.Watch(_world.Sequence("Seq", a, stuck, c), "seq");

        seq.PlayAction();
        _world.Step(600);

        Assert.Equal(1, stuck.PlayCount);
        Assert.Equal(0, c.PlayCount);
        Assert.Equal(new[] { "seq start" }, _tape.Lines);
    }

    [Fact]
    public void A_sequence_played_again_while_running_replaces_its_run_and_ends_once()
    {
        var a = _world.Timed("A", duration: 1f);
        var b = _world.Timed("B");
        var seq = _tape.Watch(_world.Sequence("Seq", a, b), "seq");
        seq.PlayAction();
        _world.Step(30);

        // The replay comes halfway through A, which starts over and ends 60 frames later. If the
        // old run still listened to A, that one stop would advance two runs, and B would play
        // twice or the sequence would stop twice.
        seq.PlayAction();
        _world.Step(120);

        Assert.Equal(new[] { "seq start", "seq start", "seq stop" }, _tape.Lines);
        Assert.Equal(1, b.PlayCount);
        Assert.Empty(_world.Log.Errors);
    }

    // ------------------------------------------------------------ multiple

    [Fact]
    public void A_multiple_starts_before_its_entries_and_ends_when_the_slowest_entry_ends()
    {
        // The entries last 60, 180 and 0 frames. C ends inside the call and A at frame 60, yet the
        // multiple must hold out for B at frame 180.
        var a = _tape.Watch(_world.Timed("A", duration: 1f), "A");
        var b = _tape.Watch(_world.Timed("B", duration: 3f), "B");
        var c = _tape.Watch(_world.Timed("C"), "C");
        var multi = _tape.Watch(_world.Multiple("Multi", a, b, c), "multi");

        multi.PlayAction();
        Assert.Equal(new[] { "multi start", "A start", "B start", "C start", "C stop" }, _tape.Lines);
        _world.Step(179);
        Assert.DoesNotContain("multi stop", _tape.Lines);
        _world.Step(1);

        Assert.Equal(new[] { "multi start", "A start", "B start", "C start", "C stop", "A stop", "B stop", "multi stop" }, _tape.Lines);
    }

    [Fact]
    public void A_multiple_played_again_while_running_ends_once_when_the_new_run_ends()
    {
        var a = _world.Timed("A", duration: 1f);
        var b = _world.Timed("B", duration: 3f);
        var multi = _tape.Watch(_world.Multiple("Multi", a, b), "multi");
        multi.PlayAction();
        _world.Step(120);

        // At frame 120 A has already finished in the first run and B has 60 frames left. The new
        // run restarts both, so the stop is due 180 frames from here. Stops counted in the first
        // run must not carry over, or the multiple would end when A stops again after 60 frames.
        multi.PlayAction();
        _world.Step(179);
        Assert.Equal(new[] { "multi start", "multi start" }, _tape.Lines);
        _world.Step(60);

        Assert.Equal(new[] { "multi start", "multi start", "multi stop" }, _tape.Lines);
    }

    [Fact]
    public void A_multiple_counts_stop_notifications_so_a_repeated_entry_counts_each_time()
    {
        // One action fills both slots and ends at once in each. The multiple must neither wait for
        // a second distinct entry nor report its own end twice.
        var d = _world.Dummy("D");
        var multi = _tape.Watch(_world.Multiple("Multi", d, d), "multi");

        multi.PlayAction();

        Assert.Equal(new[] { "multi start", "multi stop" }, _tape.Lines);
    }

    /// <summary>
    /// The two composites word their errors differently, while an empty list and a null one must
    /// give the same text.
    /// </summary>
    public static TheoryData<string, bool, string> EmptyComposites => new()
    {
        // composite, entries left unset by the scene (null), error
        { nameof(ActionSequence), false, "Action sequence Empty has no actions." },
        { nameof(ActionSequence), true, "Action sequence Empty has no actions." },
        { nameof(ActionMultiple), false, "ActionMultiple Empty has no actions." },
        { nameof(ActionMultiple), true, "ActionMultiple Empty has no actions." },
    };

    [Theory]
    [MemberData(nameof(EmptyComposites))]
    public void An_empty_composite_logs_its_error_and_still_starts_and_stops(string type, bool unset, string message)
    {
        MyAction composite = type == nameof(ActionSequence) ? _world.Sequence("Empty") : _world.Multiple("Empty");
        // Overwrites the private field after building, so the composite meets a real null instead
        // of an empty list.
        if (unset) Fields.Set(composite, "_actions", null);
        _tape.Watch(composite, "c");

        // Besides logging, the composite must still fire its stop, or a sequence holding it would
        // wait on it for good.
        composite.PlayAction();

        Assert.Equal(new[] { "c start", "c stop" }, _tape.Lines);
        Assert.Equal(new[] { message }, _world.Log.Errors);
    }

    // ------------------------------------------------------------ fork

    private (ForkAction fork, FlagCheck check, TimedTestAction yes, TimedTestAction no) Fork(float duration = 0f)
    {
        // The fork is handed the condition's GameObject, not the FlagCheck itself, and has to find
        // the component there. The check is returned so that a test can flip Value after building,
        // and both branches share one duration.
        var check = _world.Add<FlagCheck>("Condition");
        var yes = _tape.Watch(_world.Timed("Yes", duration), "yes");
        var no = _tape.Watch(_world.Timed("No", duration), "no");
        var fork = _tape.Watch(_world.Add<ForkAction>("Fork", ("_checkTarget", check.GameObject), ("_trueAction", yes), ("_falseAction", no)), "fork");
        return (fork, check, yes, no);
    }

    [Fact]
    public void A_fork_plays_the_branch_its_condition_picks_at_play_time_and_ends_within_the_call()
    {
        var (fork, check, _, _) = Fork();

        // The flag changes between two plays of the same fork, so a result stored at build time or
        // kept from the first play would pick the wrong branch the second time.
        check.Value = true;
        fork.PlayAction();
        check.Value = false;
        fork.PlayAction();

        Assert.Equal(new[] { "fork start", "yes start", "yes stop", "fork stop", "fork start", "no start", "no stop", "fork stop" }, _tape.Lines);
    }

    [Fact]
    public void After_a_run_a_fork_holds_no_subscription_on_either_branch()
    {
        var (fork, check, yes, no) = Fork();
        check.Value = true;
        fork.PlayAction();
        // Drops the four lines of the fork's own run. From here the branches are played directly,
        // and a subscription left on either of them would put an extra "fork stop" on the tape.
        _tape.Lines.Clear();

        yes.PlayAction();
        no.PlayAction();

        Assert.Equal(new[] { "yes start", "yes stop", "no start", "no stop" }, _tape.Lines);
    }

    [Fact]
    public void A_fork_waits_for_a_timed_branch()
    {
        var (fork, check, _, _) = Fork(duration: 1f);
        check.Value = false;

        fork.PlayAction();
        // The branch needs 60 frames. Its stop and the fork's stop must both land on the last of
        // them, in that order.
        _world.Step(59);
        Assert.Equal(new[] { "fork start", "no start" }, _tape.Lines);
        _world.Step(1);

        Assert.Equal(new[] { "fork start", "no start", "no stop", "fork stop" }, _tape.Lines);
    }

    [Fact]
    public void A_fork_played_again_while_its_branch_runs_ends_once()
    {
        var (fork, check, _, _) = Fork(duration: 1f);
        check.Value = true;
        fork.PlayAction();
        _world.Step(30);

        // The branch restarts at frame 30 and stops at frame 90. The 120 steps go past that, so a
        // second stop from the interrupted run would be caught too.
        fork.PlayAction();
        _world.Step(120);

        Assert.Single(_tape.Lines, l => l == "fork stop");
    }

    [Fact]
    public void A_fork_without_a_condition_logs_an_error_and_ends_so_scripts_go_on()
    {
        var yes = _world.Timed("Yes");
        var no = _world.Timed("No");
        // A GameObject with no condition component on it, so the target is set but the lookup
        // finds nothing. Both branches are valid, which leaves the condition as the only cause of
        // the error.
        var empty = _world.Build(() => new GameObject("NoCondition"));
        var fork = _tape.Watch(_world.Add<ForkAction>("Fork", ("_checkTarget", empty), ("_trueAction", yes), ("_falseAction", no)), "fork");

        fork.PlayAction();

        Assert.Equal(new[] { "fork start", "fork stop" }, _tape.Lines);
        Assert.Equal(new[] { "Fork action Fork has no condition or is missing a branch." }, _world.Log.Errors);
        Assert.Equal(0, yes.PlayCount + no.PlayCount);
    }

    // ------------------------------------------------------------ instant play

    public static TheoryData<string> WithoutInstantPlay => new() { "sequence", "fork", "dummy", "send" };

    [Theory]
    [MemberData(nameof(WithoutInstantPlay))]
    public void Instant_play_of_an_action_without_instant_support_logs_and_fires_nothing(string kind)
    {
        var entry = _tape.Watch(_world.Timed("Entry"), "entry");
        // Each kind is built under the name Target so that one expected message fits them all. The
        // last arm serves "send". The entry is watched as well, to show that the composites do not
        // pass the instant play on to it.
        MyAction action = kind switch
        {
            "sequence" => _world.Sequence("Target", entry),
            "fork" => _world.Add<ForkAction>("Target", ("_checkTarget", _world.Add<FlagCheck>("C").GameObject), ("_trueAction", entry), ("_falseAction", entry)),
            "dummy" => _world.Dummy("Target"),
            _ => _world.Add<SendEventAction>("Target", ("_eventName", "E")),
        };
        _tape.Watch(action, "target");

        action.PlayInstantly();

        Assert.Equal(new[] { "Instant action for Target is not defined." }, _world.Log.Errors);
        Assert.Empty(_tape.Lines);
        Assert.Equal(0, entry.InstantCount);
    }

    [Fact]
    public void Instant_play_of_a_multiple_without_entries_does_nothing()
    {
        var multi = _tape.Watch(_world.Add<ActionMultiple>("Multi", ("_actions", null)), "multi");

        // Unlike PlayAction on the same null list, instant play says nothing. The whole log is
        // checked, not just its errors.
        multi.PlayInstantly();

        Assert.Empty(_tape.Lines);
        Assert.Empty(_world.Log.Entries);
    }

    [Fact]
    public void A_bare_action_announces_its_start_only_so_a_sequence_waits_on_it()
    {
        // MyAction is used directly, without a subclass. Its play fires the start and leaves the
        // stop to others, so the sequence stays on it, and the instant play logs its error without
        // releasing the sequence.
        var bare = _tape.Watch(_world.Add<MyAction>("Hold"), "hold");
        var after = _world.Timed("After");
        var seq = _tape.Watch(_world.Sequence("Seq", bare, after), "seq");

        seq.PlayAction();
        _world.Step(60);
        bare.PlayInstantly();

        Assert.Equal(new[] { "seq start", "hold start" }, _tape.Lines);
        Assert.Equal(0, after.PlayCount);
        Assert.Equal(new[] { "Instant action for Hold is not defined." }, _world.Log.Errors);
    }

    [Fact]
    public void Instant_play_of_a_multiple_plays_every_entry_instantly_and_fires_nothing()
    {
        var a = _tape.Watch(_world.Timed("A", duration: 1f, playDelay: 2f), "A");
        var b = _tape.Watch(_world.Timed("B"), "B");
        var multi = _tape.Watch(_world.Multiple("Multi", a, b, a), "multi");

        multi.PlayInstantly();
        // Five seconds exceed A's 2 s delay plus its 1 s duration, so an instant play that had
        // started a normal one would show on the tape. A stands in the list twice and is counted
        // twice.
        _world.Step(300);

        Assert.Equal(2, a.InstantCount);
        Assert.Equal(1, b.InstantCount);
        Assert.Equal(0, a.PlayCount + b.PlayCount);
        Assert.Empty(_tape.Lines);
        Assert.Empty(_world.Log.Entries);
    }

    // ------------------------------------------------------------ broken scripts

    [Fact]
    public void Actions_that_play_themselves_again_at_once_are_cut_with_an_error_instead_of_overflowing()
    {
        var a = _world.Timed("Loop");
        // With no duration the stop comes inside PlayAction, so this handler makes the action
        // replay itself without end until the guard cuts it.
        a.StopEvent += a.PlayAction;
        var self = _world.Sequence("Self");
        // The entries are set afterwards because the sequence has to exist before it can be its
        // own entry.
        Fields.Set(self, "_actions", new MyAction[] { self });

        var restore = _world.Timed("Restore");
        var selfMulti = _world.Multiple("SelfMulti", restore);
        // Restore stands on both sides of the self reference. A count of exactly 2 shows that the
        // inner multiple was skipped and that the entry after it was still played.
        Fields.Set(selfMulti, "_actions", new MyAction[] { restore, selfMulti, restore });

        a.PlayAction();
        self.PlayAction();
        selfMulti.PlayInstantly();
        _world.Step(2);

        Assert.Equal(2, restore.InstantCount);
        Assert.Contains("ActionMultiple SelfMulti contains itself; its instant play is not repeated.", _world.Log.Errors);

        // The first call is part of the count, so the cut leaves exactly MaxNestedPlays plays.
        Assert.Equal(MyAction.MaxNestedPlays, a.PlayCount);
        Assert.Contains("Action Loop keeps playing itself again at once; the loop is cut after 64 rounds.", _world.Log.Errors);
        Assert.Contains("Action Self keeps playing itself again at once; the loop is cut after 64 rounds.", _world.Log.Errors);
        // Cut loops leave the action playable again.
        a.StopEvent -= a.PlayAction;
        a.PlayAction();
        // One more play goes through once the handler is gone, which shows that the nesting count
        // is back down after a cut.
        Assert.Equal(MyAction.MaxNestedPlays + 1, a.PlayCount);
    }

    [Fact]
    public void A_failing_entry_is_logged_and_does_not_keep_the_stop_of_the_entry_before_it_from_its_other_listeners()
    {
        var first = _world.Timed("First", duration: 0.5f);
        // No target is set, so playing this action throws. The sequence plays it from inside
        // First's stop event, where an escaping exception would keep later listeners from being
        // called.
        var broken = _world.Add<MoveAction>("NoTarget", ("_animTime", 1f));
        var seq = _tape.Watch(_world.Sequence("Seq", first, broken), "seq");
        seq.PlayAction();
        // Listens after the sequence, so it hears the stop only if the failing next entry lets it.
        first.StopEvent += () => _tape.Add("first stop heard");

        _world.Step(40);

        // There is no "seq stop": the failed entry never reports its end, so the sequence stays on
        // it.
        Assert.Equal(new[] { "seq start", "first stop heard" }, _tape.Lines);
        Assert.Contains(_world.Log.Errors, e => e.StartsWith("Action NoTarget failed: System.NullReferenceException", StringComparison.Ordinal));
    }

    [Fact]
    public void Empty_entries_of_composites_are_reported_and_skipped_so_the_composite_still_ends()
    {
        var a = _world.Timed("A", duration: 0.5f);
        var b = _world.Timed("B");
        // The gap sits between two valid entries, so the sequence must step over it to reach B.
        // The error numbers entries from zero, which makes the second one "entry 1".
        var seq = _tape.Watch(_world.Sequence("Seq", a, null!, b), "seq");
        var multi = _tape.Watch(_world.Multiple("Multi", null!, a), "multi");
        var holes = _tape.Watch(_world.Multiple("Holes", null!, null!), "holes");

        seq.PlayAction();
        _world.Step(31);
        Assert.Equal(new[] { "seq start", "seq stop" }, _tape.Lines);
        Assert.Equal(1, b.PlayCount);
        Assert.Contains("Action sequence Seq has an empty entry 1; it is skipped.", _world.Log.Errors);

        _tape.Lines.Clear();
        multi.PlayAction();
        holes.PlayAction();
        // Runs while the multiple's normal play is still waiting for A. It must add no lines to
        // the tape, and the normal run must still end once after A's 30 frames.
        multi.PlayInstantly();
        // Holes has nothing to wait for and ends within its call, while Multi has skipped its gap
        // and still waits for A.
        Assert.Equal(new[] { "multi start", "holes start", "holes stop" }, _tape.Lines);
        _world.Step(31);
        Assert.Equal(new[] { "multi start", "holes start", "holes stop", "multi stop" }, _tape.Lines);
        Assert.Equal(1, a.InstantCount);
        Assert.Contains("ActionMultiple Multi has empty entries; they are skipped.", _world.Log.Errors);
    }
}
