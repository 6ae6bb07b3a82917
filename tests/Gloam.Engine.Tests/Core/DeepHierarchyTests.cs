/*
 * Checks the limit that Transform.MaxDepth puts on nesting, when objects are created under a
 * parent and when a subtree is moved. Past the limit an object is attached higher up in the same
 * tree and an error is logged, while cycles throw. Depth measures the result by walking the
 * parents, and Counter tallies callbacks over the whole tree.
 */
using System.Numerics;
using Gloam.Engine;

namespace Gloam.Engine.Tests.Core;

public class DeepHierarchyTests
{
    private sealed class Counter : Behaviour
    {
        public static int Enables, Destroys;
        protected override void OnEnable() => Enables++;
        protected override void OnDestroy() => Destroys++;
    }

    private static int Depth(Transform t)
    {
        // A root has depth 1, so a chain of MaxDepth objects has its leaf exactly at the limit.
        var d = 1;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    [Fact]
    public void A_chain_far_past_the_depth_limit_stays_in_its_tree_and_lives_and_dies_whole()
    {
        using var w = new TestWorld();
        // The counters are static and outlive a world, so they start from zero here.
        Counter.Enables = Counter.Destroys = 0;
        const int levels = 100_000;
        var all = new List<GameObject>(levels);
        var root = w.Build(() =>
        {
            var r = new GameObject("Root");
            var t = r.Transform;
            all.Add(r);
            // Starts at 1 because the root is the first level and carries no Counter, which is why
            // levels - 1 = 99,999 callbacks are expected.
            for (int i = 1; i < levels; i++)
            {
                var go = new GameObject("Level", t);
                go.AddComponent<Counter>();
                all.Add(go);
                t = go.Transform;
            }
            return r;
        });

        Assert.Equal(levels - 1, Counter.Enables);
        Assert.All(all, go => Assert.True(go.Transform.IsChildOf(root.Transform)));
        Assert.InRange(all.Max(go => Depth(go.Transform)), 1, Transform.MaxDepth);
        // Tens of thousands of objects may be past the limit, yet the log gets one message and not
        // one for each.
        Assert.Single(w.Log.Errors, e => e.Contains("levels deep", StringComparison.Ordinal));

        root.Transform.Position = new Vector3(1, 2, 3);
        // No object was given an offset, so the last one made lands exactly where the root is.
        Assert.Equal(new Vector3(1, 2, 3), all[^1].Transform.Position);
        Assert.Same(root.Scene, all[^1].Scene);
        w.Step(2);
        root.SetActive(false);
        Assert.False(all[^1].ActiveInHierarchy);
        root.SetActive(true);
        Obj.Destroy(root);
        w.Step();
        Assert.Equal(levels - 1, Counter.Destroys);
        Assert.All(all, go => Assert.False(Obj.IsAlive(go)));
    }

    [Fact]
    public void Reparenting_a_tall_subtree_under_a_deep_object_moves_it_only_as_deep_as_it_fits()
    {
        using var w = new TestWorld();
        var (deep, tall) = w.Build(() =>
        {
            var t = new GameObject("Deep").Transform;
            for (int i = 1; i < Transform.MaxDepth; i++) t = new GameObject("D", t).Transform;
            var top = new GameObject("Tall");
            var s = top.Transform;
            // Nine children below the top make a subtree ten levels tall.
            for (int i = 1; i < 10; i++) s = new GameObject("T", s).Transform;
            return (t, top.Transform);
        });
        Assert.Equal(Transform.MaxDepth, Depth(deep));
        Assert.Empty(w.Log.Errors);

        tall.SetParent(deep);

        Assert.True(tall.IsChildOf(deep.Root));
        // The top ends at MaxDepth - 9, so it hangs from an ancestor of the requested parent, at
        // MaxDepth - 10.
        Assert.Equal(Transform.MaxDepth, Depth(tall) + 9); // its deepest level at the limit
        Assert.Single(w.Log.Errors);
    }

    [Fact]
    public void A_hierarchy_within_the_limit_is_built_as_written_and_cycles_are_still_refused()
    {
        using var w = new TestWorld();
        var (top, leaf) = w.Build(() =>
        {
            var r = new GameObject("R").Transform;
            var t = r;
            for (int i = 1; i < Transform.MaxDepth; i++) t = new GameObject("L", t).Transform;
            return (r, t);
        });
        Assert.Equal(Transform.MaxDepth, Depth(leaf));
        Assert.Empty(w.Log.Errors);
        Assert.Throws<InvalidOperationException>(() => top.SetParent(leaf));
        // The refused call leaves the hierarchy as it was.
        Assert.Null(top.Parent);
    }
}
