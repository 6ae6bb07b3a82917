using System.Reflection;
using Gloam.Engine.Content;

namespace Gloam.Engine.Sequencing;

/// <summary>A track's binding: the scene object that a track (or a signal) of that name acts on.</summary>
[Serializable]
public sealed class SequenceBinding
{
    public string Track = "";
    public GameObject? Object;
}

/// <summary>A named scene object that clips look up when they are made (a blackout image, a transform to move).</summary>
[Serializable]
public sealed class SequenceReference
{
    public string Name = "";
    public GameObject? Object;
}

/// <summary>
/// Plays a <see cref="SequenceAsset"/> (loaded by resource path) in scaled game time: a paused game
/// pauses it. Each <see cref="Play"/> builds the sequence anew (fresh clip behaviours); it stops at its
/// end or on <see cref="Stop"/>, raising <see cref="Played"/> and <see cref="Stopped"/>. A sequence that
/// cannot be loaded, a track without its binding or a signal without its operation is logged with the
/// sequence's name and left out; the rest plays.
/// </summary>
public sealed class SequenceDirector : Behaviour, IContentCheck
{
    [SerializeField] private string _sequence = "";
    [SerializeField] private SequenceBinding[] _bindings = Array.Empty<SequenceBinding>();
    [SerializeField] private SequenceReference[] _references = Array.Empty<SequenceReference>();
    [SerializeField] private bool _playOnAwake;

    private sealed class ClipSlot
    {
        public ClipBehaviour Behaviour = null!;
        public SequenceClip Asset = null!;
        public string Track = "";
        public object? Binding;
        public float Start;
        public float Duration;
        public bool Active;
    }

    private readonly struct SignalSlot(float time, Action call)
    {
        public readonly float Time = time;
        public readonly Action Call = call;
    }

    internal sealed class PlayingList
    {
        public readonly List<SequenceDirector> Items = new();
    }

    private SequenceAsset? _asset;
    private bool _assetLoaded;
    private ClipSlot[] _clips = Array.Empty<ClipSlot>();
    private SignalSlot[] _signals = Array.Empty<SignalSlot>();
    private int _nextSignal;
    private float _time;
    private float _duration;
    private bool _playing;
    private int _playCount;

    /// <summary>Raised when a sequence starts playing.</summary>
    public event Action<SequenceDirector>? Played;

    /// <summary>Raised when a sequence stops, at its end or when stopped.</summary>
    public event Action<SequenceDirector>? Stopped;

    public string SequencePath => _sequence;

    /// <summary>The loaded sequence, or null when there is none or it failed to load (logged once).</summary>
    public SequenceAsset? Asset
    {
        get
        {
            if (_assetLoaded) return _asset;
            _assetLoaded = true;
            if (_sequence.Length == 0) return null;
            _asset = Resources.Load<SequenceAsset>(_sequence);
            if (_asset is null) Log.Error($"Sequence '{_sequence}' on {Name} could not be loaded; the director plays nothing.");
            return _asset;
        }
    }

    public bool IsPlaying => _playing;

    /// <summary>The directors playing now in <paramref name="runtime"/>, in the order they started (development overlay).</summary>
    public static IReadOnlyList<SequenceDirector> PlayingIn(Runtime runtime) => runtime.Holder<PlayingList>().Items;

    /// <summary>Seconds since the sequence started.</summary>
    public float Time => _time;

    /// <summary>The built sequence's length: its last clip end or signal.</summary>
    public float Duration => _duration;

    public int ClipCount => _clips.Length;

    /// <summary>Whether the built sequence's clip at <paramref name="index"/> is playing now (development overlay).</summary>
    public bool IsClipActive(int index) => _clips[index].Active;

    public string ClipName(int index) => _clips[index].Track + ":" + _clips[index].Asset.GetType().Name;

    /// <summary>Plays <paramref name="asset"/> instead of the authored resource (code and tests).</summary>
    public void SetSequence(SequenceAsset? asset)
    {
        if (_playing) Stop();
        _asset = asset;
        _assetLoaded = true;
    }

    public void SetBinding(string track, GameObject? target)
    {
        foreach (var b in _bindings)
        {
            if (b.Track != track) continue;
            b.Object = target;
            return;
        }
        _bindings = [.. _bindings, new SequenceBinding { Track = track, Object = target }];
    }

    public void SetReference(string name, GameObject? target)
    {
        foreach (var r in _references)
        {
            if (r.Name != name) continue;
            r.Object = target;
            return;
        }
        _references = [.. _references, new SequenceReference { Name = name, Object = target }];
    }

    /// <summary>The object bound to <paramref name="track"/>, or null.</summary>
    public GameObject? GetBinding(string track)
    {
        foreach (var b in _bindings) if (b.Track == track && Obj.IsAlive(b.Object)) return b.Object;
        return null;
    }

