using System.Net;

namespace Blastlap.Platform.Networking.Discovery;

/// <summary>
/// How far a world's games reach; one per world. It starts at <see cref="LanInterfaces.Loopback"/>,
/// so a world that nobody set up for a real network (a test's, a benchmark's) never sends a datagram
/// off this machine; the app sets what its player asked for.
/// </summary>
public sealed class NetworkReach
{
    public static readonly IPAddress LoopbackBroadcast = IPAddress.Parse("127.255.255.255");

    public LanInterfaces Interfaces { get; set; } = LanInterfaces.Loopback;

    /// <summary>The address a host's listener binds.</summary>
    public IPAddress ListenAddress => Interfaces == LanInterfaces.Loopback ? IPAddress.Loopback : IPAddress.Any;

    /// <summary>Where discovery broadcasts go, read again as interfaces come and go.</summary>
    public Func<IReadOnlyList<IPAddress>> BroadcastAddresses => BroadcastAddressesOf(Interfaces);

    public static Func<IReadOnlyList<IPAddress>> BroadcastAddressesOf(LanInterfaces interfaces) =>
        interfaces == LanInterfaces.Loopback ? () => [LoopbackBroadcast] : DiscoverySocket.LocalBroadcastAddresses;

    /// <summary>True for an address on this machine's loopback network (127.0.0.0/8).</summary>
    public static bool IsLoopback(IPAddress address) => IPAddress.IsLoopback(address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address);
}
