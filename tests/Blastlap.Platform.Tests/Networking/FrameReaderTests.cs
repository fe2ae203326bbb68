/*
 * Feeds a FrameReader through FakeSocket, so each test decides how the byte stream is cut, when it
 * would block and how it ends. Every stream is built from Body and Framed, and the sink passed to
 * the reader copies out each body it is handed. ReadWaiting returns null while the link can go on
 * and the reason once it must end, so the tests check that result together with the bodies
 * received. Bodies carry their number in their bytes, which makes a lost, swapped or shifted frame
 * show as a plain inequality.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using Blastlap.Platform.Networking.Transport;

namespace Blastlap.Platform.Tests.Networking;

/// <summary>The main thread's frame reading alone, over a socket that gives what the test says when it says.</summary>
public sealed class FrameReaderTests
{
    /// <summary>
    /// The longest body the reader may accept; a body of exactly this size still passes.
    /// </summary>
    private const int Limit = 10_000;
    /// <summary>
    /// Bytes one ReadWaiting call may take before it gives the main thread back, 65,536. All
    /// streams but the flood's fit in one call.
    /// </summary>
    private const int Budget = 64 * 1024;

    /// <summary>
    /// A cut of 1 splits even the four-byte length headers, 4099 puts the cuts at changing places
    /// inside the frames, and int.MaxValue delivers all 23,429 bytes as one chunk.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(4099)]
    [InlineData(int.MaxValue)]
    public void Frames_arrive_whole_and_in_order_however_the_stream_is_cut(int cut)
    {
        // The largest is over the reader's first buffer, and the whole limit.
        int[] sizes = [1, 5, 300, 9000, Limit, 2, 4093];
        var bodies = sizes.Select((size, i) => Body(size, i)).ToList();
        var stream = bodies.SelectMany(Framed).ToArray();
        var socket = new FakeSocket();
        var got = new List<byte[]>();
        var reader = new FrameReader(Limit, socket.Read, body => Keep(got, body));

        for (var at = 0; at < stream.Length;)
        {
            var n = Math.Min(cut, stream.Length - at);
            socket.Arrive(stream.AsSpan(at, n));
            at += n;
            Assert.Null(reader.ReadWaiting(Budget));
            // Each call must empty the socket even when it completes no frame; the unfinished part
            // is held in the reader until more comes.
            Assert.Equal(0, socket.Waiting);
        }

        Assert.Equal(bodies, got);
        // Bytes left here would mean the reader had lost its place, even with all the bodies
        // right.
        Assert.Equal(0, reader.Buffered);
    }

    /// <summary>
    /// Covers both edges of the allowed range, 0 and 10,001, and the largest uint, which would pass
    /// as -1 in a signed comparison against the limit.
    /// </summary>
    [Theory]
    [InlineData(0u)]
    [InlineData(Limit + 1u)]
    [InlineData(uint.MaxValue)]
    public void A_length_of_zero_or_over_the_limit_ends_the_connection_after_the_frames_before_it(uint size)
    {
        var socket = new FakeSocket();
        var got = new List<byte[]>();
        var reader = new FrameReader(Limit, socket.Read, body => Keep(got, body));
        var header = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(header, size);

        // Half the bad length waits like any partial header.
        socket.Arrive([.. Framed(Body(20, 1)), .. header.AsSpan(0, 2)]);
        Assert.Null(reader.ReadWaiting(Budget));
        // A good frame follows the bad length. It must not be delivered, because after a bad
        // length nothing tells where the next frame starts.
        socket.Arrive([.. header.AsSpan(2), .. Framed(Body(20, 2))]);

        Assert.Equal($"a frame of {size} bytes is outside the limit of {Limit}", reader.ReadWaiting(Budget));
        Assert.Equal([Body(20, 1)], got);
    }

    /// <summary>
    /// The second frame is 34 bytes long: 0 of them is an end between frames, 2 ends inside the
    /// length header, and 9 is the header plus five bytes of body.
    /// </summary>
    [Theory]
    [InlineData(0, null, "the peer closed the connection")]
    [InlineData(9, null, "the connection closed in the middle of a frame")]
    [InlineData(0, SocketError.ConnectionReset, "the connection failed (")]
    [InlineData(9, SocketError.ConnectionReset, "the connection broke in the middle of a frame (")]
    [InlineData(2, SocketError.ConnectionReset, "the connection broke in the middle of a frame (")]
    public void A_connection_that_ends_says_whether_it_ended_inside_a_frame(int partBytes, SocketError? error, string reason)
    {
        var socket = new FakeSocket();
        var got = new List<byte[]>();
        var reader = new FrameReader(Limit, socket.Read, body => Keep(got, body));
        socket.Arrive([.. Framed(Body(30, 1)), .. Framed(Body(30, 2)).AsSpan(0, partBytes)]);
        Assert.Null(reader.ReadWaiting(Budget));

        // Set only after the first call, which had to see a socket that merely has nothing more
        // yet. FakeSocket reports the end once its chunks are used up.
        socket.PeerClosed = error is null;
        socket.Error = error;
        // Only the start is compared, since the text after the bracket depends on the socket
        // error.
        Assert.StartsWith(reason, reader.ReadWaiting(Budget));
        Assert.Equal([Body(30, 1)], got);
    }

    [Fact]
    public void A_flood_is_read_a_budget_at_a_time_and_nothing_is_lost()
    {
        var socket = new FakeSocket();
        var got = new List<byte[]>();
        var reader = new FrameReader(Limit, socket.Read, body => Keep(got, body));
        var bodies = Enumerable.Range(0, 300).Select(i => Body(1000, i)).ToList();
        socket.Arrive(bodies.SelectMany(Framed).ToArray());

        var calls = 0;
        while (socket.Waiting > 0 && calls < 100)
        {
            var before = socket.Waiting;
            Assert.Null(reader.ReadWaiting(Budget));
            calls++;

            // A call reads on while the socket fills every read, up to its budget and at most one read's room past it.
            Assert.InRange(before - socket.Waiting, Math.Min(before, Budget), Budget + 8192);
        }

        // 300 frames of 1,004 bytes make 301,200. Four calls take at most 4 * (65,536 + 8,192) =
        // 294,912, and five take at least 327,680 if there is that much, so it is 5 wherever each
        // call stops.
        Assert.Equal(5, calls);
        Assert.Equal(bodies, got);
    }

    /// <summary>
    /// The sink stores the body first and then answers, so it returns true for the first frame and
    /// false for the second. The third is already in the reader's buffer and must stay there, and a
    /// close by the sink is no error to report.
    /// </summary>
    [Fact]
    public void Nothing_is_handed_on_once_the_sink_says_the_link_closed()
    {
        var socket = new FakeSocket();
        var got = new List<byte[]>();
        var reader = new FrameReader(Limit, socket.Read, body => Keep(got, body) && got.Count < 2);
        socket.Arrive([.. Framed(Body(10, 1)), .. Framed(Body(10, 2)), .. Framed(Body(10, 3))]);

        Assert.Null(reader.ReadWaiting(Budget));
        Assert.Equal([Body(10, 1), Body(10, 2)], got);
        Assert.Equal(1, socket.Reads);
    }

    [Fact]
    public void Steady_reading_allocates_nothing()
    {
        var socket = new FakeSocket();
        var frames = 0;
        // This sink only counts: keeping a copy of the body would itself allocate and spoil the
        // measurement.
        var reader = new FrameReader(Limit, socket.Read, _ => ++frames > 0);

        // A tick's worth of frames, the last one cut across two reads, over and over.
        var tick = new[] { Body(300, 1), Body(40, 2), Body(2000, 3) }.SelectMany(Framed).ToArray();
        // The tick is 304 + 44 + 2,004 = 2,352 bytes, so the first part is 1,652 bytes and the cut
        // falls inside the last body.
        var first = tick[..^700];
        var rest = tick[^700..];
        long allocated = 0;
        for (var round = 0; round < 2000; round++)
        {
            socket.Arrive(first);
            socket.Arrive(rest);
            // Measured around the reads alone and for this thread alone, so queueing the chunks
            // and tests running in parallel do not count.
            var before = GC.GetAllocatedBytesForCurrentThread();
            reader.ReadWaiting(Budget);
            reader.ReadWaiting(Budget);
            // The first 100 rounds are left out, as buffers may still grow and code may still be
            // compiled then.
            if (round >= 100)
            {
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }

        Assert.Equal(3 * 2000, frames);
        Assert.Equal(0L, allocated);
    }

    /// <summary>
    /// A sink that goes on reading. The copy is needed because a span cannot be stored in the list.
    /// </summary>
    private static bool Keep(List<byte[]> got, ReadOnlySpan<byte> body)
    {
        got.Add(body.ToArray());
        return true;
    }

    /// <summary>A body of this size that says which it is in every byte.</summary>
    private static byte[] Body(int size, int number) => Enumerable.Range(0, size).Select(i => (byte)(number * 37 + i * 11)).ToArray();

    /// <summary>
    /// Puts the body's length in front as four little-endian bytes. The length does not count
    /// itself: a body of 3 gives 3, 0, 0, 0 and then the body.
    /// </summary>
    private static byte[] Framed(byte[] body)
    {
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)body.Length);
        body.CopyTo(frame, 4);
        return frame;
    }
}
