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

    private long _checkedAt = long.MinValue;
    private bool _last;

    public NetworkInternetReachability()
    {
        ForceOffline = Environment.GetEnvironmentVariable(OfflineVariable) is "1" or "true";
    }

    public bool ForceOffline { get; set; }

    public bool IsReachable
    {
        get
        {
            if (ForceOffline) return false;
            var now = Environment.TickCount64;
            if (now - _checkedAt < 1000) return _last;
            _checkedAt = now;
            _last = Check();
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
