using System.Collections;
using Gloam.Game.SetPieces;

namespace Gloam.Game.Actions;

/// <summary>Starts the moving background scrolling, or stops it (every part disappears).</summary>
public sealed class MoveBackgroundAction : InstantAction
{
    [SerializeField] private MovingBackground? _background;
    [SerializeField] private bool _isStop;

    public override void PlayInstantly()
    {
        if (_background is null)
        {
            Log.Error("Background action " + Name + " has no background.");
            return;
        }
        if (_isStop) _background.Stop();
        else _background.StartMoving();
    }
}

/// <summary>Sends a tunnel in so that it reaches the train after the delay.</summary>
public sealed class SpawnTunnelAction : MyAction
{
    [SerializeField] private MovingBackground? _background;
    [SerializeField] private float _tunnelEnterDelay;

    protected override void Play()
    {
        CallStartEvent();
        if (_background is null) Log.Error("Tunnel action " + Name + " has no background.");
        else _background.SpawnTunnel(_tunnelEnterDelay);
        CallEndEvent();
    }
}

/// <summary>Moves the train and ends when the train reports the distance covered.</summary>
public sealed class TrainMoveAction : MyAction
{
    [SerializeField] private Train? _train;
    [SerializeField] private float _startSpeed;
    [SerializeField] private float _endSpeed;
    [SerializeField] private float _distance;
    [SerializeField] private AnimationCurve? _speedCurve;

    private Action? _onStop;

    protected override void Play()
    {
        CallStartEvent();
        if (_train is null || _speedCurve is null)
        {
            // The train stays where it is; the script goes on.
            Log.Error("Train move " + Name + (_train is null ? " has no train." : " has no speed curve."));
            CallEndEvent();
            return;
        }
        _onStop ??= OnTrainStopped;
        _train.StopEvent -= _onStop;
        _train.StopEvent += _onStop;
        _train.MoveTrain(_startSpeed, _endSpeed, _distance, _speedCurve);
    }

    private void OnTrainStopped()
    {
        // Let go first: whatever this stop starts may move the train with this action again.
        _train!.StopEvent -= _onStop;
        CallEndEvent();
    }
}

/// <summary>
/// Slides the carriage doors along their local z: left doors towards +z when opening, right doors the
/// other way, at _delta / _animTime per second until the time is used up. There is no final snap, so a
/// door travels at least _delta and overshoots by less than one frame's movement.
/// </summary>
public sealed class TrainDoorOpenAction : MyAction
{
    [SerializeField] private bool _open;
    [SerializeField] private float _animTime;
    [SerializeField] private float _delta;
    [SerializeField] private GameObject[] _leftDoors = Array.Empty<GameObject>();
    [SerializeField] private GameObject[] _rightDoors = Array.Empty<GameObject>();

    protected override void Play()
    {
        CallStartEvent();
        StopAllRoutines();
        StartRoutine(DoorRoutine(_open));
    }

    private IEnumerator DoorRoutine(bool open)
    {
        var timer = _animTime;
        var speed = _animTime > 0f ? _delta / _animTime : 0f;
        var sign = open ? 1f : -1f;
        while (timer > 0f)
        {
            yield return WaitForEndOfFrame.Instance;
            var step = speed * Time.DeltaTime * sign;
            foreach (var door in _leftDoors) Slide(door, step);
            foreach (var door in _rightDoors) Slide(door, -step);
            timer -= Time.DeltaTime;
        }
        CallEndEvent();
    }

    private static void Slide(GameObject? door, float dz)
    {
        if (door is null) return;
        var t = door.Transform;
        t.LocalPosition += Vector3.Transform(new Vector3(0f, 0f, dz), t.LocalRotation);
    }
}

/// <summary>Sends a spline agent along its way and ends when it arrives, or stops it at once.</summary>
public sealed class SplineAction : MyAction
{
    [SerializeField] private SplineAgent? _agent;
    [SerializeField] private bool _isStop;

    private Action? _onStop;

    protected override void Play()
    {
        CallStartEvent();
        if (_agent is null)
        {
            Log.Error("Spline action " + Name + " has no agent.");
            CallEndEvent();
            return;
        }
        if (_isStop)
        {
            _agent.Stop();
            CallEndEvent();
            return;
        }
        _onStop ??= OnAgentStopped;
        _agent.StopEvent -= _onStop;
        _agent.StopEvent += _onStop;
        _agent.StartWay();
    }

    private void OnAgentStopped()
    {
        _agent!.StopEvent -= _onStop;
        CallEndEvent();
    }
}

/// <summary>Sends a way agent along its way and ends when it reaches the last point, or stops it at once.</summary>
public sealed class WayAction : MyAction
{
    [SerializeField] private WayAgent? _wayAgent;
    [SerializeField] private bool _isStop;

    private Action? _onStop;
    private bool _isWaiting;

    protected override void Play()
    {
        CallStartEvent();
        if (_wayAgent is null)
        {
            Log.Error("Way action " + Name + " has no way agent.");
            CallEndEvent();
            return;
        }
        if (_isStop)
        {
            _wayAgent.Stop();
            CallEndEvent();
            return;
        }
        _onStop ??= OnAgentStopped;
        _wayAgent.StopEvent -= _onStop;
        _wayAgent.StopEvent += _onStop;
        _isWaiting = true;
        _wayAgent.StartWay();
        // An agent without a way never sets off: end here rather than hold the script forever
        // (unless it already stopped, and so ended this action, while setting off).
        if (_isWaiting && !_wayAgent.IsMoving)
        {
            _isWaiting = false;
            _wayAgent.StopEvent -= _onStop;
            CallEndEvent();
        }
    }

    private void OnAgentStopped()
    {
        _isWaiting = false;
        _wayAgent!.StopEvent -= _onStop;
        CallEndEvent();
    }

    public override void PlayInstantly()
    {
        if (_wayAgent is null) return;
        if (_isStop) _wayAgent.Stop();
        else _wayAgent.StartWay();
    }
}

/// <summary>Starts the first or the second part of the paperwork desk.</summary>
public sealed class StampWorkspaceAction : MyAction
{
    [SerializeField] private bool _firstPart;
    [SerializeField] private StampWorkspaceManager? _stampWorkspaceManager;

    protected override void Play()
    {
        CallStartEvent();
        if (_stampWorkspaceManager is null) Log.Error("Desk action " + Name + " has no stamp workspace.");
        else if (_firstPart) _stampWorkspaceManager.StartFirstPart();
        else _stampWorkspaceManager.StartSecondPart();
        CallEndEvent();
    }
}
