/*
 * Checks the bench's traffic figures: the bytes counted by kind at both ends of a loopback
 * connection, and the rates worked out from two snapshots. The first test sends one command and
 * one broadcast between a before and an after snapshot, so only the difference is judged. The
 * second uses made-up counters and needs no connection.
 */
using Blastlap.Bench.Measure;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Wire;
using Blastlap.Testing;

namespace Blastlap.Bench.Tests;

public sealed class TrafficCountingTests
{
    private static readonly Template Probe = new("CountedProbe", root => root.AddComponent<CountedProbe>());

    [Fact]
    public void Each_command_broadcast_and_delta_is_counted_once_at_both_ends_under_its_kind_with_its_whole_frame()
    {
        using var rig = new LoopbackRig(1, (_, manager) =>
        {
            manager.RegisterSpawnable(Probe);
            manager.PlayerTemplate = Probe;
        }).Start();
        var client = rig.Clients[0];
        rig.WaitFor(() => Own(client) is not null, "the client's probe");
        var own = Own(client)!;
        var onHost = LoopbackRig.Manager(rig.Host).FindObject(own.NetId)!.GetComponent<CountedProbe>()!;
        var hostSide = rig.HostManager.Connections.Single(c => !c.IsLocal).Stats;
        var clientSide = LoopbackRig.Manager(client).ServerConnection!.Stats;
        // Lets the traffic of joining and spawning die down, so it falls before the first
        // snapshots and not into the difference.
        rig.StepFor(TimeSpan.FromMilliseconds(300));
        var hostBefore = TrafficSnapshot.Of(hostSide);
        var clientBefore = TrafficSnapshot.Of(clientSide);
        var clientFramesBefore = clientSide.SentFrames(FrameType.Command);

        // Length 4, type 1, net id 1, component 0 (1), message id 4, zig-zag 300 = 600 packed in 2.
        own.CmdSetLevel(300);
        // The value returns as replicated state after the host has run the command, so this wait
        // covers both the command going up and the delta coming down.
        rig.WaitFor(() => own.level == 300, "the level back on the client");

        // Length 4, type 1, net id 1, component 1, message id 4, zig-zag -3 = 5 packed in 1.
        onHost.RpcShout(-3);
        rig.WaitFor(() => own.shouted == -3, "the shout on the client");

        var host = TrafficSnapshot.Of(hostSide) - hostBefore;
        var seen = TrafficSnapshot.Of(clientSide) - clientBefore;
        // 4 + 1 + 1 + 1 + 4 + 2 = 13 bytes. Down is what an end sends and Up what it receives, so
        // the client's command is Up on the host and Down in the client's own counters.
        Assert.Equal(13, host.UpCommandBytes);
        Assert.Equal(13, seen.DownCommandBytes);
        Assert.Equal(1, clientSide.SentFrames(FrameType.Command) - clientFramesBefore);
        // One byte less than the command, since -3 packs into one byte where 300 needs two.
        Assert.Equal(12, host.DownBroadcastBytes);
        Assert.Equal(12, seen.UpBroadcastBytes);
        // Neither end may count a message under the opposite direction as well.
        Assert.Equal(0, host.DownCommandBytes);
        Assert.Equal(0, host.UpBroadcastBytes);

        // One delta with the new level; the client counts what the host sent, byte for byte.
        Assert.True(host.DownStateBytes > 4);
        Assert.Equal(host.DownStateBytes, seen.UpStateBytes);
    }

    [Fact]
    public void Rates_are_the_differences_of_the_counters_over_the_stretch()
    {
        // Over 4 seconds the differences give, for example, (500 - 100) / 4 = 100 bytes up, (12 -
        // 2) / 4 = 2.5 frames up and (2500 - 900) / 4 = 400 state bytes down per second.
        var start = new TrafficSnapshot(UpBytes: 100, UpFrames: 2, DownBytes: 1000, DownFrames: 10, DownCommandBytes: 0, DownBroadcastBytes: 50, DownStateBytes: 900, UpCommandBytes: 80, UpBroadcastBytes: 0, UpStateBytes: 0);
        var end = new TrafficSnapshot(UpBytes: 500, UpFrames: 12, DownBytes: 3000, DownFrames: 50, DownCommandBytes: 0, DownBroadcastBytes: 250, DownStateBytes: 2500, UpCommandBytes: 480, UpBroadcastBytes: 0, UpStateBytes: 0);

        var rates = ConnectionRates.Between(start, end, 4.0);

        Assert.Equal(new ConnectionRates(UpBytesPerSec: 100, DownBytesPerSec: 500, UpMsgsPerSec: 2.5, DownMsgsPerSec: 10, DownCommandBytesPerSec: 0, DownBroadcastBytesPerSec: 50, DownStateBytesPerSec: 400, UpCommandBytesPerSec: 100), rates);
        // A stretch of no length has no rate, so it is refused instead of divided by.
        Assert.Throws<ArgumentOutOfRangeException>(() => ConnectionRates.Between(start, end, 0));
    }

    /// <summary>
    /// Picks the probe of this world's own player and gives null until it has spawned, so it can be
    /// polled.
    /// </summary>
    private static CountedProbe? Own(World world)
    {
        foreach (var o in world.Objects)
        {
            if (!o.IsDestroyed && o.GetComponent<CountedProbe>() is { IsLocalPlayer: true } probe)
            {
                return probe;
            }
        }

        return null;
    }
}
