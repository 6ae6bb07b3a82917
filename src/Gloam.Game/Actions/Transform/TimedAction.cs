using System.Collections;

namespace Gloam.Game.Actions;

/// <summary>
/// The routine shared by the animated actions: a timer runs from the duration down to 0; each step
/// applies the progress (0 at the start, approaching 1) and then waits for the end of the frame (or the
/// next physics step), counting scaled time, so a paused game halts the animation. The first step runs
/// inside Play; when the timer is no longer positive the end values are applied and StopEvent fires.
/// A duration of 0 or less therefore ends within Play. Replaying restarts from the present values.
/// </summary>
public abstract class TimedAction : MyAction
{
    /// <summary>Length of the animation in seconds, read when it starts.</summary>
    protected abstract float Duration { get; }

    /// <summary>Steps once per physics step instead of once per frame.</summary>
    protected virtual bool StepsOnPhysics => false;

    /// <summary>Applies one step at <paramref name="progress"/> = 1 - timer / duration.</summary>
    protected abstract void Step(float progress);

    /// <summary>Applies the exact end values.</summary>
    protected abstract void Finish();

    /// <summary>Evaluates an easing curve at <paramref name="t"/> and clamps it, so overshooting curves never pass the end.</summary>
    protected static float Ease(AnimationCurve? curve, float t) => Mathf.Clamp01(curve?.Evaluate(t) ?? t);

    /// <summary>Stops a running animation of this action and starts a new one (its first step runs now).</summary>
    protected void StartAnimation()
    {
        StopAllRoutines();
        if (Duration > 0f)
        {
            StartRoutine(Animate());
            return;
        }
        // Nothing to animate: no routine, so the end lands even from an action on an inactive object.
        Finish();
        CallEndEvent();
    }

    private IEnumerator Animate()
    {
        var duration = Duration;
        var timer = duration;
        object? wait = StepsOnPhysics ? WaitForFixedUpdate.Instance : WaitForEndOfFrame.Instance;
        while (timer > 0f)
        {
            Step(1f - timer / duration);
            timer -= StepsOnPhysics ? Time.FixedDeltaTime : Time.DeltaTime;
            yield return wait;
        }
        Finish();
        CallEndEvent();
    }
}
