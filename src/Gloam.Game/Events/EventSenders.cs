using Gloam.Game.Actions;

namespace Gloam.Game.Events;

/// <summary>Raises <c>_eventName</c> as a global event each time the simple trigger on its object activates.</summary>
public sealed class SimpleEventSender : Behaviour
{
    [SerializeField] private string _eventName = "";
    private ISimpleTrigger? _trigger;

    protected override void Start()
    {
        _trigger = GetComponent<ISimpleTrigger>();
        if (_trigger is null)
        {
            Log.Error("SimpleEventSender " + Name + " has no simple trigger on its object.");
            return;
        }
        _trigger.StopEvent += OnTriggered;
    }

    private void OnTriggered()
    {
        if (string.IsNullOrWhiteSpace(_eventName)) return;
        var manager = GlobalEvents.Manager(Name, _eventName);
        if (manager is null) return;
        if (manager.DebugLogEvents) Log.Info("Sender " + Name + " send event " + _eventName + " simple");
        manager.OnEvent(_eventName);
    }
}

/// <summary>
/// Raises <c>_startEvent</c> and <c>_stopEvent</c> when the start/stop trigger on its object starts and
/// stops. Subscribes in its creation step, so it hears triggers that start in the scene's first frame.
/// </summary>
public sealed class StartStopEventSender : Behaviour
{
    [SerializeField] private string _startEvent = "";
    [SerializeField] private string _stopEvent = "";
    private IStartStopTrigger? _trigger;

    protected override void Awake()
    {
        _trigger = GetComponent<IStartStopTrigger>();
        if (_trigger is null)
        {
            Log.Error("StartStopEventSender " + Name + " has no start/stop trigger on its object.");
            return;
        }
        _trigger.StartEvent += OnStarted;
        _trigger.StopEvent += OnStopped;
    }

    private void OnStarted() => Send(_startEvent, " on start");

    private void OnStopped() => Send(_stopEvent, " on stop");

    private void Send(string eventName, string ending)
    {
        if (string.IsNullOrWhiteSpace(eventName)) return;
        var manager = GlobalEvents.Manager(Name, eventName);
        if (manager is null) return;
        if (manager.DebugLogEvents) Log.Info("Sender " + Name + " send event " + eventName + ending);
        manager.OnEvent(eventName);
    }
}

/// <summary>Raises <c>_eventName</c> (as it is, blank included) and ends at once.</summary>
public sealed class SendEventAction : MyAction
{
    [SerializeField] private string _eventName = "";

    protected override void Play()
    {
        CallStartEvent();
        GlobalEvents.Manager(Name, _eventName)?.OnEvent(_eventName);
        CallEndEvent();
    }
}

internal static class GlobalEvents
{
    /// <summary>The scene's event manager; a scene without one drops the event with an error.</summary>
    public static EventManager? Manager(string senderName, string eventName)
    {
        var manager = EventManager.Instance;
        if (manager is null) Log.Error("No EventManager in scene: event " + eventName + " from " + senderName + " was dropped.");
        return manager;
    }
}
