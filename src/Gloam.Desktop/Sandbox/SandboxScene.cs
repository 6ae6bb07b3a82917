using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Rendering;
using Gloam.Engine.UI;

namespace Gloam.Desktop.Sandbox;

/// <summary>
/// The rendering sandbox (--scene Sandbox): lit primitives under a moon and two local lights, fog
/// swallowing rows of pillars, a dissolving capsule and a spinning cube. <see cref="BuildCrowd"/> adds a
/// grid of static primitives for the drawing benchmark.
/// </summary>
public static class SandboxScene
{
    public const string Name = "Sandbox";

    public static readonly Vector3 CameraPosition = new(0f, 2.4f, -7.5f);
    public static readonly Vector3 CameraTarget = new(0f, 1f, 2f);

    public static void Register(Runtime runtime) => runtime.Scenes.AddScene(Name, Build);

    public static void Build(Scene scene)
    {
        var stone = new Material("Stone") { Color = new Color(0.62f, 0.6f, 0.56f) };
        stone.SetFloat(Material.Glossiness, 0.35f);
        var ground = new Material("Ground") { Color = new Color(0.22f, 0.2f, 0.18f) };
        ground.SetFloat(Material.Glossiness, 0.1f);
        var rust = new Material("Rust") { Color = new Color(0.55f, 0.24f, 0.12f) };
        var bone = new Material("Bone") { Color = new Color(0.85f, 0.82f, 0.7f) };
        bone.SetFloat(Material.Glossiness, 0.7f);
        var moss = new Material("Moss") { Color = new Color(0.2f, 0.36f, 0.22f) };
        var ember = new Material("Ember") { Color = new Color(0.3f, 0.05f, 0.02f), EmissionColor = new Color(0.9f, 0.3f, 0.05f) };
        var ghost = new Material("Ghost") { Color = new Color(0.55f, 0.75f, 1f, 0.35f), RenderMode = RenderMode.Transparent };
        var flesh = new Material("Dissolving") { Color = new Color(0.7f, 0.15f, 0.15f) };
        flesh.SetFloat(Material.Glossiness, 0.6f);

        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = CameraPosition;
        camera.Transform.Rotation = Rotation.LookRotation(CameraTarget - CameraPosition);
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 200f;
        cam.BackgroundColor = new Color(0.07f, 0.08f, 0.11f);

        // The moon shines from the upper left, slightly from behind the camera.
        var moon = new GameObject("Moon");
        moon.Transform.Rotation = Rotation.LookRotation(new Vector3(0.55f, -0.75f, 0.45f));
        var moonLight = moon.AddComponent<Light>();
        moonLight.Type = LightType.Directional;
        moonLight.Color = new Color(0.75f, 0.82f, 1f);
        moonLight.Intensity = 1.1f;

        var lantern = new GameObject("Lantern");
        lantern.Transform.Position = new Vector3(2.8f, 1.6f, 0.5f);
        var lanternLight = lantern.AddComponent<Light>();
        lanternLight.Type = LightType.Point;
        lanternLight.Color = new Color(1f, 0.62f, 0.3f);
        lanternLight.Intensity = 2.2f;
        lanternLight.Range = 7f;
        Shape("Lantern Glass", PrimitiveType.Sphere, ember, lantern.Transform.Position, Vector3.Zero, new Vector3(0.25f));

        var torch = new GameObject("Torch");
        torch.Transform.Position = new Vector3(0f, 5f, 3f);
        torch.Transform.Rotation = Rotation.LookRotation(Vec.Down);
        var torchLight = torch.AddComponent<Light>();
        torchLight.Type = LightType.Spot;
        torchLight.Color = new Color(0.8f, 0.9f, 1f);
        torchLight.Intensity = 2.5f;
        torchLight.Range = 9f;
        torchLight.SpotAngle = 40f;

        Shape("Ground", PrimitiveType.Plane, ground, Vector3.Zero, Vector3.Zero, new Vector3(6f, 1f, 12f));

        var cube = Shape("Cube", PrimitiveType.Cube, stone, new Vector3(-2.6f, 0.75f, 1f), new Vector3(0f, 30f, 0f), new Vector3(1.5f));
        _ = cube;
        Shape("Sphere", PrimitiveType.Sphere, bone, new Vector3(-0.6f, 0.6f, 0.2f), Vector3.Zero, new Vector3(1.2f));
        Shape("Cylinder", PrimitiveType.Cylinder, rust, new Vector3(1.3f, 0.7f, 1.6f), Vector3.Zero, new Vector3(0.8f, 0.7f, 0.8f));
        Shape("Capsule", PrimitiveType.Capsule, moss, new Vector3(3.6f, 1f, 3f), new Vector3(0f, 0f, 15f), new Vector3(0.8f, 1f, 0.8f));
        Shape("Ghost", PrimitiveType.Sphere, ghost, new Vector3(-1.2f, 1.9f, 3.5f), Vector3.Zero, new Vector3(1.1f));

        var dissolver = Shape("Dissolver", PrimitiveType.Capsule, flesh, new Vector3(0f, 1f, 3f), Vector3.Zero, new Vector3(1.1f));
        dissolver.AddComponent<DissolvePulse>();

        var spinner = Shape("Spinner", PrimitiveType.Cube, rust, new Vector3(-3.2f, 2.6f, 4f), new Vector3(20f, 0f, 10f), new Vector3(0.6f));
        spinner.AddComponent<Spin>();

        // Pillars marching into the fog.
        for (int i = 0; i < 12; i++)
        {
            float z = 6f + i * 4f;
            Shape("Pillar L" + i, PrimitiveType.Cylinder, stone, new Vector3(-4.5f, 1.5f, z), Vector3.Zero, new Vector3(0.6f, 1.5f, 0.6f));
            Shape("Pillar R" + i, PrimitiveType.Cylinder, stone, new Vector3(4.5f, 1.5f, z), Vector3.Zero, new Vector3(0.6f, 1.5f, 0.6f));
        }

        BuildPanel();

        var settings = RenderWorld.Current.Settings;
        settings.AmbientLight = new Color(0.16f, 0.17f, 0.22f);
        settings.AmbientIntensity = 1f;
        settings.ReflectionIntensity = 1f;
        settings.Fog = true;
        settings.FogMode = FogMode.ExponentialSquared;
        settings.FogColor = cam.BackgroundColor;
        settings.FogDensity = 0.045f;
        _ = scene;
    }

