namespace Gloam.Game;

/// <summary>Plays its entries one after another; ends when the last one ends.</summary>
public sealed class ActionSequence : MyAction
{
    [SerializeField] private MyAction[] _actions = Array.Empty<MyAction>();
    private int _currentActionIndex;

    protected override void Play()
    {
        CallStartEvent();
        if (_actions.Length == 0)
        {
            Log.Error("Action sequence " + Name + " has no actions.");
            CallEndEvent();
            return;
        }
        _currentActionIndex = 0;
        PlayEntry(_currentActionIndex);
    }

    private void PlayEntry(int index)
    {
        // Subscribe first, so an entry that ends inside its own PlayAction advances at once.
        var entry = _actions[index];
        entry.StopEvent += OnEntryStopped;
        entry.PlayAction();
    }

    private void OnEntryStopped()
    {
        _actions[_currentActionIndex].StopEvent -= OnEntryStopped;
        _currentActionIndex++;
        if (_currentActionIndex < _actions.Length) PlayEntry(_currentActionIndex);
        else CallEndEvent();
    }
}

/// <summary>Plays all entries at once; ends when it has counted as many stops as it has entries.</summary>
public sealed class ActionMultiple : MyAction
{
    [SerializeField] private MyAction[] _actions = Array.Empty<MyAction>();
    private int _actionsCounter;

    protected override void Play()
    {
        CallStartEvent();
        if (_actions.Length == 0)
        {
            Log.Error("ActionMultiple " + Name + " has no actions.");
            CallEndEvent();
            return;
        }
        _actionsCounter = 0;
        foreach (var a in _actions) a.StopEvent += OnEntryStopped;
        foreach (var a in _actions) a.PlayAction();
    }

    private void OnEntryStopped()
    {
        _actionsCounter++;
        if (_actionsCounter < _actions.Length) return;
        foreach (var a in _actions) a.StopEvent -= OnEntryStopped;
        CallEndEvent();
    }

    public override void PlayInstantly()
    {
        foreach (var a in _actions) a.PlayInstantly();
    }
}

/// <summary>Plays one of two branches, chosen by the condition on <c>_checkTarget</c> at play time.</summary>
public sealed class ForkAction : MyAction
{
    [SerializeField] private GameObject? _checkTarget;
    [SerializeField] private MyAction? _trueAction;
    [SerializeField] private MyAction? _falseAction;
    private IBoolCheck? _check;

    private IBoolCheck? Check => _check ??= _checkTarget is null ? null : _checkTarget.GetComponent<IBoolCheck>();

    protected override void Play()
    {
        CallStartEvent();
        var check = Check;
        if (check is null || _trueAction is null || _falseAction is null)
        {
            // A broken fork must not hang the script that waits for it.
            Log.Error("Fork action " + Name + " has no condition or is missing a branch.");
            CallEndEvent();
            return;
        }
        Subscribe(_trueAction, true);
        Subscribe(_falseAction, true);
        if (check.Check()) _trueAction.PlayAction();
        else _falseAction.PlayAction();
    }

    private void OnBranchStopped()
    {
        Subscribe(_trueAction!, false);
        Subscribe(_falseAction!, false);
        CallEndEvent();
    }

    private void Subscribe(MyAction branch, bool on)
    {
        var trigger = branch.GameObject.GetComponent<IStartStopTrigger>();
        if (trigger is null) return;
        if (on) trigger.StopEvent += OnBranchStopped;
        else trigger.StopEvent -= OnBranchStopped;
    }
}
