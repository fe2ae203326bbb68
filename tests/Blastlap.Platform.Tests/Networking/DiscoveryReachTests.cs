/*
 * Checks that discovery stays on this machine unless it is told otherwise. The first test reads
 * the defaults of NetworkReach and then widens them. The second opens a real loopback socket, asks
 * it to send to addresses on and off the machine, and listens with a plain UDP socket for what
 * arrives. Part of the sending may happen on the discovery socket's own thread, so the test polls
 * RefusedSends until the count is reached or time runs out.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Blastlap.Platform.Networking.Discovery;

namespace Blastlap.Platform.Tests.Networking;

/// <summary>A discovery socket kept to loopback sends nowhere else, whatever addresses it is handed or asked for.</summary>
public sealed class DiscoveryReachTests
{
    [Fact]
    public void A_world_reaches_only_this_machine_until_it_is_told_otherwise()
    {
        var reach = new NetworkReach();

        Assert.Equal(LanInterfaces.Loopback, reach.Interfaces);
        Assert.Equal(IPAddress.Loopback, reach.ListenAddress);
        Assert.Equal([NetworkReach.LoopbackBroadcast], reach.BroadcastAddresses());
        reach.Interfaces = LanInterfaces.All;
        Assert.Equal(IPAddress.Any, reach.ListenAddress);
        Assert.Contains(NetworkReach.LoopbackBroadcast, reach.BroadcastAddresses());
    }

    [Fact]
    public void Kept_to_loopback_it_broadcasts_on_loopback_and_refuses_every_address_off_the_machine()
    {
        // With the timeout a missing datagram ends the test with an exception instead of blocking
        // it for good.
        using var watcher = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 5000 };
        watcher.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        watcher.Bind(new IPEndPoint(IPAddress.Any, 0));
        var port = ((IPEndPoint)watcher.LocalEndPoint!).Port;

        // Handed a LAN broadcast address too, as a machine with a network would list it.
        using var socket = DiscoverySocket.Open(0, port, LanInterfaces.Loopback, out var error, () => [IPAddress.Parse("10.1.2.255"), NetworkReach.LoopbackBroadcast])!;
        Assert.Null(error);
        var waited = Stopwatch.StartNew();
        // Once the LAN address is recognised, the thread has taken in the list it was handed.
        while (!socket.IsBroadcastLike(IPAddress.Parse("10.1.2.255")) && waited.Elapsed < TimeSpan.FromSeconds(5))
        {
            Thread.Yield();
        }

        socket.Broadcast(DiscoveryPacket.Query());
        socket.SendTo(DiscoveryPacket.Query(), new IPEndPoint(IPAddress.Parse("10.1.2.3"), port));
        socket.SendTo(DiscoveryPacket.Query(), new IPEndPoint(IPAddress.Parse("192.0.2.7"), port));
        socket.SendTo(DiscoveryPacket.Query(), new IPEndPoint(IPAddress.Loopback, port));

        // A broadcast asked for before the thread listed its targets goes out from that thread.
        while (socket.RefusedSends < 3 && waited.Elapsed < TimeSpan.FromSeconds(5))
        {
            Thread.Yield();
        }

        Assert.Equal(3, socket.RefusedSends);
        var buffer = new byte[64];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        // Two datagrams get through, the loopback broadcast and the direct loopback send. A query
        // is a header alone, hence the length.
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal(DiscoveryPacket.HeaderSize, watcher.ReceiveFrom(buffer, ref from));
            Assert.True(IPAddress.IsLoopback(((IPEndPoint)from).Address));
        }
    }
}
