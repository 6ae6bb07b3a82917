namespace Gloam.Engine.Physics;

/// <summary>The physics of one runtime. Stepped once per fixed step, after FixedUpdate.</summary>
public sealed class PhysicsWorld
{
    private readonly Runtime _runtime;

    internal PhysicsWorld(Runtime runtime) => _runtime = runtime;

    internal void Step(float dt)
    {
        _ = _runtime;
        _ = dt;
    }
}

/// <summary>A collision volume on a game object.</summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger { get; set; }
}

/// <summary>A contact reported to OnCollisionEnter.</summary>
public sealed class Collision
{
    public Collider? Collider { get; init; }
    public GameObject? GameObject => Collider?.GameObject;
}
