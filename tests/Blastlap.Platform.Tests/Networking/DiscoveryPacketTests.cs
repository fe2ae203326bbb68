/*
 * Checks the discovery datagrams by building them with DiscoveryPacket and reading them back
 * whole, cut short or damaged. Most cases start from the one valid Game and change a single thing,
 * so a refusal can be put down to that change. The last test opens a real discovery socket to
 * check which addresses it counts as reaching many.
 */
using System.Net;
using Blastlap.Platform.Networking.Discovery;
using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Platform.Tests.Networking;

public sealed class DiscoveryPacketTests
{
    private static readonly GameAnnouncement Game = new(Protocol.Version, 7801, "Zoë", 3, 8, "Forest", true);

    [Fact]
    public void An_announcement_and_a_query_read_back_as_written()
    {
        Assert.True(DiscoveryPacket.TryReadGame(DiscoveryPacket.Game(DiscoveryKind.Announcement, Game), out var read));
        Assert.Equal(Game, read);
        Assert.True(DiscoveryPacket.TryReadHeader(DiscoveryPacket.Query(), out var kind, out var version));
        Assert.Equal((DiscoveryKind.Query, Protocol.Version), (kind, version));
        // A query carries no game, so it must be refused here although its header reads well.
        Assert.False(DiscoveryPacket.TryReadGame(DiscoveryPacket.Query(), out _));
    }

    [Fact]
    public void A_long_name_is_cut_on_a_character_boundary_so_it_still_reads()
    {
        var data = DiscoveryPacket.Game(DiscoveryKind.Answer, Game with { HostName = new string('é', 200) });
        Assert.True(DiscoveryPacket.TryReadGame(data, out var read));
        // é takes two bytes in UTF-8, so half as many letters as MaxNameBytes fit. A cut inside a
        // letter would leave invalid UTF-8, which the reader refuses.
        Assert.Equal(new string('é', DiscoveryPacket.MaxNameBytes / 2), read!.HostName);
    }

    [Fact]
    public void Another_version_whose_body_cannot_be_read_still_tells_its_version()
    {
        // Twelve bytes are enough for the version but not for the whole body. A packet of this
        // version cut short is refused; one of version 9 still reads, so the caller can learn
        // which version is out there.
        var data = DiscoveryPacket.Game(DiscoveryKind.Announcement, Game with { Version = 9 })[..12];
        Assert.True(DiscoveryPacket.TryReadGame(data, out var read));
        Assert.Equal((9u, string.Empty), (read!.Version, read.HostName));
    }

    public static TheoryData<string, byte[]> Malformed()
    {
        var good = DiscoveryPacket.Game(DiscoveryKind.Announcement, Game);
        var badUtf8 = (byte[])good.Clone();
        // 0xC3 opens a two-byte UTF-8 sequence, and as the last byte it has nothing after it.
        badUtf8[^1] = 0xC3;
        var longName = (byte[])good.Clone();
        // Counted from the end of the header, the port is at 0 and 1, the race flag at 4 and the
        // name's length at 5.
        longName[DiscoveryPacket.HeaderSize + 5] = DiscoveryPacket.MaxNameBytes + 1;
        var noPort = (byte[])good.Clone();
        noPort[DiscoveryPacket.HeaderSize] = 0;
        noPort[DiscoveryPacket.HeaderSize + 1] = 0;
        var badFlag = (byte[])good.Clone();
        badFlag[DiscoveryPacket.HeaderSize + 4] = 2;
        var badKind = (byte[])good.Clone();
        badKind[8] = 9;
        var badMagic = (byte[])good.Clone();
        // Flipping one bit makes the byte differ from the right one whatever that is.
        badMagic[0] ^= 1;
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "garbage", "hello there"u8.ToArray() },
            { "wrong magic", badMagic },
            { "unknown kind", badKind },
            { "truncated", good[..^1] },
            { "trailing byte", [.. good, 0] },
            { "oversized", [.. good, .. new byte[DiscoveryPacket.MaxSize]] },
            { "bad UTF-8", badUtf8 },
            { "name longer than allowed", longName },
            { "port 0", noPort },
            { "race flag neither 0 nor 1", badFlag },
        };
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_datagram_of_this_version_is_refused(string what, byte[] data)
    {
        // The row's label is the failure message, so a failing case names itself.
        Assert.False(DiscoveryPacket.TryReadGame(data, out var read), what);
        Assert.Null(read);
    }

    [Theory]
    [InlineData("255.255.255.255", true)]
    [InlineData("127.255.255.255", true)]
    [InlineData("0.0.0.0", true)]
    [InlineData("224.0.0.1", true)]
    [InlineData("10.1.2.255", true)]
    [InlineData("10.1.2.3", false)]
    [InlineData("127.0.0.1", false)]
    public void Answers_never_go_to_an_address_that_reaches_many(string address, bool broadcastLike)
    {
        using var socket = DiscoverySocket.Open(0, 0, LanInterfaces.Loopback, out _, () => [IPAddress.Parse("10.1.2.255")])!;
        // The socket's thread lists the broadcast addresses as it starts.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!socket.IsBroadcastLike(IPAddress.Parse("10.1.2.255")) && waited.Elapsed < TimeSpan.FromSeconds(5))
        {
            Thread.Yield();
        }

        Assert.Equal(broadcastLike, socket.IsBroadcastLike(IPAddress.Parse(address)));
    }
}
