using Gloam.Game.Events;
using Gloam.Game.SceneStates;

namespace Gloam.Game.Actions;

/// <summary>
/// Plays its entries one after another; ends when the last one ends. Playing it again while it runs
/// starts a new run that replaces the old one (the old run's entry no longer advances it).
/// </summary>
public sealed class ActionSequence : MyAction
{
    // Entries that end at once advance the sequence from inside their own stop, one call deeper each time.
    // Past this depth the next entry is left to the outermost call, so a long list cannot overflow the stack.
    private const int MaxNestedEntries = 32;

    [SerializeField] private MyAction[] _actions = Array.Empty<MyAction>();
    private int _currentActionIndex;
    private MyAction? _waitingOn;
    private int _entryDepth;
    private int _run;
    private int _deferredRun = -1;

    protected override void Play()
    {
        DropRun();
        var run = ++_run;
        CallStartEvent();
        if (_actions is null || _actions.Length == 0)
        {
            Log.Error("Action sequence " + Name + " has no actions.");
            CallEndEvent();
            return;
        }
        _currentActionIndex = 0;
        PlayEntries(run);
    }

    // Plays the current entry, then every entry that a deeper call left to this one, while the run lasts.
    private void PlayEntries(int run)
    {
        _entryDepth++;
        try
        {
            PlayEntry(_currentActionIndex);
            while (_deferredRun == run && _run == run && _waitingOn is null && _currentActionIndex < _actions.Length)
            {
                _deferredRun = -1;
                PlayEntry(_currentActionIndex);
            }
        }
        finally
        {
            _entryDepth--;
        }
    }

    private void PlayEntry(int index)
    {
        // Subscribe first, so an entry that ends inside its own PlayAction advances at once.
        var entry = _actions[index];
        if (entry is null)
        {
            // A hole in the list must not hold the script: it counts as an entry that ended.
            Log.Error("Action sequence " + Name + " has an empty entry " + index + "; it is skipped.");
            OnEntryStopped();
            return;
        }
        _waitingOn = entry;
        entry.StopEvent += OnEntryStopped;
        entry.PlayAction();
    }

    private void OnEntryStopped()
    {
        DropRun();
        _currentActionIndex++;
        if (_currentActionIndex >= _actions.Length) CallEndEvent();
        else if (_entryDepth >= MaxNestedEntries) _deferredRun = _run;
        else PlayEntries(_run);
    }

    private void DropRun()
    {
        if (_waitingOn is null) return;
        _waitingOn.StopEvent -= OnEntryStopped;
        _waitingOn = null;
    }
}

/// <summary>
/// Plays all entries at once; ends when it has counted as many stop notifications as it has entries.
/// Playing it again while it runs starts a new count (the old run's subscriptions are dropped first).
/// </summary>
public sealed class ActionMultiple : MyAction
{
    [SerializeField] private MyAction[] _actions = Array.Empty<MyAction>();
    private int _actionsCounter;
    private int _expected;
    private bool _isRunning;
    private bool _isPlayingInstantly;

    protected override void Play()
    {
        DropRun();
        CallStartEvent();
        if (_actions is null || _actions.Length == 0)
        {
            Log.Error("ActionMultiple " + Name + " has no actions.");
            CallEndEvent();
            return;
        }
        _actionsCounter = 0;
        // Holes in the list are reported and not waited for.
        _expected = 0;
        foreach (var a in _actions)
        {
            if (a is not null) _expected++;
        }
        if (_expected < _actions.Length) Log.Error("ActionMultiple " + Name + " has empty entries; they are skipped.");
        if (_expected == 0)
        {
            CallEndEvent();
            return;
        }
        _isRunning = true;
        foreach (var a in _actions)
        {
            if (a is not null) a.StopEvent += OnEntryStopped;
        }
        foreach (var a in _actions) a?.PlayAction();
    }

    private void OnEntryStopped()
    {
        _actionsCounter++;
        if (_actionsCounter < _expected) return;
        DropRun();
        CallEndEvent();
    }

    private void DropRun()
    {
        if (!_isRunning) return;
        _isRunning = false;
        foreach (var a in _actions)
        {
            if (a is not null) a.StopEvent -= OnEntryStopped;
        }
    }

    public override void PlayInstantly()
    {
        if (_actions is null) return;
        if (_isPlayingInstantly)
        {
            // A multiple inside itself would restore forever (and overflow the stack on every checkpoint load).
            Log.Error("ActionMultiple " + Name + " contains itself; its instant play is not repeated.");
            return;
        }
        _isPlayingInstantly = true;
        try
        {
            foreach (var a in _actions) a?.PlayInstantly();
        }
        finally
        {
            _isPlayingInstantly = false;
        }
    }
}

/// <summary>
/// Plays one of two branches, chosen by the condition on <c>_checkTarget</c> at play time (after
/// subscribing, so a branch that ends at once ends the fork in the same call).
/// </summary>
public sealed class ForkAction : MyAction
{
    [SerializeField] private GameObject? _checkTarget;
    [SerializeField] private MyAction? _trueAction;
    [SerializeField] private MyAction? _falseAction;
    private IBoolCheck? _check;
    private bool _isWaiting;

    private IBoolCheck? Check => _check ??= _checkTarget is null ? null : _checkTarget.GetComponent<IBoolCheck>();

    protected override void Play()
    {
        if (_isWaiting) DropRun();
        CallStartEvent();
        var check = Check;
        if (check is null || _trueAction is null || _falseAction is null)
        {
            // A broken fork must not hang the script that waits for it.
            Log.Error("Fork action " + Name + " has no condition or is missing a branch.");
            CallEndEvent();
            return;
        }
        _isWaiting = true;
        Subscribe(_trueAction, true);
        Subscribe(_falseAction, true);
        if (check.Check()) _trueAction.PlayAction();
        else _falseAction.PlayAction();
    }

    private void OnBranchStopped()
    {
        // Both branches may share one trigger; the fork still ends once.
        if (!_isWaiting) return;
        DropRun();
        CallEndEvent();
    }

    private void DropRun()
    {
        _isWaiting = false;
        Subscribe(_trueAction!, false);
        Subscribe(_falseAction!, false);
    }

    private void Subscribe(MyAction branch, bool on)
    {
        var trigger = branch.GameObject.GetComponent<IStartStopTrigger>();
        if (trigger is null) return;
        if (on) trigger.StopEvent += OnBranchStopped;
        else trigger.StopEvent -= OnBranchStopped;
    }
}
