using Gloam.Engine;

namespace Gloam.Engine.Tests.Platform;

public class ReachabilityTests
{
    [Theory]
    [InlineData(0L)]
    [InlineData(5_000L)]
    [InlineData(long.MaxValue - 10)]
    public void The_first_call_looks_and_the_answer_is_kept_for_a_second(long start)
    {
        var now = start;
        var online = true;
        var probes = 0;
        var reach = new NetworkInternetReachability(() => now, () => { probes++; return online; }) { ForceOffline = false };

        Assert.True(reach.IsReachable);
        Assert.Equal(1, probes);

        online = false;
        now += 999;
        Assert.True(reach.IsReachable);
        Assert.Equal(1, probes);

        now += 1;
        Assert.False(reach.IsReachable);
        Assert.Equal(2, probes);
    }

    [Fact]
    public void A_clock_that_goes_back_does_not_freeze_the_answer()
    {
        var now = 10_000L;
        var online = false;
        var reach = new NetworkInternetReachability(() => now, () => online) { ForceOffline = false };
        Assert.False(reach.IsReachable);
        online = true;
        now = 0;
        Assert.True(reach.IsReachable);
    }
}
