using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Gloam.Engine;

/// <summary>
/// Internet reachability from the machine's network interfaces: reachable when some interface other than
/// loopback and tunnels is up and has a gateway or a global address. It says nothing about a server
/// answering, as on phones. GLOAM_OFFLINE=1 or <see cref="ForceOffline"/> forces it off.
/// Cost: the interface list is read at most once per second.
/// </summary>
public sealed class NetworkInternetReachability : IInternetReachability
{
    public const string OfflineVariable = "GLOAM_OFFLINE";

    private readonly Func<long> _clock;
    private readonly Func<bool> _probe;
    private bool _hasChecked;
    private long _checkedAt;
    private bool _last;

    public NetworkInternetReachability() : this(() => Environment.TickCount64, Check)
    {
    }

    /// <summary>With another clock (milliseconds) and probe, for tests.</summary>
    public NetworkInternetReachability(Func<long> clockMilliseconds, Func<bool> probe)
    {
        _clock = clockMilliseconds;
        _probe = probe;
        ForceOffline = Environment.GetEnvironmentVariable(OfflineVariable) is "1" or "true";
    }

    public bool ForceOffline { get; set; }

    public bool IsReachable
    {
        get
        {
            if (ForceOffline) return false;
            var now = _clock();
            // The first call always looks; after that the answer is kept for a second.
            if (_hasChecked && now - _checkedAt >= 0 && now - _checkedAt < 1000) return _last;
            _hasChecked = true;
            _checkedAt = now;
            _last = _probe();
            return _last;
        }
    }

    private static bool Check()
    {
        try
        {
            if (!NetworkInterface.GetIsNetworkAvailable()) return false;
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                var props = nic.GetIPProperties();
                if (props.GatewayAddresses.Any(g => !g.Address.Equals(System.Net.IPAddress.Any) && !g.Address.Equals(System.Net.IPAddress.IPv6Any))) return true;
                foreach (var a in props.UnicastAddresses)
                {
                    var ip = a.Address;
                    if (System.Net.IPAddress.IsLoopback(ip)) continue;
                    if (ip.AddressFamily == AddressFamily.InterNetworkV6 && !ip.IsIPv6LinkLocal && !ip.IsIPv6SiteLocal && !ip.IsIPv6UniqueLocal) return true;
                }
            }
            return false;
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }
}
