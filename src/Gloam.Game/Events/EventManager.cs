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

    public void OnEvent(string eventName) => EventReceived?.Invoke(eventName);
}
