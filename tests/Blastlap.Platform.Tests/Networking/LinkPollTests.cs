/*
 * Runs a NetTransport on loopback against raw TCP sockets and checks what its Drain reports: data
 * frames, disconnects and unread bytes per link. Each test calls Join, which connects the peers
 * one at a time and returns sockets and host links at matching indexes, then sends hand-built
 * frames and drains on the test thread. Numbered writes a frame whose bytes depend on its peer and
 * number, and Number checks those bytes in the delivered event, so a mixed, lost or altered frame
 * shows. WaitUnread must come before a single counted drain, because bytes sent on loopback may
 * not have arrived yet; DrainUntil serves where several drains may be needed.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;
using Blastlap.Platform.Networking.Transport;
using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Platform.Tests.Networking;

/// <summary>One poll a frame finds the open links with something to read; only those are read, and a peer's close still counts.</summary>
public sealed class LinkPollTests
{
    private const int Peers = 4;

    // Long enough that a close these tests wait for comes from the main thread's read, never from the silence check.
    private static readonly NetSettings Patient = new() { Timeout = 60, PingInterval = 30 };

    /// <summary>
    /// The rounds vary which links have data, including none and all, so a drain that skips a ready
    /// link or credits bytes to the wrong one fails in some round. Each row needs one entry per
    /// peer.
    /// </summary>
    [Fact]
    public void A_drain_reads_every_link_that_has_data_and_nothing_from_the_others()
    {
        // Each round: how many frames every peer sends before one drain.
        int[][] rounds = [[1, 0, 0, 0], [0, 0, 0, 1], [0, 2, 1, 0], [0, 0, 0, 0], [1, 1, 1, 1], [0, 0, 3, 0], [2, 0, 0, 1]];
        using var transport = new NetTransport(Patient, Peers);
        var (peers, links) = Join(transport, Peers);
        try
        {
            var events = new List<TransportEvent>();
            // Holds the next frame number for each peer and runs on across rounds, so a frame left
            // over from an earlier round would show up as a wrong number in a later one.
            var next = new int[Peers];
            foreach (var round in rounds)
            {
                for (var p = 0; p < Peers; p++)
                {
                    // A peer's frames for the round go out in one send, so the drain must also
                    // split several frames that lie back to back. A peer with a zero in its row
                    // sends nothing.
                    var frames = new List<byte>();
                    for (var f = 0; f < round[p]; f++)
                    {
                        frames.AddRange(Numbered(p, next[p] + f, 300));
                    }

                    if (frames.Count > 0)
                    {
                        peers[p].Send(frames.ToArray());
                    }
                }

                for (var p = 0; p < Peers; p++)
                {
                    // A frame takes 4 length bytes and 300 body bytes, so two frames mean waiting
                    // for 608. For a zero entry the wait ends at once.
                    WaitUnread(links[p], round[p] * (4 + 300));
                }

                // Everything sent is in the sockets, so this one drain must deliver all of it.
                events.Clear();
                transport.Drain(events);
                for (var p = 0; p < Peers; p++)
                {
                    // Number checks the body while it picks out the frame number, so this line
                    // compares content as well as order. A link with no frames this round must
                    // give an empty list.
                    var got = events.Where(e => e.Kind == TransportEventKind.Data && e.Link == links[p]).Select(e => Number(e, p)).ToList();
                    Assert.Equal(Enumerable.Range(next[p], round[p]), got);
                    next[p] += round[p];
                    Assert.Equal(0, links[p].UnreadBytes);
                    Assert.True(links[p].IsOpen);
                }

                // No other event kind may slip in: the loop above looks at data events only and
                // would miss one.
                Assert.All(events, e => Assert.Equal(TransportEventKind.Data, e.Kind));
            }
        }
        finally
        {
            Dispose(peers);
        }
    }

    /// <summary>
    /// The cuts are offsets from the start of the frame and must rise. In the last case the frame
    /// is 9,004 bytes: cuts 1 and 3 split the length prefix, 4 ends it, 5 ends the type byte, and
    /// 9,003 leaves a single byte to come. With no cuts the whole frame goes out in one send.
    /// </summary>
    [Theory]
    [InlineData(250_000, new int[0])]
    [InlineData(250_000, new[] { 30_000, 60_000, 90_000, 120_000, 150_000, 180_000, 210_000, 240_000 })]
    [InlineData(9_000, new[] { 1, 3, 4, 5, 8_192, 8_196, 9_003 })]
    public void A_frame_larger_than_one_read_arrives_whole_however_it_is_cut(int body, int[] cuts)
    {
        using var transport = new NetTransport(Patient, Peers);
        var (peers, links) = Join(transport, 2);
        try
        {
            var frame = Numbered(0, 5, body);
            var events = new List<TransportEvent>();
            var at = 0;
            foreach (var cut in cuts)
            {
                // Sends only the stretch since the last cut: after a cut at 5, a cut at 8,192
                // sends 8,187 bytes. The wait below still asks for the running total, because
                // UnreadBytes goes on counting the bytes of an unfinished frame that earlier
                // drains have taken in.
                peers[0].Send(frame.AsSpan(at, cut - at));
                at = cut;

                // Whatever is in the socket is read in this drain; the frame is not whole yet.
                WaitUnread(links[0], at);
                transport.Drain(events);
                Assert.DoesNotContain(events, e => e.Kind == TransportEventKind.Data);
            }

            peers[0].Send(frame.AsSpan(at));
            // The last piece can be nearly the whole frame and may arrive in parts, so this drains
            // repeatedly and does not count on one drain.
            DrainUntil(transport, events, () => events.Exists(e => e.Kind == TransportEventKind.Data));
            var data = Assert.Single(events, e => e.Kind == TransportEventKind.Data);
            Assert.Same(links[0], data.Link);
            Assert.Equal(body, data.Length);
            // The event's buffer starts at the frame type, after the length prefix, so it is
            // compared with the sent frame from offset 4.
            Assert.True(frame.AsSpan(4).SequenceEqual(data.Buffer.AsSpan(0, data.Length)), "the frame arrived changed");
            Assert.True(links[0].IsOpen);
            Assert.True(links[1].IsOpen);
        }
        finally
        {
            Dispose(peers);
        }
    }

    [Fact]
    public async Task Frames_past_one_drains_budget_all_arrive_in_order_over_the_following_drains()
    {
        using var transport = new NetTransport(Patient, Peers);
        var (peers, links) = Join(transport, 2);
        try
        {
            // Four frames near the largest allowed: more than one drain may read of a link.
            const int frames = 4;
            const int body = 200_000;
            var all = Enumerable.Range(0, frames).SelectMany(i => Numbered(0, i, body)).ToArray();
            // The four frames come to 800,016 bytes, and a blocking send of that size may not
            // return until the host has read some of it. It runs on another task so that the
            // drains on this thread can make room.
            var sending = Task.Run(() => peers[0].Send(all));
            var events = new List<TransportEvent>();
            var drains = DrainUntil(transport, events, () => events.Count(e => e.Kind == TransportEventKind.Data) == frames);
            Assert.Equal(all.Length, await sending);

            var data = events.Where(e => e.Kind == TransportEventKind.Data).ToList();
            Assert.Equal(Enumerable.Range(0, frames), data.Select(e => Number(e, 0)));
            Assert.All(data, e => Assert.Equal(body, e.Length));
            // A drain reads about its budget of a link, so these took several.
            Assert.InRange(drains, 2, int.MaxValue);
            Assert.True(links[0].IsOpen);
        }
        finally
        {
            Dispose(peers);
        }
    }

    /// <summary>
    /// The expected text is compared as a prefix. For a reset it stops at the opening bracket,
    /// since what follows is the detail of the failure and is not fixed here.
    /// </summary>
    [Theory]
    [InlineData("close", "the peer closed the connection")]
    [InlineData("close in a frame", "the connection closed in the middle of a frame")]
    [InlineData("reset", "the connection failed (")]
    public void A_peer_that_ends_its_connection_is_noticed_by_the_drain_and_the_others_read_on(string ending, string text)
    {
        using var transport = new NetTransport(Patient, Peers);
        var (peers, links) = Join(transport, 3);
        try
        {
            var leaving = peers[1];
            // Only 100 of the frame's 304 bytes are sent, and the wait makes sure they have
            // reached the host before the close, so the connection ends with a frame begun.
            if (ending == "close in a frame")
            {
                leaving.Send(Numbered(1, 0, 300).AsSpan(0, 100));
                WaitUnread(links[1], 100);
            }

            // A linger time of zero makes Close abort the connection with a reset, where a normal
            // close would end it in order. It must be set before Close.
            if (ending == "reset")
            {
                leaving.LingerState = new LingerOption(true, 0);
            }

            leaving.Close();
            var events = new List<TransportEvent>();
            DrainUntil(transport, events, () => events.Exists(e => e.Kind == TransportEventKind.Disconnected));
            var closed = Assert.Single(events, e => e.Kind == TransportEventKind.Disconnected);
            Assert.Same(links[1], closed.Link);
            Assert.StartsWith(text, closed.Text);
            Assert.True(links[1].IsClosed);

            // The links either side still read.
            events.Clear();
            peers[0].Send(Numbered(0, 1, 300));
            peers[2].Send(Numbered(2, 2, 300));
            DrainUntil(transport, events, () => events.Count(e => e.Kind == TransportEventKind.Data) == 2);
            // Single runs over all event kinds here, so each remaining link must have produced its
            // one data frame and nothing else since the list was cleared.
            Assert.Equal(1, Number(events.Single(e => e.Link == links[0]), 0));
            Assert.Equal(2, Number(events.Single(e => e.Link == links[2]), 2));
            Assert.True(links[0].IsOpen);
            Assert.True(links[2].IsOpen);
        }
        finally
        {
            Dispose(peers);
        }
    }

    [Fact]
    public void A_drain_over_idle_open_links_allocates_nothing()
    {
        using var transport = new NetTransport(Patient, Peers);
        var (peers, _) = Join(transport, Peers);
        try
        {
            var events = new List<TransportEvent>(16);
            // These drains come first so that one-time work, such as first-use set-up, is over
            // before the measurement begins.
            for (var i = 0; i < 100; i++)
            {
                transport.Drain(events);
            }

            // The counter covers the current thread only, so allocations by other threads do not
            // disturb the result. The list must stay empty too, as events would mean the links
            // were not idle.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 1000; i++)
            {
                transport.Drain(events);
            }

            Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Empty(events);
        }
        finally
        {
            Dispose(peers);
        }
    }

    /// <summary>Raw peers that have said hello, and the host's link for each, in the same order.</summary>
    private static (Socket[] Peers, NetLink[] Links) Join(NetTransport transport, int count)
    {
        // Port 0 lets the system pick a free port, which ListenPort then gives, so tests do not
        // collide over a fixed one.
        Assert.True(transport.Listen(System.Net.IPAddress.Loopback, 0, out var error), error);
        var peers = new Socket[count];
        var links = new NetLink[count];
        var events = new List<TransportEvent>();
        for (var p = 0; p < count; p++)
        {
            var peer = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, ReceiveTimeout = 10_000 };
            peers[p] = peer;
            peer.Connect("127.0.0.1", transport.ListenPort);
            peer.Send(RawPeer.Hello());
            // The welcome is read in full, as 4 length bytes, the type and one more body byte. TCP
            // may hand over fewer bytes than asked for, hence the loop; a result of 0 means the
            // host closed the connection.
            var welcome = new byte[4 + 1 + 1];
            for (var got = 0; got < welcome.Length;)
            {
                var n = peer.Receive(welcome.AsSpan(got));
                Assert.NotEqual(0, n);
                got += n;
            }

            Assert.Equal((byte)FrameType.Welcome, welcome[4]);
            // The peer's local port is the link's remote port, which ties each socket to its own
            // link. That keeps both arrays in the same order even though the events of earlier
            // peers are still in the list.
            var port = ((System.Net.IPEndPoint)peer.LocalEndPoint!).Port;
            DrainUntil(transport, events, () => events.Exists(e => e.Kind == TransportEventKind.Connected && e.Link!.RemotePort == port));
            links[p] = events.Find(e => e.Kind == TransportEventKind.Connected && e.Link!.RemotePort == port).Link!;
        }

        return (peers, links);
    }

    /// <summary>Drains until the condition holds, within a bound well inside the links' timeout; how many drains it took.</summary>
    private static int DrainUntil(NetTransport transport, List<TransportEvent> events, Func<bool> done)
    {
        // The condition is tested before the first drain, so the result is 0 if it already holds.
        // Events pile up in the caller's list, which lets conditions count over several drains.
        // The condition is also run once more after the loop, so it must be free of side effects.
        var drains = 0;
        var bound = Stopwatch.StartNew();
        while (!done() && bound.Elapsed < TimeSpan.FromSeconds(10))
        {
            transport.Drain(events);
            drains++;
            Thread.Yield();
        }

        Assert.True(done(), "the drains did not bring what was expected");
        return drains;
    }

    /// <summary>
    /// Waits without draining, so the bytes stay unread for the caller's next drain. The count is a
    /// minimum, and the test fails if it is not reached within ten seconds.
    /// </summary>
    private static void WaitUnread(NetLink link, int bytes)
    {
        var bound = Stopwatch.StartNew();
        while (link.UnreadBytes < bytes && bound.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Yield();
        }

        Assert.True(link.UnreadBytes >= bytes, "the bytes sent did not reach the host's socket");
    }

    /// <summary>A command frame naming its peer and number, the rest of its body a pattern of both.</summary>
    private static byte[] Numbered(int peer, int number, int body)
    {
        // The length prefix counts the body only, not itself. The type is at offset 4, the peer at
        // 5 to 8, the number at 9 to 12 and the pattern from 13 on, so a body needs at least 9
        // bytes.
        var frame = new byte[4 + body];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)body);
        frame[4] = (byte)FrameType.Command;
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(5), peer);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(9), number);
        for (var i = 13; i < frame.Length; i++)
        {
            // The cast keeps the low eight bits: for peer 0, number 5 and offset 13 the sum is 403
            // + 35 = 438, stored as 182. Number repeats this formula, so the two must change
            // together.
            frame[i] = (byte)(i * 31 + number * 7 + peer);
        }

        return frame;
    }

    /// <summary>The number of a frame from <paramref name="peer"/>, once its whole body is checked.</summary>
    private static int Number(TransportEvent e, int peer)
    {
        // Offsets here are 4 lower than in Numbered, because the event's buffer has no length
        // prefix. The pattern check adds the 4 back. Only e.Length bytes are looked at, as the
        // buffer may be longer.
        var body = e.Buffer.AsSpan(0, e.Length);
        Assert.Equal(peer, BinaryPrimitives.ReadInt32LittleEndian(body[1..]));
        var number = BinaryPrimitives.ReadInt32LittleEndian(body[5..]);
        for (var i = 9; i < body.Length; i++)
        {
            Assert.Equal((byte)((i + 4) * 31 + number * 7 + peer), body[i]);
        }

        return number;
    }

    /// <summary>
    /// Called from each test's finally block, so the sockets are released even when an assertion
    /// fails. A socket that a test has already closed can be disposed again without harm.
    /// </summary>
    private static void Dispose(Socket[] peers)
    {
        foreach (var peer in peers)
        {
            peer.Dispose();
        }
    }
}
