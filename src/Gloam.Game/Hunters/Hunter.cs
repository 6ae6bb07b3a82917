using System.Collections;
using Gloam.Engine.Navigation;
using Gloam.Game.Cutscenes;
using Gloam.Game.Player;

namespace Gloam.Game.Hunters;

/// <summary>
/// An enemy: the hub of its animation, vision, movement and state machine. It starts walking its
/// patrol (or idle, or the grandmother's cemetery round) unless it starts deactivated; an activation
/// plays the curse for two seconds and then sends it patrolling. A hunter whose scene data is missing
/// pieces logs once and stays inert, so the rest of the scene plays on.
/// </summary>
public sealed class Hunter : Behaviour
{
    public const float CurseTime = 2f;
    public const string IdleBool = "Idle";
    public const string CurseTrigger = "Curse";

    [SerializeField] private AnimatorController? _anim;
    [SerializeField] private HunterLookController? _look;
    [SerializeField] private HunterMovementController? _movement;
    [SerializeField] private HunterStateController? _state;
    [SerializeField] private TimelinePlayer? _preyCaptureTimeline;
    [SerializeField] private bool _startIdle;
    [SerializeField] private bool _startDeactivated;
    [SerializeField] private bool _isBabka;
    [SerializeField] private bool _isActivated;

    private bool _checked;
    private string? _fault;

    public AnimatorController? AnimatorController => _anim ??= GetComponent<AnimatorController>();
    public HunterLookController? LookController => _look ??= GetComponent<HunterLookController>();
    public HunterMovementController? MovementController => _movement ??= GetComponent<HunterMovementController>();
    private HunterStateController? StateController => _state ??= GetComponent<HunterStateController>();

    public bool IsActivated => _isActivated;
    public bool IsBabka => _isBabka;

    /// <summary>The current behaviour state, or null while inert.</summary>
    public HunterState? CurrentState => StateController?.State;

    /// <summary>Whether this hunter has caught the player: that is final, no later state follows.</summary>
    public bool HasCaught => StateController?.State is AttackState;

    /// <summary>Why this hunter stays inert (null when it is complete).</summary>
    public string? Fault
    {
        get
        {
            if (!_checked)
            {
                _checked = true;
                _fault = FindFault();
                if (_fault is not null) Log.Error("Hunter " + Name + " stays inert: " + _fault + ".");
                else if (Prey.Instance is { } prey && prey.GetVisionColliders() is not { Length: > 0 })
                    // Still a working hunter: it patrols, catches by touch and sees only through bands that need no part.
                    Log.Info("Hunter " + Name + ": the player has no vision colliders to see.");
            }
            return _fault;
        }
    }

    public bool IsInert => Fault is not null;

    protected override void Start()
    {
        if (IsInert || _startDeactivated || _isActivated) return;
        var states = StateController!;
        if (_isBabka) states.SwitchState<BabkaToCemeteryState>();
        else if (_startIdle) states.SwitchState<IdleState>();
        else states.SwitchState<WalkingHunterState>();
    }

    public void Activate()
    {
        if (IsInert || HasCaught) return;
        var anim = AnimatorController;
        anim?.SetBool(IdleBool, false);
        anim?.SetTrigger(CurseTrigger);
        GetComponent<HunterSounds>()?.OnCurse();
        StartRoutine(WaitCurseEndRoutine());
    }

    private IEnumerator WaitCurseEndRoutine()
    {
        yield return new WaitForSeconds(CurseTime);
        _isActivated = true;
        StateController?.SwitchState<WalkingHunterState>();
    }

    public void Deactivate()
    {
        if (IsInert || HasCaught) return;
        StateController?.SwitchState<IdleState>();
    }

