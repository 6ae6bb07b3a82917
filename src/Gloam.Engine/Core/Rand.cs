namespace Gloam.Engine;

/// <summary>Seedable random numbers of the current runtime.</summary>
public static class Rand
{
    /// <summary>Uniform float in [min, max].</summary>
    public static float Range(float min, float max) => Runtime.Current.Random.Range(min, max);

    /// <summary>Uniform int in [min, maxExclusive); returns min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => Runtime.Current.Random.Range(min, maxExclusive);

    /// <summary>Uniform float in [0, 1].</summary>
    public static float Value => Runtime.Current.Random.Value;

    public static System.Numerics.Vector3 InsideUnitSphere => Runtime.Current.Random.InsideUnitSphere();
}

public sealed class RandomSource
{
    private System.Random _random;

    public RandomSource(int? seed = null) => _random = seed is int s ? new System.Random(s) : new System.Random();

    public void Reseed(int seed) => _random = new System.Random(seed);

    public float Value => (float)_random.NextDouble();

    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    public System.Numerics.Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}
