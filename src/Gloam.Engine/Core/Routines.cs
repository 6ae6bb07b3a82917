using System.Collections;

namespace Gloam.Engine;

/// <summary>Base of the objects a routine yields to say how long it waits.</summary>
public abstract class YieldInstruction
{
}

/// <summary>Resumes once this many scaled seconds have passed (frozen while the time scale is 0). Reusable.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Resumes once this many real seconds have passed, paused or not. Reusable.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Resumes right after the next fixed step's physics.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resumes at the end of this frame, after drawing and before deferred destruction.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes in the routine phase of the first frame (this one included) where the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resumes in the routine phase of the first frame where the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Anything a routine can wait on until it reports done (scene loads, for instance).</summary>
public interface IRoutineWait
{
    bool IsDone { get; }
}

/// <summary>A running routine. Yield it from another routine to wait until it ends.</summary>
public sealed class Routine
{
    internal enum WaitKind { Frame, ScaledSeconds, RealSeconds, FixedStep, EndOfFrame, Until, While, Routine, Operation }

    internal Behaviour? Owner;
    internal IEnumerator? Enumerator;
    internal WaitKind Kind;
    internal double Deadline;
    internal long Mark;
    internal Func<bool>? Condition;
    internal IRoutineWait? Operation;
    internal List<Routine>? Waiters;
    internal bool SpinReported;

    public bool IsRunning { get; internal set; }

    internal static readonly Routine Finished = new();
}

/// <summary>
/// Runs routines at their resume points:
/// - null: the routine phase of the next frame (after Update);
/// - WaitForSeconds / WaitForSecondsRealtime / WaitUntil / WaitWhile / an IRoutineWait: the routine phase
///   of the first frame where the wait is over;
/// - WaitForFixedUpdate: after the physics of the next fixed step;
/// - WaitForEndOfFrame: at the end of the frame, after drawing;
/// - an IEnumerator: started as a child at once; the parent resumes the moment the child ends.
/// A routine ends silently when its behaviour's object is deactivated or destroyed.
/// </summary>
public sealed class RoutineScheduler
{
    // Waits are compared with a little slack so that 120 frames of 1/60 s count as 2 s.
    private const double Slack = 1e-6;

    private readonly TimeState _time;
    private readonly List<Routine> _routines = new();
    private bool _needsCompaction;

    internal RoutineScheduler(TimeState time) => _time = time;

