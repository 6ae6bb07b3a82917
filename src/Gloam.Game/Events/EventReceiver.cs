using Gloam.Game.Objects;

namespace Gloam.Game.Events;

/// <summary>
/// Hands every global event to the interactive object on its object (and so to its state graph).
/// Subscribes when it begins its first frame, after the scene's manager exists; never unsubscribes.
/// </summary>
public sealed class EventReceiver : Behaviour
{
    private InteractiveObject? _intObject;

    private InteractiveObject? IntObject
    {
        get
        {
            if (!Obj.IsAlive(_intObject)) _intObject = GetComponent<InteractiveObject>();
            return _intObject;
        }
    }

    protected override void Start()
    {
        var manager = EventManager.Instance;
        if (manager is null)
        {
            Log.Error("No EventManager in scene: receiver " + Name + " hears no events.");
            return;
        }
        manager.EventReceived += OnEventReceived;
    }

    private void OnEventReceived(string eventName)
    {
        if (!Obj.IsAlive(this)) return;
        if (EventManager.Instance?.DebugLogEvents == true) Log.Info("Receiver " + Name + " received event " + eventName);
        // Without an interactive object the names concern nothing here.
        IntObject?.ReceiveGlobalEvent(eventName);
    }
}
