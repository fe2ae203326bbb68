using System.Net.Sockets;

namespace Blastlap.Game.Front;

/// <summary>Finds this device's IPv4 address, which joining players type.</summary>
public static class IPManager
{
    public const string Disconnected = "Disconnected";

    /// <summary>
    /// The first IPv4 address of this device's name in dotted decimal form, or "Disconnected", without
    /// blocking the caller while the host name is looked up.
    /// </summary>
    public static async Task<string> GetLocalIPv4AddressAsync(LocalNetwork network)
    {
        if (!network.IsNetworkAvailable())
        {
            return Disconnected;
        }

        var addresses = await network.GetHostAddresses(network.HostName()).ConfigureAwait(false);
        foreach (var address in addresses)
        {
            if (address.AddressFamily != AddressFamily.InterNetwork)
            {
                continue;
            }

            // Many Linux systems name themselves 127.0.1.1, which no other device can reach; an
            // interface that is up has the address the other players need.
            if (System.Net.IPAddress.IsLoopback(address))
            {
                var interfaces = network.InterfaceAddresses();
                if (interfaces.Count > 0)
                {
                    return interfaces[0].ToString();
                }
            }

            return address.ToString();
        }

        return Disconnected;
    }
}
