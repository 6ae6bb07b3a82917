/*
 * Checks that a few box colliders with unusable positions, sizes, scales or rotations do not break
 * queries or collisions for the rest of the scene. The theory builds a valid scene, lets Spoil
 * damage five boxes in the way a label from Bad names, and steps the world. It then queries the
 * healthy colliders, looks at where a falling ball ended up and counts the logged errors.
 */
using System.Numerics;
using Gloam.Engine.Physics;

namespace Gloam.Engine.Tests.Physics;

using Physics = Gloam.Engine.Physics.Physics;

public class NonFiniteColliderTests
{
    public static TheoryData<string> Bad => new() { "nan position", "infinite position", "huge position", "nan size", "infinite size", "nan scale", "nan rotation", "overflowing size" };

    private static void Spoil(BoxCollider c, string how)
    {
        switch (how)
        {
            case "nan position": c.Transform.Position = new Vector3(float.NaN, 0, 0); break;
            case "infinite position": c.Transform.Position = new Vector3(0, float.NegativeInfinity, 0); break;
            // Finite values, yet their squares overflow a float.
            case "huge position": c.Transform.Position = new Vector3(3e38f, -3e38f, 3e38f); break;
            case "nan size": c.Size = new Vector3(float.NaN, 1, 1); break;
            case "infinite size": c.Size = new Vector3(float.PositiveInfinity, 1, 1); break;
            case "huge scale": c.Transform.LocalScale = new Vector3(3e38f); break;
            case "nan scale": c.Transform.LocalScale = new Vector3(float.NaN); break;
            case "nan rotation": c.Transform.LocalRotation = new Quaternion(float.NaN, 0, 0, 1); break;
            // Position and size are both finite, but the far face lies at 3e38 + 1.5e38 = 4.5e38,
            // past the float limit, so only the computed bounds become infinite.
            case "overflowing size": c.Transform.Position = new Vector3(3e38f, 0, 0); c.Size = new Vector3(3e38f, 1, 1); break;
        }
    }

    [Theory]
    [MemberData(nameof(Bad))]
    public void One_collider_out_of_numbers_does_not_hide_the_others_from_queries(string how)
    {
        using var w = new TestWorld();
        Scene.OneStepPerFrame(w);
        var floor = Scene.Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), name: "Floor");
        for (int i = 0; i < 40; i++) Scene.Box(new Vector3(-30 + i * 1.5f, 5, 30), Vector3.One, name: "Post" + i);
        var spoilt = new List<BoxCollider>();
        for (int i = 0; i < 5; i++) spoilt.Add(Scene.Box(new Vector3(i, 2, 0), Vector3.One, name: "Bad" + i));
        var ball = Scene.Body(Scene.Sphere(new Vector3(3, 4, 3), 0.5f, name: "Ball"));
        // Spoiling comes after creation, so the boxes start out valid and the change has to be
        // noticed on live colliders.
        foreach (var c in spoilt) Spoil(c, how);
        w.Step(60);

        Assert.True(Physics.Raycast(new Vector3(5, 10, 5), Vec.Down, out var hit), "the floor was missed");
        Assert.Same(floor, hit.Collider);
        // Post0 stands at x = -30, straight ahead of this ray and far from the spoilt boxes.
        Assert.True(Physics.Raycast(new Vector3(-30, 5, 20), Vec.Forward, out var post), "a post was missed");
        Assert.Equal("Post0", post.Collider!.Name);
        Assert.Contains(floor, Physics.OverlapSphere(new Vector3(-8, 0, -8), 1f));
        // The ball fell and came to rest on the floor.
        Assert.InRange(ball.Transform.Position.Y, 0.3f, 0.7f);
        // Each spoilt object says so once: its transform refuses the value, or its collider stops colliding.
        if (how != "huge position")
            Assert.Equal(spoilt.Count, w.Log.Errors.Count(e => e.Contains("'Bad", StringComparison.Ordinal)));
        // In these three cases the bounds are what goes wrong, so the message has to come from the
        // collider, once per box.
        if (how is "nan size" or "infinite size" or "overflowing size")
            Assert.Equal(spoilt.Count, w.Log.Errors.Count(e => e.Contains("collides with nothing", StringComparison.Ordinal)));
    }
}
