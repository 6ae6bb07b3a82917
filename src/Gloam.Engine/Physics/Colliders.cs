// Collider components. Adding or removing one marks a tree for rebuilding at the next query or step; changing
// a size costs one shape refresh. Scale is taken per axis; under rotated, non-uniformly scaled parents the
// shape is the closest box, sphere or capsule, not the sheared one.
using System.Numerics;

namespace Gloam.Engine.Physics;

/// <summary>
/// A collision volume on a game object. It joins the physics world in OnEnable and leaves it in OnDisable
/// (so disabling it, deactivating its object or destroying it ends its contacts with trigger exits at the
/// next physics step). Its layer is its object's <see cref="GameObject.Layer"/>; its rigid body is the
/// nearest enabled <see cref="Rigidbody"/> on its object or a parent.
/// Changing a size property takes effect at once; moving the transform is seen by the next query or step.
/// </summary>
public abstract class Collider : Behaviour
{
    [SerializeField] private bool _isTrigger;
    [SerializeField] private float _friction = 0.5f;
    [SerializeField] private float _bounciness;

    [NonSerialized] internal int _proxy = -1;
    [NonSerialized] internal int _version = int.MinValue;
    [NonSerialized] internal long _bornStep;
    [NonSerialized] internal bool _shapeDirty;
    [NonSerialized] internal Rigidbody? _body;
    [NonSerialized] internal Transform? _tr;
    [NonSerialized] internal PhysicsWorld? _world;
    [NonSerialized] internal bool _reportedBroken;

    private protected Collider()
    {
    }

    /// <summary>A trigger reports enter/stay/exit and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            MarkShapeDirty();
        }
    }

    /// <summary>Sliding friction against floor-like surfaces (0..1); the pair uses the smaller of the two.</summary>
    public float Friction
    {
        get => _friction;
        set => _friction = Mathf.Clamp01(value);
    }

    /// <summary>Restitution (0..1) between dynamic bodies and against static colliders; the pair uses the larger.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set => _bounciness = Mathf.Clamp01(value);
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => _proxy >= 0 ? _body : FindBody(GameObjectOrNull?.Transform);

    /// <summary>The world-space box around the collider, from its current transform.</summary>
    public Bounds Bounds
    {
        get
        {
            var s = WorldShape();
            return Bounds.FromMinMax(s.Min, s.Max);
        }
    }

    /// <summary>The point of the collider nearest to <paramref name="position"/>; the position itself when inside.</summary>
    public Vector3 ClosestPoint(Vector3 position) => WorldShape().ClosestPoint(position);

    /// <summary>A ray against this collider alone (enabled or not, trigger or not).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        var s = WorldShape();
        if (ray.Direction != Vector3.Zero && maxDistance >= 0f && Geometry.Ray(s, ray.Origin, ray.Direction, maxDistance, 0f, out var t, out var n))
        {
            hit = new RaycastHit(ray.Origin + ray.Direction * t, n, t, this);
            return true;
        }
        hit = default;
        return false;
    }

    protected override void OnEnable() => (_world = Runtime.Physics).Add(this);

    protected override void OnDisable() => _world?.Remove(this);

    internal void MarkShapeDirty()
    {
        _shapeDirty = true;
        _world?.NoteShapeChange();
    }

    internal Shape WorldShape()
    {
        var s = default(Shape);
        BuildShape(GameObject.Transform, ref s);
        return s;
    }

    /// <summary>Fills the world-space shape from the transform; bounds included.</summary>
    internal abstract void BuildShape(Transform tr, ref Shape s);

    internal static Rigidbody? FindBody(Transform? t)
    {
        for (; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.IsActiveAndEnabled) return rb;
        }
        return null;
    }

    private protected static Vector3 AbsScale(Transform tr) => Vector3.Abs(tr.LossyScale);
}

/// <summary>An oriented box: <see cref="Center"/> and <see cref="Size"/> in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; MarkShapeDirty(); }
    }

    public Vector3 Size
    {
        get => _size;
        set { _size = Vector3.Abs(value); MarkShapeDirty(); }
    }

    internal override void BuildShape(Transform tr, ref Shape s)
    {
        var rot = tr.Rotation;
        s.Kind = ShapeKind.Box;
        s.Center = tr.TransformPoint(_center);
        s.AxisX = Vector3.Transform(Vector3.UnitX, rot);
        s.AxisY = Vector3.Transform(Vector3.UnitY, rot);
        s.AxisZ = Vector3.Transform(Vector3.UnitZ, rot);
        s.Half = Vector3.Abs(_size) * AbsScale(tr) * 0.5f;
        s.Radius = 0f;
        s.P0 = s.P1 = s.Center;
        s.ComputeBounds();
    }
}

