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

    /// <summary>Starts the action; a run still pending or animating is cancelled without its StopEvent.</summary>
    public void PlayAction()
    {
        StopAllRoutines();
        if (_playDelay <= 0f)
        {
            Play();
            return;
        }
        StartRoutine(DelayedPlay());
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
