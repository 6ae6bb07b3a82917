namespace Gloam.Engine;

/// <summary>
/// The 32 object layers of one run by name. The first few are the engine's; the game names its own, from 8
/// on, in content (build.json "layers"). Each runtime has its own, so loading content in one test does not
/// rename another's layers.
/// </summary>
public sealed class LayerNames
{
    private readonly string?[] _names = new string?[32];

    public LayerNames()
    {
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
    }

    public void Define(int layer, string name) => _names[layer] = name;

    /// <summary>Layer number of a name, or -1.</summary>
    public int NameToLayer(string name) => Array.IndexOf(_names, name);

    public string LayerToName(int layer) => layer is >= 0 and < 32 ? _names[layer] ?? "" : "";
}

/// <summary>The layers of the current runtime by name (see <see cref="LayerNames"/>).</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;

    public static void Define(int layer, string name) => Runtime.Current.Layers.Define(layer, name);

    /// <summary>Layer number of a name, or -1.</summary>
    public static int NameToLayer(string name) => Runtime.Current.Layers.NameToLayer(name);

    public static string LayerToName(int layer) => Runtime.Current.Layers.LayerToName(layer);
}

/// <summary>A set of layers as a bit mask.</summary>
public readonly record struct LayerMask(int Value)
{
    public static readonly LayerMask Everything = new(-1);
    public static readonly LayerMask Nothing = new(0);

    public bool Contains(int layer) => (Value & (1 << layer)) != 0;

    public static LayerMask GetMask(params string[] names)
    {
        int v = 0;
        foreach (var n in names)
        {
            var l = Layers.NameToLayer(n);
            if (l >= 0) v |= 1 << l;
        }
        return new LayerMask(v);
    }

    public static implicit operator int(LayerMask m) => m.Value;
}
