/*
 * Tests one link between a NetTransport and a raw socket, covering queued sends, the backlog
 * limit, pings and reads of partial frames. Joined performs the handshake and hands back both
 * ends; a test then drives the host's end through Batch, Flush and Drain while the peer's end
 * reads or stays silent. Numbered puts a counter in each frame, and ReadNumbers collects those
 * counters on the peer's side to show order and loss. The peer must skip pings as it reads, since
 * they can arrive between any two frames.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;
using Blastlap.Platform.Networking.Transport;
using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Platform.Tests.Networking;

/// <summary>The main thread writes to a link without waiting (what the socket cannot take waits in order) and reads it without waiting.</summary>
public sealed class LinkSendTests
{
    /// <summary>
    /// Counts the type byte and everything after it; with the 4-byte length prefix a frame is 1,004
    /// bytes on the wire.
    /// </summary>
    private const int FrameBody = 1000;

    [Fact]
    public async Task Frames_a_full_socket_cannot_take_wait_in_order_and_arrive_whole_once_the_peer_reads()
    {
        // The frames below total 12,048,000 bytes, well under this limit of 64 MiB, so the link
        // has to keep them waiting and may not close over its backlog.
        using var transport = new NetTransport(new NetSettings { MaxSendBacklog = 64 * 1024 * 1024 }, 4);
        using var peer = Joined(transport, out var link);

        // Far more than the socket buffers hold while the peer reads nothing.
        const int frames = 12_000;
        for (var i = 0; i < frames; i++)
        {
            Assert.True(link.Batch(Numbered(i)));
            // Flushing after every twentieth frame, about 20 KB at a time, mixes new batches with
            // data still waiting from earlier flushes, which is where order could be lost.
            if (i % 20 == 19)
            {
                link.Flush();
            }
        }

        link.Flush();
        Assert.True(link.IsOpen);

        // The peer reads again; every retry comes from the main thread's later flushes.
        var reading = Task.Run(() => ReadNumbers(peer, frames));
        var bound = Stopwatch.StartNew();
        // Each flush retries what the socket refused before, so without this loop the peer could
        // wait for frames that nothing sends. The bound ends the test if progress stops.
        while (!reading.IsCompleted && bound.Elapsed < TimeSpan.FromSeconds(30))
        {
            link.Flush();
            Thread.Yield();
        }

        Assert.True(reading.IsCompleted, "the waiting frames did not all arrive");
        Assert.Equal(Enumerable.Range(0, frames), await reading);
        Assert.True(link.IsOpen);
    }

    [Fact]
    public void A_peer_that_never_reads_is_closed_once_its_backlog_passes_the_limit()
    {
        using var transport = new NetTransport(new NetSettings { MaxSendBacklog = 1024 * 1024 }, 4);
        using var peer = Joined(transport, out var link);

        var sent = 0;
        // Batch returns false once the link is closed, which ends the loop. The cap only stops a
        // link that never closes: it would leave sent at 100,000, outside the range asserted
        // below. At 1,004 bytes a frame, 1 MiB of backlog is about 1,044 frames, on top of what
        // the socket buffers hold.
        while (link.Batch(Numbered(sent)) && sent < 100_000)
        {
            sent++;
            link.Flush();
        }

        Assert.True(link.IsClosed);
        Assert.InRange(sent, 1, 99_999);
        var events = new List<TransportEvent>();
        transport.Drain(events);
        Assert.Contains(events, e => e.Kind == TransportEventKind.Disconnected && e.Text!.Contains("the peer is not reading", StringComparison.Ordinal));
    }

    /// <summary>
    /// After Joined returns, this thread neither drains nor flushes, so the pings the peer reads
    /// cannot come from its calls.
    /// </summary>
    [Fact]
    public void An_idle_link_pings_from_its_own_thread_while_the_main_thread_sends_nothing()
    {
        using var transport = new NetTransport(new NetSettings { PingInterval = 0.05 }, 4);
        using var peer = Joined(transport, out _);

        // A ping is five bytes in all: a length of 1 and the type byte, with no content after it.
        var header = new byte[5];
        for (var i = 0; i < 3; i++)
        {
            peer.ReceiveTimeout = 10_000;
            Receive(peer, header);
            Assert.Equal(1u, BinaryPrimitives.ReadUInt32LittleEndian(header));
            Assert.Equal((byte)FrameType.Ping, header[4]);
        }
    }

    /// <summary>
    /// The frame is cut at 3, inside its length prefix, and at 603, inside its body, with a drain
    /// after each piece. The link must therefore keep both a partial prefix and a partial body
    /// between drains.
    /// </summary>
    [Fact]
    public void The_main_thread_reads_a_frame_cut_across_packets_whole_once_the_rest_arrives()
    {
        using var transport = new NetTransport(new NetSettings(), 4);
        using var peer = Joined(transport, out var link);
        var frame = Numbered(7);
        var events = new List<TransportEvent>();

        peer.Send(frame.AsSpan(0, 3));
        WaitUnread(link, 3);
        transport.Drain(events);
        peer.Send(frame.AsSpan(3, 600));
        // The figure includes the 3 bytes the earlier drain has seen, because bytes of an
        // unfinished frame still count as unread.
        WaitUnread(link, 603);
        transport.Drain(events);
        Assert.DoesNotContain(events, e => e.Kind == TransportEventKind.Data);

        peer.Send(frame.AsSpan(603));
        WaitUnread(link, frame.Length);
        transport.Drain(events);
        var data = Assert.Single(events, e => e.Kind == TransportEventKind.Data);
        Assert.Equal(FrameBody, data.Length);
        Assert.Equal(7, BinaryPrimitives.ReadInt32LittleEndian(data.Buffer.AsSpan(1)));
        Assert.Equal(0, link.UnreadBytes);
    }

    [Fact]
    public void A_frame_waiting_for_a_stalled_main_thread_keeps_the_link_open_past_the_timeout()
    {
        // At one ping every 0.05 s, twenty pings take about a second, more than three times the
        // 0.3 s timeout. The peer sends nothing more in that time, so only the waiting frame can
        // keep the link open.
        using var transport = new NetTransport(new NetSettings { Timeout = 0.3, PingInterval = 0.05 }, 4);
        using var peer = Joined(transport, out var link);
        peer.Send(Numbered(1));
        WaitUnread(link, 4 + FrameBody);

        // The main thread drains nothing while the link pings: well past the timeout by the twentieth ping.
        var header = new byte[5];
        for (var i = 0; i < 20; i++)
        {
            Receive(peer, header);
            Assert.Equal((byte)FrameType.Ping, header[4]);
        }

        Assert.True(link.IsOpen);
        var events = new List<TransportEvent>();
        transport.Drain(events);
        Assert.Single(events, e => e.Kind == TransportEventKind.Data);
    }

    /// <summary>
    /// Returns quietly when ten seconds pass without enough bytes; the assertions after the call
    /// then have to catch it.
    /// </summary>
    private static void WaitUnread(NetLink link, int bytes)
    {
        var bound = Stopwatch.StartNew();
        while (link.UnreadBytes < bytes && bound.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Yield();
        }
    }

    /// <summary>A raw peer with a small receive buffer that has said hello; <paramref name="link"/> is the host's end.</summary>
    private static Socket Joined(NetTransport transport, out NetLink link)
    {
        Assert.True(transport.Listen(System.Net.IPAddress.Loopback, 0, out var error), error);
        // The small receive buffer is set before Connect so that it applies from the start of the
        // connection. It makes the host's sends back up sooner when the peer stops reading.
        var peer = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, ReceiveBufferSize = 4096, ReceiveTimeout = 10_000 };
        peer.Connect("127.0.0.1", transport.ListenPort);
        peer.Send(RawPeer.Hello());
        var welcome = new byte[4 + 1 + 1];
        Receive(peer, welcome);
        Assert.Equal((byte)FrameType.Welcome, welcome[4]);

        var events = new List<TransportEvent>();
        var bound = Stopwatch.StartNew();
        while (!events.Exists(e => e.Kind == TransportEventKind.Connected) && bound.Elapsed < TimeSpan.FromSeconds(10))
        {
            transport.Drain(events);
            Thread.Yield();
        }

        link = events.Find(e => e.Kind == TransportEventKind.Connected).Link ?? throw new InvalidOperationException("no connection event");
        return peer;
    }

    /// <summary>
    /// The counter sits at offset 5, right after the type byte, and the rest of the body stays
    /// zero.
    /// </summary>
    private static byte[] Numbered(int i)
    {
        var frame = new byte[4 + FrameBody];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, FrameBody);
        frame[4] = (byte)FrameType.Command;
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(5), i);
        return frame;
    }

    private static List<int> ReadNumbers(Socket peer, int count)
    {
        var numbers = new List<int>(count);
        var frame = new byte[4 + FrameBody];
        while (numbers.Count < count)
        {
            // Five bytes are read first because that is a whole ping; asking for more could
            // swallow the start of the next frame. For a command frame the other 999 body bytes
            // follow, the type byte being already read.
            Receive(peer, frame.AsSpan(0, 5));
            if (frame[4] == (byte)FrameType.Ping)
            {
                continue;
            }

            Assert.Equal((uint)FrameBody, BinaryPrimitives.ReadUInt32LittleEndian(frame));
            Receive(peer, frame.AsSpan(5, FrameBody - 1));
            numbers.Add(BinaryPrimitives.ReadInt32LittleEndian(frame.AsSpan(5)));
        }

        return numbers;
    }

    /// <summary>
    /// Fills the whole span, however the stream is cut. A result of 0 means the host closed the
    /// connection, and the sockets' receive timeout turns a stall into an exception.
    /// </summary>
    private static void Receive(Socket peer, Span<byte> into)
    {
        for (var got = 0; got < into.Length;)
        {
            var n = peer.Receive(into[got..]);
            Assert.NotEqual(0, n);
            got += n;
        }
    }
}
