/*
 * Checks that state belongs to one Runtime even when several live in the same process. Registered
 * stores, the SceneInstance slot, layer names, transform change counts and data folders are each
 * compared between two runs. The newest runtime made is the current one, which static shortcuts
 * such as Slot and Layers use, while objects find their own runtime through their scene.
 */
using Gloam.Engine;

namespace Gloam.Engine.Tests.Core;

public class RunContentsTests
{
    private sealed class Store { public int Value; }

    private sealed class Manager : Behaviour
    {
        /// <summary>
        /// Names the behaviour's own runtime instead of the current one, so waking in an older run
        /// fills the right slot.
        /// </summary>
        protected override void Awake() => SceneInstance<Manager>.Of(Runtime).Set(this);
    }

    [Fact]
    public void A_store_is_only_what_was_registered_and_registers_once()
    {
        using var w = new TestWorld();
        var ex = Assert.Throws<InvalidOperationException>(() => w.Runtime.GetState<Store>());
        Assert.Contains("not registered", ex.Message);

        var store = w.Runtime.Register(new Store { Value = 3 });
        Assert.Same(store, w.Runtime.GetState<Store>());
        // A second store of the same type is refused and the first one stays, as the value 3 below
        // shows.
        Assert.Throws<InvalidOperationException>(() => w.Runtime.Register(new Store()));
        Assert.Equal(3, w.Runtime.GetState<Store>().Value);

        // Another run does not see it.
        using var other = new TestWorld();
        Assert.False(other.Runtime.IsRegistered<Store>());
    }

    [Fact]
    public void Objects_reach_their_own_runtime_through_their_scene_whichever_is_current()
    {
        using var first = new TestWorld();
        var a = first.Build(() => new GameObject("A").AddComponent<Manager>());
        // From here on the second runtime is current, yet the first object must still answer with
        // the first.
        using var second = new TestWorld();
        var b = second.Build(() => new GameObject("B").AddComponent<Manager>());

        Assert.Same(first.Runtime, a.Runtime);
        Assert.Same(first.Runtime, a.GameObject.Scene!.Runtime);
        Assert.Same(second.Runtime, b.Runtime);
        // Each Awake set its own run's slot although the second runtime was current for both reads.
        Assert.Same(a, SceneInstance<Manager>.Of(first.Runtime).Instance);
        // Slot goes through the current runtime, here the second.
        Assert.Same(b, SceneInstance<Manager>.Slot.Instance);
    }

    [Fact]
    public void The_scene_instance_is_the_newest_to_wake_and_none_once_destroyed()
    {
        using var w = new TestWorld();
        Assert.Null(SceneInstance<Manager>.Slot.Instance);
        var older = w.Build(() => new GameObject("Old").AddComponent<Manager>());
        // Built separately so that it surely wakes after the older one and takes over the slot.
        var newer = w.Build(() => new GameObject("New").AddComponent<Manager>());
        Assert.Same(newer, SceneInstance<Manager>.Slot.Instance);

        Obj.Destroy(newer.GameObject);
        w.Step();
        Assert.True(Obj.IsAlive(older));
        // The slot does not fall back to the older manager, although that one is still alive.
        Assert.Null(SceneInstance<Manager>.Slot.Instance);
    }

    [Fact]
    public void Layer_names_and_transform_changes_belong_to_one_run()
    {
        using var first = new TestWorld();
        var firstMover = first.Build(() => new GameObject("Mover"));
        using var second = new TestWorld();
        var secondMover = second.Build(() => new GameObject("Mover"));

        second.Runtime.Layers.Define(20, "Lamp");
        Assert.Equal(20, second.Runtime.Layers.NameToLayer("Lamp"));
        // The static form asks the current run, which is the second.
        Assert.Equal(20, Layers.NameToLayer("Lamp"));
        // An undefined name gives -1 and an undefined number gives an empty string.
        Assert.Equal(-1, first.Runtime.Layers.NameToLayer("Lamp"));
        Assert.Equal("", first.Runtime.Layers.LayerToName(20));

        // Building may already have moved the counter, so only the difference from here on counts.
        var before = first.Runtime.TransformChanges;
        secondMover.Transform.Position = new System.Numerics.Vector3(1f, 0f, 0f);
        Assert.Equal(before, first.Runtime.TransformChanges);
        firstMover.Transform.Position = new System.Numerics.Vector3(1f, 0f, 0f);
        Assert.NotEqual(before, first.Runtime.TransformChanges);
    }

    [Fact]
    public void A_run_without_a_data_folder_or_a_game_folder_name_keeps_its_data_in_a_fresh_temporary_folder()
    {
        using var first = new Runtime();
        // Options with nothing set must behave like no options at all.
        using var second = new Runtime(new RuntimeOptions());
        var temp = Path.GetFullPath(Path.GetTempPath());
        Assert.StartsWith(temp, Path.GetFullPath(first.DataPath), StringComparison.Ordinal);
        Assert.NotEqual(first.DataPath, second.DataPath);
        Assert.False(Directory.Exists(first.DataPath));   // nothing is written until something is saved
    }
}
