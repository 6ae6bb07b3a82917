namespace Gloam.Engine.Hosting;

/// <summary>
/// Runs a runtime without a window: a fixed number of frames with a fixed step, or for a span of real
/// time with the wall clock driving the frames.
/// </summary>
public sealed class HeadlessHost(Runtime runtime)
{
    public Runtime Runtime { get; } = runtime;

    /// <summary>Runs <paramref name="frames"/> frames, each advancing the clock by exactly <paramref name="dt"/>.</summary>
    public void RunFrames(int frames, float dt)
    {
        Runtime.Time.UseExactFrameStep(dt);
        Runtime.Run(frames, dt);
    }

    /// <summary>Runs frames with the real clock at about <paramref name="targetFps"/> until <paramref name="seconds"/> have passed.</summary>
    public void RunRealTime(double seconds, int targetFps = 60, CancellationToken cancel = default)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var last = 0.0;
        var frameTime = 1.0 / targetFps;
        while (clock.Elapsed.TotalSeconds < seconds && !cancel.IsCancellationRequested)
        {
            var now = clock.Elapsed.TotalSeconds;
            Runtime.Tick((float)(now - last));
            last = now;
            var sleep = frameTime - (clock.Elapsed.TotalSeconds - now);
            if (sleep > 0) Thread.Sleep(TimeSpan.FromSeconds(sleep));
        }
    }
}
