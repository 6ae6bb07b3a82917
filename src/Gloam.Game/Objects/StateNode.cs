using Gloam.Engine.Graphs;
using Gloam.Game.Actions;
using Gloam.Game.Player;
using Gloam.Game.UI;

namespace Gloam.Game.Objects;

/// <summary>
/// One state of an interactive object. Entering it sets the object's state and plays the entry action;
/// an interaction plays <c>_actions</c> (or <c>_altActions</c>) depending on the held or carried item;
/// listed global events lead on through their ports. A transition of type End holds the node (it
/// ignores interactions and events) until the action has stopped.
/// Ports: input "Enter"; outputs "_entryAction", "_actions {i}", "_altActions {i}", "_globalEvents {i}".
/// </summary>
[Serializable]
public class StateNode : Node
{
    public const string EnterPort = "Enter";
    public const string EntryActionPort = "_entryAction";

    // Only the name of this one in the "trash" slot is fixed: any held tire satisfies it.
    private const string AnyTireName = "tree_Tire_trash";
    private const string TireMark = "Tire";

    public string StateName = "";
    [Input] public Empty Enter;
    [SerializeField] private int _state;
    [SerializeField] private bool _playEntryActionOnStateInit;
    [Output, SerializeField] private MyActionInfo _entryAction = new();
    [SerializeField] private ObjectData? _requiredObject;
    [SerializeField] private ObjectData? _altRequiredObject;
    [SerializeField] private ObjectData? _carryObject;
    [SerializeField] protected MyAction? _noRequiredObjectAction;
    [Output(PerElement = true), SerializeField] private MyActionInfo[] _actions = Array.Empty<MyActionInfo>();
    [Output(PerElement = true), SerializeField] private MyActionInfo[] _altActions = Array.Empty<MyActionInfo>();
    [Output(PerElement = true), SerializeField] private string[] _globalEvents = Array.Empty<string>();
    [NonSerialized] protected bool _isInTransition;
    [NonSerialized] private MyAction? _transitAction;
    [NonSerialized] private StateNode? _nextState;
    [NonSerialized] private Action? _onTransitActionStopped;

    public int StateValue => _state;

    public bool IsInTransition => _isInTransition;

    protected InteractiveObjectGraph? ObjectGraph => Graph as InteractiveObjectGraph;

    // A list written as null in the content is an empty one; the ports were made from it as such.
    protected override void OnGraphBuilt()
    {
        _entryAction ??= new MyActionInfo();
        _actions ??= Array.Empty<MyActionInfo>();
        _altActions ??= Array.Empty<MyActionInfo>();
        _globalEvents ??= Array.Empty<string>();
    }

    /// <summary>Ports carry no data here.</summary>
    public override object? GetValue(NodePort port) => null;

    public virtual bool HasActions() =>
        _noRequiredObjectAction is not null || _actions.Length > 0 || _altActions.Length > 0;

    public bool CompareState(int stateId) => stateId == _state;

    /// <summary>When the graph starts in this node: the entry action, if the node asks for it.</summary>
    public void EntryActionOnInit()
    {
        if (!_playEntryActionOnStateInit || _entryAction?.Action is null) return;
        DoTransition(_entryAction, GetOutputPort(EntryActionPort));
        _entryAction.Action.PlayAction();
    }

    public virtual void OnInteracted()
    {
        if (_isInTransition) return;
        if (_requiredObject is not null || _altRequiredObject is not null)
        {
            var held = HeldItem();
            if (held is not null)
            {
                if (_requiredObject is not null && _requiredObject.UniqueName == AnyTireName && held.UniqueName.Contains(TireMark, StringComparison.Ordinal))
                {
                    PlayList(_actions, nameof(_actions));
                    return;
                }
                if (_requiredObject is not null && held.UniqueName == _requiredObject.UniqueName)
                {
                    PlayList(_actions, nameof(_actions));
                    return;
                }
                if (_altRequiredObject is not null && held.UniqueName == _altRequiredObject.UniqueName)
                {
                    PlayList(_altActions, nameof(_altActions));
                    return;
                }
            }
            var carriesNeeded = _requiredObject is not null
                ? InventoryManager.HasItem(_requiredObject.UniqueName)
                : InventoryManager.HasItem(_altRequiredObject!.UniqueName);
            if (carriesNeeded) BlinkInventoryButton();
            PlayNoRequiredObjectAction();
            return;
        }
        if (_carryObject is null || InventoryManager.HasItem(_carryObject.UniqueName)) PlayList(_actions, nameof(_actions));
        else PlayNoRequiredObjectAction();
    }

