/*
 * Checks that the real reachability check can be forced offline, by property or by environment
 * variable.
 */
namespace Gloam.Game.Tests.Services;

public sealed class NetworkInternetReachabilityTests
{
    [Fact]
    public void Forcing_it_off_reports_no_internet_whatever_the_machine_has()
    {
        var reachability = new NetworkInternetReachability();
        // Read once beforehand, so that a result kept from the first read could not hide the later
        // switch.
        _ = reachability.IsReachable;

        reachability.ForceOffline = true;

        Assert.False(reachability.IsReachable);
    }

    [Fact]
    public void The_offline_variable_forces_it_off_from_the_start()
    {
        // The variable belongs to the whole process, so the finally block restores it for other
        // tests.
        var previous = Environment.GetEnvironmentVariable(NetworkInternetReachability.OfflineVariable);
        Environment.SetEnvironmentVariable(NetworkInternetReachability.OfflineVariable, "1");
        try
        {
            Assert.False(new NetworkInternetReachability().IsReachable);
        }
        finally
        {
            Environment.SetEnvironmentVariable(NetworkInternetReachability.OfflineVariable, previous);
        }
    }
}
