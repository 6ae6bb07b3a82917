namespace Gloam.Game.Hunters;

// The states both families share, and the generic hunter's patrol, suspicion, chase, search and wander.
// Each frame's checks run in order; the first that switches ends the frame's work.

/// <summary>Stands still, idling, until activated again.</summary>
public sealed class IdleState : HunterState
{
    public override void OnStart(HunterStateController controller)
    {
        base.OnStart(controller);
        Movement.Stop();
        SetIdle(true);
    }

    public override void OnEnd()
    {
        base.OnEnd();
        SetIdle(false);
    }
}

/// <summary>The catch: the capture sequence plays, the hunter takes its capture pose and stops navigating for good.</summary>
public sealed class AttackState : HunterState
{
    public override void OnStart(HunterStateController controller)
    {
        base.OnStart(controller);
        Main.OnPreyCaptured();
        Movement.ToPreyCaptureTransform();
        Movement.DisableNavigation();
    }
}

/// <summary>Walks the patrol loop from the nearest waypoint.</summary>
public sealed class WalkingHunterState : HunterState
{
    public override void OnStart(HunterStateController controller)
    {
        base.OnStart(controller);
        Movement.MoveToNearestWaypoint();
        SetWalk(true);
    }

    protected override void Tick()
    {
        if (Visible) { SwitchState<SuspiciousHunterState>(); return; }
        if (Caught) { SwitchState<AttackState>(); return; }
        Movement.CheckWaypointReached();
    }

    public override void OnEnd()
    {
        base.OnEnd();
        Movement.Stop();
        SetWalk(false);
    }
}

/// <summary>Stops and stares: a full second of sight starts the chase, a single frame without it ends the suspicion.</summary>
public sealed class SuspiciousHunterState : HunterState
{
    public const float ChaseDelay = 1f;
    private float _chaseTimer;

    public override void OnStart(HunterStateController controller)
    {
        base.OnStart(controller);
        SetStanding(true);
        _chaseTimer = ChaseDelay;
    }

    protected override void Tick()
    {
        if (Caught) { SwitchState<AttackState>(); return; }
        if (Visible)
        {
            if (Expired(ref _chaseTimer)) SwitchState<ChaseState>();
            return;
        }
        SwitchState<WalkingHunterState>();
    }

    public override void OnEnd()
    {
        base.OnEnd();
        SetStanding(false);
    }
}

/// <summary>Runs at the player while he is in sight.</summary>
public sealed class ChaseState : HunterState
{
    public override void OnStart(HunterStateController controller)
    {
        base.OnStart(controller);
        SetRun(true);
        Main.GetComponent<HunterSounds>()?.OnChaseStarted();
    }

    protected override void Tick()
    {
        if (!Visible) { SwitchState<ChaseToLastPositionState>(); return; }
        var prey = Prey.Instance;
        if (prey is not null) Movement.MoveToPrey(prey.GetPosition());
        if (Caught) SwitchState<AttackState>();
    }

    public override void OnEnd()
    {
        base.OnEnd();
        SetRun(false);
    }
}

/// <summary>Runs to where the player was last seen.</summary>
public sealed class ChaseToLastPositionState : HunterState
{
    public override void OnStart(HunterStateController controller)
    {
        base.OnStart(controller);
        SetRun(true);
        Movement.MoveToPrey(Main.LookController!.LastSeenPreyPosition);
    }

    protected override void Tick()
    {
        if (Visible) { SwitchState<ChaseState>(); return; }
        if (Movement.IsTargetReached(Main.LookController!.LastSeenPreyPosition, HunterMovementController.CatchDistance))
            SwitchState<StandingAfterChaseState>();
    }

    public override void OnEnd()
    {
        base.OnEnd();
        SetRun(false);
        Movement.Stop();
    }
}

/// <summary>Looks around for one to four seconds where the trail went cold.</summary>
public sealed class StandingAfterChaseState : HunterState
{
    public const float MinTime = 1f;
    public const float MaxTime = 4f;
    private float _timer;

    public override void OnStart(HunterStateController controller)
    {
        base.OnStart(controller);
        SetStanding(true);
        _timer = Rand.Range(MinTime, MaxTime);
    }

    protected override void Tick()
    {
        if (Visible) { SwitchState<ChaseState>(); return; }
        if (Expired(ref _timer)) SwitchState<WanderingState>();
    }

    public override void OnEnd()
    {
        base.OnEnd();
        SetStanding(false);
    }
}

/// <summary>Searches three random points ahead, then walks back to the patrol; a sighting chases at once.</summary>
public sealed class WanderingState : HunterState
{
    public const int MaxPointsCount = 3;
    private int _pointsCount;
    private int _counter;

    public override void OnStart(HunterStateController controller)
    {
        base.OnStart(controller);
        SetWalk(true);
        _pointsCount = MaxPointsCount;
        _counter = 0;
        SetWanderingPoint();
    }

    protected override void Tick()
    {
        if (Visible) { SwitchState<ChaseState>(); return; }
        if (Movement.IsWanderingPointReached()) SetWanderingPoint();
    }

    private void SetWanderingPoint()
    {
        _counter++;
        if (_counter > _pointsCount)
        {
            SwitchState<WalkingHunterState>();
            return;
        }
        Movement.MoveToRandomWanderingPoint();
    }

    public override void OnEnd()
    {
        base.OnEnd();
        SetWalk(false);
        Movement.Stop();
    }
}