    /// <summary>The first listed event of this name whose port is connected leads on; unconnected ones are passed over.</summary>
    public void OnReceivedGlobalEvent(string eventName)
    {
        if (_isInTransition) return;
        for (int i = 0; i < _globalEvents.Length; i++)
        {
            if (_globalEvents[i] != eventName) continue;
            if (ConnectedNode(GetOutputPort(ListPortName(nameof(_globalEvents), i))) is not { } next) continue;
            next.OnEnter();
            return;
        }
    }

    /// <summary>
    /// Moves on through <paramref name="port"/>: at once for Start, once the action stops for End.
    /// Does nothing while a transition is pending or when the port leads nowhere.
    /// </summary>
    protected void DoTransition(MyActionInfo actionInfo, NodePort? port)
    {
        if (_isInTransition) return;
        if (ConnectedNode(port) is not { } next) return;
        if (actionInfo.TransitionType == ActionTransitionType.End && actionInfo.Action is { } action)
        {
            _isInTransition = true;
            _transitAction = action;
            _nextState = next;
            _onTransitActionStopped ??= OnTransitActionStopped;
            action.StopEvent += _onTransitActionStopped;
            return;
        }
        next.OnEnter();
    }

    private void OnTransitActionStopped()
    {
        if (_transitAction is not null) _transitAction.StopEvent -= _onTransitActionStopped;
        var next = _nextState;
        _transitAction = null;
        _nextState = null;
        next?.OnEnter();
    }

    /// <summary>Plays a list in order, each element's transition first; stops at the first element without an action.</summary>
    protected void PlayList(MyActionInfo[] list, string fieldName)
    {
        for (int i = 0; i < list.Length; i++)
        {
            var info = list[i];
            if (info?.Action is null) return;
            DoTransition(info, GetOutputPort(ListPortName(fieldName, i)));
            info.Action.PlayAction();
        }
    }

    /// <summary>
    /// The object was tried without what it needs: its own action (a rattle, a line of dialogue) and a short
    /// line on the game screen, so the player learns that something is missing.
    /// </summary>
    protected void PlayNoRequiredObjectAction()
    {
        _noRequiredObjectAction?.PlayAction();
        GamePanel.Find()?.ShowLocked(ObjectGraph?.IntObject?.Info);
    }

    /// <summary>The item in the player's hands (the interaction controller's, else the inventory's), or null.</summary>
    protected static ObjectData? HeldItem()
    {
        var player = Character.Instance;
        var controller = Obj.IsAlive(player) ? player!.IntController : null;
        return controller is not null ? controller.ObjectInHands : InventoryManager.GetItemInHands();
    }

    protected static void BlinkInventoryButton() => ManagerUI.Instance?.GamePnl?.BlinkInventoryButton();

    private void OnEnter()
    {
        var graph = ObjectGraph;
        if (graph is not null) graph.CurrentStateNode = this;
        _isInTransition = false;
        graph?.IntObject?.ChangeState(_state);
        if (_entryAction?.Action is null) return;
        if (graph is not null && !graph.BeginEntry(this)) return;
        try
        {
            DoTransition(_entryAction, GetOutputPort(EntryActionPort));
            _entryAction.Action.PlayAction();
        }
        finally
        {
            graph?.EndEntry();
        }
    }

    private static StateNode? ConnectedNode(NodePort? port) => port?.Connection?.Node as StateNode;
}

/// <summary>A state in which each of several items plays its own action; the base lists are not used on interaction.</summary>
[Serializable]
public class MultiObjectStateNode : StateNode
{
    [Output(PerElement = true), SerializeField] private ObjectAction[] _requiredObjects = Array.Empty<ObjectAction>();

    protected override void OnGraphBuilt()
    {
        base.OnGraphBuilt();
        _requiredObjects ??= Array.Empty<ObjectAction>();
    }

    public override bool HasActions() => _requiredObjects.Length > 0 || base.HasActions();

    public override void OnInteracted()
    {
        if (_isInTransition || _requiredObjects.Length == 0) return;
        var held = HeldItem();
        if (held is not null)
        {
            for (int i = 0; i < _requiredObjects.Length; i++)
            {
                var entry = _requiredObjects[i];
                if (entry?.ObjectData is null || entry.ObjectData.UniqueName != held.UniqueName) continue;
                if (entry.ActionInfo?.Action is { } action)
                {
                    DoTransition(entry.ActionInfo, GetOutputPort(ListPortName(nameof(_requiredObjects), i)));
                    action.PlayAction();
                }
                return;
            }
        }
        foreach (var entry in _requiredObjects)
        {
            if (entry?.ObjectData is not null && InventoryManager.HasItem(entry.ObjectData.UniqueName))
            {
                BlinkInventoryButton();
                break;
            }
        }
        PlayNoRequiredObjectAction();
    }
}
