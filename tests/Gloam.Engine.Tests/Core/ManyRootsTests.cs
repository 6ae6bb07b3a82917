/*
 * Checks the list of root objects in a scene: its order under removal and reparenting, and its
 * counts at a large size. RootCount, RootObjects and the sibling index of a root must agree after
 * each change.
 */
using Gloam.Engine;

namespace Gloam.Engine.Tests.Core;

public class ManyRootsTests
{
    [Fact]
    public void Roots_keep_their_order_through_removal_from_the_middle_reparenting_and_coming_back()
    {
        using var w = new TestWorld();
        var scene = w.Runtime.Scenes.ActiveScene;
        var (a, b, c, d) = w.Build(() => (new GameObject("A"), new GameObject("B"), new GameObject("C"), new GameObject("D")));
        // Reads the scene anew at each call, so it shows the present order.
        string Names() => string.Join(",", scene.RootObjects.Select(r => r.Name));

        b.Transform.SetParent(d.Transform);
        Assert.Equal("A,C,D", Names());
        Assert.Equal(3, scene.RootCount);
        Assert.Equal(1, c.Transform.GetSiblingIndex());
        // An object that becomes a root again goes to the end, not back to its old place.
        b.Transform.SetParent(null);
        Assert.Equal("A,C,D,B", Names());
        Obj.Destroy(a);
        Obj.Destroy(b);
        w.Step();
        Assert.Equal("C,D", Names());
        Assert.Equal(2, scene.RootCount);
        Assert.Equal(0, c.Transform.GetSiblingIndex());
    }

    [Fact]
    public void A_scene_of_100000_roots_is_made_and_destroyed_one_by_one()
    {
        using var w = new TestWorld();
        var scene = w.Runtime.Scenes.ActiveScene;
        // Counts are compared with the starting number, so the test does not assume an empty
        // scene.
        var before = scene.RootCount;
        var made = w.Build(() =>
        {
            var list = new List<GameObject>();
            for (int i = 0; i < 100_000; i++) list.Add(new GameObject("o"));
            return list;
        });
        Assert.Equal(before + 100_000, scene.RootCount);
        Assert.Equal(scene.RootCount, scene.RootObjects.Count);
        // Each root is queued on its own, and the one step below removes them all.
        foreach (var go in made) Obj.Destroy(go);
        w.Step();
        Assert.Equal(before, scene.RootCount);
        Assert.Equal(before, scene.RootObjects.Count);
    }
}
