using System.Collections;
using System.Globalization;
using Gloam.Game.Actions;
using Gloam.Game.App;
using Gloam.Game.Events;
using Gloam.Game.Localization;
using Gloam.Game.Player;

namespace Gloam.Game.SceneStates;

/// <summary>One row of the switch table: in <see cref="State"/>, the event <see cref="EventName"/> leads to <see cref="NewState"/>.</summary>
[Serializable]
public class SceneStateSwitchEvent
{
    public int State;
    public string EventName = "";
    public int NewState;
}

/// <summary>
/// Switches the scene state on global events. A match waits for the end of the frame before entering
/// the new state; while it waits, further events are dropped (not queued), so two matching events in one
/// frame switch once.
/// </summary>
public sealed class SceneStateSwitcher : Behaviour
{
    [SerializeField] private SceneStateSwitchEvent[] _switchEvents = Array.Empty<SceneStateSwitchEvent>();
    private bool _isSaveRoutine;
    private Routine? _saveRoutine;

    private EventManager? _events;

    protected override void Start()
    {
        // Without a hub the switcher never acts.
        _events = EventManager.Instance;
        if (_events is null) return;
        _events.EventReceived += OnEventReceived;
    }

    // A pending switch ends with its routine when the object is deactivated: nothing waits any more, so
    // the switcher must not go on dropping every event once it is back.
    protected override void OnEnable()
    {
        if (_saveRoutine is not { IsRunning: true }) _isSaveRoutine = false;
    }

    private void OnEventReceived(string eventName)
    {
        // Subscribers never unsubscribe; a destroyed switcher just stops listening.
        if (!Obj.IsAlive(this)) return;
        var debug = _events is { DebugLogEvents: true };
        var sceneState = SceneState.Instance;
        if (debug)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "SCENE SWITCH. Received event {0}. State {1}", eventName, sceneState?.State ?? 0));
        }
        if (_isSaveRoutine || sceneState is null) return;
        var state = sceneState.State;
        if (_switchEvents is null) return;
        foreach (var entry in _switchEvents)
        {
            if (entry is null || entry.State != state || entry.EventName != eventName) continue;
            if (debug)
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "SCENE SWITCH. Received event {0} switch from {1} to {2}", eventName, entry.State, entry.NewState));
            }
            _saveRoutine = StartRoutine(SaveWaitingRoutine(entry.NewState));
        }
    }

    private IEnumerator SaveWaitingRoutine(int newState)
    {
        _isSaveRoutine = true;
        yield return WaitForEndOfFrame.Instance;
        try
        {
            SceneState.Instance?.SetNewState(newState);
        }
        finally
        {
            _isSaveRoutine = false;
        }
    }
}
