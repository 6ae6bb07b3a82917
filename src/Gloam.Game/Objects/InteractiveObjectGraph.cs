using Gloam.Engine.Graphs;
using Gloam.Game.Actions;

namespace Gloam.Game.Objects;

/// <summary>
/// The state graph of one interactive object: one current <see cref="StateNode"/>, chosen from the
/// object's saved state, which decides what an interaction or a global event does. Authored on the
/// object's <see cref="NodeGraphHolder"/>:
/// <code>
/// { "type": "NodeGraphHolder", "Graph": {
///     "Nodes": [ { "type": "StateNode", "Id": "closed", "_state": 0,
///                  "_actions": [ { "Action": "ref:Door#MoveAction", "TransitionType": "End" } ] },
///                { "type": "StateNode", "Id": "open", "_state": 1 } ],
///     "Connections": [ { "FromNode": "closed", "FromPort": "_actions 0", "ToNode": "open", "ToPort": "Enter" } ] } }
/// </code>
/// </summary>
[Serializable]
public class InteractiveObjectGraph : NodeGraph
{
    /// <summary>
    /// The holder's graph as an object graph: a plain graph (authored without a type) becomes one with
    /// the same nodes and connections, and replaces it on the holder. Null when the holder has none.
    /// </summary>
    public static InteractiveObjectGraph? Adopt(NodeGraphHolder holder)
    {
        switch (holder.Graph)
        {
            case null: return null;
            case InteractiveObjectGraph g: return g;
            case var plain:
                var adopted = new InteractiveObjectGraph { Nodes = plain.Nodes, Connections = plain.Connections };
                holder.Graph = adopted;
                return adopted;
        }
    }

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
        _currentStateNode = null;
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

    // The object is known from its first lookup, so an event that arrives before the first frame names it.
    internal void Attach(InteractiveObject intObject) => _intObject ??= intObject;

    /// <summary>How many nodes may enter one another within one call before the graph gives up.</summary>
    public const int MaxEntryChain = 64;

    [NonSerialized] private int _entryDepth;

    // Entry actions that lead on at once (or end at once) enter the next node inside the current call: nodes
    // that lead to each other so would never stop, so the chain is cut, with an error naming the object.
    internal bool BeginEntry(StateNode node)
    {
        if (_entryDepth >= MaxEntryChain)
        {
            Log.Error("State graph of " + (_intObject?.Info?.UniqueName ?? "an object") + " enters node after node without end; it stops in node '" + node.Id + "'.");
            return false;
        }
        _entryDepth++;
        return true;
    }

    internal void EndEntry() => _entryDepth--;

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
