namespace Gloam.Engine;

/// <summary>The clock of one runtime. The host advances it once per frame by an injected amount.</summary>
public sealed class TimeState
{
    private float _timeScale = 1f;

    /// <summary>Multiplier of game time; 0 pauses scaled waits and fixed steps, real-time waits go on.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }

    /// <summary>Length of one fixed (physics) step in scaled seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The largest scaled frame step; a long hitch does not run dozens of fixed steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float FrameDeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public double TimeSinceStart { get; internal set; }
    public double RealTimeSinceStart { get; internal set; }
    public double FixedTime { get; internal set; }
    public long FrameCount { get; internal set; }
    public long FixedStepCount { get; internal set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>Scaled frame time, or the fixed step while fixed-step callbacks run.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>
    /// For scripted runs that step every frame by exactly <paramref name="dt"/>: the hitch clamp is raised
    /// to it when needed, so scaled time advances by the full step too.
    /// </summary>
    public void UseExactFrameStep(float dt)
    {
        if (float.IsFinite(dt) && dt > MaximumDeltaTime) MaximumDeltaTime = dt;
    }

    internal void BeginFrame(float realDt)
    {
        if (!(realDt >= 0f) || !float.IsFinite(realDt)) realDt = 0f;
        UnscaledDeltaTime = realDt;
        FrameDeltaTime = MathF.Min(realDt, MaximumDeltaTime) * _timeScale;
        TimeSinceStart += FrameDeltaTime;
        RealTimeSinceStart += realDt;
        FrameCount++;
    }
}

/// <summary>Static view of the current runtime's clock, in the vocabulary game code uses.</summary>
public static class Time
{
    private static TimeState S => Runtime.Current.Time;

    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = value; }
    public static float DeltaTime => S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => S.FixedDeltaTime; set => S.FixedDeltaTime = value; }
    public static float TimeSinceStart => (float)S.TimeSinceStart;
    public static float RealTimeSinceStart => (float)S.RealTimeSinceStart;
    public static long FrameCount => S.FrameCount;
}
