using Gloam.Engine.Graphs;

namespace Gloam.Game;

/// <summary>
/// The state graph of one interactive object: one current <see cref="StateNode"/>, chosen from the
/// object's saved state, which decides what an interaction or a global event does.
/// </summary>
[Serializable]
public class InteractiveObjectGraph : NodeGraph
{
    [NonSerialized] private StateNode? _currentStateNode;
    [NonSerialized] private InteractiveObject? _intObject;

    public StateNode? CurrentStateNode
    {
        get => _currentStateNode;
        internal set => _currentStateNode = value;
    }

    public InteractiveObject? IntObject => _intObject;

    /// <summary>Makes the first state node standing for <paramref name="state"/> current; none when no node does.</summary>
    public void Initialize(InteractiveObject intObject, int state)
    {
        EnsureBuilt();
        _intObject = intObject;
        foreach (var node in Nodes)
        {
            if (node is StateNode stateNode && stateNode.CompareState(state))
            {
                _currentStateNode = stateNode;
                stateNode.EntryActionOnInit();
                return;
            }
        }
    }

    public bool HasActionsNow() => _currentStateNode is { } n && n.HasActions();

    public void OnReceivedGlobalEvent(string eventName)
    {
        if (_currentStateNode is null)
        {
            Log.Info("Not initialized IntObject " + (_intObject?.Info?.Name ?? "") + " received event " + eventName + ".");
            return;
        }
        _currentStateNode.OnReceivedGlobalEvent(eventName);
    }

    public void OnObjectInteracted() => _currentStateNode?.OnInteracted();
}

/// <summary>An item and what it plays on a <see cref="MultiObjectStateNode"/>.</summary>
[Serializable]
public class ObjectAction
{
    public ObjectData? ObjectData;
    public MyActionInfo? ActionInfo;
}