/// <summary>A sphere; the radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private float _radius = 0.5f;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; MarkShapeDirty(); }
    }

    public float Radius
    {
        get => _radius;
        set { _radius = MathF.Max(0f, value); MarkShapeDirty(); }
    }

    internal override void BuildShape(Transform tr, ref Shape s)
    {
        var sc = AbsScale(tr);
        s.Kind = ShapeKind.Sphere;
        s.Center = tr.TransformPoint(_center);
        s.AxisX = Vector3.UnitX;
        s.AxisY = Vector3.UnitY;
        s.AxisZ = Vector3.UnitZ;
        s.Half = Vector3.Zero;
        s.Radius = _radius * MathF.Max(sc.X, MathF.Max(sc.Y, sc.Z));
        s.P0 = s.P1 = s.Center;
        s.ComputeBounds();
    }
}

/// <summary>
/// A capsule along a local axis (<see cref="Direction"/> 0 = x, 1 = y, 2 = z). <see cref="Height"/> is the
/// full length including both caps and never less than the diameter; it may change at run time (crouching).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private float _radius = 0.5f;
    [SerializeField] private float _height = 2f;
    [SerializeField] private int _direction = 1;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; MarkShapeDirty(); }
    }

    public float Radius
    {
        get => _radius;
        set { _radius = MathF.Max(0f, value); MarkShapeDirty(); }
    }

    public float Height
    {
        get => _height;
        set { _height = MathF.Max(0f, value); MarkShapeDirty(); }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "Capsule direction is 0 (x), 1 (y) or 2 (z).");
            _direction = value;
            MarkShapeDirty();
        }
    }

    internal override void BuildShape(Transform tr, ref Shape s)
    {
        var sc = AbsScale(tr);
        var dir = _direction is >= 0 and <= 2 ? _direction : 1;
        var local = dir == 0 ? Vector3.UnitX : dir == 1 ? Vector3.UnitY : Vector3.UnitZ;
        var axisScale = dir == 0 ? sc.X : dir == 1 ? sc.Y : sc.Z;
        var radiusScale = dir == 0 ? MathF.Max(sc.Y, sc.Z) : dir == 1 ? MathF.Max(sc.X, sc.Z) : MathF.Max(sc.X, sc.Y);
        s.Kind = ShapeKind.Capsule;
        s.Center = tr.TransformPoint(_center);
        s.AxisX = Vector3.UnitX;
        s.AxisY = Vector3.UnitY;
        s.AxisZ = Vector3.UnitZ;
        s.Half = Vector3.Zero;
        s.Radius = _radius * radiusScale;
        var half = MathF.Max(_height * 0.5f * axisScale, s.Radius);
        var axis = Vector3.Transform(local, tr.Rotation) * (half - s.Radius);
        s.P0 = s.Center - axis;
        s.P1 = s.Center + axis;
        s.ComputeBounds();
    }
}

/// <summary>A point of contact as seen from one of the two colliders.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation, Collider ThisCollider, Collider OtherCollider);

/// <summary>
/// A contact reported to OnCollisionEnter, as seen by the receiver: <see cref="Collider"/> is the other
/// collider, and the contact normal points from the other collider towards the receiver.
/// </summary>
public sealed class Collision
{
    private readonly ContactPoint[] _contacts;

    public Collision()
    {
        _contacts = Array.Empty<ContactPoint>();
    }

    internal Collision(Collider other, ContactPoint contact, Vector3 relativeVelocity)
    {
        Collider = other;
        _contacts = new[] { contact };
        RelativeVelocity = relativeVelocity;
    }

    public Collider? Collider { get; init; }
    public GameObject? GameObject => Collider?.GameObject;
    public Transform? Transform => Collider?.Transform;
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>Velocity of the receiver's body relative to the other one when they met.</summary>
    public Vector3 RelativeVelocity { get; }

    public int ContactCount => _contacts.Length;
    public IReadOnlyList<ContactPoint> Contacts => _contacts;
    public ContactPoint GetContact(int index) => _contacts[index];
}
