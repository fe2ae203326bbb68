/*
 * Counts frames and socket writes on a connection's Stats to show how the traffic of a tick or
 * frame is grouped and ordered. A test lets the start-up traffic settle, takes a baseline of the
 * counters, acts, steps, and compares the differences. For the host, StepHostToTick first stops
 * one frame short of a state tick, so that the next Step is the tick itself. The order of arrival
 * is read from the Events list that TestPause fills on each peer.
 */
using System.Diagnostics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Manager;
using Blastlap.Testing;
using static Blastlap.Platform.Tests.Networking.NetTestScenes;

namespace Blastlap.Platform.Tests.Networking;

/// <summary>What one connection is sent over a network tick leaves as one socket write, in call order.</summary>
public sealed class NetworkTickTests
{
    /// <summary>
    /// Has to equal the time one Step advances, since StepHostToTick adds it to the present time to
    /// foresee the next frame.
    /// </summary>
    private const float Frame = 1f / 60f;

    // No pings inside a test: every write counted is the game's own.
    private static void QuietCars(World world, NetworkManager manager)
    {
        WithCars(world, manager);
        manager.Settings = manager.Settings with { PingInterval = 600 };
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_commands_broadcasts_reach_a_remote_client_before_its_state_in_one_tick_and_across_two(bool sameTick)
    {
        using var rig = new LoopbackRig(1, QuietCars).Start();
        var pause = Find<TestPause>(rig.Host, c => c.IsLocalPlayer)!;
        rig.WaitFor(() => Copy<TestPause>(rig.Clients[0], pause.NetId) is not null, "the host's car on the client");
        var copy = Copy<TestPause>(rig.Clients[0], pause.NetId)!;
        var stats = rig.HostManager.Connections.Single(c => !c.IsLocal).Stats;
        rig.StepAll(20);
        // The value the measured command sets. After a first pause it has to be false, or paused
        // would not change and there would be no state to send.
        var toPause = true;
        if (!sameTick)
        {
            // Just sent, and an interval longer than a tick: the next change goes a tick after its broadcasts.
            pause.SendInterval = 0.15f;
            pause.CmdPause(true, "Ann");
            rig.WaitFor(() => copy.paused, "the first pause");
            toPause = false;
        }

        // Drops what the first pause left behind, so that indexes 0 to 2 below belong to the
        // measured command.
        copy.Events.Clear();
        // Comes before the baseline, because the frames stepped here may send something
        // themselves.
        StepHostToTick(rig);
        var writes = stats.Writes;
        var frames = stats.TotalSentFrames;
        pause.CmdPause(toPause, "Ann");
        rig.Host.Step();

        if (sameTick)
        {
            // Three frames are the two broadcasts and the state. Frames are compared right after
            // the step, writes only once the data has arrived.
            Assert.Equal(3, stats.TotalSentFrames - frames);
            // Steps the clients alone; WaitFor would let the host run on and perhaps write again
            // before the count is read.
            Assert.True(StepClientsUntil(rig, () => copy.Events.Count == 3), "the tick's write reaches the client");
            Assert.Equal(1, stats.Writes - writes);
        }
        else
        {
            // The broadcasts left in this tick's write; the state waits for the next tick.
            Assert.Equal(2, stats.TotalSentFrames - frames);
            Assert.True(StepClientsUntil(rig, () => copy.Events.Count == 2), "the broadcasts reach the client");
            Assert.True(copy.paused);
            Assert.Equal(1, stats.Writes - writes);
            // Here the host has to run on to reach its next tick, whose write carries the state
            // and brings the total to two.
            rig.WaitFor(() => !copy.paused, "the state at the next tick");
            Assert.Equal(2, stats.Writes - writes);
        }

        Assert.Equal(3, copy.Events.Count);
        // Only the start is compared, since this entry ends with a frame number.
        Assert.StartsWith($"RpcPause {toPause}", copy.Events[0], StringComparison.Ordinal);
        Assert.Equal($"RpcPausedGUI {toPause} Ann", copy.Events[1]);
        Assert.Equal($"paused {toPause}", copy.Events[2]);
    }

    [Fact]
    public void The_hosts_own_broadcasts_run_after_the_ticks_state_send()
    {
        using var rig = new LoopbackRig(1, QuietCars).Start();
        var pause = Find<TestPause>(rig.Host, c => c.IsLocalPlayer)!;
        rig.StepAll(20);

        StepHostToTick(rig);
        pause.CmdPause(true, "Host");
        // The command ran at once on the host, so the change is already there and still unsent.
        Assert.True(pause.HasChanges);
        rig.Host.Step();

        // RpcPause noted whether state was still unsent when it ran; false means the state send
        // came first.
        Assert.Equal(false, pause.UnsentAtRpcPause);
        // On the host "paused" comes before the broadcasts, the reverse of what a remote client
        // sees. The frame number shows that RpcPause ran within the single step above.
        Assert.Equal(["paused True", $"RpcPause True frame {rig.Host.Time.FrameCount}", "RpcPausedGUI True Host"], pause.Events);
    }

    [Fact]
    public void A_tick_with_nothing_to_send_writes_nothing()
    {
        using var rig = new LoopbackRig(2, QuietCars).Start();
        rig.StepAll(30);
        var remote = rig.HostManager.Connections.Where(c => !c.IsLocal).Select(c => c.Stats).ToArray();
        var toServer = rig.Clients.Select(c => LoopbackRig.Manager(c).ServerConnection!.Stats).ToArray();
        // Tuples hold copies of the counters, so they stay put while the live Stats move on, and
        // the arrays compare element by element. Both directions are covered: host to clients and
        // clients to host.
        var before = remote.Concat(toServer).Select(s => (s.Writes, s.TotalSentFrames)).ToArray();

        // A second of quiet: six state ticks on the host, sixty frames on each client.
        rig.StepAll(60);

        Assert.Equal(before, remote.Concat(toServer).Select(s => (s.Writes, s.TotalSentFrames)).ToArray());
    }

    [Fact]
    public void A_clients_commands_of_one_frame_go_out_in_one_write()
    {
        using var rig = new LoopbackRig(1, QuietCars).Start();
        var client = rig.Clients[0];
        rig.WaitFor(() => Find<TestPause>(client, c => c.IsLocalPlayer) is not null, "the client's car");
        var own = Find<TestPause>(client, c => c.IsLocalPlayer)!;
        // A second component on the same car, so the single write has to gather commands from more
        // than one component.
        var info = own.GetComponent<TestPlayerInfo>()!;
        rig.StepAll(20);
        var stats = LoopbackRig.Manager(client).ServerConnection!.Stats;
        var host = rig.HostManager.Connections.Single(c => !c.IsLocal).Stats;
        var writes = stats.Writes;
        var frames = stats.TotalSentFrames;
        var received = host.TotalReceivedFrames;

        own.CmdPause(true, "Ann");
        info.CmdAddLaps(1);
        own.CmdPause(false, "Ann");
        // One step of the client alone ends its frame, and the three commands leave with it.
        client.Step();

        Assert.Equal(3, stats.TotalSentFrames - frames);
        rig.WaitFor(() => host.TotalReceivedFrames - received == 3, "the three commands on the host");
        Assert.Equal(1, stats.Writes - writes);
    }

    /// <summary>Steps the host alone until its next frame is a state tick.</summary>
    private static void StepHostToTick(LoopbackRig rig)
    {
        var manager = rig.HostManager;
        for (var i = 0; i < 100; i++)
        {
            // With a tick due at 2.00, a time of 1.97 gives about 1.987 and steps on, while 1.99
            // gives about 2.007 and returns.
            if (rig.Host.Time.UnscaledTime + Frame >= manager.NextStateTick)
            {
                return;
            }

            rig.Host.Step();
        }

        Assert.Fail("no state tick within 100 frames");
    }

    /// <summary>Steps only the clients, so the host sends nothing new meanwhile; bounded by a few seconds.</summary>
    private static bool StepClientsUntil(LoopbackRig rig, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        // Bounded by real time and not by steps, because the data crosses a real socket. The
        // clients step before the condition is checked, so they run at least once.
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            foreach (var client in rig.Clients)
            {
                client.Step();
            }

            if (condition())
            {
                return true;
            }

            Thread.Yield();
        }

        return false;
    }
}
