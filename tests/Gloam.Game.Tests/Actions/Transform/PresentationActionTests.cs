/*
 * Runs the actions that change how a scene looks (light levels, dissolving renderers, a swapped
 * material, fog) inside a GameWorld and reads the outcome back from the components and the static
 * RenderSettings. Each test builds its objects, adds an action with its fields given by name,
 * plays it and steps frames by hand, so progress depends on the number of steps and not on a real
 * clock. Where the end of a play matters, a StopEvent handler counts it, and it is attached before
 * PlayAction because an action can finish inside that call.
 */
using Gloam.Engine.Rendering;

namespace Gloam.Game.Tests.Actions.Transform;

public class PresentationActionTests
{
    /// <summary>
    /// Seconds per frame; 50 steps make one second of animation.
    /// </summary>
    private const float Fps50 = 0.02f;

    [Fact]
    public void Scene_lights_fade_from_the_values_at_the_first_step_to_their_targets()
    {
        using var w = new GameWorld();
        var lamp = w.Build(() => new GameObject("Lamp").AddComponent<Light>());
        lamp.Intensity = 2f;
        RenderSettings.AmbientIntensity = 1f;
        RenderSettings.ReflectionIntensity = 1f;
        var action = w.Add<SceneLightsAction>("Dusk", ("_light", lamp), ("_lightIntensity", 0f), ("_ambientIntensity", 0.2f),
            ("_reflectionIntensity", 0f), ("_animTime", 1f), ("_curve", AnimationCurve.Linear(0, 0, 1, 1)));
        var stops = 0;
        action.StopEvent += () => stops++;
        w.Step(1, Fps50);
        action.PlayAction();
        // About 0.48 s of the 1 s fade has passed, so the linear curve puts the lamp near 2 - 2 ×
        // 0.48 = 1.04, ambient near 1 - 0.8 × 0.48 = 0.62 and reflection near 0.52.
        w.Step(24, Fps50);
        Assert.InRange(lamp.Intensity, 0.9f, 1.1f);
        Assert.InRange(RenderSettings.AmbientIntensity, 0.55f, 0.65f);
        Assert.InRange(RenderSettings.ReflectionIntensity, 0.45f, 0.55f);
        w.Step(30, Fps50);
        Assert.Equal(1, stops);
        Assert.Equal((0f, 0.2f, 0f), (lamp.Intensity, RenderSettings.AmbientIntensity, RenderSettings.ReflectionIntensity));
        action.PlayInstantly();
        Assert.Contains("Instant action for Dusk is not defined.", w.Log.Errors);
    }

    /// <summary>
    /// Both renderers start on one shared material, so a test can tell a write to the shared asset
    /// from a write to a renderer's copy.
    /// </summary>
    private static (MeshRenderer a, MeshRenderer b, Material shared) TwoRenderers(GameWorld w)
    {
        var shared = new Material("Stone");
        var (a, b) = w.Build(() =>
        {
            var ra = new GameObject("Ghost").AddComponent<MeshRenderer>();
            var rb = new GameObject("Ghost2").AddComponent<MeshRenderer>();
            ra.SharedMaterial = shared;
            rb.SharedMaterial = shared;
            return (ra, rb);
        });
        return (a, b, shared);
    }

    [Fact]
    public void Dissolve_drives_each_renderers_own_copy_and_destroys_the_copies_at_the_end()
    {
        using var w = new GameWorld();
        var (a, b, shared) = TwoRenderers(w);
        var action = w.Add<DissolveAction>("Vanish", ("_animTime", 1f), ("_rends", new[] { a, b }));
        var stops = 0;
        action.StopEvent += () => stops++;
        w.Step(1, Fps50);
        action.PlayAction();
        // Taken before any step, so the swap to a copy must happen inside PlayAction. The
        // reference is kept because the copy is checked again after its destruction.
        var copyA = a.SharedMaterial!;
        Assert.NotSame(shared, copyA);
        w.Step(25, Fps50);
        Assert.InRange(copyA.GetFloat(Material.DissolveAmount), 0.45f, 0.55f);
        Assert.Equal(copyA.GetFloat(Material.DissolveAmount), b.SharedMaterial!.GetFloat(Material.DissolveAmount));
        // The shared material must not even hold the property, which shows that the amount was
        // written to the copies alone.
        Assert.False(shared.HasFloat(Material.DissolveAmount));
        w.Step(30, Fps50);
        Assert.Equal(1, stops);
        Assert.False(Obj.IsAlive(copyA));
        Assert.True(Obj.IsAlive(shared));
    }

    [Fact]
    public void Dissolve_with_no_duration_destroys_its_copies_within_the_play()
    {
        using var w = new GameWorld();
        var (a, _, _) = TwoRenderers(w);
        var action = w.Add<DissolveAction>("Vanish", ("_animTime", 0f), ("_rends", new[] { a }));
        var stops = 0;
        action.StopEvent += () => stops++;
        action.PlayAction();
        var copy = a.SharedMaterial!;
        Assert.Equal(1, stops);
        // StopEvent has already fired by now; the copy is only required to be gone once a frame
        // has run.
        w.Step();
        Assert.False(Obj.IsAlive(copy));
    }

    [Fact]
    public void Material_action_changes_only_the_first_of_three_slots()
    {
        using var w = new GameWorld();
        var (one, two, three, fresh) = (new Material("1"), new Material("2"), new Material("3"), new Material("Burnt"));
        var rend = w.Build(() => new GameObject("Table").AddComponent<MeshRenderer>());
        rend.SharedMaterials = new Material?[] { one, two, three };
        var action = w.Add<MaterialAction>("Burn", ("_renderer", rend), ("_newMaterial", fresh));
        action.PlayAction();
        Assert.Equal(new Material?[] { fresh, two, three }, rend.SharedMaterials);
        // Puts the old material back, so the last check can pass only through PlayInstantly and
        // not through the earlier play.
        rend.SetSharedMaterial(0, one);
        action.PlayInstantly();
        Assert.Same(fresh, rend.SharedMaterial);
    }

    [Fact]
    public void Fog_action_sets_mode_density_and_start_then_switches_fog()
    {
        using var w = new GameWorld();
        var action = w.Add<FogAction>("Mist", ("_isFog", true), ("_fogMode", FogMode.Linear), ("_fogDensity", 0.3f), ("_fogStartDistance", 4f));
        var stops = 0;
        action.StopEvent += () => stops++;
        action.PlayAction();
        Assert.Equal(1, stops);
        Assert.True(RenderSettings.Fog);
        Assert.Equal((FogMode.Linear, 0.3f, 4f), (RenderSettings.FogMode, RenderSettings.FogDensity, RenderSettings.FogStartDistance));
        // Fog is still on from the first action, so the check below proves that this one switches
        // it off.
        var clear = w.Add<FogAction>("Clear", ("_isFog", false), ("_fogMode", FogMode.Exponential), ("_fogDensity", 0.01f));
        clear.PlayInstantly();
        Assert.False(RenderSettings.Fog);
        Assert.Equal(FogMode.Exponential, RenderSettings.FogMode);
    }
}
