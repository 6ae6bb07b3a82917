/*
 * Checks timed sequences: the order of clip callbacks, signals, stopping, missing bindings and the
 * content check of sequence files. JournalClip and JournalTrack are test content whose behaviours
 * write each callback as text, and SignalTarget gives signals something to call. The usual runtime
 * test builds a director with the Director helper, calls Play, advances the world with Step and
 * compares the journal. Other tests write JSON into a ContentFolder and either run
 * ContentLibrary.CheckAll over it or load it into the runtime.
 */
using Gloam.Engine.Content;
using Gloam.Engine.Sequencing;
using Gloam.Engine.Tests.Content;
using Xunit;

namespace Gloam.Engine.Tests.Sequencing;

/// <summary>A clip that writes every callback it gets into a shared journal.</summary>
[Serializable]
public sealed class JournalClip : SequenceClip
{
    public string Label = "";
    /// <summary>
    /// Left out of serialisation, so a clip loaded from content has null here and its behaviour
    /// writes to a list of its own.
    /// </summary>
    [NonSerialized] public List<string>? Journal;

    public override ClipBehaviour CreateBehaviour(SequenceDirector director) => new Behaviour(Label, Journal ?? new List<string>());

    private sealed class Behaviour(string label, List<string> journal) : ClipBehaviour
    {
        public override void OnSequenceStart() => journal.Add(label + ".start");
        public override void OnSequenceStop() => journal.Add(label + ".stop");
        public override void OnClipPlay(in ClipFrame frame) => journal.Add(label + ".play");
        public override void OnClipPause(in ClipFrame frame) => journal.Add($"{label}.pause@{frame.Progress:0.##}");
        /// <summary>
        /// A dash stands for a binding that is null or not a GameObject, so the journal also shows
        /// what the clip was given.
        /// </summary>
        public override void ProcessFrame(in ClipFrame frame) => journal.Add($"{label}.frame@{frame.Progress:0.##}:{(frame.Binding as GameObject)?.Name ?? "-"}");
    }
}

[Serializable]
public sealed class JournalTrack : SequenceTrack
{
    /// <summary>
    /// Decides whether the track asks for a binding, and so whether a missing one is reported.
    /// </summary>
    public bool Bound;
    public override bool NeedsBinding => Bound;
}

/// <summary>A bound object whose public operations a signal can call.</summary>
public sealed class SignalTarget : Behaviour
{
    public List<float> Calls = new();
    public void Ring() => Calls.Add(Time.TimeSinceStart);
    /// <summary>
    /// Stops the director from inside a signal, while the director is still working through its
    /// frame.
    /// </summary>
    public void StopDirector() => GetComponent<SequenceDirector>()!.Stop();
}

public sealed class SequenceDirectorTests : IDisposable
{
    private readonly TestWorld _w = new();
    private readonly List<string> _journal = new();

    public void Dispose() => _w.Dispose();

    private JournalClip Clip(string label, float start, float duration) =>
        new() { Label = label, Start = start, Duration = duration, Journal = _journal };

    /// <summary>
    /// Puts the director and the signal target on one object and binds that object under the name
    /// A. A track called A thus gets an object named Director, the name seen in the expected
    /// journal lines; a track with another name stays unbound.
    /// </summary>
    private (SequenceDirector director, SignalTarget target) Director(params SequenceTrack[] tracks)
    {
        var asset = new SequenceAsset { Name = "Test" };
        asset.Tracks.AddRange(tracks);
        return _w.Build(() =>
        {
            var go = new GameObject("Director");
            var director = go.AddComponent<SequenceDirector>();
            var target = go.AddComponent<SignalTarget>();
            director.SetSequence(asset);
            director.SetBinding("A", go);
            return (director, target);
        });
    }