    /// <summary>The track's binding as the track wants it: its component of <see cref="SequenceTrack.BindingType"/>, or the object.</summary>
    public object? ResolveBinding(SequenceTrack track)
    {
        var go = GetBinding(track.Name);
        if (go is null) return null;
        return track.BindingType is { } type ? go.GetComponent(type) : go;
    }

    /// <summary>A named reference: the object, its transform, or one of its components; null when unset or of the wrong kind.</summary>
    public T? Resolve<T>(string name) where T : class
    {
        if (string.IsNullOrEmpty(name)) return null;
        foreach (var r in _references)
        {
            if (r.Name != name || !Obj.IsAlive(r.Object)) continue;
            if (r.Object is T asObject) return asObject;
            if (typeof(T) == typeof(Transform)) return r.Object!.Transform as T;
            return r.Object!.GetComponent<T>();
        }
        return null;
    }

    protected override void Start()
    {
        if (_playOnAwake) Play();
    }

    // A sequence that goes with its scene ends without a word: listeners would otherwise go on with
    // the story (next actions, an advertisement) in a scene the player has already left.
    protected override void OnDisable()
    {
        if (_playing) Stop(report: GameObject.Scene is not { IsUnloading: true });
    }

    /// <summary>Builds and starts the sequence from time 0; a sequence already playing is left alone.</summary>
    public void Play()
    {
        if (_playing) return;
        // It would not be updated, so it would "play" for ever and hold whoever waits for its end.
        if (!Obj.IsAlive(this) || !IsActiveAndEnabled)
        {
            Log.Error($"Sequence director {Name} is {(Obj.IsAlive(this) ? "switched off" : "destroyed")}; it plays nothing.");
            return;
        }
        var asset = Asset;
        if (asset is null) return;
        Build(asset);
        _time = 0f;
        _nextSignal = 0;
        _playing = true;
        Runtime.Holder<PlayingList>().Items.Add(this);
        var run = ++_playCount;
        foreach (var clip in _clips) clip.Behaviour.OnSequenceStart();
        Played?.Invoke(this);
        if (_playing && run == _playCount) Evaluate(0f);
    }

    /// <summary>Stops at once: active clips pause, every clip hears the stop, then <see cref="Stopped"/>.</summary>
    public void Stop() => Stop(report: true);

    private void Stop(bool report)
    {
        if (!_playing) return;
        _playing = false;
        Runtime.Holder<PlayingList>().Items.Remove(this);
        foreach (var clip in _clips)
        {
            if (!clip.Active) continue;
            clip.Active = false;
            clip.Behaviour.OnClipPause(new ClipFrame(Mathf.Clamp(_time - clip.Start, 0f, clip.Duration), clip.Duration, clip.Binding));
        }
        foreach (var clip in _clips) clip.Behaviour.OnSequenceStop();
        if (report) Stopped?.Invoke(this);
    }

    protected override void Update()
    {
        if (!_playing) return;
        var run = _playCount;
        var t = _time + Engine.Time.DeltaTime;
        Evaluate(MathF.Min(t, _duration));
        if (_playing && run == _playCount && t >= _duration) Stop();
    }

    private void Evaluate(float time)
    {
        var previous = _time;
        _time = time;
        var run = _playCount;
        for (var i = 0; i < _clips.Length; i++)
        {
            var clip = _clips[i];
            var end = clip.Start + clip.Duration;
            var inside = time >= clip.Start && (time < end || (time >= _duration && end >= _duration));
            if (inside)
            {
                var frame = new ClipFrame(time - clip.Start, clip.Duration, clip.Binding);
                if (!clip.Active)
                {
                    clip.Active = true;
                    clip.Behaviour.OnClipPlay(frame);
                }
                clip.Behaviour.ProcessFrame(frame);
            }
            else if (clip.Active || (time >= end && previous < clip.Start))
            {
                // A clip passed over within one frame still gets its final frame.
                var last = new ClipFrame(clip.Duration, clip.Duration, clip.Binding);
                if (!clip.Active)
                {
                    clip.Active = true;
                    clip.Behaviour.OnClipPlay(last);
                }
                clip.Behaviour.ProcessFrame(last);
                clip.Active = false;
                clip.Behaviour.OnClipPause(last);
            }
            if (!_playing || run != _playCount) return;
        }
        while (_nextSignal < _signals.Length)
        {
            var signal = _signals[_nextSignal];
            if (signal.Time > time) break;
            _nextSignal++;
            signal.Call();
            if (!_playing || run != _playCount) return;
        }
    }

