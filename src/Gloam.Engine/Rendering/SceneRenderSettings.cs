namespace Gloam.Engine.Rendering;

/// <summary>A scene's lighting and fog, applied to the render settings when the scene wakes.</summary>
public sealed class SceneRenderSettings : Behaviour
{
    private Color _ambientLight = new(0.2f, 0.2f, 0.22f);
    private float _ambientIntensity = 1f;
    private float _reflectionIntensity = 1f;
    private bool _fog;
    private FogMode _fogMode = FogMode.ExponentialSquared;
    private Color _fogColor = new(0.5f, 0.5f, 0.5f);
    private float _fogDensity = 0.01f;
    private float _fogStartDistance;
    private float _fogEndDistance = 300f;

    protected override void Awake()
    {
        var s = RenderWorld.Current.Settings;
        s.AmbientLight = _ambientLight;
        s.AmbientIntensity = _ambientIntensity;
        s.ReflectionIntensity = _reflectionIntensity;
        s.Fog = _fog;
        s.FogMode = _fogMode;
        s.FogColor = _fogColor;
        s.FogDensity = _fogDensity;
        s.FogStartDistance = _fogStartDistance;
        s.FogEndDistance = _fogEndDistance;
    }

    /// <summary>For interface bindings (a slider): sets the fog density of the render settings.</summary>
    public void SetFogDensity(float density) => RenderWorld.Current.Settings.FogDensity = MathF.Max(0f, density);
}

/// <summary>Turns its object steadily around the world axes (sandbox scenes, ambient props).</summary>
public sealed class Spinner : Behaviour
{
    private System.Numerics.Vector3 _degreesPerSecond = new(0f, 45f, 0f);

    protected override void Update() => Transform.Rotate(_degreesPerSecond * Time.DeltaTime, worldSpace: true);
}

/// <summary>Dissolves its renderer's own material copy in and out: 0, up to the maximum, back to 0 every period.</summary>
public sealed class DissolvePulse : Behaviour
{
    private float _period = 4f;
    private float _maxAmount = 0.6f;

    [NonSerialized] private Material? _material;

    protected override void Start() => _material = GetComponent<MeshRenderer>()?.Material;

    protected override void Update()
    {
        if (_material is null) return;
        var phase = Time.TimeSinceStart % _period / _period;
        _material.SetFloat(Material.DissolveAmount, _maxAmount * (1f - MathF.Abs(phase * 2f - 1f)));
    }
}