    [Fact]
    public void Callbacks_come_in_order_in_scaled_time_and_a_clip_ends_on_its_full_length()
    {
        var (director, _) = Director(new JournalTrack { Name = "A", Clips = { Clip("a", 0f, 0.5f), Clip("b", 0.5f, 0.5f) } });
        var events = new List<string>();
        director.Played += _ => events.Add("played");
        director.Stopped += _ => events.Add("stopped");

        // Play does its first frame at once, before a step: both clips hear their start, then the
        // clip at time 0 plays and gets a frame.
        director.Play();
        Assert.Equal(new[] { "a.start", "b.start", "a.play", "a.frame@0:Director" }, _journal);
        _journal.Clear();

        Time.TimeScale = 0f;
        _w.Step(30, 0.02f);
        Assert.Equal(0f, director.Time);
        Assert.All(_journal, e => Assert.Equal("a.frame@0:Director", e));

        Time.TimeScale = 1f;
        _journal.Clear();
        // The steps cross the border at 0.5 s. The first clip must get a closing frame at progress
        // 1 and its pause before the next one plays, even if no step lands exactly on 0.5.
        _w.Step(30, 0.02f); // 0.6 s
        Assert.Contains("a.frame@1:Director", _journal);
        Assert.Contains("a.pause@1", _journal);
        Assert.Contains("b.play", _journal);
        Assert.True(_journal.IndexOf("a.pause@1") < _journal.IndexOf("b.play"));

        // Takes the time to 1.2 s, past the end at 1 s. The last clip finishes fully before the
        // stops go out, and those reach the first clip too, though it ended earlier.
        _w.Step(30, 0.02f);
        Assert.False(director.IsPlaying);
        Assert.Equal(new[] { "played", "stopped" }, events);
        Assert.Equal(new[] { "b.frame@1:Director", "b.pause@1", "a.stop", "b.stop" }, _journal.TakeLast(4));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sequence_switched_off_reports_its_stop_but_one_that_goes_with_its_scene_ends_quietly(bool sceneSwitch)
    {
        var next = _w.Runtime.Scenes.AddScene("Next", _ => { });
        var (director, _) = Director(new JournalTrack { Name = "A", Clips = { Clip("a", 0f, 2f) } });
        var stopped = 0;
        director.Stopped += _ => stopped++;
        director.Play();
        _w.Step(10);
        if (sceneSwitch) _w.Runtime.Scenes.LoadScene(next);
        else director.GameObject.SetActive(false);
        _w.Step(3);
        Assert.False(director.IsPlaying);
        Assert.Empty(SequenceDirector.PlayingIn(_w.Runtime));
        Assert.Equal(sceneSwitch ? 0 : 1, stopped);
        // Either way every clip heard the end, so nothing is left half done.
        Assert.Contains("a.stop", _journal);
    }

    [Theory]
    [InlineData(true, "destroyed")]
    [InlineData(false, "switched off")]
    public void A_destroyed_or_switched_off_director_plays_nothing_and_says_so_instead_of_playing_for_ever(bool destroy, string message)
    {
        var (director, _) = Director(new JournalTrack { Name = "A", Clips = { Clip("a", 0f, 0.5f) } });
        var played = 0;
        director.Played += _ => played++;
        if (destroy) Obj.Destroy(director.GameObject);
        else director.GameObject.SetActive(false);
        _w.Step();
        // Play must refuse here and log why. The 1.2 s that follow are longer than the 0.5 s clip,
        // so a run that had started after all would leave traces in the journal.
        director.Play();
        _w.Step(60, 0.02f);
        Assert.False(director.IsPlaying);
        Assert.Equal(0, played);
        Assert.Empty(_journal);
        Assert.Empty(SequenceDirector.PlayingIn(_w.Runtime));
        Assert.Contains(_w.Log.Errors, e => e.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void Stop_pauses_the_active_clip_then_stops_every_clip_then_reports()
    {
        var (director, _) = Director(new JournalTrack { Name = "A", Clips = { Clip("a", 0f, 1f), Clip("b", 2f, 1f) } });
        var stopped = 0;
        director.Stopped += _ => { stopped++; _journal.Add("stopped"); };
        director.Play();
        _w.Step(30, 0.01f);
        _journal.Clear();
        // The second call finds nothing running and must not raise Stopped again. Clip b starts at
        // 2 s and never played, so it gets a stop but no pause; a was 0.3 s into its 1 s.
        director.Stop();
        director.Stop();
        Assert.Equal(new[] { "a.pause@0.3", "a.stop", "b.stop", "stopped" }, _journal);
        Assert.Equal(1, stopped);
    }

    [Fact]
    public void A_clip_passed_over_in_one_frame_still_plays_its_end_and_each_play_builds_afresh()
    {
        var (director, _) = Director(new JournalTrack { Name = "A", Clips = { Clip("short", 0.1f, 0.05f), Clip("long", 0f, 1f) } });
        director.Play();
        // One frame of 0.3 s jumps over the whole clip from 0.1 to 0.15 s. It must still play, get
        // a frame at progress 1 and pause, or whatever it sets at its end would be lost.
        _w.Step(1, 0.3f);
        Assert.Equal(new[] { "short.play", "short.frame@1:Director", "short.pause@1" },
            _journal.Where(e => e.StartsWith("short.", StringComparison.Ordinal) && !e.EndsWith("start", StringComparison.Ordinal)));
        director.Stop();
        _journal.Clear();
        director.Play();
        // Clips play in time order, whatever order content wrote them in.
        Assert.Equal(new[] { "long.start", "short.start" }, _journal.Take(2));
    }

    [Fact]
    public void Signals_call_the_named_public_operation_once_at_their_time_and_may_stop_the_sequence()
    {
        var (director, target) = Director(new JournalTrack { Name = "A", Clips = { Clip("a", 0f, 2f) } });
        // Signals are added after SetSequence but before Play, and out of time order. The unknown
        // operation is reported by Play itself, before any step, and does not keep the other two
        // from firing.
        director.Asset!.Signals.Add(new SequenceSignal { Time = 0.5f, Binding = "A", Method = nameof(SignalTarget.Ring) });
        director.Asset.Signals.Add(new SequenceSignal { Time = 1f, Binding = "A", Method = nameof(SignalTarget.StopDirector) });
        director.Asset.Signals.Add(new SequenceSignal { Time = 0.2f, Binding = "A", Method = "NoSuchOperation" });
        var stopped = 0;
        director.Stopped += _ => stopped++;
        director.Play();
        Assert.Contains(_w.Log.Errors, l => l.Contains("NoSuchOperation", StringComparison.Ordinal));
        _w.Step(100, 0.02f);
        Assert.Single(target.Calls);
        // Ring is due at 0.5 s and fires in the first frame to reach it, hence a margin of a
        // little over one 0.02 s step.
        Assert.InRange(target.Calls[0], 0.5f, 0.53f);
        Assert.False(director.IsPlaying);
        Assert.Equal(1, stopped);
        // StopDirector is due at 1 s of the 2 s clip, so progress is 0.5, or 0.51 when rounding
        // errors push it into the next frame at 1.02 s.
        Assert.Contains(_journal, e => e is "a.pause@0.5" or "a.pause@0.51");
    }

    [Fact]
    public void A_missing_binding_or_a_bad_clip_is_logged_and_the_rest_plays()
    {
        // The helper binds only A, so Unbound plays with a null binding and writes a dash. The
        // clip of zero length is dropped with a message, while its neighbour plays to its end.
        var (director, _) = Director(
            new JournalTrack { Name = "Unbound", Bound = true, Clips = { Clip("u", 0f, 0.1f) } },
            new JournalTrack { Name = "A", Clips = { Clip("zero", 0f, 0f), Clip("ok", 0f, 0.1f) } });
        director.Play();
        _w.Step(10, 0.02f);
        Assert.Contains(_w.Log.Errors, l => l.Contains("track 'Unbound' has no binding", StringComparison.Ordinal));
        Assert.Contains(_w.Log.Errors, l => l.Contains("lasts 0 s; left out", StringComparison.Ordinal));
        Assert.Contains("u.frame@1:-", _journal);
        Assert.Contains("ok.frame@1:Director", _journal);
        Assert.DoesNotContain(_journal, e => e.StartsWith("zero", StringComparison.Ordinal));
    }

    [Fact]
    public void A_sequence_resource_that_does_not_load_is_logged_and_plays_nothing()
    {
        var director = _w.Build(() => new GameObject("D").AddComponent<SequenceDirector>());
        // The path has no resource behind it, so Play has to cope with a failed load: it logs the
        // path and the object's name and does not start.
        Fields.Set(director, "_sequence", "Sequences/Nowhere");
        director.Play();
        Assert.False(director.IsPlaying);
        Assert.Contains(_w.Log.Errors, l => l.Contains("Sequence 'Sequences/Nowhere' on D could not be loaded", StringComparison.Ordinal));
    }

    /// <summary>
    /// A valid sequence of two clips, 0 to 1 s and 1 to 2 s, with a signal at 1 s that calls Ring
    /// on A. Some bad rows below are made from it by text replacement, so rewording or respacing
    /// this JSON can make a replacement match nothing.
    /// </summary>
    private const string Good = """
        { "asset": { "type": "SequenceAsset",
          "Tracks": [ { "type": "JournalTrack", "Name": "A", "Bound": true, "Clips": [
              { "type": "JournalClip", "Start": 0, "Duration": 1 }, { "type": "JournalClip", "Start": 1, "Duration": 1 } ] } ],
          "Signals": [ { "Time": 1, "Binding": "A", "Method": "Ring" } ] } }
        """;

    /// <summary>
    /// Each row holds a sequence, the file the error must name and the start of its JSON path. The
    /// rows cover unknown types, durations of 0 and below, clips out of time order, times of 1e38
    /// and a clip that ends at 3601 s. The row that adds the track name B expects its error in the
    /// scene, whose director binds only A.
    /// </summary>
    public static TheoryData<string, string, string> BadContent => new()
    {
        { """{ "asset": { "type": "SequenceAsset", "Tracks": [ { "type": "NoSuchTrack", "Name": "A" } ] } }""", "resources/Sequences/S.json", "$.asset.Tracks[0].type" },
        { """{ "asset": { "type": "SequenceAsset", "Tracks": [ { "type": "JournalTrack", "Name": "A", "Clips": [ { "type": "NoSuchClip" } ] } ] } }""", "resources/Sequences/S.json", "$.asset.Tracks[0].Clips[0].type" },
        { """{ "asset": { "type": "SequenceAsset", "Tracks": [ { "type": "JournalTrack", "Name": "A", "Clips": [ { "type": "JournalClip", "Duration": 0 } ] } ] } }""", "resources/Sequences/S.json", "$.asset.Tracks[0].Clips[0].Duration" },
        { """{ "asset": { "type": "SequenceAsset", "Tracks": [ { "type": "JournalTrack", "Name": "A", "Clips": [ { "type": "JournalClip", "Duration": -2 } ] } ] } }""", "resources/Sequences/S.json", "$.asset.Tracks[0].Clips[0].Duration" },
        { """{ "asset": { "type": "SequenceAsset", "Tracks": [ { "type": "JournalTrack", "Name": "A", "Clips": [ { "type": "JournalClip", "Start": 2 }, { "type": "JournalClip", "Start": 1 } ] } ] } }""", "resources/Sequences/S.json", "$.asset.Tracks[0].Clips[1].Start" },
        { Good.Replace("\"Bound\": true", "\"Bound\": true, \"Name\": \"B\"", StringComparison.Ordinal), "scenes/Main.json", "$.objects[0].components[0]" },
        { Good.Replace("\"Start\": 1, \"Duration\": 1", "\"Start\": 1e38, \"Duration\": 1", StringComparison.Ordinal), "resources/Sequences/S.json", "$.asset.Tracks[0].Clips[1]" },
        { Good.Replace("\"Start\": 1, \"Duration\": 1", "\"Start\": 3599, \"Duration\": 2", StringComparison.Ordinal), "resources/Sequences/S.json", "$.asset.Tracks[0].Clips[1]" },
        { Good.Replace("\"Time\": 1,", "\"Time\": 1e38,", StringComparison.Ordinal), "resources/Sequences/S.json", "$.asset.Signals[0].Time" },
    };

    [Theory]
    [MemberData(nameof(BadContent))]
    public void The_content_check_names_the_file_and_path_of_a_bad_sequence_or_binding(string sequence, string file, string path)
    {
        using var folder = new ContentFolder();
        folder.Resource("Sequences/S", sequence);
        folder.Scene("Main", """
            { "objects": [ { "name": "Stage", "components": [
                { "type": "SequenceDirector", "_sequence": "Sequences/S", "_bindings": [ { "Track": "A", "Object": "ref:Stage" } ] },
                { "type": "SignalTarget" } ] } ] }
            """);
        // The assembly passed in declares the journal types and SignalTarget, which the JSON
        // refers to by name. The check runs on past the first error, and one error with the right
        // file and path is enough.
        var results = ContentLibrary.CheckAll(folder.Dir, stopAtFirstError: false, typeof(JournalClip).Assembly);
        var errors = results.SelectMany(r => r.Errors).ToList();
        Assert.Contains(errors, e => e.File == file && e.Path.StartsWith(path, StringComparison.Ordinal));
    }

    [Fact]
    public void The_content_check_passes_a_good_sequence_and_reports_a_signal_without_its_operation()
    {
        using var folder = new ContentFolder();
        folder.Resource("Sequences/S", Good);
        folder.Scene("Main", """
            { "objects": [ { "name": "Stage", "components": [
                { "type": "SequenceDirector", "_sequence": "Sequences/S", "_bindings": [ { "Track": "A", "Object": "ref:Stage" } ] },
                { "type": "SignalTarget" } ] },
              { "name": "Other", "components": [
                { "type": "SequenceDirector", "_sequence": "Sequences/S", "_bindings": [ { "Track": "A", "Object": "ref:Other" } ] } ] } ] }
            """);
        // Stage has a SignalTarget and passes; Other binds A to itself but has no Ring to offer.
        // The single error must point at the second object's bindings, not at the shared sequence.
        var errors = ContentLibrary.CheckAll(folder.Dir, stopAtFirstError: false, typeof(JournalClip).Assembly).SelectMany(r => r.Errors).ToList();
        var error = Assert.Single(errors);
        Assert.Equal("$.objects[1].components[0]._bindings", error.Path);
        Assert.Contains("'Ring'", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_stop_from_the_played_handler_ends_the_run_before_any_frame()
    {
        var (director, _) = Director(new JournalTrack { Name = "A", Clips = { Clip("a", 0f, 1f) } });
        var stopped = 0;
        // Stops the run from inside Play. The clip has had its start by then, so it gets a stop,
        // but no play or frame follows.
        director.Played += d => d.Stop();
        director.Stopped += _ => stopped++;
        director.Play();
        _w.Step(10);
        Assert.False(director.IsPlaying);
        Assert.Equal(1, stopped);
        Assert.Equal(new[] { "a.start", "a.stop" }, _journal);
        Assert.Empty(SequenceDirector.PlayingIn(_w.Runtime));
    }

    [Fact]
    public void A_scene_whose_director_misses_a_binding_still_loads_and_the_director_reports_it_when_played()
    {
        using var folder = new ContentFolder();
        folder.Resource("Sequences/S", Good);
        folder.Scene("Main", """
            { "objects": [ { "name": "Stage", "components": [ { "type": "SequenceDirector", "_sequence": "Sequences/S" } ] },
                           { "name": "Rest" } ] }
            """);
        folder.Install(_w.Runtime);
        _w.Runtime.Scenes.LoadScene(0);
        _w.Step();
        Assert.Equal(new[] { "Stage", "Rest" }, _w.Runtime.Scenes.ActiveScene.RootObjects.Select(r => r.Name));
        var director = _w.Runtime.Scenes.ActiveScene.RootObjects[0].GetComponent<SequenceDirector>()!;
        // Play goes ahead despite the missing binding and the signal that finds no target, and
        // logs both. The 3 s of steps then take the 2 s sequence past its end.
        director.Play();
        Assert.True(director.IsPlaying);
        Assert.Contains(_w.Log.Errors, e => e.Contains("track 'A' has no binding", StringComparison.Ordinal));
        Assert.Contains(_w.Log.Errors, e => e.Contains("finds no public operation 'Ring'", StringComparison.Ordinal));
        _w.Step(150, 0.02f);
        Assert.False(director.IsPlaying);
    }
}
