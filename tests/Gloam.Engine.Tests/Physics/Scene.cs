using System.Numerics;
using Gloam.Engine.Physics;

namespace Gloam.Engine.Tests.Physics;

/// <summary>Small builders for physics fixtures: objects are made live at once (OnEnable runs on AddComponent).</summary>
internal static class Scene
{
    public static BoxCollider Box(Vector3 position, Vector3 size, int layer = 0, bool trigger = false, Quaternion? rotation = null, string name = "Box")
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        if (rotation is { } r) go.Transform.Rotation = r;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public static SphereCollider Sphere(Vector3 position, float radius, int layer = 0, bool trigger = false, string name = "Sphere")
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var s = go.AddComponent<SphereCollider>();
        s.Radius = radius;
        s.IsTrigger = trigger;
        return s;
    }

    public static CapsuleCollider Capsule(Vector3 position, float radius, float height, int direction = 1, string name = "Capsule")
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var c = go.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        c.Direction = direction;
        return c;
    }

    public static Rigidbody Body(Collider c, bool kinematic = false, bool gravity = true, float mass = 1f)
    {
        var rb = c.GameObject.AddComponent<Rigidbody>();
        rb.IsKinematic = kinematic;
        rb.UseGravity = gravity;
        rb.Mass = mass;
        return rb;
    }

    /// <summary>One fixed step per frame, so a test can count steps.</summary>
    public static void OneStepPerFrame(TestWorld w) => w.Runtime.Time.FixedDeltaTime = TestWorld.Dt;
}

/// <summary>Records every contact callback it receives as "Enter:Other", "Stay:Other", "Exit:Other", "Collision:Other".</summary>
internal sealed class ContactLog : Behaviour
{
    public readonly List<string> Calls = new();
    public readonly List<Collision> Collisions = new();

    protected internal override void OnTriggerEnter(Collider other) => Calls.Add("Enter:" + other.Name);
    protected internal override void OnTriggerStay(Collider other) => Calls.Add("Stay:" + other.Name);
    protected internal override void OnTriggerExit(Collider other) => Calls.Add("Exit:" + other.Name);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Calls.Add("Collision:" + collision.Collider!.Name);
        Collisions.Add(collision);
    }

    public List<string> Take()
    {
        var copy = Calls.ToList();
        Calls.Clear();
        return copy;
    }
}
