namespace Gloam.Engine.Rendering;

/// <summary>How a material blends with what is behind it.</summary>
public enum RenderMode
{
    /// <summary>Solid; alpha ignored.</summary>
    Opaque,

    /// <summary>Solid where the texture's alpha is at least the "_Cutoff" parameter, invisible elsewhere.</summary>
    Cutout,

    /// <summary>Blended by alpha, drawn after solid objects from far to near.</summary>
    Transparent,
}

/// <summary>
/// How a surface looks: colour, optional texture, blending, emission and named shader parameters.
/// The lighting shader reads "_DissolveAmount" (0 solid, 1 gone), "_Glossiness" (0..1), "_Cutoff"
/// and the colours "_Color" and "_EmissionColor"; other names are kept for scripts. Renderers share a
/// material until one asks for its own copy (<see cref="MeshRenderer.Material"/>).
/// </summary>
public sealed class Material : DataAsset
{
    public const string DissolveAmount = "_DissolveAmount";
    public const string Glossiness = "_Glossiness";
    public const string Cutoff = "_Cutoff";
    public const string ColorProperty = "_Color";
    public const string EmissionColorProperty = "_EmissionColor";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    // Content sets these by name.
    private Color _color = Color.White;
    private string? _texture;
    private RenderMode _renderMode = RenderMode.Opaque;
    private Color _emission = Color.Black;
    private System.Numerics.Vector2 _textureOffset;
    private FloatParameter[] _parameters = Array.Empty<FloatParameter>();

    [NonSerialized] private bool _parametersRead;

    public Material() => Name = "Material";

    public Material(string name) => Name = name;

    /// <summary>A copy with every colour, texture and parameter of <paramref name="source"/>.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        _color = source._color;
        _texture = source._texture;
        _renderMode = source._renderMode;
        _emission = source._emission;
        _textureOffset = source._textureOffset;
        source.ReadParameters();
        _parametersRead = true;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
    }

    /// <summary>Bumped on every change; lets the backend skip re-sending unchanged uniforms.</summary>
    public int Version { get; private set; }

    /// <summary>Opaque slot owned by the drawing backend (its loaded texture). Engine code leaves it alone.</summary>
    public object? BackendData { get; set; }

    /// <summary>Base colour ("_Color"); its alpha is the opacity of transparent materials.</summary>
    public Color Color
    {
        get => _color;
        set { _color = value; Version++; }
    }

    /// <summary>Content path of the main texture ("textures/wall.png"), or null for none.</summary>
    public string? MainTexture
    {
        get => _texture;
        set { _texture = string.IsNullOrEmpty(value) ? null : value; Version++; }
    }

    public RenderMode RenderMode
    {
        get => _renderMode;
        set { _renderMode = value; Version++; }
    }

    /// <summary>Light the surface gives off whatever the lights do ("_EmissionColor").</summary>
    public Color EmissionColor
    {
        get => _emission;
        set { _emission = value; Version++; }
    }

    /// <summary>Shift of the main texture's coordinates, in texture widths (scrolling surfaces).</summary>
    public System.Numerics.Vector2 MainTextureOffset
    {
        get => _textureOffset;
        set { _textureOffset = value; Version++; }
    }

    public bool IsTransparent => _renderMode == RenderMode.Transparent;

    public void SetFloat(string name, float value)
    {
        ReadParameters();
        _floats[name] = value;
        Version++;
    }

    /// <summary>The parameter's value; the shader's default (0, or 0.5 for "_Glossiness" and "_Cutoff") when unset.</summary>
    public float GetFloat(string name)
    {
        ReadParameters();
        return _floats.TryGetValue(name, out var v) ? v : name is Glossiness or Cutoff ? 0.5f : 0f;
    }

    public bool HasFloat(string name)
    {
        ReadParameters();
        return _floats.ContainsKey(name);
    }

    public void SetColor(string name, Color value)
    {
        switch (name)
        {
            case ColorProperty: Color = value; return;
            case EmissionColorProperty: EmissionColor = value; return;
        }
        _colors[name] = value;
        Version++;
    }

    public Color GetColor(string name) => name switch
    {
        ColorProperty => _color,
        EmissionColorProperty => _emission,
        _ => _colors.TryGetValue(name, out var c) ? c : Color.Black,
    };

    /// <summary>True when the shader or a script has a value for <paramref name="name"/>.</summary>
    public bool HasProperty(string name) =>
        name is ColorProperty or EmissionColorProperty or DissolveAmount or Glossiness or Cutoff || HasFloat(name) || _colors.ContainsKey(name);

    public IReadOnlyDictionary<string, float> Floats
    {
        get
        {
            ReadParameters();
            return _floats;
        }
    }

    /// <summary>Content gives named floats as a list; they join the table on first use.</summary>
    private void ReadParameters()
    {
        if (_parametersRead) return;
        _parametersRead = true;
        foreach (var p in _parameters)
        {
            if (!string.IsNullOrEmpty(p.Name)) _floats[p.Name] = p.Value;
        }
    }
}

/// <summary>A named shader float as content writes it: { "Name": "_Glossiness", "Value": 0.6 }.</summary>
[Serializable]
public struct FloatParameter
{
    public string Name;
    public float Value;

    public FloatParameter(string name, float value)
    {
        Name = name;
        Value = value;
    }
}
