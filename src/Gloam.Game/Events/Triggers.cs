using Gloam.Engine.Physics;

namespace Gloam.Game.Events;

/// <summary>Base of the trigger components: one event, fired each time the trigger's condition occurs.</summary>
public abstract class SimpleTrigger : Behaviour, ISimpleTrigger
{
    public event Action? StopEvent;

    protected void Fire() => StopEvent?.Invoke();
}

/// <summary>Fires when a collision with a collider tagged <c>_tag</c> begins.</summary>
public sealed class OnCollisionEnterTrigger : SimpleTrigger
{
    [SerializeField] private string _tag = "";

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Collider is { } other && other.CompareTag(_tag)) Fire();
    }
}

/// <summary>Fires each time a collider tagged <c>_tag</c> enters the trigger volume.</summary>
public sealed class OnEnterTrigger : SimpleTrigger
{
    [SerializeField] private string _tag = "";

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(_tag)) Fire();
    }
}

/// <summary>Fires each time the player enters the trigger volume.</summary>
public sealed class OnPlayerEnterTrigger : SimpleTrigger
{
    public const string PlayerTag = "Player";

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(PlayerTag)) Fire();
    }
}

/// <summary>Fires each time the player leaves the trigger volume.</summary>
public sealed class OnPlayerExitTrigger : SimpleTrigger
{
    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(OnPlayerEnterTrigger.PlayerTag)) Fire();
    }
}

/// <summary>
/// Fires once per lifetime, at the end of the first frame in which it is active. Handlers subscribed in
/// their creation step hear it; re-activating the object later fires nothing.
/// </summary>
public sealed class OnEnableTrigger : SimpleTrigger
{
    private bool _isActivated;
    private Routine? _pending;

    protected override void OnEnable()
    {
        if (!_isActivated) _pending = StartRoutine(FireAtEndOfFrame());
    }

    protected override void OnDisable()
    {
        // Deactivation ends the routine by itself; disabling only the component must stop it too.
        StopRoutine(_pending);
        _pending = null;
    }

    private System.Collections.IEnumerator FireAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        _pending = null;
        if (_isActivated) yield break;
        _isActivated = true;
        Fire();
    }
}
