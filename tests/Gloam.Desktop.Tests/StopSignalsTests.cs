/*
 * Feeds hand-made signal contexts straight to StopSignals, so no real signal reaches the test
 * process.
 */
using System.Runtime.InteropServices;

namespace Gloam.Desktop.Tests;

public sealed class StopSignalsTests
{
    [Fact]
    public void The_first_stop_request_is_held_for_a_clean_stop_and_a_second_takes_its_course()
    {
        using var stop = new StopSignals();
        Assert.False(stop.Requested);

        var first = new PosixSignalContext(PosixSignal.SIGTERM);
        stop.OnSignal(first);
        // Cancel set to true suppresses the signal's default action; left false, the runtime lets
        // it end the process.
        Assert.True(first.Cancel);
        Assert.True(stop.Requested);

        var second = new PosixSignalContext(PosixSignal.SIGINT);
        stop.OnSignal(second);
        Assert.False(second.Cancel);
        Assert.True(stop.Requested);
    }
}
