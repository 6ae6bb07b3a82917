using System.Numerics;

namespace Gloam.Engine.Tweening;

/// <summary>
/// A timeline of transform animations. Each step starts from the value its target has when the step
/// begins (not when it was added), so steps chained on one transform carry on from each other.
/// <see cref="Append"/> places a step after everything so far, <see cref="Join"/> at the start of the
/// previous step, <see cref="Insert"/> at a given time. A step of zero length jumps to its end value.
/// Built sequences are reused by <see cref="TweenPlayer"/>: building one allocates only while its step
/// list grows past its largest size so far.
/// </summary>
public sealed class TweenSequence
{
    internal enum Kind { LocalMove, LocalMoveX, LocalMoveY, LocalMoveZ, LocalRotate }

    internal struct Step
    {
        public Transform Target;
        public Kind Kind;
        public float Start;
        public float Duration;
        public Vector3 To;
        public Quaternion ToRotation;
        public Ease Ease;
        public bool Begun;
        public bool Done;
        public Vector3 From;
        public Quaternion FromRotation;
    }

    private readonly List<Step> _steps = new();
    private float _lastStart;
    private float _elapsed;

    /// <summary>Seconds from the first step's start to the last step's end.</summary>
    public float Duration { get; private set; }

    public float Elapsed => _elapsed;

    /// <summary>Started and not yet at its end.</summary>
    public bool IsPlaying { get; private set; }

    internal void Reset()
    {
        _steps.Clear();
        _lastStart = 0f;
        _elapsed = 0f;
        Duration = 0f;
        IsPlaying = true;
    }

    /// <summary>Moves the local position to <paramref name="to"/>.</summary>
    public TweenSequence Append(Transform target, Vector3 to, float duration, Ease ease = Easing.Default) =>
        Add(Duration, target, Kind.LocalMove, to, default, duration, ease);

    public TweenSequence AppendLocalMoveY(Transform target, float y, float duration, Ease ease = Easing.Default) =>
        Add(Duration, target, Kind.LocalMoveY, new Vector3(0, y, 0), default, duration, ease);

    public TweenSequence AppendLocalMoveZ(Transform target, float z, float duration, Ease ease = Easing.Default) =>
        Add(Duration, target, Kind.LocalMoveZ, new Vector3(0, 0, z), default, duration, ease);

    public TweenSequence AppendLocalRotate(Transform target, Vector3 eulerDegrees, float duration, Ease ease = Easing.Default) =>
        Add(Duration, target, Kind.LocalRotate, default, Rotation.Euler(eulerDegrees), duration, ease);

    public TweenSequence JoinLocalMoveY(Transform target, float y, float duration, Ease ease = Easing.Default) =>
        Add(_lastStart, target, Kind.LocalMoveY, new Vector3(0, y, 0), default, duration, ease);

    public TweenSequence JoinLocalRotate(Transform target, Vector3 eulerDegrees, float duration, Ease ease = Easing.Default) =>
        Add(_lastStart, target, Kind.LocalRotate, default, Rotation.Euler(eulerDegrees), duration, ease);

    public TweenSequence InsertLocalMoveY(float time, Transform target, float y, float duration, Ease ease = Easing.Default) =>
        Add(time, target, Kind.LocalMoveY, new Vector3(0, y, 0), default, duration, ease);

    public TweenSequence InsertLocalRotate(float time, Transform target, Vector3 eulerDegrees, float duration, Ease ease = Easing.Default) =>
        Add(time, target, Kind.LocalRotate, default, Rotation.Euler(eulerDegrees), duration, ease);

    private TweenSequence Add(float start, Transform target, Kind kind, Vector3 to, Quaternion toRotation, float duration, Ease ease)
    {
        if (float.IsNaN(start) || float.IsNaN(duration))
        {
            // A NaN time would never be reached: the sequence would play forever, writing NaN into the target.
            Log.Error($"A tween of '{target.Name}' was given a start or duration that is not a number; it is taken as 0.");
            if (float.IsNaN(start)) start = 0f;
            if (float.IsNaN(duration)) duration = 0f;
        }
        start = MathF.Max(0f, start);
        duration = MathF.Max(0f, duration);
        _steps.Add(new Step { Target = target, Kind = kind, Start = start, Duration = duration, To = to, ToRotation = toRotation, Ease = ease });
        _lastStart = start;
        Duration = MathF.Max(Duration, start + duration);
        return this;
    }

    /// <summary>Advances the timeline; returns false once every step has reached its end.</summary>
    public bool Update(float dt)
    {
        if (!IsPlaying) return false;
        if (float.IsFinite(dt)) _elapsed += dt;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_steps);
        for (int i = 0; i < span.Length; i++)
        {
            ref var s = ref span[i];
            if (s.Done || _elapsed < s.Start) continue;
            if (!Obj.IsAlive(s.Target)) { s.Done = true; continue; }
            if (!s.Begun)
            {
                s.Begun = true;
                s.From = s.Target.LocalPosition;
                s.FromRotation = s.Target.LocalRotation;
            }
            var t = s.Duration <= 0f ? 1f : (_elapsed - s.Start) / s.Duration;
            if (t >= 1f) { t = 1f; s.Done = true; }
            Apply(ref s, Easing.Evaluate(s.Ease, t));
        }
        if (_elapsed >= Duration)
        {
            // Steps that never began (zero-length at the very end) still land.
            for (int i = 0; i < span.Length; i++)
            {
                ref var s = ref span[i];
                if (s.Done || !Obj.IsAlive(s.Target)) continue;
                if (!s.Begun) { s.From = s.Target.LocalPosition; s.FromRotation = s.Target.LocalRotation; }
                Apply(ref s, 1f);
                s.Done = true;
            }
            IsPlaying = false;
        }
        return IsPlaying;
    }

    private static void Apply(ref Step s, float k)
    {
        var from = s.From;
        // A one-axis move writes its axis only: the other two stay wherever other steps (or code) put them.
        var p = s.Target.LocalPosition;
        switch (s.Kind)
        {
            case Kind.LocalMove: s.Target.LocalPosition = from + (s.To - from) * k; return;
            case Kind.LocalMoveX: p.X = from.X + (s.To.X - from.X) * k; s.Target.LocalPosition = p; return;
            case Kind.LocalMoveY: p.Y = from.Y + (s.To.Y - from.Y) * k; s.Target.LocalPosition = p; return;
            case Kind.LocalMoveZ: p.Z = from.Z + (s.To.Z - from.Z) * k; s.Target.LocalPosition = p; return;
            case Kind.LocalRotate: s.Target.LocalRotation = Quaternion.Slerp(s.FromRotation, s.ToRotation, k); return;
        }
    }
}
