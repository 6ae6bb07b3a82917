using Gloam.Game.App;
using Gloam.Game.Services;
using Gloam.Game.UI;

namespace Gloam.Game.Events;

/// <summary>
/// The scene's broadcaster of named global events. Delivery is synchronous: <see cref="OnEvent"/> returns
/// after every subscriber, in subscription order, has handled the name. No queue, no filtering.
/// </summary>
public class EventManager : Behaviour
{
    /// <summary>When true, senders and receivers log every event they send or receive.</summary>
    public bool DebugLogEvents;

    /// <summary>The current scene's manager, or null when the scene has none (a destroyed one counts as none).</summary>
    public static EventManager? Instance => SceneInstance<EventManager>.Slot.Instance;

    public event Action<string>? EventReceived;

    protected override void Awake() => SceneInstance<EventManager>.Of(Runtime).Set(this);

    /// <summary>
    /// How deep raises may nest (a subscriber raising while it handles a name): deeper than this is a
    /// loop of names raising each other, cut with an error before it overflows the stack.
    /// </summary>
    public const int MaxNestedRaises = 64;

    private int _nestedRaises;

    // The subscriber list as an array, made again only when the subscriptions change, so raising allocates nothing.
    private Action<string>? _listed;
    private Delegate[] _subscribers = Array.Empty<Delegate>();

    public void OnEvent(string eventName)
    {
        var current = EventReceived;
        if (current is null) return;
        if (_nestedRaises >= MaxNestedRaises)
        {
            Log.Error("Event " + eventName + " was raised from inside " + MaxNestedRaises + " nested events; it is dropped to end the loop.");
            return;
        }
        if (!ReferenceEquals(current, _listed))
        {
            _listed = current;
            _subscribers = current.GetInvocationList();
        }
        // A local copy: subscriptions made while delivering change the list for later raises only.
        var subscribers = _subscribers;
        _nestedRaises++;
        try
        {
            foreach (var subscriber in subscribers)
            {
                try
                {
                    ((Action<string>)subscriber)(eventName);
                }
                catch (Exception ex)
                {
                    // One failing subscriber must not keep the name from the rest (the scene state among them).
                    Log.Error("Event " + eventName + " failed in a subscriber: " + ex);
                }
            }
        }
        finally
        {
            _nestedRaises--;
        }
    }
}
