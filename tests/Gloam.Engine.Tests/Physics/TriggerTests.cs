using System.Numerics;
using Gloam.Engine.Physics;

namespace Gloam.Engine.Tests.Physics;

public class TriggerTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly BoxCollider Zone;
        public readonly ContactLog ZoneLog;
        public readonly SphereCollider Mover;
        public readonly Rigidbody MoverBody;
        public readonly ContactLog MoverLog;

        public Fixture()
        {
            Scene.OneStepPerFrame(World);
            Zone = Scene.Box(Vector3.Zero, new Vector3(2f), trigger: true, name: "Zone");
            ZoneLog = Zone.GameObject.AddComponent<ContactLog>();
            Mover = Scene.Sphere(new Vector3(-3, 0, 0), 0.25f, name: "Mover");
            MoverBody = Scene.Body(Mover, kinematic: true);
            MoverLog = Mover.GameObject.AddComponent<ContactLog>();
        }

        public void MoveTo(float x)
        {
            MoverBody.MovePosition(new Vector3(x, 0, 0));
            World.Step();
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void Body_crossing_a_trigger_gets_enter_then_stay_each_step_then_exit_on_both_sides()
    {
        using var f = new Fixture();
        f.World.Step();
        Assert.Empty(f.ZoneLog.Take());

        f.MoveTo(0f);
        Assert.Equal(new[] { "Enter:Mover" }, f.ZoneLog.Take());
        Assert.Equal(new[] { "Enter:Zone" }, f.MoverLog.Take());

        f.World.Step(3);
        Assert.Equal(new[] { "Stay:Mover", "Stay:Mover", "Stay:Mover" }, f.ZoneLog.Take());
        Assert.Equal(3, f.MoverLog.Take().Count(c => c == "Stay:Zone"));

        f.MoveTo(0.9f);   // still overlapping the edge
        Assert.Equal(new[] { "Stay:Mover" }, f.ZoneLog.Take());
        Assert.Equal(new[] { "Stay:Zone" }, f.MoverLog.Take());

        f.MoveTo(3f);
        Assert.Equal(new[] { "Exit:Mover" }, f.ZoneLog.Take());
        Assert.Equal(new[] { "Exit:Zone" }, f.MoverLog.Take());

        f.World.Step(2);
        Assert.Empty(f.ZoneLog.Take());
        Assert.Empty(f.MoverLog.Take());
    }

    [Fact]
    public void Walking_in_and_out_three_times_gives_three_enters_and_three_exits()
    {
        using var f = new Fixture();
        for (int i = 0; i < 3; i++)
        {
            f.MoveTo(0f);
            f.MoveTo(-3f);
        }
        Assert.Equal(new[] { "Enter:Mover", "Exit:Mover", "Enter:Mover", "Exit:Mover", "Enter:Mover", "Exit:Mover" }, f.ZoneLog.Take());
    }

    // Destruction waits for the end of the frame, so that frame's step still reports a stay.
    [Theory]
    [InlineData("deactivate mover", "Exit:Mover", "")]
    [InlineData("destroy mover", "Stay:Mover Exit:Mover", "Stay:Zone")]
    [InlineData("disable mover collider", "Exit:Mover", "Exit:Zone")]
    [InlineData("deactivate zone", "", "Exit:Zone")]
    [InlineData("destroy zone", "Stay:Mover", "Stay:Zone Exit:Zone")]
    public void Leaving_the_world_inside_a_trigger_ends_the_contact_with_one_exit_at_the_next_step(string how, string zoneGets, string moverGets)
    {
        using var f = new Fixture();
        f.MoveTo(0f);
        f.World.Step();
        f.ZoneLog.Take();
        f.MoverLog.Take();

        switch (how)
        {
            case "deactivate mover": f.Mover.GameObject.SetActive(false); break;
            case "destroy mover": Obj.Destroy(f.Mover.GameObject); break;
            case "disable mover collider": f.Mover.Enabled = false; break;
            case "deactivate zone": f.Zone.GameObject.SetActive(false); break;
            case "destroy zone": Obj.Destroy(f.Zone.GameObject); break;
        }
        f.World.Step();   // the destruction happens at the end of this frame
        f.World.Step(3);

        Assert.Equal(zoneGets.Split(' ', StringSplitOptions.RemoveEmptyEntries), f.ZoneLog.Take());
        Assert.Equal(moverGets.Split(' ', StringSplitOptions.RemoveEmptyEntries), f.MoverLog.Take());
    }

    [Fact]
    public void Reactivating_inside_a_trigger_enters_again()
    {
        using var f = new Fixture();
        f.MoveTo(0f);
        f.Mover.GameObject.SetActive(false);
        f.World.Step();
        f.Mover.GameObject.SetActive(true);
        f.World.Step();
        f.World.Step();
        Assert.Equal(new[] { "Enter:Mover", "Exit:Mover", "Enter:Mover", "Stay:Mover" }, f.ZoneLog.Take());
    }

    private sealed class DeactivateOnEnter : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => other.GameObject.SetActive(false);
    }

    [Fact]
    public void Deactivating_the_entering_object_from_the_enter_callback_gives_an_exit_next_step_and_no_stay()
    {
        using var f = new Fixture();
        f.Zone.GameObject.AddComponent<DeactivateOnEnter>();
        f.MoveTo(0f);
        Assert.False(f.Mover.GameObject.ActiveSelf);
        f.World.Step(2);
        Assert.Equal(new[] { "Enter:Mover", "Exit:Mover" }, f.ZoneLog.Take());
    }

    [Fact]
    public void Events_reach_the_collider_object_and_the_body_object_above_it()
    {
        using var w = new TestWorld();
        Scene.OneStepPerFrame(w);
        var zone = Scene.Box(Vector3.Zero, new Vector3(2f), trigger: true, name: "Zone");
        var root = new GameObject("Player");
        root.Transform.Position = new Vector3(-3, 0, 0);
        var rootLog = root.AddComponent<ContactLog>();
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var part = new GameObject("Hand", root.Transform);
        part.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var partLog = part.AddComponent<ContactLog>();
        var hand = part.AddComponent<SphereCollider>();
        hand.Radius = 0.2f;
        Assert.Same(body, hand.AttachedRigidbody);

        body.MovePosition(Vector3.Zero);
        w.Step();

        Assert.Equal(new[] { "Enter:Zone" }, partLog.Take());
        Assert.Equal(new[] { "Enter:Zone" }, rootLog.Take());
    }

    [Fact]
    public void A_collider_moved_by_its_transform_fires_triggers_but_two_resting_colliders_do_not()
    {
        using var w = new TestWorld();
        Scene.OneStepPerFrame(w);
        var zone = Scene.Box(Vector3.Zero, new Vector3(2f), trigger: true, name: "Zone");
        var log = zone.GameObject.AddComponent<ContactLog>();
        Scene.Box(new Vector3(0, -1, 0), new Vector3(4, 0.5f, 4), name: "Floor");   // overlaps, never moves
        var coal = Scene.Sphere(new Vector3(-3, 0, 0), 0.2f, name: "Coal");
        w.Step();
        Assert.Empty(log.Take());

        coal.Transform.Position = Vector3.Zero;
        w.Step();
        coal.Transform.Position = new Vector3(0.5f, 0, 0);
        w.Step();
        Assert.Equal(new[] { "Enter:Coal", "Stay:Coal" }, log.Take());
    }

    [Fact]
    public void Ignored_layer_pairs_report_no_trigger_events()
    {
        using var f = new Fixture();
        f.Mover.GameObject.Layer = 9;
        Gloam.Engine.Physics.Physics.IgnoreLayerCollision(0, 9);
        f.MoveTo(0f);
        f.World.Step();
        Assert.Empty(f.ZoneLog.Take());
        Gloam.Engine.Physics.Physics.IgnoreLayerCollision(0, 9, false);
        f.World.Step();
        Assert.Equal(new[] { "Enter:Mover" }, f.ZoneLog.Take());
    }
}
