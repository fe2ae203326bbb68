/*
 * Checks how a SendQueue batches frames, holds what the socket does not take, and decides that a
 * peer has fallen behind or stopped reading. Add collects frames, Flush writes them behind
 * anything still waiting, and WriteWaiting retries only what waits; null means no failure and a
 * string gives the reason to drop the peer. Each test builds its queue through Queue, over a fake
 * socket whose Takes limits what it accepts, and time passes only when the test advances the
 * clock.
 */
using System.Buffers.Binary;
using Blastlap.Platform.Networking.Transport;
using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Platform.Tests.Networking;

/// <summary>A link's send queue alone, over a socket that takes what the test lets it and a clock the test moves.</summary>
public sealed class SendQueueTests
{
    private readonly FakeSocket socket = new();
    private readonly FakeClock clock = new();
    private readonly NetworkStats stats = new();

    [Fact]
    public void A_tick_goes_out_as_one_write_and_what_a_full_socket_leaves_follows_in_order()
    {
        var queue = Queue(new NetSettings());
        var sent = new List<byte>();

        var tick1 = Frames(3, 200, first: 0);
        AddAll(queue, tick1, sent);
        // Add only batches; the socket sees nothing until Flush, which sends the three frames in
        // one write.
        Assert.Equal(0, socket.Writes);
        Assert.Null(queue.Flush());
        Assert.Equal(1, socket.Writes);

        // The peer stops reading: two ticks wait, the second behind the first; a trickle goes from the front.
        socket.Takes = 0;
        AddAll(queue, Frames(2, 300, first: 3), sent);
        Assert.Null(queue.Flush());
        AddAll(queue, Frames(2, 50, first: 5), sent);
        Assert.Null(queue.Flush());
        Assert.True(queue.HasUnsent);
        socket.Takes = 7;
        Assert.Null(queue.WriteWaiting());

        // Reading again, it gets everything with the next flush, in the order it was queued.
        socket.Takes = int.MaxValue;
        Assert.Null(queue.Flush());
        Assert.False(queue.HasUnsent);
        Assert.Equal(sent, socket.Taken);
        Assert.Equal(socket.Writes, stats.Writes);
        // Frames are counted one by one, not by write: 3 + 2 + 2 = 7.
        Assert.Equal(7, stats.SentFrames(FrameType.Command));
        Assert.Equal(sent.Count, stats.TotalSentBytes);
    }

    [Fact]
    public void What_waits_and_what_is_batched_count_together_against_the_cap_and_what_the_socket_took_no_longer_counts()
    {
        // Floor and cap are equal, so the limit is 10,000 whatever the traffic. Each frame is 996
        // + 4 = 1000 bytes: nine wait, the tenth in the batch makes exactly 10,000 and passes, and
        // the eleventh is refused.
        var queue = Queue(new NetSettings { MaxSendBacklog = 10_000, MinSendBacklog = 10_000 });
        socket.Takes = 0;
        foreach (var frame in Frames(9, 996, first: 0))
        {
            Assert.Null(queue.Add(frame));
        }

        Assert.Null(queue.Flush());
        Assert.Null(queue.Add(Frames(1, 996, first: 9)[0]));
        Assert.Equal("more than 10000 bytes are waiting to be sent; the peer is not reading", queue.Add(Frames(1, 996, first: 10)[0]));

        var fresh = Queue(new NetSettings { MaxSendBacklog = 10_000, MinSendBacklog = 10_000 });
        socket.Takes = int.MaxValue;
        // 50,000 bytes pass in all, five times the cap, because each flush empties the queue.
        for (var i = 0; i < 50; i++)
        {
            Assert.Null(fresh.Add(Frames(1, 996, first: i)[0]));
            Assert.Null(fresh.Flush());
        }
    }

