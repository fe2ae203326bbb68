using System.Net;
using System.Net.NetworkInformation;

namespace Blastlap.Game.Front;

/// <summary>
/// The operating system's network-availability test, this device's name and the host-name lookup.
/// One per world (<c>World.State&lt;LocalNetwork&gt;()</c>), so a test can play a device with another network.
/// </summary>
public sealed class LocalNetwork
{
    public Func<bool> IsNetworkAvailable { get; set; } = NetworkInterface.GetIsNetworkAvailable;

    public Func<string> HostName { get; set; } = Dns.GetHostName;

    /// <summary>The addresses of a host name in the system's order; the lookup may take a while, so it is asynchronous.</summary>
    public Func<string, Task<IPAddress[]>> GetHostAddresses { get; set; } = Dns.GetHostAddressesAsync;

    /// <summary>The IPv4 addresses of the network interfaces that are up, loopback left out.</summary>
    public Func<IReadOnlyList<IPAddress>> InterfaceAddresses { get; set; } = UpInterfaceAddresses;

    private static IReadOnlyList<IPAddress> UpInterfaceAddresses()
    {
        var found = new List<IPAddress>();
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback)
            {
                continue;
            }

            foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
            {
                if (unicast.Address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && !IPAddress.IsLoopback(unicast.Address))
                {
                    found.Add(unicast.Address);
                }
            }
        }

        return found;
    }
}
