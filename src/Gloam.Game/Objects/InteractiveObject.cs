using Gloam.Engine.Graphs;
using Gloam.Game.App;
using Gloam.Game.Events;
using Gloam.Game.Localization;
using Gloam.Game.Player;
using Gloam.Game.SceneStates;

namespace Gloam.Game.Objects;

/// <summary>
/// Something the player can point at and use: an integer state, optional data naming it, prepare
/// actions for the state it starts in, and usually a state graph (a <see cref="NodeGraphHolder"/> on the
/// same object holding an <see cref="InteractiveObjectGraph"/>) deciding what an interaction does.
/// Registers with the scene state at its first frame and takes its saved state.
/// </summary>
public class InteractiveObject : Behaviour, ISimpleTrigger, IHaveState
{
    [SerializeField] private bool _isHopeless;
    [SerializeField] private bool _selfInitialization;
    [SerializeField] private ObjectData? _data;
    [SerializeField] private PrepareAction[]? _prepareActions;
    [SerializeField] private int _state;
    private NodeGraphHolder? _graph;
    private InteractiveObjectGraph? _intObjectGraph;
    private bool _isGraphLookedUp;

    public event Action? StopEvent;

    /// <summary>Never saved or restored; always starts in state 0.</summary>
    public bool IsHopeless => _isHopeless;

    public ObjectData? Info => _data;

    public int State => _state;

    /// <summary>The state a checkpoint records for the object; its current state unless a kind knows better.</summary>
    public virtual int SavedState => _state;

    /// <summary>The object's state graph, found on first use; null when the object has none.</summary>
    public InteractiveObjectGraph? Graph
    {
        get
        {
            if (!_isGraphLookedUp)
            {
                _isGraphLookedUp = true;
                _graph = GetComponent<NodeGraphHolder>();
                _intObjectGraph = _graph is null ? null : InteractiveObjectGraph.Adopt(_graph);
                _intObjectGraph?.EnsureBuilt();
                _intObjectGraph?.Attach(this);
            }
            return _intObjectGraph;
        }
    }

    /// <summary>Whether the interaction ray may offer the object: the graph's answer, or true without a graph.</summary>
    public bool HasActionsNow() => Graph is not { } g || g.HasActionsNow();

    /// <summary>Sets the state; writes nothing (the scene saves all states at its next switch).</summary>
    public void ChangeState(int newState) => _state = newState;

    /// <summary>Called by the interaction ray with the item in the player's hands (or null). The base does nothing.</summary>
    public virtual void Interact(ObjectData? objectInHands)
    {
    }

    /// <summary>Passes a global event to the graph; nothing without one.</summary>
    public void ReceiveGlobalEvent(string eventName) => Graph?.OnReceivedGlobalEvent(eventName);

    protected override void Start()
    {
        if (_selfInitialization)
        {
            PrepareState(0);
            Graph?.Initialize(this, 0);
            return;
        }
        var sceneState = SceneState.Instance;
        _state = sceneState is null ? 0 : sceneState.RegisterInteractiveObject(this);
        PrepareState(_state);
        Graph?.Initialize(this, _state);
    }

    /// <summary>Plays instantly, in order, every prepare action of <paramref name="state"/>.</summary>
    protected virtual void PrepareState(int state)
    {
        if (_prepareActions is null) return;
        foreach (var prepare in _prepareActions)
        {
            if (prepare?.State == state) prepare.Action?.PlayInstantly();
        }
    }

    /// <summary>Tells the graph the object was used, then raises <see cref="StopEvent"/>.</summary>
    protected void OnActivated()
    {
        Graph?.OnObjectInteracted();
        StopEvent?.Invoke();
    }
}
