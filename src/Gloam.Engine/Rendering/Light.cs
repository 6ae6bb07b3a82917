namespace Gloam.Engine.Rendering;

public enum LightType
{
    Directional,
    Point,
    Spot,
}

/// <summary>
/// A light. Directional lights shine along the object's forward axis from infinitely far; point lights
/// shine from the object's position out to <see cref="Range"/>; spot lights shine along forward inside a
/// cone of <see cref="SpotAngle"/> degrees (full angle). The shader takes the brightest directional light
/// and the point and spot lights nearest the camera (see <see cref="RenderLimits"/>).
/// </summary>
public sealed class Light : Behaviour, IRegistryItem
{
    private LightType _type = LightType.Point;
    private Color _color = Color.White;
    private float _intensity = 1f;
    private float _range = 10f;
    private float _spotAngle = 30f;

    [NonSerialized] private RenderWorld? _world;
    [NonSerialized] internal int _registryIndex = -1;

    int IRegistryItem.RegistryIndex { get => _registryIndex; set => _registryIndex = value; }

    public LightType Type { get => _type; set => _type = value; }
    public Color Color { get => _color; set => _color = value; }

    /// <summary>Brightness multiplier; 0 is off. Scripts fade it.</summary>
    public float Intensity { get => _intensity; set => _intensity = float.IsNaN(value) ? Refused("intensity", _intensity) : MathF.Max(0f, value); }

    /// <summary>Metres a point or spot light reaches; its light falls smoothly to zero there.</summary>
    public float Range { get => _range; set => _range = float.IsNaN(value) ? Refused("range", _range) : MathF.Max(0.01f, value); }

    /// <summary>Full cone angle of a spot light in degrees (1..179).</summary>
    public float SpotAngle { get => _spotAngle; set => _spotAngle = float.IsNaN(value) ? Refused("spot angle", _spotAngle) : Math.Clamp(value, 1f, 179f); }

    private float Refused(string what, float kept)
    {
        Log.Error($"Light '{Name}': a {what} that is not a number was refused.");
        return kept;
    }

    protected override void OnEnable()
    {
        // Content writes the fields directly: a range of 0 or less would make the light's reach meaningless.
        if (!(_range >= 0.01f) || !(_intensity >= 0f) || !(_spotAngle is >= 1f and <= 179f))
        {
            Log.Error($"Light '{Name}': range {_range.ToString(System.Globalization.CultureInfo.InvariantCulture)}, intensity {_intensity.ToString(System.Globalization.CultureInfo.InvariantCulture)} or spot angle {_spotAngle.ToString(System.Globalization.CultureInfo.InvariantCulture)} is out of range; it is clamped.");
            _range = float.IsNaN(_range) ? 10f : MathF.Max(0.01f, _range);
            _intensity = float.IsNaN(_intensity) ? 0f : MathF.Max(0f, _intensity);
            _spotAngle = float.IsNaN(_spotAngle) ? 30f : Math.Clamp(_spotAngle, 1f, 179f);
        }
        _world = RenderWorld.Current;
        _world.Add(this);
    }

    protected override void OnDisable()
    {
        _world?.Remove(this);
        _world = null;
    }
}

/// <summary>What one frame's lighting shader can take.</summary>
public static class RenderLimits
{
    /// <summary>Point and spot lights per frame; beyond it the ones nearest the camera win.</summary>
    public const int MaxLocalLights = 8;
}
