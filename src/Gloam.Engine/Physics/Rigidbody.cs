// Rigid bodies. Forces and moves are stored and applied at the next physics step; each body costs one
// integration, up to four contact passes and one transform write per step. Bodies have unit inertia and
// contacts never spin them.
using System.Numerics;

namespace Gloam.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step (mass matters).</summary>
    Force = 0,
    /// <summary>A change of momentum applied at the next step (mass matters).</summary>
    Impulse = 1,
    /// <summary>A change of velocity applied at the next step (mass ignored).</summary>
    VelocityChange = 2,
    /// <summary>An acceleration applied over the next physics step (mass ignored).</summary>
    Acceleration = 5,
}

/// <summary>Axes along which a body may not move or turn.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A body moved by the physics step: gravity, forces, velocity, and contacts with other colliders.
/// A kinematic body ignores forces and gravity; it moves only by <see cref="MovePosition"/>,
/// <see cref="MoveRotation"/> or its transform, and pushes dynamic bodies out of its way.
/// Contacts change velocity and position but never spin a body: it keeps the orientation it has
/// (its own angular velocity still turns it, damped while it touches a floor).
/// </summary>
public sealed class Rigidbody : Behaviour
{
    [SerializeField] private float _mass = 1f;
    [SerializeField] private float _drag;
    [SerializeField] private float _angularDrag = 0.05f;
    [SerializeField] private bool _useGravity = true;
    [SerializeField] private bool _isKinematic;
    [SerializeField] private RigidbodyConstraints _constraints;

    [NonSerialized] internal Vector3 _velocity;
    [NonSerialized] internal Vector3 _angularVelocity;
    [NonSerialized] internal Vector3 _position;
    [NonSerialized] internal Quaternion _rotation = Quaternion.Identity;
    [NonSerialized] internal int _version = int.MinValue;
    [NonSerialized] internal int _index = -1;
    [NonSerialized] internal List<Collider> _colliders = new();
    [NonSerialized] internal Vector3 _force;          // newtons, for the next step
    [NonSerialized] internal Vector3 _acceleration;   // m/s², for the next step
    [NonSerialized] internal Vector3 _deltaV;         // m/s, for the next step
    [NonSerialized] internal Vector3 _torque;         // treated as angular acceleration
    [NonSerialized] internal Vector3 _deltaW;
    [NonSerialized] internal bool _hasMovePosition;
    [NonSerialized] internal Vector3 _movePosition;
    [NonSerialized] internal bool _hasMoveRotation;
    [NonSerialized] internal Quaternion _moveRotation;
    [NonSerialized] internal Vector3 _kinematicVelocity;
    [NonSerialized] internal PhysicsWorld? _world;
    [NonSerialized] internal bool _reportedNonFinite;

    internal bool IsRegistered => _index >= 0;

    public Vector3 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    /// <summary>Radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => _angularVelocity;
        set => _angularVelocity = value;
    }

    public float Mass
    {
        get => _mass;
        set => _mass = float.IsNaN(value) ? Refused("mass", _mass) : MathF.Max(1e-7f, value);
    }

    /// <summary>Linear damping per second: each step velocity is scaled by (1 - Drag × step).</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = float.IsNaN(value) ? Refused("drag", _drag) : MathF.Max(0f, value);
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = float.IsNaN(value) ? Refused("angular drag", _angularDrag) : MathF.Max(0f, value);
    }

    public bool UseGravity
    {
        get => _useGravity;
        set => _useGravity = value;
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            _hasMovePosition = _hasMoveRotation = false;
            _kinematicVelocity = Vector3.Zero;
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set => _constraints = value;
    }

    /// <summary>Helper for the common "freeze rotation" switch.</summary>
    public bool FreezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => _constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>World position of the body; setting it teleports the body (and its transform) at once.</summary>
    public Vector3 Position
    {
        get => IsRegistered && _version == Transform.Version ? _position : Transform.Position;
        set
        {
            Transform.Position = value;
            _position = value;
            _version = Transform.Version;
        }
    }

    public Quaternion Rotation
    {
        get => IsRegistered && _version == Transform.Version ? _rotation : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            _rotation = Transform.Rotation;
            _version = Transform.Version;
        }
    }

    /// <summary>Centre of the attached colliders' bounds (the body's position when it has none).</summary>
    public Vector3 WorldCenterOfMass => _world?.CenterOf(this) ?? Transform.Position;

    /// <summary>
    /// Moves the body to <paramref name="position"/> at the next physics step. A kinematic body sweeps
    /// there (pushing dynamic bodies with the implied velocity); a dynamic body is placed there and keeps
    /// its velocity. Contacts are then resolved from the new place.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        _hasMovePosition = true;
        _movePosition = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        _hasMoveRotation = true;
        _moveRotation = Quaternion.Normalize(rotation);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _acceleration += force; break;
            case ForceMode.Impulse: _deltaV += force / _mass; break;
            case ForceMode.VelocityChange: _deltaV += force; break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force given in the body's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>
    /// A torque about world axes. Bodies have unit inertia here: Force and Acceleration act the same, and
    /// Impulse and VelocityChange add straight to the angular velocity divided by (or ignoring) the mass.
    /// </summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: _torque += torque / _mass; break;
            case ForceMode.Acceleration: _torque += torque; break;
            case ForceMode.Impulse: _deltaW += torque / _mass; break;
            case ForceMode.VelocityChange: _deltaW += torque; break;
        }
    }

    /// <summary>
    /// A blast at <paramref name="explosionPosition"/>: the body is pushed along the line from the blast
    /// (lowered by <paramref name="upwardsModifier"/>, which tips the push upwards) to its centre of mass,
    /// with <paramref name="explosionForce"/> scaled down linearly to zero at <paramref name="explosionRadius"/>.
    /// Outside the radius nothing happens; a radius of 0 applies the full force at any distance. The distance
    /// is measured to the nearest point of the body's colliders, so a large body next to the blast gets most of it.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var center = WorldCenterOfMass;
        var nearest = _world?.NearestPointOf(this, explosionPosition) ?? center;
        var distance = Vector3.Distance(nearest, explosionPosition);
        if (explosionRadius > 0f && distance > explosionRadius) return;
        var scale = explosionRadius > 0f ? 1f - distance / explosionRadius : 1f;
        var from = explosionPosition - Vec.Up * upwardsModifier;
        var dir = Vec.Normalized(center - from);
        if (dir == Vector3.Zero) dir = Vec.Up;
        AddForce(dir * (explosionForce * scale), mode);
    }

    protected override void OnEnable()
    {
        // Content sets the fields directly; a mass of 0 would turn the first push infinite.
        if (!(_mass >= 1e-7f)) _mass = Refused("mass", 1f);
        if (!(_drag >= 0f)) _drag = Refused("drag", 0f);
        if (!(_angularDrag >= 0f)) _angularDrag = Refused("angular drag", 0.05f);
        (_world = Runtime.Physics).AddBody(this);
    }

    private float Refused(string what, float kept)
    {
        Log.Error($"Rigidbody '{Name}': a {what} that is not a number, zero or negative was refused; it stays {kept.ToString(System.Globalization.CultureInfo.InvariantCulture)}.");
        return kept;
    }

    protected override void OnDisable() => _world?.RemoveBody(this);
}
