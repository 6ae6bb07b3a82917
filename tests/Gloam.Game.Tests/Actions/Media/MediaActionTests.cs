using Gloam.Engine.Audio;
using Gloam.Engine.Sequencing;
using Gloam.Game.Tests.Dialogue;

namespace Gloam.Game.Tests.Actions.Media;

public sealed class MediaActionTests : IDisposable
{
    private readonly GameWorld _w = new();

    public MediaActionTests() => DialogueRig.Build(_w);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Must be called before the action is played, as it sees only later events. The stop's time is
    /// rounded to a tenth of a second, which hides the exact frame, and the invariant culture keeps
    /// the decimal point the same on any machine.
    /// </summary>
    private static List<string> Watch(MyAction action)
    {
        var events = new List<string>();
        action.StartEvent += () => events.Add("start");
        action.StopEvent += () => events.Add("stop@" + Time.TimeSinceStart.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
        return events;
    }

    [Fact]
    public void Play_all_over_three_lines_ends_once_after_the_third_through_its_own_player()
    {
        // Three lines of 0.5 s give the expected 1.5 s. The 100 steps of 0.02 s last 2 s, so a
        // stop per line or a late second stop would be seen.
        var data = DialogueData.Create("Three", DialogueRig.Line(0, 0.5f), DialogueRig.Line(1, 0.5f), DialogueRig.Line(2, 0.5f));
        var action = _w.Add<PlayDialogueAction>("Talk", ("_dialogueData", data), ("_playType", PlayDialogueAction.DialoguePlayType.PlayAll));
        var events = Watch(action);
        action.PlayAction();
        // No player was assigned, so the action must have made one beneath its own transform and
        // given it the dialogue data.
        Assert.Equal(action.Transform, action.Player.Transform.Parent);
        Assert.Same(data, action.Player.DialogueInfo);
        _w.Step(100, 0.02f);
        Assert.Equal(new[] { "start", "stop@1.5" }, events);
    }

    [Fact]
    public void Stop_ends_within_play_and_ends_every_action_waiting_on_that_player()
    {
        var player = DialogueRig.Player(_w, "Guide", DialogueRig.Line(0, 5f));
        // Both actions share one player. The looping one has no end of its own, so only the Stop
        // action can bring its stop event.
        var loop = _w.Add<PlayDialogueAction>("Loop", ("_dialoguePlayer", player), ("_playType", PlayDialogueAction.DialoguePlayType.PlayRandomLoop));
        var stop = _w.Add<PlayDialogueAction>("Hush", ("_dialoguePlayer", player), ("_playType", PlayDialogueAction.DialoguePlayType.Stop));
        var loopEvents = Watch(loop);
        var stopEvents = Watch(stop);
        loop.PlayAction();
        _w.Step(10);
        stop.PlayAction();
        // Any stop time is replaced by 0.0, because only the order and the count matter here.
        Assert.Equal(new[] { "start", "stop@0.0" }, stopEvents.Select(e => e.StartsWith("stop", StringComparison.Ordinal) ? "stop@0.0" : e));
        // Checked before another frame is stepped, so the loop's stop must have come from within
        // the other action's PlayAction.
        Assert.Equal(2, loopEvents.Count);
        // Eight seconds outlast the 5 s line, so a line still running would have ended by now and
        // sent further stops.
        _w.Step(400, 0.02f);
        Assert.Equal(2, loopEvents.Count);
        Assert.Equal(2, stopEvents.Count);
    }

    [Fact]
    public void A_random_line_ends_when_it_is_hidden()
    {
        var data = DialogueData.Create("One", DialogueRig.Line(0, 0.4f));
        var action = _w.Add<PlayDialogueAction>("Mutter", ("_dialogueData", data), ("_playType", PlayDialogueAction.DialoguePlayType.PlayRandomLine));
        var events = Watch(action);
        action.PlayAction();
        // After 0.2 s the 0.4 s line is still showing, so only the start may be there. The next
        // 0.4 s take it past its end.
        _w.Step(10, 0.02f);
        Assert.Single(events);
        _w.Step(20, 0.02f);
        Assert.Equal(new[] { "start", "stop@0.4" }, events);
    }

    [Fact]
    public void Play_timeline_ends_on_the_players_stop_and_ends_at_once_when_nothing_could_start()
    {
        var asset = new SequenceAsset { Name = "Short" };
        asset.Tracks.Add(new ClipTrack { Name = "Fx", Clips = { new BlackoutAsset { Duration = 1f } } });
        var (player, action) = _w.Build(() =>
        {
            var director = new GameObject("Director").AddComponent<SequenceDirector>();
            director.SetSequence(asset);
            var p = new GameObject("Cut").AddComponent<TimelinePlayer>();
            Fields.Set(p, "_director", director);
            var a = new GameObject("PlayCut").AddComponent<PlayTimelineAction>();
            Fields.Set(a, "_timelinePlayer", p);
            return (p, a);
        });
        var events = Watch(action);
        action.PlayAction();
        // 1.2 s of steps against a clip of 1 s, whose length sets the expected stop time.
        _w.Step(60, 0.02f);
        Assert.Equal(new[] { "start", "stop@1.0" }, events);

        // A sequence that stops inside the player's Play still ends the action: it listens before playing.
        player.Director!.Played += StopAtOnce;
        events.Clear();
        action.PlayAction();
        Assert.Equal(2, events.Count);
        Assert.StartsWith("stop", events[1], StringComparison.Ordinal);
        // Stopping during Play must not be taken for a sequence that failed to start, which has an
        // error of its own.
        Assert.DoesNotContain(_w.Log.Errors, e => e.Contains("did not start", StringComparison.Ordinal));
        // The handler has to go before the next case, where the stop must come from the missing
        // sequence alone.
        player.Director.Played -= StopAtOnce;

        // With no sequence there is nothing to play. The action must log that and still fire its
        // stop, or whatever waits for it would hang.
        player.Director.SetSequence(null);
        events.Clear();
        action.PlayAction();
        Assert.Equal(2, events.Count);
        Assert.Contains(_w.Log.Errors, e => e.Contains("did not start a sequence", StringComparison.Ordinal));
    }

    /// <summary>
    /// A named method rather than a lambda, so that the same handler can be removed again with -=.
    /// </summary>
    private static void StopAtOnce(SequenceDirector director) => director.Stop();

    [Fact]
    public void Play_timeline_played_again_from_its_own_stop_ends_again()
    {
        var asset = new SequenceAsset { Name = "Loop" };
        asset.Tracks.Add(new ClipTrack { Name = "Fx", Clips = { new BlackoutAsset { Duration = 0.5f } } });
        var action = _w.Build(() =>
        {
            var director = new GameObject("Director").AddComponent<SequenceDirector>();
            director.SetSequence(asset);
            var p = new GameObject("Cut").AddComponent<TimelinePlayer>();
            Fields.Set(p, "_director", director);
            var a = new GameObject("PlayCut").AddComponent<PlayTimelineAction>();
            Fields.Set(a, "_timelinePlayer", p);
            return a;
        });
        var events = Watch(action);
        var replays = 2;
        // Added after Watch, so the stop is recorded before the replay's start. The counter allows
        // two replays, which makes three runs of 0.5 s ending at 0.5, 1.0 and 1.5: a replay begins
        // in the frame of the stop that caused it.
        action.StopEvent += () =>
        {
            if (replays-- > 0) action.PlayAction();
        };
        action.PlayAction();
        _w.Step(100, 0.02f);
        Assert.Equal(new[] { "start", "stop@0.5", "start", "stop@1.0", "start", "stop@1.5" }, events);
    }

    private static AudioClip Clip(string name, float seconds) => DialogueRig.Take(name, seconds);

    [Fact]
    public void Sound_random_with_one_clip_always_plays_it_and_ends_after_its_length()
    {
        var only = Clip("drip", 0.3f);
        var action = _w.Add<SoundAction>("Drip", ("_playType", SoundPlayType.PlayRandom), ("_clips", new[] { only }));
        var events = Watch(action);
        // No time passes between the five plays, so each one interrupts the one before it. Only
        // the last may stop, 0.3 s later, and with a single clip the random pick has to repeat
        // itself.
        for (var i = 0; i < 5; i++)
        {
            action.PlayAction();
            Assert.Same(only, action.ActiveClip);
        }
        Assert.Equal(SoundAction.GenericPlayerName, GameObjectName(action));
        _w.Step(20, 0.02f);
        Assert.Equal(new[] { "start", "start", "start", "start", "start", "stop@0.3" }, events);
    }

    /// <summary>
    /// GenericPlayer can be null, so call this only after the action has played without a custom
    /// player.
    /// </summary>
    private static string GameObjectName(SoundAction action) => action.GenericPlayer!.GameObject.Name;

    /// <summary>
    /// A looping source has no end to wait for, so the action stops within the call while the sound
    /// plays on. Otherwise the stop follows the 0.5 s clip. Either way the total after 0.6 s is one
    /// stop.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Sound_through_a_custom_player_ends_at_once_when_it_loops_or_after_its_clip(bool loop, int stopsAtOnce)
    {
        var custom = _w.Build(() =>
        {
            var go = new GameObject("Box");
            var source = go.AddComponent<AudioSource>();
            source.Clip = Clip("melody", 0.5f);
            source.Loop = loop;
            var p = go.AddComponent<SoundPlayer>();
            Fields.Set(p, "_customSource", source);
            return p;
        });
        var action = _w.Add<SoundAction>("Tune", ("_customPlayer", custom));
        var events = Watch(action);
        action.PlayAction();
        Assert.Equal(stopsAtOnce, events.Count(e => e.StartsWith("stop", StringComparison.Ordinal)));
        _w.Step(30, 0.02f);
        Assert.Equal(1, events.Count(e => e.StartsWith("stop", StringComparison.Ordinal)));
        Assert.Equal(loop, custom.GameObject.GetComponent<AudioSource>()!.IsPlaying);
    }

    [Fact]
    public void Sound_stop_without_a_custom_player_is_logged_and_never_ends()
    {
        // Without a custom player there is nothing to stop. The action logs that and fires only
        // its start, so a sequence holding it would stay on it.
        var action = _w.Add<SoundAction>("Hush", ("_playType", SoundPlayType.Stop));
        var events = Watch(action);
        action.PlayAction();
        _w.Step(10);
        Assert.Equal(new[] { "start" }, events);
        Assert.Contains("PlayType STOP but no custom player set.", _w.Log.Errors);
    }
}
