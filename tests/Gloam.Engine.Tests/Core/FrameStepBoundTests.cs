/*
 * Feeds huge, infinite and NaN frame times to a runtime and checks that fixed steps stay bounded
 * and the clock finite.
 */
using Gloam.Engine;

namespace Gloam.Engine.Tests.Core;

public class FrameStepBoundTests
{
    [Theory]
    [InlineData(1e30f)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    [InlineData(3600f)]
    public void A_huge_frame_runs_a_bounded_number_of_fixed_steps(float dt)
    {
        using var rt = new Runtime();
        // Lifts the frame time cap so that it cannot hide the step bound.
        rt.Time.MaximumDeltaTime = float.MaxValue;
        rt.Time.UseExactFrameStep(dt);
        rt.Tick(dt);
        rt.Tick(1f / 60f);
        // Two ticks ran, hence twice the limit per frame.
        Assert.InRange(rt.Time.FixedStepCount, 0, 2 * Runtime.MaxFixedStepsPerFrame);
        Assert.True(double.IsFinite(rt.Time.TimeSinceStart));
    }
}