    [Theory]
    [InlineData(4000, 200_000)]
    [InlineData(40, 64 * 1024)]
    public void A_peer_may_fall_behind_by_five_seconds_of_its_traffic_and_never_less_than_the_floor(int bytesPerTick, int limit)
    {
        var queue = Queue(new NetSettings());

        // Ten ticks a second, read as fast as they come for three seconds, then not at all.
        var frame = Frames(1, bytesPerTick - 4, first: 0)[0];
        for (var i = 0; i < 30; i++)
        {
            Assert.Null(Tick(queue, frame));
        }

        socket.Takes = 0;
        string? failure = null;
        var ticks = 0;
        while (failure is null && ticks < 10_000)
        {
            failure = Tick(queue, frame);
            ticks++;
        }

        // The failure comes with the first whole frame past the limit: 200,000 / 4000 + 1 = 51
        // frames or 204,000 bytes, and 65,536 / 40 + 1 = 1639 frames or 65,560 bytes.
        var waiting = (limit / bytesPerTick + 1) * bytesPerTick;
        Assert.Equal(waiting / bytesPerTick, ticks);
        Assert.Equal($"{waiting} bytes, more than 5 s of what it is sent, wait to be sent to it; it does not keep up", failure);
    }

    [Fact]
    public void A_burst_raises_the_limit_in_the_second_it_comes()
    {
        var queue = Queue(new NetSettings());
        var small = Frames(1, 36, first: 0)[0];
        for (var i = 0; i < 30; i++)
        {
            Assert.Null(Tick(queue, small));
        }

        // A joining peer's full state, well over the floor, while its socket is still full.
        socket.Takes = 0;
        // 150 frames of 1000 bytes make 150,000, with no clock step between them. By the earlier
        // 40 bytes a tick the limit would be 65,536, so the burst itself must count as traffic.
        foreach (var frame in Frames(150, 996, first: 1))
        {
            Assert.Null(queue.Add(frame));
        }

        Assert.Null(queue.Flush());
        Assert.True(queue.HasUnsent);
    }

    [Fact]
    public void A_peer_that_takes_nothing_for_the_stall_time_has_stopped_reading_though_more_is_sent_to_it()
    {
        var queue = Queue(new NetSettings { SendStallTimeout = 10 });
        socket.Takes = 0;
        Assert.Null(Tick(queue, Frames(1, 96, first: 0)[0]));

        // Sending more every second does not count as the peer reading.
        for (var second = 1; second < 10; second++)
        {
            clock.Advance(1);
            Assert.Null(queue.Add(Frames(1, 96, first: second)[0]));
            Assert.Null(queue.Flush());
            Assert.False(queue.MayBeStalled(clock.GetTimestamp()));
        }

        clock.Advance(0.9);
        Assert.False(queue.MayBeStalled(clock.GetTimestamp()));
        // Exactly 10 s since the first bytes began to wait, so the limit is inclusive. Ten frames
        // of 100 bytes wait by then, the 1000 in the message.
        clock.Advance(0.1);
        Assert.True(queue.MayBeStalled(clock.GetTimestamp()));
        Assert.Equal("it has read nothing for 10 s (1000 bytes wait to be sent to it)", queue.Stalled());
    }

    [Fact]
    public void A_peer_that_reads_a_little_is_not_stalled_and_one_last_try_can_still_empty_the_queue()
    {
        var queue = Queue(new NetSettings { SendStallTimeout = 10 });
        socket.Takes = 0;
        Assert.Null(Tick(queue, Frames(1, 996, first: 0)[0]));

        clock.Advance(6);
        socket.Takes = 10;
        // Ten bytes taken at 6 s restart the stall time, so the queue may be stalled 10 s after
        // this write and not 4 s after it.
        Assert.Null(queue.WriteWaiting());
        socket.Takes = 0;
        clock.Advance(9.9);
        Assert.False(queue.MayBeStalled(clock.GetTimestamp()));
        clock.Advance(0.1);
        Assert.True(queue.MayBeStalled(clock.GetTimestamp()));

        // The main thread only stalled: the socket takes it all on the watch's last try.
        socket.Takes = int.MaxValue;
        // Stalled tries one more write before it gives a reason, so null here means that the bytes
        // went out.
        Assert.Null(queue.Stalled());
        Assert.False(queue.HasUnsent);
        Assert.Equal(1000, socket.Taken.Count);
    }

