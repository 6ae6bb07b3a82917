namespace Gloam.Engine.Rendering;

/// <summary>How fog thickens with distance d from the camera.</summary>
public enum FogMode
{
    /// <summary>None at the start distance, full at the end distance.</summary>
    Linear = 1,

    /// <summary>Visibility exp(-density * d).</summary>
    Exponential = 2,

    /// <summary>Visibility exp(-(density * d)^2).</summary>
    ExponentialSquared = 3,
}

/// <summary>The scene-wide lighting and fog of one runtime. Scripts change it through <see cref="RenderSettings"/>.</summary>
public sealed class RenderSettingsState
{
    public Color AmbientLight { get; set; } = new(0.2f, 0.2f, 0.22f);

    /// <summary>Multiplier of <see cref="AmbientLight"/>.</summary>
    public float AmbientIntensity { get; set; } = 1f;

    /// <summary>Strength of the sky reflection on glossy surfaces.</summary>
    public float ReflectionIntensity { get; set; } = 1f;

    public bool Fog { get; set; }
    public FogMode FogMode { get; set; } = FogMode.ExponentialSquared;
    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);
    public float FogDensity { get; set; } = 0.01f;
    public float FogStartDistance { get; set; }
    public float FogEndDistance { get; set; } = 300f;

    /// <summary>Visibility 1 (clear) .. 0 (fully fogged) at distance <paramref name="distance"/>; the shader computes the same.</summary>
    public float FogVisibility(float distance)
    {
        if (!Fog) return 1f;
        float v = FogMode switch
        {
            FogMode.Linear => FogEndDistance > FogStartDistance ? (FogEndDistance - distance) / (FogEndDistance - FogStartDistance) : distance < FogStartDistance ? 1f : 0f,
            FogMode.Exponential => MathF.Exp(-FogDensity * MathF.Max(0f, distance)),
            _ => MathF.Exp(-MathF.Pow(FogDensity * MathF.Max(0f, distance), 2f)),
        };
        return Mathf.Clamp01(v);
    }
}

/// <summary>Static view of the current runtime's render settings, in the vocabulary level scripts use.</summary>
public static class RenderSettings
{
    private static RenderSettingsState S => RenderWorld.Current.Settings;

    public static Color AmbientLight { get => S.AmbientLight; set => S.AmbientLight = value; }
    public static float AmbientIntensity { get => S.AmbientIntensity; set => S.AmbientIntensity = value; }
    public static float ReflectionIntensity { get => S.ReflectionIntensity; set => S.ReflectionIntensity = value; }
    public static bool Fog { get => S.Fog; set => S.Fog = value; }
    public static FogMode FogMode { get => S.FogMode; set => S.FogMode = value; }
    public static Color FogColor { get => S.FogColor; set => S.FogColor = value; }
    public static float FogDensity { get => S.FogDensity; set => S.FogDensity = value; }
    public static float FogStartDistance { get => S.FogStartDistance; set => S.FogStartDistance = value; }
    public static float FogEndDistance { get => S.FogEndDistance; set => S.FogEndDistance = value; }
}
