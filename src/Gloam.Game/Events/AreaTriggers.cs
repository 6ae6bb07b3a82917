using Gloam.Engine.Physics;

namespace Gloam.Game.Events;

/// <summary>Deactivates the object of every collider tagged <c>_tag</c> that enters its trigger volume.</summary>
public sealed class DisableObjectsAreaTrigger : Behaviour
{
    [SerializeField] private string _tag = "";

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(_tag)) other.GameObject.SetActive(false);
    }
}

/// <summary>
/// Pushes bodies that stay in its trigger volume, once per physics step: the player is moved along
/// <c>_direction</c> (not normalised) by <c>_velocity</c> x 3 x the step; any other body gets
/// <c>_velocity</c> as its x velocity. Colliders without a rigid body are left alone.
/// </summary>
public sealed class ForceAreaTrigger : Behaviour
{
    [SerializeField] private float _velocity;
    [SerializeField] private Vector3 _direction;

    protected override void OnTriggerStay(Collider other)
    {
        var body = other.AttachedRigidbody;
        if (body is null) return;
        if (other.CompareTag(OnPlayerEnterTrigger.PlayerTag))
        {
            body.MovePosition(body.Position + _direction * (_velocity * 3f * Time.FixedDeltaTime));
            return;
        }
        var v = body.Velocity;
        body.Velocity = new Vector3(_velocity, v.Y, v.Z);
    }
}
