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

// The chase family is the same for both kinds of hunter; each kind names the states it goes on to.

/// <summary>Stops and stares: a full second of sight starts the chase, a single frame without it ends the suspicion.</summary>
public abstract class SuspiciousStateBase<TChase, TGiveUp> : HunterState
    where TChase : HunterState, new() where TGiveUp : HunterState, new()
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
            if (Expired(ref _chaseTimer)) SwitchState<TChase>();
            return;
        }
        SwitchState<TGiveUp>();
    }

    public override void OnEnd()
    {
        base.OnEnd();
        SetStanding(false);
    }
}

/// <summary>Runs at the player while he is in sight.</summary>
public abstract class ChaseStateBase<TLost> : HunterState where TLost : HunterState, new()
{
    public override void OnStart(HunterStateController controller)
    {
        base.OnStart(controller);
        SetRun(true);
        Main.GetComponent<HunterSounds>()?.OnChaseStarted();
    }

    protected override void Tick()
    {
        if (!Visible) { SwitchState<TLost>(); return; }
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
public abstract class ChaseToLastPositionStateBase<TChase, TArrived> : HunterState
    where TChase : HunterState, new() where TArrived : HunterState, new()
{
    public override void OnStart(HunterStateController controller)
    {
        base.OnStart(controller);
        SetRun(true);
        Movement.MoveToPrey(Main.LookController!.LastSeenPreyPosition);
    }

    protected override void Tick()
    {
        if (Visible) { SwitchState<TChase>(); return; }
        // Where the path ends short of the point, the hunter searches from as close as it got.
        if (Movement.IsTargetReached(Main.LookController!.LastSeenPreyPosition, HunterMovementController.CatchDistance) || Movement.IsAtPathEnd())
            SwitchState<TArrived>();
    }

    public override void OnEnd()
    {
        base.OnEnd();
        SetRun(false);
        Movement.Stop();
    }
}

/// <summary>Looks around for one to four seconds where the trail went cold.</summary>
public abstract class StandingAfterChaseStateBase<TChase, TGiveUp> : HunterState
    where TChase : HunterState, new() where TGiveUp : HunterState, new()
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
        if (Visible) { SwitchState<TChase>(); return; }
        if (Expired(ref _timer)) SwitchState<TGiveUp>();
    }

    public override void OnEnd()
    {
        base.OnEnd();
        SetStanding(false);
    }
}

/// <summary>Suspicion that gives up to the patrol.</summary>
public sealed class SuspiciousHunterState : SuspiciousStateBase<ChaseState, WalkingHunterState>;

public sealed class ChaseState : ChaseStateBase<ChaseToLastPositionState>;

public sealed class ChaseToLastPositionState : ChaseToLastPositionStateBase<ChaseState, StandingAfterChaseState>;

/// <summary>After a lost trail the hunter wanders.</summary>
public sealed class StandingAfterChaseState : StandingAfterChaseStateBase<ChaseState, WanderingState>;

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
        if (Movement.IsWanderingPointReached() || Movement.IsAtPathEnd()) SetWanderingPoint();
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
