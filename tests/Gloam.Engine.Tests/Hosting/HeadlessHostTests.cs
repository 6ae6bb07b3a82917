/*
 * Checks that a headless run adds exactly the given step to both clocks on every frame and runs
 * one fixed step for each 0.02 s.
 */
using Gloam.Engine.Hosting;

namespace Gloam.Engine.Tests.Hosting;

public sealed class HeadlessHostTests
{
    [Theory]
    [InlineData(0.0166667f, 900, 15.00003, 750)]
    [InlineData(0.5f, 3, 1.5, 75)]
    public void Every_frame_advances_scaled_and_real_time_by_exactly_the_step(float dt, int frames, double seconds, long fixedSteps)
    {
        using var world = new TestWorld();
        new HeadlessHost(world.Runtime).RunFrames(frames, dt);

        var time = world.Runtime.Time;
        // The float step is widened before multiplying, so its rounding error is part of the
        // expected sum.
        Assert.Equal(frames * (double)dt, time.TimeSinceStart, 6);
        Assert.Equal(frames * (double)dt, time.RealTimeSinceStart, 6);
        Assert.Equal(seconds, time.TimeSinceStart, 3);
        Assert.Equal(fixedSteps, time.FixedStepCount);
    }
}