    /// <summary>One line in each of the game's six languages.</summary>
    public static readonly (string Name, string Text)[] Lines =
    {
        ("English", "The candles went out at midnight."),
        ("Russian", "Свечи погасли ровно в полночь."),
        ("French", "Les bougies se sont éteintes à minuit."),
        ("German", "Die Kerzen erloschen um Mitternacht."),
        ("Spanish", "Las velas se apagaron a medianoche."),
        ("Arabic", "انطفأت الشموع عند منتصف الليل 12:00"),
    };

    /// <summary>A plate on the right with a line per language, a button and a slider.</summary>
    private static void BuildPanel()
    {
        var canvas = UiBuilder.Canvas("Sandbox Canvas");
        var panel = UiBuilder.Panel(canvas, "Panel");
        panel.RectTransform.Place(new Vector2(1f, 1f), new Vector2(760, 700), new Vector2(-40, -40), pivot: new Vector2(1f, 1f));
        var column = UiBuilder.Column(panel, "Content", TextAnchor.UpperLeft);
        UiBuilder.Title(column, "Title", "Sandbox");
        foreach (var (name, text) in Lines)
        {
            var t = UiBuilder.Text(column, name, text, alignment: name == "Arabic" ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft);
            t.Wrap = false;
        }
        var button = UiBuilder.Button(column, "Light Button", "Light the candles");
        _ = button;
        UiBuilder.Slider(column, "Fog Slider", 0f, 0.1f, 0.045f).OnValueChanged.AddListener(v => RenderSettings.FogDensity = v);
    }

    /// <summary>Adds <paramref name="count"/> static primitives (cubes, spheres, cylinders, capsules) on a grid in front of the camera.</summary>
    public static void BuildCrowd(int count)
    {
        var mats = new[]
        {
            new Material("Crowd A") { Color = new Color(0.6f, 0.55f, 0.5f) },
            new Material("Crowd B") { Color = new Color(0.45f, 0.5f, 0.6f) },
        };
        var shapes = new[] { PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Cylinder, PrimitiveType.Capsule };
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (int i = 0; i < count; i++)
        {
            int x = i % side, z = i / side;
            var pos = new Vector3((x - side / 2f) * 0.9f, 0.25f, 2f + z * 0.9f);
            Shape("Crowd " + i, shapes[i % shapes.Length], mats[(i / shapes.Length) % mats.Length], pos, new Vector3(0, i * 7f, 0), new Vector3(0.35f));
        }
    }

    public static GameObject Shape(string name, PrimitiveType type, Material material, Vector3 position, Vector3 euler, Vector3 scale)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.GetPrimitive(type);
        r.SharedMaterial = material;
        return go;
    }
}

/// <summary>Turns its object steadily (sandbox).</summary>
public sealed class Spin : Behaviour
{
    private Vector3 _degreesPerSecond = new(0f, 45f, 0f);

    protected override void Update() => Transform.Rotate(_degreesPerSecond * Time.DeltaTime, worldSpace: true);
}

/// <summary>Dissolves its renderer's own material copy in and out (sandbox).</summary>
public sealed class DissolvePulse : Behaviour
{
    private float _period = 4f;
    private float _maxAmount = 0.6f;

    [NonSerialized] private Material? _material;

    protected override void Start() => _material = GetComponent<MeshRenderer>()?.Material;

    protected override void Update()
    {
        if (_material is null) return;
        // 0 -> max -> 0 over one period; at 2 s (a screenshot's usual moment) it is at its most dissolved.
        var phase = Time.TimeSinceStart % _period / _period;
        _material.SetFloat(Material.DissolveAmount, _maxAmount * (1f - MathF.Abs(phase * 2f - 1f)));
    }
}
