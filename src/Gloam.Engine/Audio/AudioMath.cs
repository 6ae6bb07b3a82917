namespace Gloam.Engine.Audio;

/// <summary>Decibels, distance roll-off and panning. Pure functions; the mixer and sources use them.</summary>
public static class AudioMath
{
    /// <summary>The quietest level a mixer goes to; at or below it the gain is exactly 0.</summary>
    public const float MinDecibels = -80f;

    /// <summary>The loudest level a mixer parameter takes.</summary>
    public const float MaxDecibels = 20f;

    /// <summary>Amplitude factor of a level: 0 dB is 1, -6 dB about 0.5, -80 dB and below 0.</summary>
    public static float DecibelToLinear(float db) => db <= MinDecibels ? 0f : MathF.Pow(10f, db / 20f);

    /// <summary>Level of an amplitude factor; 0 (and anything at or below -80 dB) gives -80.</summary>
    public static float LinearToDecibel(float linear) =>
        linear <= 0f ? MinDecibels : MathF.Max(MinDecibels, 20f * MathF.Log10(linear));

    /// <summary>Linear roll-off: 1 up to <paramref name="min"/>, falling in a straight line to 0 at <paramref name="max"/>.</summary>
    public static float LinearRolloff(float distance, float min, float max)
    {
        if (distance <= min) return 1f;
        if (distance >= max || max <= min) return 0f;
        return (max - distance) / (max - min);
    }

    /// <summary>Inverse-distance roll-off: 1 up to <paramref name="min"/>, then min/d, held from <paramref name="max"/> on.</summary>
    public static float LogarithmicRolloff(float distance, float min, float max)
    {
        if (distance <= min || min <= 0f) return 1f;
        return min / MathF.Min(distance, MathF.Max(max, min));
    }

    /// <summary>Mixes a 2D (unattenuated) and a 3D (rolled-off) gain by the spatial blend 0..1.</summary>
    public static float SpatialGain(float spatialBlend, float rolloff)
    {
        var b = Mathf.Clamp01(spatialBlend);
        return 1f - b + b * rolloff;
    }
}
