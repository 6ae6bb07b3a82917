using Gloam.Engine.Content;

namespace Gloam.Engine.Sequencing;

/// <summary>
/// A cutscene as content: tracks of clips on one time axis, and signals that call a public operation
/// of a bound object at a time. Played by a <see cref="SequenceDirector"/>, which binds each track by
/// its name to a scene object. Content: <c>resources/Sequences/&lt;Name&gt;.json</c> with
/// <c>{ "asset": { "type": "SequenceAsset", "Tracks": [ { "type": "DialogueTrack", "Name": "Voice", "Clips": [...] } ] } }</c>.
/// </summary>
public sealed class SequenceAsset : DataAsset, IContentCheck
{
    public List<SequenceTrack> Tracks = new();
    public List<SequenceSignal> Signals = new();

    /// <summary>
    /// The longest a sequence may run. Longer is a typo (a player would be held in the cutscene for good),
    /// and float time stops counting single frames long before float's range ends.
    /// </summary>
    public const float MaxSeconds = 3600f;

    /// <summary>Checks clip times and signals; every problem with its JSON path.</summary>
    public void CheckContent(ContentCheckContext context)
    {
        for (var t = 0; t < Tracks.Count; t++)
        {
            var track = Tracks[t];
            var at = $"Tracks[{t}]";
            if (track is null) { context.Error(at, "a track may not be null"); continue; }
            if (string.IsNullOrEmpty(track.Name)) context.Error(at + ".Name", "a track needs a name: the director binds tracks by name");
            for (var other = 0; other < t; other++)
            {
                if (Tracks[other] is { } o && o.Name == track.Name && track.Name.Length > 0)
                    context.Error(at + ".Name", $"track name \"{track.Name}\" is used twice (also Tracks[{other}])");
            }
            var previousStart = float.NegativeInfinity;
            for (var c = 0; c < track.Clips.Count; c++)
            {
                var clip = track.Clips[c];
                var cat = $"{at}.Clips[{c}]";
                if (clip is null) { context.Error(cat, "a clip may not be null"); continue; }
                if (!(clip.Duration > 0f)) context.Error(cat + ".Duration", $"a clip lasts more than 0 seconds, found {clip.Duration}");
                if (!(clip.Start >= 0f)) context.Error(cat + ".Start", $"a clip starts at 0 or later, found {clip.Start}");
                if (clip.Start + clip.Duration > MaxSeconds)
                    context.Error(cat, $"a clip ends within {MaxSeconds} seconds of the start, found {clip.Start} + {clip.Duration}");
                if (clip.Start < previousStart)
                    context.Error(cat + ".Start", $"clips of a track are in time order: {clip.Start} comes after {previousStart}");
                previousStart = clip.Start;
            }
        }
        for (var s = 0; s < Signals.Count; s++)
        {
            var signal = Signals[s];
            var at = $"Signals[{s}]";
            if (signal is null) { context.Error(at, "a signal may not be null"); continue; }
            if (!(signal.Time >= 0f)) context.Error(at + ".Time", $"a signal fires at 0 or later, found {signal.Time}");
            if (signal.Time > MaxSeconds) context.Error(at + ".Time", $"a signal fires within {MaxSeconds} seconds of the start, found {signal.Time}");
            if (string.IsNullOrEmpty(signal.Binding)) context.Error(at + ".Binding", "a signal names the binding it calls");
            if (string.IsNullOrEmpty(signal.Method)) context.Error(at + ".Method", "a signal names the public operation it calls");
        }
    }

    /// <summary>Every binding name the sequence needs: its tracks' and its signals'.</summary>
    public IEnumerable<string> BindingNames()
    {
        foreach (var track in Tracks) if (track is not null && track.NeedsBinding) yield return track.Name;
        foreach (var signal in Signals) if (signal is not null) yield return signal.Binding;
    }
}

/// <summary>
/// A row of clips bound to one scene object. <see cref="BindingType"/> is the component the track
/// wants on that object (null: the object itself, or no binding at all when <see cref="NeedsBinding"/> is false).
/// </summary>
[Serializable]
public abstract class SequenceTrack
{
    public string Name = "";
    public List<SequenceClip> Clips = new();

    public virtual Type? BindingType => null;

    /// <summary>Whether the director must bind this track to an object (content checks for it).</summary>
    public virtual bool NeedsBinding => BindingType is not null;

    /// <summary>Runs when a director builds the sequence for playing, before the clips are made: a track may set its clips' lengths here.</summary>
    public virtual void OnBuild(SequenceDirector director, object? binding) { }

    /// <summary>Content check of one clip against the object the track is bound to: what is wrong with it, or null.</summary>
    public virtual string? CheckClip(SequenceClip clip, object binding) => null;
}

/// <summary>A track of its own kind for clips that need no binding.</summary>
[Serializable]
public sealed class ClipTrack : SequenceTrack
{
}

/// <summary>
/// A clip's authored values: where it sits on the axis, and how to make the behaviour that acts while
/// it plays. A fresh behaviour is made each time a director builds the sequence.
/// </summary>
[Serializable]
public abstract class SequenceClip
{
    public float Start;
    public float Duration = 1f;

    /// <summary>The length the sequence uses; a clip may fix its own (a voice line).</summary>
    public virtual float ClipDuration => Duration;

    /// <summary>The director's references the clip resolves (content checks that each is there).</summary>
    public virtual IEnumerable<string> ReferenceNames => [];

    /// <summary>Makes the clip's behaviour, resolving scene references against <paramref name="director"/>.</summary>
    public abstract ClipBehaviour CreateBehaviour(SequenceDirector director);
}

/// <summary>At <see cref="Time"/>, calls the public parameterless operation <see cref="Method"/> of the object bound as <see cref="Binding"/>.</summary>
[Serializable]
public sealed class SequenceSignal
{
    public float Time;
    public string Binding = "";
    public string Method = "";
}

/// <summary>What a clip sees on each of its frames.</summary>
public readonly struct ClipFrame(float localTime, float duration, object? binding)
{
    public float LocalTime { get; } = localTime;
    public float Duration { get; } = duration;

    /// <summary>The object bound to the clip's track (a component, a game object, or null).</summary>
    public object? Binding { get; } = binding;

    /// <summary>Local time over duration, clamped to 0..1.</summary>
    public float Progress => Duration > 0f ? Mathf.Clamp01(LocalTime / Duration) : 1f;
}

/// <summary>
/// What a clip does while its sequence plays. The director calls, in order: <see cref="OnSequenceStart"/>
/// for every clip, then per clip <see cref="OnClipPlay"/>, <see cref="ProcessFrame"/> each frame it is
/// active (the last one at its full length), <see cref="OnClipPause"/> when it ends or the sequence
/// stops, and <see cref="OnSequenceStop"/> for every clip when the sequence stops.
/// </summary>
public abstract class ClipBehaviour
{
    public virtual void OnSequenceStart() { }
    public virtual void OnSequenceStop() { }
    public virtual void OnClipPlay(in ClipFrame frame) { }
    public virtual void OnClipPause(in ClipFrame frame) { }
    public virtual void ProcessFrame(in ClipFrame frame) { }
}
