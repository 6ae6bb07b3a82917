using Gloam.Game.Actions;
using Gloam.Game.Services;

namespace Gloam.Game.Events;

/// <summary>
/// Plays <c>_actions</c> each time the simple trigger on its object activates (only the first time with
/// <c>_isOneTimeUse</c>). Subscribes in its creation step, so it hears scene-start and first-frame triggers.
/// </summary>
public sealed class SimpleHandler : Behaviour
{
    [SerializeField] private bool _isOneTimeUse;
    [SerializeField] private MyAction[] _actions = Array.Empty<MyAction>();
    private ISimpleTrigger? _trigger;
    private bool _isUsed;

    protected override void Awake()
    {
        _trigger = GetComponent<ISimpleTrigger>();
        if (_trigger is null)
        {
            Log.Error("SimpleHandler " + Name + " has no simple trigger on its object.");
            return;
        }
        _trigger.StopEvent += OnTriggered;
    }

    private void OnTriggered()
    {
        if (_isOneTimeUse && _isUsed) return;
        _isUsed = true;
        Handlers.PlayAll(_actions);
    }
}

/// <summary>Plays <c>_startActions</c> when the start/stop trigger on its object starts and <c>_stopActions</c> when it stops.</summary>
public sealed class StartStopHandler : Behaviour
{
    [SerializeField] private MyAction[] _startActions = Array.Empty<MyAction>();
    [SerializeField] private MyAction[] _stopActions = Array.Empty<MyAction>();
    private IStartStopTrigger? _trigger;

    protected override void Awake()
    {
        _trigger = GetComponent<IStartStopTrigger>();
        if (_trigger is null)
        {
            Log.Error("StartStopHandler " + Name + " has no start/stop trigger on its object.");
            return;
        }
        _trigger.StartEvent += OnStarted;
        _trigger.StopEvent += OnStopped;
    }

    private void OnStarted() => Handlers.PlayAll(_startActions);

    private void OnStopped() => Handlers.PlayAll(_stopActions);
}

/// <summary>
/// Plays <c>_actions</c> once three collision triggers (anywhere in the scene) have each fired, in any
/// order; repeated contacts on one trigger count once and the flags never reset.
/// </summary>
public sealed class TripleCollisionTriggerHandler : Behaviour
{
    [SerializeField] private bool _isOneTimeUse;
    [SerializeField] private OnCollisionEnterTrigger? _trigger1;
    [SerializeField] private OnCollisionEnterTrigger? _trigger2;
    [SerializeField] private OnCollisionEnterTrigger? _trigger3;
    [SerializeField] private MyAction[] _actions = Array.Empty<MyAction>();
    private bool _isUsed;
    private bool _is1;
    private bool _is2;
    private bool _is3;
    private int _counter;

    protected override void Awake()
    {
        if (_trigger1 is null || _trigger2 is null || _trigger3 is null)
        {
            Log.Error("TripleCollisionTriggerHandler " + Name + " is missing one of its three triggers.");
        }
        if (_trigger1 is not null) _trigger1.StopEvent += On1;
        if (_trigger2 is not null) _trigger2.StopEvent += On2;
        if (_trigger3 is not null) _trigger3.StopEvent += On3;
    }

    private void On1() => Mark(ref _is1);

    private void On2() => Mark(ref _is2);

    private void On3() => Mark(ref _is3);

    private void Mark(ref bool flag)
    {
        if (flag) return;
        flag = true;
        _counter++;
        if (_counter < 3) return;
        if (_isOneTimeUse && _isUsed) return;
        _isUsed = true;
        Handlers.PlayAll(_actions);
    }
}

/// <summary>Reports a level-progress step to analytics when the start/stop trigger on its object starts or stops.</summary>
public sealed class ReportAnalyticsHandler : Behaviour
{
    public enum EventType
    {
        Start = 0,
        Stop = 1,
    }

    [SerializeField] private EventType _type;
    [SerializeField] private string _sceneName = "";
    [SerializeField] private string _stateName = "";
    private IStartStopTrigger? _trigger;

    protected override void Awake()
    {
        _trigger = GetComponent<IStartStopTrigger>();
        if (_trigger is null)
        {
            Log.Error("ReportAnalyticsHandler " + Name + " has no start/stop trigger on its object.");
            return;
        }
        _trigger.StartEvent += OnStarted;
        _trigger.StopEvent += OnStopped;
    }

    private void OnStarted() => Report(EventType.Start);

    private void OnStopped() => Report(EventType.Stop);

    private void Report(EventType happened)
    {
        if (_type != happened) return;
        AnalyticManager.Instance?.ReportLevelProgressFunnel(_sceneName, _stateName);
    }
}

internal static class Handlers
{
    /// <summary>Starts every action in array order; each then runs by itself.</summary>
    public static void PlayAll(MyAction[]? actions)
    {
        if (actions is null) return;
        foreach (var action in actions)
        {
            if (Obj.IsAlive(action)) action.PlayAction();
        }
    }
}
