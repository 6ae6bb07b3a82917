namespace Gloam.Game.Hunters;

// The grandmother's round: to the cemetery, a short patrol, a walk to the next grave, the spell that
// blows it up, and again until no grave is left. Sightings go through her own suspicion and chase; after
// a lost chase she looks around and goes back to her patrol.

/// <summary>Walks to the nearest waypoint of her cemetery patrol.</summary>
public sealed class BabkaToCemeteryState : HunterState
{
    public override void OnStart(HunterStateController controller)
    {
        base.OnStart(controller);
        SetWalk(true);
        Movement.MoveToNearestWaypoint();
    }

    protected override void Tick()
    {
        if (Visible) { SwitchState<BabkaSuspiciousState>(); return; }
        if (Caught) { SwitchState<AttackState>(); return; }
        if (Movement.IsWaypointReached()) SwitchState<BabkaWaypointsWanderingState>();
    }

    public override void OnEnd()
    {
        base.OnEnd();
        SetWalk(false);
        Movement.Stop();
    }
}

/// <summary>Patrols her waypoints for five seconds before the next grave.</summary>
public sealed class BabkaWaypointsWanderingState : HunterState
{
    public const float SpellCastDelay = 5f;
    private float _timer;

    public override void OnStart(HunterStateController controller)
    {
        base.OnStart(controller);
        SetWalk(true);
        Movement.MoveToNearestWaypoint();
        _timer = SpellCastDelay;
    }

    protected override void Tick()
    {
        if (Visible) { SwitchState<BabkaSuspiciousState>(); return; }
        if (Caught) { SwitchState<AttackState>(); return; }
        Movement.CheckWaypointReached();
        if (Expired(ref _timer)) SwitchState<BabkaMoveToGraveState>();
    }

    public override void OnEnd()
    {
        base.OnEnd();
        SetWalk(false);
        Movement.Stop();
    }
}

/// <summary>Walks to the standing point of the next grave; with none left she goes idle at once.</summary>
public sealed class BabkaMoveToGraveState : HunterState
{
    public override void OnStart(HunterStateController controller)
    {
        base.OnStart(controller);
        SetWalk(true);
        if (!Movement.MoveToRandomGrave()) SwitchState<IdleState>();
    }

    protected override void Tick()
    {
        if (Visible) { SwitchState<BabkaSuspiciousState>(); return; }
        if (Caught) { SwitchState<AttackState>(); return; }
        // A grave taken out of the scene on her way: on to the next one, or idle when none is left.
        if (!Obj.IsAlive(Movement.TargetGrave))
        {
            if (!Movement.MoveToRandomGrave()) SwitchState<IdleState>();
            return;
        }
        // A standing point she cannot get to is cast at from where her path ends.
        if (Movement.IsGraveReached() || Movement.IsAtPathEnd()) SwitchState<BabkaCastSpellState>();
    }

    public override void OnEnd()
    {
        base.OnEnd();
        SetWalk(false);
        Movement.Stop();
    }
}

/// <summary>Casts the spell for five seconds; the grave blows up as it begins.</summary>
public sealed class BabkaCastSpellState : HunterState
{
    public const float SpellCastTime = 5f;
    public const string SpellBool = "Spell";
    private float _timer;

    public override void OnStart(HunterStateController controller)
    {
        base.OnStart(controller);
        Main.AnimatorController?.SetBool(SpellBool, true);
        if (Obj.IsAlive(Movement.TargetGrave)) Movement.TargetGrave!.Explode();
        _timer = SpellCastTime;
    }

    protected override void Tick()
    {
        if (Visible) { SwitchState<BabkaSuspiciousState>(); return; }
        if (Caught) { SwitchState<AttackState>(); return; }
        if (Expired(ref _timer)) SwitchState<BabkaWaypointsWanderingState>();
    }

    public override void OnEnd()
    {
        base.OnEnd();
        Main.AnimatorController?.SetBool(SpellBool, false);
    }
}

/// <summary>Her suspicion: a full second of sight starts the chase, losing sight sends her back to the patrol.</summary>
public sealed class BabkaSuspiciousState : SuspiciousStateBase<BabkaChaseState, BabkaWaypointsWanderingState>;

public sealed class BabkaChaseState : ChaseStateBase<BabkaChaseToLastPointState>;

public sealed class BabkaChaseToLastPointState : ChaseToLastPositionStateBase<BabkaChaseState, BabkaStandingAfterChaseState>;

/// <summary>After a lost trail she goes back to her patrol.</summary>
public sealed class BabkaStandingAfterChaseState : StandingAfterChaseStateBase<BabkaChaseState, BabkaWaypointsWanderingState>;
