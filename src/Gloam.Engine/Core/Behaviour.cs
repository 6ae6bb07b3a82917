using System.Collections;

namespace Gloam.Engine;

/// <summary>
/// A component with an enabled flag and callbacks. The engine calls them in this order:
/// <list type="number">
/// <item><c>Awake</c>: once, when the object is first active (after every object of its scene or template exists).</item>
/// <item><c>OnEnable</c>: each time the behaviour becomes active and enabled.</item>
/// <item><c>Start</c>: once, at the start of the first frame in which it is active and enabled, before its first Update.</item>
/// <item><c>FixedUpdate</c>: once per fixed step, before physics; then the contact callbacks
/// (<c>OnTriggerEnter/Stay/Exit</c>, <c>OnCollisionEnter</c>).</item>
/// <item><c>Update</c>: once per frame; then the routines resume.</item>
/// <item><c>LateUpdate</c>: once per frame after every Update and routine.</item>
/// <item><c>OnDisable</c>: each time it stops being active and enabled (also before destruction).</item>
/// <item><c>OnDestroy</c>: once, at the end of the frame in which it was destroyed (only if it had woken).</item>
/// </list>
/// Only overridden per-frame callbacks cost anything: the engine lists a behaviour for Update,
/// FixedUpdate and LateUpdate only when its type overrides them.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool _awoken;
    internal bool _started;
    internal bool _startQueued;
    internal bool _isEnabledState;   // OnEnable has run and OnDisable has not
    internal bool _inLists;          // present in the runtime's per-frame lists (possibly stale)
    internal List<Routine>? _routines;
    internal BehaviourKinds _kinds;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_destroyed) return;
            var go = GameObjectOrNull;
            if (go is null || !go.IsLive || !go.ActiveInHierarchy) return;
            var rt = Runtime;
            if (!rt.EnterActivation(this)) { _enabled = !value; return; }
            try
            {
                if (value) rt.EnableBehaviour(this);
                else rt.DisableBehaviour(this, deactivating: false);
            }
            finally { rt.LeaveActivation(); }
        }
    }

    /// <summary>Enabled, on an object that is active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _isEnabledState && !_destroyed;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }
    protected internal virtual void OnTriggerStay(Physics.Collider other) { }
    protected internal virtual void OnTriggerExit(Physics.Collider other) { }
    protected internal virtual void OnCollisionEnter(Physics.Collision collision) { }

    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnDestroy() => OnDestroy();

    /// <summary>
    /// Starts a routine on this behaviour: it runs at once up to its first yield, then resumes at the
    /// point its yield names (see <see cref="RoutineScheduler"/>). Refused on an inactive object.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        var go = GameObjectOrNull;
        if (_destroyed || go is null || !go.IsLive || !go.ActiveInHierarchy)
        {
            Log.Error($"Routine couldn't be started because the game object '{Name}' is inactive.");
            return Routine.Finished;
        }
        return Runtime.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        Runtime.Routines.Stop(routine);
    }

    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    internal bool HasRunningRoutines => _routines is { Count: > 0 };
}

[Flags]
internal enum BehaviourKinds
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
}
