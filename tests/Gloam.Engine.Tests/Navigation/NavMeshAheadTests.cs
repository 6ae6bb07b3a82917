/*
 * Tests the navigation mesh that is built ahead while a scene is staged, and when the following
 * load uses it or throws it away. The tests register a scene, stage it, step twice so that the
 * mesh ahead exists, then call LoadScene and step once more before they look at the result. Walk
 * does this with or without staging, so that one theory can compare a staged load with a plain
 * one.
 */
using System.Numerics;
using Gloam.Engine.Navigation;

namespace Gloam.Engine.Tests.Navigation;

public class NavMeshAheadTests
{
    // Moves its object when woken: what the scene reads at its load is no longer what was staged.
    private sealed class MoveOnAwake : Behaviour
    {
        /// <summary>
        /// Assigned after AddComponent has returned, so the move works only because Awake runs
        /// later than that.
        /// </summary>
        public Vector3 To;

        protected override void Awake() => Transform.Position = To;
    }

    /// <summary>
    /// Loads the walled scene and returns the path from one side of the wall to the other together
    /// with the mesh's counts, so that two runs can be compared field by field.
    /// </summary>
    private static (float Length, Vector3[] Corners, int Spans, int Regions, bool Ahead) Walk(bool stage, bool wallMoves)
    {
        using var w = new TestWorld();
        var index = w.Runtime.Scenes.AddScene("Walled", _ =>
        {
            NavScene.Floor(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            var wall = NavScene.Wall(new Vector3(0, 1, -2), new Vector3(0.5f, 2, 16));   // z from -10 to 6
            if (wallMoves) wall.GameObject.AddComponent<MoveOnAwake>().To = new Vector3(0, 1, 2);   // z from -6 to 10
        });
        var nav = w.Runtime.Navigation;
        if (stage)
        {
            Assert.True(w.Runtime.Scenes.StageScene(index));
            w.Step(2);
            Assert.True(nav.HasMeshAhead);
        }
        w.Runtime.Scenes.LoadScene(index);
        w.Step();
        // Nothing may be left ahead after the load, whether the mesh was used or dropped.
        Assert.False(nav.HasMeshAhead);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), NavMesh.AllAreas, path));
        return (path.Length, path.Corners, nav.SpanCount, nav.RegionCount, nav.LoadTookMeshAhead);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_mesh_built_during_the_wait_is_the_mesh_the_load_would_build_and_is_dropped_when_the_scene_changed_on_waking(bool wallMoves)
    {
        var plain = Walk(stage: false, wallMoves);
        var staged = Walk(stage: true, wallMoves);

        Assert.False(plain.Ahead);
        // Taken when nothing moved; built again when the wall moved on waking.
        Assert.Equal(!wallMoves, staged.Ahead);
        // Compared without a tolerance: a mesh taken from the wait and one built by the load have
        // to give identical results.
        Assert.Equal(plain.Spans, staged.Spans);
        Assert.Equal(plain.Regions, staged.Regions);
        Assert.Equal(plain.Corners, staged.Corners);
        Assert.Equal(plain.Length, staged.Length);
        // The path goes round the wall's open end: north of it before it moves, south after.
        Assert.True(wallMoves ? plain.Corners.Any(c => c.Z < -6f) : plain.Corners.Any(c => c.Z > 6f));
    }

    [Fact]
    public void A_mesh_built_for_a_staged_scene_that_is_not_loaded_is_dropped()
    {
        using var w = new TestWorld();
        var scenes = w.Runtime.Scenes;
        var walled = scenes.AddScene("Walled", _ => NavScene.Floor(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20)));
        var empty = scenes.AddScene("Empty", _ => { });
        scenes.StageScene(walled);
        w.Step(2);
        Assert.True(w.Runtime.Navigation.HasMeshAhead);

        scenes.LoadScene(empty);
        w.Step();

        Assert.False(w.Runtime.Navigation.HasMeshAhead);
        // The empty scene has no surface, so a hit near the origin would mean that the walled
        // scene's mesh had been put in place.
        Assert.False(NavMesh.SamplePosition(Vector3.Zero, out _, 2f, NavMesh.AllAreas));
    }

    [Fact]
    public void A_body_in_the_staged_scene_is_no_obstacle_ahead_either_so_the_load_takes_the_mesh_built_in_the_wait()
    {
        using var w = new TestWorld();
        var index = w.Runtime.Scenes.AddScene("Walker", _ =>
        {
            NavScene.Floor(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            var player = new GameObject("Player");
            player.Transform.Position = new Vector3(2, 0, 2);
            player.AddComponent<Gloam.Engine.Physics.CapsuleCollider>();
            player.AddComponent<Gloam.Engine.Physics.Rigidbody>();
        });
        w.Runtime.Scenes.StageScene(index);
        w.Step(2);
        w.Runtime.Scenes.LoadScene(index);
        w.Step();

        Assert.True(w.Runtime.Navigation.LoadTookMeshAhead);
        // A reach of 0.1 m at the body's own spot: had the capsule carved a hole in the mesh,
        // nothing would be found this close.
        Assert.True(NavMesh.SamplePosition(new Vector3(2, 0, 2), out _, 0.1f, NavMesh.AllAreas));
    }
}
