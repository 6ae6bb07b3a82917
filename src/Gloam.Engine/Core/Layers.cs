namespace Gloam.Engine;

/// <summary>
/// The 32 object layers by name. The first few are fixed; the game's own start at 8 and can be
/// renamed by content (build.json "layers").
/// </summary>
public static class Layers
{
    private static readonly string[] Names = new string[32];

    static Layers() => ResetToDefaults();

    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;

    public static void ResetToDefaults()
    {
        Array.Clear(Names);
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
        string[] game = { "Player", "Interactive", "Floor", "Hunter", "Obstacle", "PlayerVision", "Item", "Trigger", "Hands", "Bullet", "Wall", "Altar" };
        for (int i = 0; i < game.Length; i++) Names[8 + i] = game[i];
    }

    public static void Define(int layer, string name) => Names[layer] = name;

    /// <summary>Layer number of a name, or -1.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(Names, name);

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";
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