    [Fact]
    public void An_idle_link_pings_but_never_behind_bytes_that_wait()
    {
        var queue = Queue(new NetSettings());
        Assert.Null(queue.Ping());
        // A ping is a length of 1 in four little-endian bytes, then the type byte.
        Assert.Equal(new byte[] { 1, 0, 0, 0, (byte)FrameType.Ping }, socket.Taken);
        Assert.Equal(1, stats.SentFrames(FrameType.Ping));
        Assert.Equal(clock.GetTimestamp(), queue.LastSent);

        socket.Takes = 0;
        var frame = Frames(1, 96, first: 1)[0];
        Assert.Null(Tick(queue, frame));
        // With bytes waiting, Ping returns null but queues nothing: the socket later gets only the
        // frame, and the ping count stays at 1.
        Assert.Null(queue.Ping());
        socket.Takes = int.MaxValue;
        Assert.Null(queue.WriteWaiting());
        Assert.Equal([1, 0, 0, 0, (byte)FrameType.Ping, .. frame], socket.Taken);
        Assert.Equal(1, stats.SentFrames(FrameType.Ping));
    }

    [Fact]
    public void A_stopped_queue_writes_nothing_more()
    {
        var queue = Queue(new NetSettings());
        queue.Stop();
        // After Stop, adding and flushing report no failure, yet nothing reaches the socket.
        Assert.Null(Tick(queue, Frames(1, 96, first: 0)[0]));
        Assert.Null(queue.Ping());
        Assert.Equal(0, socket.Writes);
        queue.Release();
        Assert.False(queue.HasUnsent);
    }

    [Fact]
    public void Steady_ticks_allocate_nothing()
    {
        var queue = Queue(new NetSettings());
        // The fake socket must not store the bytes, or its own growing list would count as
        // allocation on this thread.
        socket.KeepsTaken = false;
        var frames = Frames(3, 300, first: 0);
        long allocated = 0;
        for (var tick = 0; tick < 2000; tick++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var frame in frames)
            {
                queue.Add(frame);
            }

            queue.Flush();
            if (tick % 50 == 0)
            {
                queue.Ping();
            }

            // The first 100 ticks are left out, so one-time allocations while things warm up do
            // not count.
            if (tick >= 100)
            {
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            clock.Advance(0.1);
        }

        // 2000 ticks of three 304-byte frames make 1,824,000 bytes, plus 40 pings of 5 bytes. This
        // shows that the loop really sent everything.
        Assert.Equal(2000L * 3 * 304 + 40 * 5, socket.TakenBytes);
        Assert.Equal(0L, allocated);
    }

    private SendQueue Queue(NetSettings settings)
    {
        var queue = new SendQueue(settings, stats, clock, socket.Write);
        queue.Begin();
        return queue;
    }

    /// <summary>One network tick of 0.1 s: the frame batched and flushed.</summary>
    private string? Tick(SendQueue queue, byte[] frame)
    {
        // Time moves before the frame is added, so a stall is measured from the end of this step.
        clock.Advance(0.1);
        // A refusal from Add is returned at once, without a flush.
        return queue.Add(frame) ?? queue.Flush();
    }

    private static void AddAll(SendQueue queue, byte[][] frames, List<byte> sent)
    {
        foreach (var frame in frames)
        {
            Assert.Null(queue.Add(frame));
            sent.AddRange(frame);
        }
    }

    /// <summary>Command frames with bodies of this size, numbered from <paramref name="first"/>.</summary>
    private static byte[][] Frames(int count, int body, int first)
    {
        var frames = new byte[count][];
        for (var i = 0; i < count; i++)
        {
            var frame = new byte[4 + body];
            // The prefix counts the body only, and the type byte is the body's first byte, so body
            // must be at least 1.
            BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)body);
            frame[4] = (byte)FrameType.Command;
            for (var b = 5; b < frame.Length; b++)
            {
                // The filling shifts with the frame's number, so frames that change places alter
                // the bytes compared; the cast wraps at 256.
                frame[b] = (byte)(first + i + b);
            }

            frames[i] = frame;
        }

        return frames;
    }
}
