using System.Numerics;
using Gloam.Engine;

namespace Gloam.Engine.Tests.Core;

public class TransformTests
{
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
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(1, 0, 0), child.Transform.Forward);
        child.Transform.Position = new Vector3(10, 4, 0);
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
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }
}