    public int RunningCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _routines.Count; i++) if (_routines[i].IsRunning) n++;
            return n;
        }
    }

    internal Routine Start(Behaviour owner, IEnumerator enumerator)
    {
        var r = new Routine { Owner = owner, Enumerator = enumerator, IsRunning = true };
        (owner._routines ??= new List<Routine>()).Add(r);
        _routines.Add(r);
        Step(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        if (!r.IsRunning) return;
        r.IsRunning = false;
        _needsCompaction = true;
        r.Owner?._routines?.Remove(r);
        (r.Enumerator as IDisposable)?.Dispose();
        // Waiters of a stopped routine are not resumed: they belong to the same owner in practice,
        // and a parent of another owner simply waits on (and the stop is reported as an end).
        ResumeWaiters(r);
    }

    internal void StopAll(Behaviour owner)
    {
        var list = owner._routines;
        if (list is null) return;
        while (list.Count > 0) Stop(list[^1]);
    }

    internal void RunFixed() => RunPhase(Phase.Fixed);
    internal void RunFrame() => RunPhase(Phase.Frame);
    internal void RunEndOfFrame() => RunPhase(Phase.EndOfFrame);

    private enum Phase { Fixed, Frame, EndOfFrame }

    private void RunPhase(Phase phase)
    {
        // Routines started during this phase are appended and wait for their own resume point.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) continue;
            bool ready;
            try
            {
                ready = IsReady(r, phase);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
                Stop(r);
                continue;
            }
            if (ready) Step(r);
        }
    }

    private bool IsReady(Routine r, Phase phase)
    {
        switch (r.Kind)
        {
            case Routine.WaitKind.FixedStep: return phase == Phase.Fixed && _time.FixedStepCount > r.Mark;
            case Routine.WaitKind.EndOfFrame: return phase == Phase.EndOfFrame && _time.FrameCount >= r.Mark;
            case Routine.WaitKind.Routine: return false;
        }
        if (phase != Phase.Frame) return false;
        return r.Kind switch
        {
            Routine.WaitKind.Frame => _time.FrameCount > r.Mark,
            Routine.WaitKind.ScaledSeconds => _time.TimeSinceStart + Slack >= r.Deadline,
            Routine.WaitKind.RealSeconds => _time.RealTimeSinceStart + Slack >= r.Deadline,
            Routine.WaitKind.Until => r.Condition!(),
            Routine.WaitKind.While => !r.Condition!(),
            Routine.WaitKind.Operation => r.Operation!.IsDone,
            _ => false,
        };
    }

    /// <summary>Steps one routine may take in one go when what it yields is done already; then it waits a frame.</summary>
    public const int MaxStepsAtOnce = 10_000;

    private void Step(Routine r)
    {
        int steps = 0;
        while (r.IsRunning)
        {
            if (++steps > MaxStepsAtOnce)
            {
                // A loop that yields only finished waits would otherwise never give the frame back.
                if (!r.SpinReported) Log.Error($"A routine of '{r.Owner?.Name}' went {MaxStepsAtOnce} steps without waiting (it yields only finished waits); it goes on next frame.");
                r.SpinReported = true;
                r.Kind = Routine.WaitKind.Frame;
                r.Mark = _time.FrameCount;
                return;
            }
            bool more;
            try
            {
                more = r.Enumerator!.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
                more = false;
            }
            if (!r.IsRunning) return; // stopped itself, or its object went away, during the step
            if (!more)
            {
                Finish(r);
                return;
            }
            if (!SetWait(r, r.Enumerator!.Current)) return;
            // The yielded child ended at once: continue the parent in the same call.
        }
    }

    /// <summary>Records what the routine waits for. Returns true when it can continue immediately.</summary>
    private bool SetWait(Routine r, object? current)
    {
        r.Condition = null;
        r.Operation = null;
        switch (current)
        {
            case null:
                r.Kind = Routine.WaitKind.Frame;
                r.Mark = _time.FrameCount;
                return false;
            case WaitForSeconds w:
                r.Kind = Routine.WaitKind.ScaledSeconds;
                r.Deadline = _time.TimeSinceStart + w.Seconds;
                return false;
            case WaitForSecondsRealtime w:
                r.Kind = Routine.WaitKind.RealSeconds;
                r.Deadline = _time.RealTimeSinceStart + w.Seconds;
                return false;
            case WaitForFixedUpdate:
                r.Kind = Routine.WaitKind.FixedStep;
                r.Mark = _time.FixedStepCount;
                return false;
            case WaitForEndOfFrame:
                r.Kind = Routine.WaitKind.EndOfFrame;
                r.Mark = _time.FrameCount;
                return false;
            case WaitUntil u:
                r.Kind = Routine.WaitKind.Until;
                r.Condition = u.Condition;
                return false;
            case WaitWhile w:
                r.Kind = Routine.WaitKind.While;
                r.Condition = w.Condition;
                return false;
            case IEnumerator child:
                {
                    var c = Start(r.Owner!, child);
                    return WaitOn(r, c);
                }
            case Routine other:
                return WaitOn(r, other);
            case IRoutineWait op:
                if (op.IsDone) return true;
                r.Kind = Routine.WaitKind.Operation;
                r.Operation = op;
                return false;
            default:
                r.Kind = Routine.WaitKind.Frame;
                r.Mark = _time.FrameCount;
                return false;
        }
    }

    private static bool WaitOn(Routine r, Routine other)
    {
        if (!other.IsRunning) return true;
        r.Kind = Routine.WaitKind.Routine;
        (other.Waiters ??= new List<Routine>()).Add(r);
        return false;
    }

    private void Finish(Routine r)
    {
        r.IsRunning = false;
        _needsCompaction = true;
        r.Owner?._routines?.Remove(r);
        ResumeWaiters(r);
    }

    private void ResumeWaiters(Routine r)
    {
        var waiters = r.Waiters;
        if (waiters is null) return;
        r.Waiters = null;
        foreach (var w in waiters)
        {
            if (w.IsRunning && w.Kind == Routine.WaitKind.Routine) Step(w);
        }
    }

    internal void Compact()
    {
        if (!_needsCompaction) return;
        _needsCompaction = false;
        _routines.RemoveAll(static r => !r.IsRunning);
    }
}
