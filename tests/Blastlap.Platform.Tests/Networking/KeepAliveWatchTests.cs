using System.Buffers.Binary;
using Blastlap.Platform.Networking.Transport;
using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Platform.Tests.Networking;

/// <summary>
/// A link's keep-alive watch alone, on a clock the test moves: each look is followed by the sleep the
/// watch asked for, as the link's thread does, so these runs are its real timeline without waiting.
/// </summary>
public sealed class KeepAliveWatchTests
{
    private readonly FakeSocket socket = new();
    private readonly FakeClock clock = new();
    private readonly NetworkStats stats = new();
    private SendQueue queue = null!;
    private KeepAliveWatch watch = null!;
    private int unread;

    [Fact]
    public void An_idle_link_pings_once_an_interval_and_its_own_traffic_puts_the_ping_off()
    {
        Open(new NetSettings { PingInterval = 1, Timeout = 5 });
        var pings = new List<double>();
        var (reason, _) = Run(12, ms =>
        {
            // The peer talks all along; from 4 s to 8 s the link sends a tick every 0.3 s of its own.
            watch.Heard();
            if (ms is >= 4000 and < 8000 && ms % 300 == 0)
            {
                Assert.Null(queue.Add(Command()) ?? queue.Flush());
            }

            // A ping a look sent shows here the next millisecond.
            if (stats.SentFrames(FrameType.Ping) > pings.Count)
            {
                pings.Add((ms - 1) / 1000.0);
            }
        });

        Assert.Null(reason);

        // The first after the traffic goes an interval after its last tick, at 7.8 s.
        Assert.Equal([1, 2, 3, 4, 8.8, 9.8, 10.8, 11.8], pings);
    }

    [Fact]
    public void A_silent_peer_is_closed_at_the_timeout_and_bytes_waiting_unread_count_as_heard()
    {
        Open(new NetSettings { PingInterval = 1, Timeout = 5 });
        var (reason, at) = Run(60);
        Assert.Equal("nothing heard from the peer for 5 s", reason);
        Assert.Equal(5.0, at, 3);

        // A stalled main thread leaves what came in the socket from 3 s to 12 s: the link stays open
        // until the next look after they are read, one timeout after the last look that found them.
        Open(new NetSettings { PingInterval = 1, Timeout = 5 });
        (reason, at) = Run(60, ms => unread = ms is >= 3000 and < 12000 ? 100 : 0);
        Assert.Equal("nothing heard from the peer for 5 s", reason);
        Assert.Equal(15.0, at, 3);
    }

    [Fact]
    public void A_peer_that_stops_reading_is_closed_at_the_stall_time_though_it_still_talks()
    {
        Open(new NetSettings { PingInterval = 1, Timeout = 5, SendStallTimeout = 10 });
        socket.Takes = 0;
        Assert.Null(queue.Add(Command()) ?? queue.Flush());

        var (reason, at) = Run(60, _ => watch.Heard());
        Assert.Equal("it has read nothing for 10 s (104 bytes wait to be sent to it)", reason);
        Assert.Equal(10.0, at, 3);

        // No ping goes behind bytes that wait: the peer is not reading them anyway.
        Assert.Equal(0, stats.SentFrames(FrameType.Ping));
    }

    [Fact]
    public void The_watch_sleeps_until_the_next_thing_is_due_and_never_more_than_a_second()
    {
        Open(new NetSettings { PingInterval = 30, Timeout = 0.25 });
        Assert.Null(watch.Look(out var sleep));
        Assert.Equal(250, sleep);

        Open(new NetSettings { PingInterval = 0.04, Timeout = 60 });
        Assert.Null(watch.Look(out sleep));
        Assert.Equal(40, sleep);

        Open(new NetSettings { PingInterval = 30, Timeout = 60 });
        Assert.Null(watch.Look(out sleep));
        Assert.Equal(1000, sleep);
    }

    private void Open(NetSettings settings)
    {
        queue = new SendQueue(settings, stats, clock, socket.Write);
        queue.Begin();
        watch = new KeepAliveWatch(settings, clock, queue, () => unread);
        watch.Heard();
    }

    /// <summary>
    /// A millisecond at a time for at most this many seconds: what the peer and the main thread do at
    /// that moment, then a look whenever the watch's last sleep has run out. Why it closed and when, or null.
    /// </summary>
    private (string? Reason, double At) Run(double seconds, Action<int>? eachMillisecond = null)
    {
        var nextLook = 0;
        for (var ms = 0; ms <= seconds * 1000; ms++, clock.Advance(0.001))
        {
            eachMillisecond?.Invoke(ms);
            if (ms < nextLook)
            {
                continue;
            }

            if (watch.Look(out var sleep) is { } reason)
            {
                return (reason, ms / 1000.0);
            }

            Assert.InRange(sleep, 1, 1000);
            nextLook = ms + sleep;
        }

        return (null, seconds);
    }

    private static byte[] Command()
    {
        var frame = new byte[4 + 100];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, 100);
        frame[4] = (byte)FrameType.Command;
        return frame;
    }
}
