/*
 * Drives renderers, batches, cameras, lights, fog and materials and checks the state they leave
 * behind. Tests that need scene objects open a TestWorld, create components inside its Build call,
 * change them, and read the outcome from the components or from RenderWorld.Current. MakeRenderer
 * supplies renderers, and Batch looks up the group for a mesh and material pair. Worlds must be
 * disposed when a test ends, because RenderWorld.Current, RenderSettings and Camera.Main are
 * reached statically.
 */
using System.Numerics;
using Gloam.Engine.Rendering;

namespace Gloam.Engine.Tests.Rendering;

public class RendererTests
{
    /// <summary>
    /// Hands the material over through SharedMaterial, so the renderer starts on the very instance
    /// given and owns no copy. Two calls with one material share it.
    /// </summary>
    private static MeshRenderer MakeRenderer(TestWorld w, string name, Mesh mesh, Material material) => w.Build(() =>
    {
        var r = new GameObject(name).AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    });

    [Fact]
    public void Reading_the_material_makes_one_copy_for_that_renderer_only()
    {
        using var w = new TestWorld();
        var shared = new Material("Stone") { Color = Color.Gray };
        var a = MakeRenderer(w, "A", Mesh.Cube, shared);
        var b = MakeRenderer(w, "B", Mesh.Cube, shared);

        // The first read of Material swaps slot 0 to a private copy; later reads return that copy,
        // and SharedMaterial now yields it too. The shared asset can no longer be reached through
        // this renderer.
        var copy = a.Material!;
        Assert.NotSame(shared, copy);
        Assert.Same(copy, a.Material);
        Assert.Same(copy, a.SharedMaterial);
        Assert.Equal("Stone (Instance)", copy.Name);
        Assert.True(a.OwnsMaterial(0));

        copy.SetFloat(Material.DissolveAmount, 0.5f);
        copy.Color = Color.Red;
        Assert.Equal(0f, shared.GetFloat(Material.DissolveAmount));
        Assert.Equal(Color.Gray, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.False(b.OwnsMaterial(0));
    }

    [Fact]
    public void Destroying_a_renderer_destroys_its_copies_but_not_the_shared_material()
    {
        using var w = new TestWorld();
        var shared = new Material("Stone");
        var r = MakeRenderer(w, "A", Mesh.Cube, shared);
        // Reading Material is what makes the renderer own something; without this line there would
        // be no copy to destroy with it.
        var copy = r.Material!;
        Obj.Destroy(r.GameObject);
        w.Step();
        Assert.False(Obj.IsAlive(copy));
        Assert.True(Obj.IsAlive(shared));
    }

    [Fact]
    public void An_instantiated_renderer_makes_its_own_copy_instead_of_sharing_the_templates()
    {
        using var w = new TestWorld();
        var shared = new Material("Stone");
        var original = MakeRenderer(w, "A", Mesh.Cube, shared);
        var originalCopy = original.Material!;
        // The clone starts with the template's copy in its slot but does not own it, so its first
        // Material read copies again. Were ownership cloned too, both renderers would write to one
        // material.
        var clone = Obj.Instantiate(original);
        Assert.Same(originalCopy, clone.SharedMaterial);
        Assert.NotSame(originalCopy, clone.Material);
    }

    [Fact]
    public void Setting_one_slot_keeps_the_others()
    {
        using var w = new TestWorld();
        var r = MakeRenderer(w, "A", Mesh.Cube, new Material("m0"));
        // Three slots are laid down first, because SharedMaterial writes slot 0 alone: m0 becomes
        // new while m1 and m2 stay.
        r.SharedMaterials = new[] { new Material("m0"), new Material("m1"), new Material("m2") };
        var replacement = new Material("new");
        r.SharedMaterial = replacement;
        Assert.Equal(new[] { "new", "m1", "m2" }, r.SharedMaterials.Select(m => m!.Name));
    }

    [Fact]
    public void Enabled_renderers_are_registered_and_grouped_by_mesh_and_material()
    {
        using var w = new TestWorld();
        var world = RenderWorld.Current;
        var stone = new Material("Stone");
        var wood = new Material("Wood");
        var a = MakeRenderer(w, "A", Mesh.Cube, stone);
        var b = MakeRenderer(w, "B", Mesh.Cube, stone);
        var c = MakeRenderer(w, "C", Mesh.Sphere, stone);
        var d = MakeRenderer(w, "D", Mesh.Cube, wood);

        // A and B share cube and stone, C has sphere and stone, D has cube and wood: four
        // renderers in three batches.
        Assert.Equal(4, world.MeshRenderers.Count);
        Assert.Equal(3, world.MeshBatches.Count);
        Assert.Equal(2, Batch(world, Mesh.Cube, stone)!.Count);

        // Taking a copy moves the renderer into a batch of its own.
        a.Material!.Color = Color.Red;
        Assert.Equal(1, Batch(world, Mesh.Cube, stone)!.Count);
        Assert.Equal(4, world.MeshBatches.Count);

        // B was the last member of cube and stone. An emptied batch must leave MeshBatches, not
        // stay with a count of 0, while A, C and D remain registered.
        b.GameObject.SetActive(false);
        Assert.Null(Batch(world, Mesh.Cube, stone));
        Assert.Equal(3, world.MeshRenderers.Count);
        c.Enabled = false;
        Assert.DoesNotContain(c, world.MeshRenderers);
        Assert.Null(Batch(world, Mesh.Sphere, stone));

        b.GameObject.SetActive(true);
        Assert.Equal(1, Batch(world, Mesh.Cube, stone)!.Count);
        Assert.Same(b, Batch(world, Mesh.Cube, stone)![0]);

        // A new mesh must move a registered renderer at once, without a step, or the lookup by its
        // old mesh would still find it.
        d.Mesh = Mesh.Capsule;
        Assert.NotNull(Batch(world, Mesh.Capsule, wood));
        Assert.Null(Batch(world, Mesh.Cube, wood));
    }

    [Fact]
    public void A_lone_renderer_switched_off_and_on_again_takes_its_batch_back_without_allocating()
    {
        using var w = new TestWorld();
        var world = RenderWorld.Current;
        var ember = new Material("Ember");
        var coal = MakeRenderer(w, "Coal", Mesh.Sphere, ember);
        var first = Batch(world, Mesh.Sphere, ember);
        Assert.NotNull(first);

        coal.GameObject.SetActive(false);
        Assert.Null(Batch(world, Mesh.Sphere, ember));
        coal.GameObject.SetActive(true);

        // Like a pooled projectile: each throw switches the only renderer of its batch off and on.
        void Throw()
        {
            coal.GameObject.SetActive(false);
            coal.GameObject.SetActive(true);
            w.Step();
        }
        // Twenty unmeasured throws come first, so that one-time costs such as JIT compilation fall
        // outside the measurement.
        for (int i = 0; i < 20; i++) Throw();
        // Keeps the lowest of five rounds of ten throws. A stray allocation in one round is
        // forgiven, while one made on every throw would show in all five and hold the minimum
        // above 0.
        var best = long.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++) Throw();
            best = System.Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, best);
        Assert.Same(first, Batch(world, Mesh.Sphere, ember));
        Assert.Equal(1, first!.Count);
        Assert.Same(coal, first[0]);
    }

    /// <summary>
    /// Gives null when no such batch is listed, which the tests read as proof that an emptied batch
    /// has gone.
    /// </summary>
    private static RenderBatch? Batch(RenderWorld world, Mesh mesh, Material mat) =>
        world.MeshBatches.FirstOrDefault(x => x.Mesh == mesh && x.Material == mat);

    [Fact]
    public void Main_camera_is_the_first_enabled_one_tagged_MainCamera_or_else_the_first_enabled()
    {
        using var w = new TestWorld();
        Assert.Null(Camera.Main);
        // The untagged camera is made first, so creation order alone would choose it; the tagged
        // one must win even so.
        var first = w.Build(() => new GameObject("First").AddComponent<Camera>());
        var tagged = w.Build(() =>
        {
            var go = new GameObject("Player Camera") { Tag = Camera.MainCameraTag };
            return go.AddComponent<Camera>();
        });
        Assert.Same(tagged, Camera.Main);
        tagged.Enabled = false;
        Assert.Same(first, Camera.Main);
        first.GameObject.SetActive(false);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void A_point_to_the_cameras_right_appears_on_the_right_of_the_screen()
    {
        using var w = new TestWorld();
        var cam = w.Build(() => new GameObject("Cam").AddComponent<Camera>());
        // An unrotated camera looks along +Z, so from (0, 1, -5) the point (0, 1, 0) lies straight
        // ahead at depth 5, which is the Z of the result. Screen Y grows downwards, so the higher
        // point gets a smaller Y.
        cam.Transform.Position = new Vector3(0, 1, -5);
        var right = cam.WorldToScreenPoint(new Vector3(1, 1, 0));
        var up = cam.WorldToScreenPoint(new Vector3(0, 2, 0));
        var centre = cam.WorldToScreenPoint(new Vector3(0, 1, 0));
        Assert.Equal(Screen.Width / 2f, centre.X, 2);
        Assert.Equal(5f, centre.Z, 4);
        Assert.True(right.X > Screen.Width / 2f);
        Assert.True(up.Y < Screen.Height / 2f);

        // Turned 90 degrees to the right (looking along +X), world +Z is now on the left.
        cam.Transform.Rotation = Rotation.Euler(0, 90, 0);
        Assert.True(cam.WorldToScreenPoint(new Vector3(5, 1, -4)).X < Screen.Width / 2f);

        var (origin, dir) = cam.ScreenPointToRay(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        Assert.Equal(cam.Transform.Position, origin);
        Assert.True(Vector3.Distance(Vector3.UnitX, dir) < 1e-4f);
    }

    [Fact]
    public void Lights_register_while_enabled_and_clamp_their_values()
    {
        using var w = new TestWorld();
        var light = w.Build(() => new GameObject("Lamp").AddComponent<Light>());
        Assert.Contains(light, RenderWorld.Current.ActiveLights);
        // Out-of-range values are accepted and read back clamped: -2 as 0 and 500 as 179.
        light.Intensity = -2f;
        light.SpotAngle = 500f;
        Assert.Equal(0f, light.Intensity);
        Assert.Equal(179f, light.SpotAngle);
        light.GameObject.SetActive(false);
        Assert.Empty(RenderWorld.Current.ActiveLights);
    }

    /// <summary>
    /// Linear fog ignores density: at 15 between 10 and 20 it gives (20 - 15) / 10 = 0.5, held to 1
    /// before the start and 0 past the end. Exponential gives exp(-0.1 * 10) = 0.36788. The squared
    /// mode gives exp(-(0.1 * 5)^2) = 0.77880 and meets the plain one at 10, where density times
    /// distance is 1.
    /// </summary>
    [Theory]
    [InlineData(FogMode.Linear, 0.5f, 10f, 20f, 15f, 0.5f)]
    [InlineData(FogMode.Linear, 0.5f, 10f, 20f, 5f, 1f)]
    [InlineData(FogMode.Linear, 0.5f, 10f, 20f, 25f, 0f)]
    [InlineData(FogMode.Exponential, 0.1f, 0f, 0f, 10f, 0.36788f)]
    [InlineData(FogMode.ExponentialSquared, 0.1f, 0f, 0f, 10f, 0.36788f)]
    [InlineData(FogMode.ExponentialSquared, 0.1f, 0f, 0f, 5f, 0.77880f)]
    public void Fog_visibility_follows_its_mode(FogMode mode, float density, float start, float end, float distance, float expected)
    {
        var s = new RenderSettingsState { Fog = true, FogMode = mode, FogDensity = density, FogStartDistance = start, FogEndDistance = end };
        Assert.Equal(expected, s.FogVisibility(distance), 4);
        s.Fog = false;
        Assert.Equal(1f, s.FogVisibility(distance));
    }

    [Fact]
    public void Render_settings_belong_to_the_runtime()
    {
        // The first world is disposed at the end of this block, before the second is made, so
        // settings that outlived it would show as fog on or an ambient of 0.2.
        using (new TestWorld())
        {
            RenderSettings.Fog = true;
            RenderSettings.AmbientIntensity = 0.2f;
        }
        using var fresh = new TestWorld();
        Assert.False(RenderSettings.Fog);
        Assert.Equal(1f, RenderSettings.AmbientIntensity);
    }

    [Fact]
    public void Material_parameters_have_shader_defaults_and_copies_carry_every_value()
    {
        var m = new Material("Ghost") { RenderMode = RenderMode.Transparent, MainTexture = "textures/ghost.png" };
        Assert.Equal(0f, m.GetFloat(Material.DissolveAmount));
        Assert.Equal(0.5f, m.GetFloat(Material.Glossiness));
        // The main colour is set by property name and read back through Color, so both ways must
        // reach one value; _RimColor shows that a parameter given as a bare string is copied too.
        m.SetColor(Material.ColorProperty, Color.Blue);
        m.SetColor("_RimColor", Color.Green);
        m.SetFloat(Material.DissolveAmount, 0.75f);
        var copy = new Material(m);
        Assert.Equal(Color.Blue, copy.Color);
        Assert.Equal(Color.Green, copy.GetColor("_RimColor"));
        Assert.Equal(0.75f, copy.GetFloat(Material.DissolveAmount));
        Assert.Equal("textures/ghost.png", copy.MainTexture);
        Assert.True(copy.IsTransparent);
    }
}
