using System.Collections;

namespace Gloam.Game.Tests.Actions;

/// <summary>
/// A test action: starts when played and stops after <c>_duration</c> scaled seconds (at once when 0,
/// never when negative). Counts its plays and instant plays.
/// </summary>
public sealed class TimedTestAction : MyAction
{
    [SerializeField] private float _duration;

    public int PlayCount { get; private set; }
    public int InstantCount { get; private set; }

    protected override void Play()
    {
        PlayCount++;
        CallStartEvent();
        if (_duration == 0f) CallEndEvent();
        else if (_duration > 0f) StartRoutine(EndLater());
    }

    private IEnumerator EndLater()
    {
        yield return new WaitForSeconds(_duration);
        CallEndEvent();
    }

    public override void PlayInstantly() => InstantCount++;
}

/// <summary>A condition whose value the test sets.</summary>
public sealed class FlagCheck : Behaviour, IBoolCheck
{
    public bool Value;

    public bool Check() => Value;
}

/// <summary>Records "label start" / "label stop" lines of actions and start/stop triggers.</summary>
public sealed class EventTape
{
    public List<string> Lines { get; } = new();

    public T Watch<T>(T trigger, string label) where T : IStartStopTrigger
    {
        trigger.StartEvent += () => Lines.Add(label + " start");
        trigger.StopEvent += () => Lines.Add(label + " stop");
        return trigger;
    }

    public void Add(string line) => Lines.Add(line);
}

public static class ActionWorld
{
    /// <summary>A timed test action on its own object.</summary>
    public static TimedTestAction Timed(this GameWorld world, string name, float duration = 0f, float playDelay = 0f) =>
        world.Add<TimedTestAction>(name, ("_duration", duration), ("_playDelay", playDelay));

    public static DummyAction Dummy(this GameWorld world, string name) => world.Add<DummyAction>(name);

    public static ActionSequence Sequence(this GameWorld world, string name, params MyAction[] actions) =>
        world.Add<ActionSequence>(name, ("_actions", actions));

    public static ActionMultiple Multiple(this GameWorld world, string name, params MyAction[] actions) =>
        world.Add<ActionMultiple>(name, ("_actions", actions));
}