    /// <summary>The player is caught: he stops, his view is taken, the capture sequence plays.</summary>
    public void OnPreyCaptured()
    {
        var prey = Prey.Instance;
        // This hunter's own catch already plays: a script arriving at the same moment must not start it over.
        if (prey is { IsCaptured: true } && HasCaught) return;
        // Other hunters no longer catch him: a second capture sequence must not start over this one.
        prey?.MarkCaptured();
        Character.Instance?.OnCaptured();
        FirstPersonCamera.Instance?.DisableControls(true);
        if (_preyCaptureTimeline is not null) _preyCaptureTimeline.Play();
        else Log.Error("Hunter " + Name + " has no capture sequence.");
    }

    private string? FindFault()
    {
        if (StateController is null) return "no state controller on its object";
        var look = LookController;
        if (look is null) return "no look controller on its object";
        if (look.DetectionOrigin is null) return "its look controller has no eyes (detection origin)";
        var movement = MovementController;
        if (movement is null) return "no movement controller on its object";
        var agent = movement.Agent;
        if (agent is null) return "no navigation agent on its object";
        // Every hunter patrols once activated, so even one that starts asleep needs its loop.
        if (movement.WaypointCount == 0) return "no patrol waypoints";
        if (!agent.IsOnNavMesh) return "no navigation mesh under it";
        return null;
    }
}

/// <summary>Runs one behaviour state at a time on its hunter.</summary>
public sealed class HunterStateController : Behaviour
{
    [SerializeField] private HunterState? _state;

    public HunterState? State => _state;

    /// <summary>Ends the current state and starts a new one of type T on this object (a state may switch again inside its start).</summary>
    public void SwitchState<T>() where T : HunterState, new()
    {
        // A catch is final for the scene: the capture sequence has taken over.
        if (_state is AttackState) return;
        var old = _state;
        _state = null;
        old?.OnEnd();
        var next = GameObject.AddComponent<T>();
        _state = next;
        next.OnStart(this);
    }
}

/// <summary>Base of the behaviour states: entry in OnStart, per-frame checks in Update, exit in OnEnd.</summary>
public abstract class HunterState : Behaviour
{
    private Hunter? _main;
    private HunterStateController? _controller;
    private bool _ended;

    protected Hunter Main => _main ??= GetComponent<Hunter>()!;

    /// <summary>Whether this state has been ended (a state ended in its own frame does no more work).</summary>
    protected bool IsEnded => _ended;

    /// <summary>The state's name for the development overlay (kept, so the overlay does not allocate).</summary>
    public string DisplayName => _displayName ??= GetType().Name;

    private string? _displayName;

    public virtual void OnStart(HunterStateController controller) => _controller = controller;

    public virtual void OnEnd()
    {
        _ended = true;
        Enabled = false;
        Obj.Destroy(this);
    }

    protected void SwitchState<T>() where T : HunterState, new() => _controller?.SwitchState<T>();

    protected override void Update()
    {
        if (_ended) return;
        Tick();
    }

    /// <summary>The state's per-frame work.</summary>
    protected virtual void Tick()
    {
    }

    // Shared terms of the states.
    protected bool Visible => Main.LookController?.IsPreyVisible() ?? false;

    protected bool Caught => Prey.Instance is { IsCaptured: false } prey && (Main.MovementController?.IsTargetReached(prey.GetPosition(), HunterMovementController.CatchDistance) ?? false);

    protected HunterMovementController Movement => Main.MovementController!;

    protected void SetWalk(bool value) { if (Main.AnimatorController is { } a) a.SetBool(a.WalkParam, value); }
    protected void SetRun(bool value) { if (Main.AnimatorController is { } a) a.SetBool(a.RunParam, value); }
    protected void SetStanding(bool value) { if (Main.AnimatorController is { } a) a.SetBool(a.StandingParam, value); }
    protected void SetIdle(bool value) { if (Main.AnimatorController is { } a) a.SetBool(a.IdleParam, value); }

    /// <summary>Counts a timer down by the frame time; true once it has run out.</summary>
    protected static bool Expired(ref float timer)
    {
        timer -= Time.DeltaTime;
        return timer <= 0f;
    }
}
