using Gloam.Engine.Rendering;

namespace Gloam.Game.Actions;

/// <summary>
/// Fades a light's intensity and the scene's ambient and reflection intensities to their targets along
/// <c>_curve</c>. The start values are read at the first step. Has no instant form.
/// </summary>
public sealed class SceneLightsAction : TimedAction
{
    [SerializeField] private Light? _light;
    [SerializeField] private float _lightIntensity;
    [SerializeField] private float _ambientIntensity;
    [SerializeField] private float _reflectionIntensity;
    [SerializeField] private float _animTime;
    [SerializeField] private AnimationCurve? _curve;
    private bool _isStarted;
    private float _startAmbient;
    private float _startReflection;
    private float _startLight;

    protected override float Duration => _animTime;

    protected override void Play()
    {
        CallStartEvent();
        _isStarted = false;
        StartAnimation();
    }

    protected override void Step(float progress)
    {
        if (!_isStarted)
        {
            _isStarted = true;
            _startAmbient = RenderSettings.AmbientIntensity;
            _startReflection = RenderSettings.ReflectionIntensity;
            _startLight = _light?.Intensity ?? 0f;
        }
        var e = Ease(_curve, progress);
        RenderSettings.AmbientIntensity = Mathf.Lerp(_startAmbient, _ambientIntensity, e);
        RenderSettings.ReflectionIntensity = Mathf.Lerp(_startReflection, _reflectionIntensity, e);
        if (_light is not null) _light.Intensity = Mathf.Lerp(_startLight, _lightIntensity, e);
    }

    protected override void Finish()
    {
        RenderSettings.AmbientIntensity = _ambientIntensity;
        RenderSettings.ReflectionIntensity = _reflectionIntensity;
        if (_light is not null) _light.Intensity = _lightIntensity;
    }
}

/// <summary>
/// Dissolves renderers: each one's own material copy gets "_DissolveAmount" = progress (0 solid, 1 gone).
/// At the end the copies are destroyed, leaving the renderers without those materials, so scripts hide or
/// remove the dissolved objects. Has no instant form.
/// </summary>
public sealed class DissolveAction : TimedAction
{
    [SerializeField] private float _animTime;
    [SerializeField] private MeshRenderer[] _rends = Array.Empty<MeshRenderer>();
    private readonly List<Material> _mats = new();

    protected override float Duration => _animTime;

    protected override void Play()
    {
        CallStartEvent();
        foreach (var rend in _rends)
        {
            var copy = rend.Material;
            if (copy is not null) _mats.Add(copy);
        }
        StartAnimation();
    }

    protected override void Step(float progress)
    {
        for (int i = 0; i < _mats.Count; i++) _mats[i].SetFloat(Material.DissolveAmount, progress);
    }

    protected override void Finish()
    {
        foreach (var mat in _mats) Obj.Destroy(mat);
        _mats.Clear();
    }
}

/// <summary>Puts a material into a renderer's first slot; the other slots stay.</summary>
public sealed class MaterialAction : InstantAction
{
    [SerializeField] private MeshRenderer? _renderer;
    [SerializeField] private Material? _newMaterial;

    public override void PlayInstantly() => _renderer!.SetSharedMaterial(0, _newMaterial);
}

/// <summary>Sets the scene's fog mode, density and start distance, then switches fog on or off.</summary>
public sealed class FogAction : InstantAction
{
    [SerializeField] private bool _isFog;
    [SerializeField] private FogMode _fogMode = FogMode.ExponentialSquared;
    [SerializeField] private float _fogDensity;
    [SerializeField] private float _fogStartDistance;

    public override void PlayInstantly()
    {
        RenderSettings.FogMode = _fogMode;
        RenderSettings.FogDensity = _fogDensity;
        RenderSettings.FogStartDistance = _fogStartDistance;
        RenderSettings.Fog = _isFog;
    }
}