    private void Build(SequenceAsset asset)
    {
        var clips = new List<ClipSlot>();
        _duration = 0f;
        foreach (var track in asset.Tracks)
        {
            if (track is null) continue;
            var binding = ResolveBinding(track);
            if (track.NeedsBinding && binding is null)
                Log.Error($"Sequence '{asset.Name}': track '{track.Name}' has no binding to a {track.BindingType?.Name ?? "scene object"} on {Name}.");
            track.OnBuild(this, binding);
            var start = clips.Count;
            foreach (var asClip in track.Clips)
            {
                if (asClip is null) continue;
                var duration = asClip.ClipDuration;
                if (!(duration > 0f) || !(asClip.Start >= 0f))
                {
                    Log.Error($"Sequence '{asset.Name}': a {asClip.GetType().Name} on track '{track.Name}' at {asClip.Start} s lasts {duration} s; left out.");
                    continue;
                }
                clips.Add(new ClipSlot
                {
                    Behaviour = asClip.CreateBehaviour(this),
                    Asset = asClip,
                    Track = track.Name,
                    Binding = binding,
                    Start = asClip.Start,
                    Duration = duration,
                });
                _duration = MathF.Max(_duration, asClip.Start + duration);
            }
            // Clips of a track play in time order even when content wrote them otherwise.
            clips.Sort(start, clips.Count - start, StartOrder.Instance);
        }
        var signals = new List<SignalSlot>();
        foreach (var signal in asset.Signals)
        {
            if (signal is null) continue;
            var call = FindOperation(signal.Binding, signal.Method);
            if (call is null)
            {
                Log.Error($"Sequence '{asset.Name}': signal at {signal.Time} s finds no public operation '{signal.Method}' on binding '{signal.Binding}' of {Name}.");
                continue;
            }
            signals.Add(new SignalSlot(MathF.Max(0f, signal.Time), call));
            _duration = MathF.Max(_duration, signal.Time);
        }
        signals.Sort((a, b) => a.Time.CompareTo(b.Time));
        _clips = clips.ToArray();
        _signals = signals.ToArray();
    }

    private Action? FindOperation(string binding, string method)
    {
        var go = GetBinding(binding);
        if (go is null || string.IsNullOrEmpty(method)) return null;
        foreach (var component in go.Components)
        {
            var found = component.GetType().GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
            if (found is null || found.ReturnType != typeof(void)) continue;
            return (Action)Delegate.CreateDelegate(typeof(Action), component, found);
        }
        return null;
    }

    /// <summary>Content check: the sequence loads and every binding and signal it needs is set.</summary>
    public void CheckContent(ContentCheckContext context)
    {
        if (_sequence.Length == 0)
        {
            context.Error("_sequence", "a director names the sequence resource it plays");
            return;
        }
        var asset = context.LoadResource<SequenceAsset>(_sequence);
        if (asset is null)
        {
            context.Error("_sequence", $"sequence \"{_sequence}\" is missing or broken (see resources/{_sequence}.json)");
            return;
        }
        for (var t = 0; t < asset.Tracks.Count; t++)
        {
            var track = asset.Tracks[t];
            if (track is null || !track.NeedsBinding) continue;
            var go = GetBinding(track.Name);
            if (go is null) context.Error("_bindings", $"no binding for track \"{track.Name}\" of {_sequence} (Tracks[{t}])");
            else if (track.BindingType is { } type && go.GetComponent(type) is null)
                context.Error("_bindings", $"track \"{track.Name}\" of {_sequence} is bound to {go.Name}, which has no {type.Name}");
            else if (ResolveBinding(track) is { } binding)
            {
                for (var c = 0; c < track.Clips.Count; c++)
                {
                    if (track.Clips[c] is { } clip && track.CheckClip(clip, binding) is { } problem)
                        context.Error("_bindings", $"clip {c} of track \"{track.Name}\" of {_sequence}: {problem}");
                }
            }
        }
        // A clip whose reference is missing would play and move nothing, with no word of it.
        foreach (var track in asset.Tracks)
        {
            if (track is null) continue;
            for (var c = 0; c < track.Clips.Count; c++)
            {
                if (track.Clips[c] is not { } clip) continue;
                foreach (var name in clip.ReferenceNames)
                {
                    if (!_references.Any(r => r.Name == name && r.Object is not null))
                        context.Error("_references", $"clip {c} of track \"{track.Name}\" of {_sequence} uses reference \"{name}\", which the director does not have");
                }
            }
        }
        for (var s = 0; s < asset.Signals.Count; s++)
        {
            var signal = asset.Signals[s];
            if (signal is null) continue;
            if (FindOperation(signal.Binding, signal.Method) is null)
                context.Error("_bindings", $"signal {s} of {_sequence} calls '{signal.Method}' on binding \"{signal.Binding}\", which has no such public operation");
        }
    }

    private sealed class StartOrder : IComparer<ClipSlot>
    {
        public static readonly StartOrder Instance = new();
        public int Compare(ClipSlot? a, ClipSlot? b) => a!.Start.CompareTo(b!.Start);
    }
}
