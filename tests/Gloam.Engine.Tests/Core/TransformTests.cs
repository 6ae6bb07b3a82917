/*
 * Checks how transforms combine through parents, what reparenting keeps, and which values a setter
 * refuses. The tests build objects inside a test world, set transform values and read them back
 * with no frame stepped in between, so results must be right at once. Refused values must leave
 * the object and its child in place and add one line to the world's error log.
 */
using System.Numerics;
using Gloam.Engine;

namespace Gloam.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Rotations leave small float errors, so points are compared by distance. A NaN distance fails
    /// the comparison, so it cannot pass as near.
    /// </summary>
    private static void Near(Vector3 e, Vector3 a) => Assert.True(Vector3.Distance(e, a) < 1e-4f, $"expected {e}, got {a}");

    [Fact]
    public void World_values_compose_through_the_hierarchy()
    {
        using var w = new TestWorld();
        var (parent, child) = w.Build(() =>
        {
            var p = new GameObject("P");
            var c = new GameObject("C", p.Transform);
            return (p, c);
        });
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Rotation.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The local offset (0, 0, 1) is scaled to (0, 0, 2), turned 90 degrees about Y to (2, 0,
        // 0) and then moved by 10 along X.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(1, 0, 0), child.Transform.Forward);
        child.Transform.Position = new Vector3(10, 4, 0);
        // Setting a world position runs the same chain backwards: (10, 4, 0) less the parent's
        // position is (0, 4, 0), the turn leaves Y alone, and halving gives (0, 2, 0).
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void SetParent_keeps_or_drops_the_world_placement()
    {
        using var w = new TestWorld();
        var (a, b) = w.Build(() => (new GameObject("A"), new GameObject("B")));
        a.Transform.Position = new Vector3(5, 0, 0);
        b.Transform.Position = new Vector3(1, 1, 1);
        b.Transform.SetParent(a.Transform, worldPositionStays: true);
        Near(new Vector3(1, 1, 1), b.Transform.Position);
        Near(new Vector3(-4, 1, 1), b.Transform.LocalPosition);
        // Here the local value is what stays: with no parent, (-4, 1, 1) becomes the world
        // position and b moves.
        b.Transform.SetParent(null, worldPositionStays: false);
        Near(new Vector3(-4, 1, 1), b.Transform.Position);
        Assert.Contains(b, w.Runtime.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_deactivates_in_hierarchy()
    {
        using var w = new TestWorld();
        var (a, b) = w.Build(() => (new GameObject("A"), new GameObject("B")));
        a.SetActive(false);
        b.Transform.SetParent(a.Transform);
        Assert.True(b.ActiveSelf);
        Assert.False(b.ActiveInHierarchy);
        // b is already under a, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }
}

public class TransformRefusalTests
{
    public static TheoryData<string> Bad => new() { "nan position", "infinite position", "nan scale", "infinite scale", "nan rotation", "zero rotation", "infinite rotation", "nan world position", "zero world rotation" };

    [Theory]
    [MemberData(nameof(Bad))]
    public void A_value_out_of_numbers_is_refused_once_with_a_log_line_and_the_object_and_its_children_keep_their_place(string how)
    {
        using var w = new TestWorld();
        var (parent, child) = w.Build(() =>
        {
            var p = new GameObject("P");
            var c = new GameObject("C", p.Transform);
            return (p, c);
        });
        var t = parent.Transform;
        t.LocalPosition = new Vector3(1, 2, 3);
        t.LocalRotation = Rotation.Euler(0, 90, 0);
        t.LocalScale = new Vector3(2, 2, 2);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        var before = child.Transform.Position;

        // Setting the bad value three times shows that a repeat adds no further log line.
        for (int i = 0; i < 3; i++)
        {
            switch (how)
            {
                case "nan position": t.LocalPosition = new Vector3(float.NaN, 0, 0); break;
                case "infinite position": t.LocalPosition = new Vector3(0, float.PositiveInfinity, 0); break;
                case "nan scale": t.LocalScale = new Vector3(1, float.NaN, 1); break;
                case "infinite scale": t.LocalScale = new Vector3(float.NegativeInfinity); break;
                case "nan rotation": t.LocalRotation = new Quaternion(float.NaN, 0, 0, 1); break;
                // A default quaternion has all four components zero, so it has no length to
                // normalise and describes no orientation, unlike Quaternion.Identity.
                case "zero rotation": t.LocalRotation = default; break;
                case "infinite rotation": t.LocalRotation = new Quaternion(float.PositiveInfinity, 0, 0, 1); break;
                case "nan world position": t.Position = new Vector3(float.NaN); break;
                case "zero world rotation": t.Rotation = default; break;
            }
        }

        // The child sits at an offset from its parent, so its position also gives away a change to
        // the parent's rotation or scale.
        Assert.Equal(before, child.Transform.Position);
        Assert.Equal(new Vector3(1, 2, 3), t.LocalPosition);
        Assert.Single(w.Log.Errors, e => e.Contains("'P'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_zero_scale_and_huge_finite_values_are_kept_as_given()
    {
        using var w = new TestWorld();
        var t = w.Build(() => new GameObject("T")).Transform;
        t.LocalScale = Vector3.Zero;
        // These are finite but close to the float limit of about 3.4e38; a check on the squared
        // length would overflow to infinity and refuse them.
        t.LocalPosition = new Vector3(3e38f, -3e38f, 0);
        Assert.Equal(Vector3.Zero, t.LocalScale);
        Assert.Equal(3e38f, t.LocalPosition.X);
        Assert.Empty(w.Log.Errors);
    }
}
