using Gloam.Game.Actions;
using Gloam.Game.App;
using Gloam.Game.Localization;
using Gloam.Game.Player;

namespace Gloam.Game.SceneStates;

/// <summary>Expects an object's state to be (or, inverted, not to be) <see cref="State"/>.</summary>
[Serializable]
public class ObjectStateWatch
{
    public GameObject? TargetObject;
    public int State;
    public bool IsInverted;

    [NonSerialized] private IHaveState? _holder;
    [NonSerialized] private GameObject? _holderTarget;

    /// <summary>
    /// The <see cref="IHaveState"/> on the target. The found one is kept while it lives and the target is
    /// the same object; otherwise it is looked up again.
    /// </summary>
    public IHaveState? StateHolder
    {
        get
        {
            var target = TargetObject;
            if (_holder is Obj o && Obj.IsAlive(o) && ReferenceEquals(_holderTarget, target)) return _holder;
            _holderTarget = target;
            _holder = target is null ? null : target.GetComponent<IHaveState>();
            return _holder;
        }
    }

    /// <summary>A watch on a target without a state holder is a content error; it never matches.</summary>
    public bool CompareState()
    {
        var holder = StateHolder;
        if (holder is null) return false;
        return (holder.State == State) ^ IsInverted;
    }
}

/// <summary>
/// A condition over object states. Watching each frame until it has played one of its actions: the
/// match action when every watch matches, the failed action otherwise; an empty action keeps it watching.
/// </summary>
public sealed class StateOverseer : Behaviour, IBoolCheck
{
    [SerializeField] private ObjectStateWatch[] _objectsToWatch = Array.Empty<ObjectStateWatch>();
    [SerializeField] private MyAction? _actionOnStateMatch;
    [SerializeField] private MyAction? _actionOnStateFailed;
    private bool _isTriggered;

    /// <summary>True when every watch matches; all are evaluated; an empty list is true.</summary>
    public bool Check()
    {
        var result = true;
        if (_objectsToWatch is null) return result;
        foreach (var watch in _objectsToWatch)
        {
            // A hole in the authored list watches nothing.
            if (watch is not null && !watch.CompareState()) result = false;
        }
        return result;
    }

    protected override void Update()
    {
        if (_isTriggered) return;
        var action = Check() ? _actionOnStateMatch : _actionOnStateFailed;
        if (action is null) return;
        _isTriggered = true;
        action.PlayAction();
    }
}
