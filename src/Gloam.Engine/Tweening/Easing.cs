namespace Gloam.Engine.Tweening;

/// <summary>Easing shapes over progress 0..1.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    OutBack,
}

public static class Easing
{
    /// <summary>The ease sequences use when a step names none.</summary>
    public const Ease Default = Ease.OutQuad;

    /// <summary>Eased progress; <paramref name="t"/> is clamped to 0..1 first. OutBack overshoots 1 on the way.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Mathf.Clamp01(t);
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { var u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - 4f * (1f - t) * (1f - t) * (1f - t);
            case Ease.OutBack:
                {
                    const float c = 1.70158f;
                    var u = t - 1f;
                    return 1f + (c + 1f) * u * u * u + c * u * u;
                }
            default: return t;
        }
    }
}
