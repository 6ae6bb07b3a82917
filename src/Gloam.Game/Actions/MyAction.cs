using Gloam.Game.Events;

namespace Gloam.Game.Actions;

/// <summary>
/// Base of every scripted action. <see cref="PlayAction"/> cancels an earlier run, waits
/// <c>_playDelay</c> scaled seconds (none when 0), then calls <see cref="Play"/>, which fires
/// <see cref="StartEvent"/> and, when the work is over, <see cref="StopEvent"/>.
/// <see cref="PlayInstantly"/> applies the end result at once, firing nothing.
/// </summary>
public class MyAction : Behaviour, IStartStopTrigger
{
    [SerializeField] protected float _playDelay;

    public event Action? StartEvent;
    public event Action? StopEvent;

    public float PlayDelay => _playDelay;

    /// <summary>
    /// How often an action may be started again from inside its own start (an action whose end plays it
    /// again at once, a sequence holding itself): deeper than this is a loop that would only end by
    /// overflowing the stack, so it is cut with an error.
    /// </summary>
    public const int MaxNestedPlays = 64;

    private int _nestedPlays;

    /// <summary>Starts the action; a run still pending or animating is cancelled without its StopEvent.</summary>
    public void PlayAction()
    {
        if (_nestedPlays >= MaxNestedPlays)
        {
            Log.Error("Action " + Name + " keeps playing itself again at once; the loop is cut after " + MaxNestedPlays + " rounds.");
            return;
        }
        _nestedPlays++;
        try
        {
            StopAllRoutines();
            if (_playDelay <= 0f) Play();
            else StartRoutine(DelayedPlay());
        }
        catch (Exception ex)
        {
            // A broken action (or whatever its events started) must not take down the trigger, the
            // event or the sequence that played it: the others listening there still run.
            Log.Error("Action " + Name + " failed: " + ex);
        }
        finally
        {
            _nestedPlays--;
        }
    }

    private System.Collections.IEnumerator DelayedPlay()
    {
        yield return new WaitForSeconds(_playDelay);
        Play();
    }

    /// <summary>The action's work. The base only fires StartEvent, so a bare action placed in a sequence holds it there.</summary>
    protected virtual void Play() => CallStartEvent();

    /// <summary>Applies the end result at once, without delay, animation or events.</summary>
    public virtual void PlayInstantly() =>
        Log.Error("Instant action for " + Name + " is not defined.");

    protected void CallStartEvent() => StartEvent?.Invoke();

    protected void CallEndEvent() => StopEvent?.Invoke();
}

/// <summary>
/// An action whose work happens at once: playing it fires <see cref="MyAction.StartEvent"/>, applies
/// <see cref="MyAction.PlayInstantly"/> and fires <see cref="MyAction.StopEvent"/>, so played and
/// restored it ends the same.
/// </summary>
public abstract class InstantAction : MyAction
{
    protected sealed override void Play()
    {
        CallStartEvent();
        PlayInstantly();
        CallEndEvent();
    }

    public abstract override void PlayInstantly();
}

/// <summary>Does nothing but announce its start and its end.</summary>
public sealed class DummyAction : MyAction
{
    protected override void Play()
    {
        CallStartEvent();
        CallEndEvent();
    }
}

/// <summary>When a state graph moves on after playing an action.</summary>
public enum ActionTransitionType
{
    Start = 0,
    End = 1,
}

/// <summary>An action and the moment a state graph moves to the next state.</summary>
[Serializable]
public class MyActionInfo
{
    public MyAction? Action;
    public ActionTransitionType TransitionType;
}

/// <summary>The value of node-graph ports that carry no data.</summary>
[Serializable]
public struct Empty
{
}
