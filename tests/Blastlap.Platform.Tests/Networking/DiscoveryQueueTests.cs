using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Blastlap.Platform.Networking.Discovery;
using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Platform.Tests.Networking;

/// <summary>What a discovery socket keeps for the main thread when more arrives than it holds.</summary>
public sealed class DiscoveryQueueTests
{
    [Fact]
    public void A_flood_of_announcements_keeps_its_newest_and_never_crowds_out_an_answer()
    {
        using var socket = DiscoverySocket.Open(0, 0, LanInterfaces.Loopback, out var error)!;
        Assert.Null(error);
        using var flooder = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var to = new IPEndPoint(IPAddress.Loopback, socket.LocalPort);
        const int flood = 600;
        var waited = Stopwatch.StartNew();
        var dropped = 0;
        for (var i = 0; i < flood; i++)
        {
            var data = DiscoveryPacket.Game(DiscoveryKind.Announcement, new GameAnnouncement(Protocol.Version, 7000 + i, "Fake", 1, 8, "Forest", false));
            flooder.Send(data, data.Length, to);

            // In small batches, so the kernel's own buffer never drops one before the socket's thread reads it.
            if (i % 32 == 31 || i == flood - 1)
            {
                while (socket.Waiting + dropped < i + 1 && waited.Elapsed < TimeSpan.FromSeconds(10))
                {
                    dropped += socket.TakeDropped();
                    Thread.Yield();
                }
            }
        }

        var answer = DiscoveryPacket.Game(DiscoveryKind.Answer, new GameAnnouncement(Protocol.Version, 7777, "Alice", 1, 8, "Testing", false));
        flooder.Send(answer, answer.Length, to);
        while (socket.Waiting < DiscoverySocket.QueueLimit + 1 && waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Yield();
        }

        dropped += socket.TakeDropped();
        Assert.Equal(flood - DiscoverySocket.QueueLimit, dropped);
        Assert.True(socket.TryReceive(out var first));
        Assert.True(DiscoveryPacket.TryReadGame(first.Data, out var game));
        Assert.Equal("Alice", game!.HostName);

        var ports = new List<int>();
        while (socket.TryReceive(out var next))
        {
            Assert.True(DiscoveryPacket.TryReadGame(next.Data, out var kept));
            ports.Add(kept!.Port);
        }

        // The oldest made room: what is left is the newest of the flood, in order.
        Assert.Equal(Enumerable.Range(7000 + flood - DiscoverySocket.QueueLimit, DiscoverySocket.QueueLimit), ports);
    }
}
