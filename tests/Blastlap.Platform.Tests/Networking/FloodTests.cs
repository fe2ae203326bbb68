/*
 * Drives a real host and clients over loopback while raw sockets misuse it: one joined peer sends
 * far too many commands, and others hold back the end of their hello. The tests advance both sides
 * with the rig's steps, then judge the outcome from the host's log, its connection count and the
 * calls recorded on the host's copy of a car. Two more tests take the opposite side, proving that
 * the same limits leave ordinary traffic and several players on one machine alone. Expected counts
 * come from NetSettings where possible, so changing a limit moves the assertions with it.
 */
using System.Diagnostics;
using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Transport;
using Blastlap.Testing;
using static Blastlap.Platform.Tests.Networking.NetTestScenes;

namespace Blastlap.Platform.Tests.Networking;

/// <summary>Peers that speak the protocol but send what no honest game sends, or hold the host's slots.</summary>
public sealed class FloodTests
{
    /// <summary>
    /// Builds one whole command frame for the object with this net id. The message id is looked up
    /// by method name, and the position and rotation must be written in the order of the command's
    /// parameters.
    /// </summary>
    private static byte[] ExplosionFor(uint netId) => RawPeer.Command(netId, 0, TestPlayerInfo.Message("CmdSpawnExplosion").Id, w =>
    {
        w.WriteVector3(Vector3.One);
        w.WriteQuaternion(Quaternion.Identity);
    });

    /// <summary>
    /// The flooder joins as a proper player first, so its commands name a car it owns and only
    /// their number is wrong. The loop sends 2,000 commands every ten frames until the host's
    /// connection count changes.
    /// </summary>
    [Fact]
    public void A_command_flood_is_bounded_per_frame_and_per_second_summed_up_once_a_second_and_closed()
    {
        using var rig = new LoopbackRig(1, WithCars).Start();
        rig.ExpectLog("Dropped ", "connection ");
        var settings = rig.HostManager.Settings;
        using var flooder = new RawPeer(rig.HostManager.ListenPort);
        var own = flooder.JoinAsPlayer(rig);
        var car = Copy<TestPlayerInfo>(rig.Host, own)!;
        var command = ExplosionFor(own);
        // One array of 2,000 complete frames, so a single Send delivers the whole burst.
        var burst = Enumerable.Range(0, 2000).SelectMany(_ => command).ToArray();
        var hostCar = Find<TestPlayerInfo>(rig.Host, c => c.IsLocalPlayer)!;
        var client = rig.Clients[0];

        // The limits are checked against the host's own time; the stopwatch below only keeps the
        // loop from running forever if the host never closes the flooder.
        var startTime = rig.Host.Time.UnscaledTime;
        var handledBefore = 0;
        var mostInOneFrame = 0;
        // Taken after the flooder joined, so it counts the host itself, the client and the
        // flooder: 3, and 2 is expected at the end.
        var connections = rig.HostManager.Connections.Count;
        var clock = Stopwatch.StartNew();
        while (rig.HostManager.Connections.Count == connections && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            // The honest peers play on meanwhile: a change reaches the client within the same ten frames.
            hostCar.NetworkSetLaps(hostCar.laps + 1);
            try
            {
                flooder.Send(burst);
            }
            catch (System.Net.Sockets.SocketException)
            {
                // Closed by the host; its leaving reaches the main thread in a frame or two.
            }

            for (var frame = 0; frame < 10; frame++)
            {
                rig.StepAll();
                // Calls keeps growing over the run, so the commands handled in this frame are the
                // new total less the previous one: 130 after 100 means 30.
                var handled = car.Calls.Count(c => c.StartsWith("CmdSpawnExplosion", StringComparison.Ordinal));
                mostInOneFrame = Math.Max(mostInOneFrame, handled - handledBefore);
                handledBefore = handled;
            }

            // Checked in every round, so a flood that starved the honest client even briefly would
            // fail here, not just one that cut it off.
            Assert.Equal(hostCar.laps, Copy<TestPlayerInfo>(client, hostCar.NetId)?.laps);
        }

        var elapsed = rig.Host.Time.UnscaledTime - startTime;
        Assert.Equal(connections - 1, rig.HostManager.Connections.Count);
        Assert.True(elapsed < settings.MaxSecondsOverBudget + 3, $"closed after {elapsed:F1} s");
        Assert.True(mostInOneFrame <= settings.MaxMessagesPerFrame, $"{mostInOneFrame} in one frame");
        // The budget's burst goes first, then each second lets its share through, and no more: about 2,000 of every 10 frames' burst are dropped.
        var bucket = (int)(settings.MaxMessagesPerSecond * settings.MessageBurstSeconds);
        // With illustrative settings of 100 a second, a 2 s burst and 5 s over budget, the bucket
        // is 200 and at least 200 + 400 - 10 = 590 must get through. If the close came at 5.4 s,
        // at most 200 + 100 * 7 = 900 may. The slack on both sides allows for where the seconds
        // fall.
        Assert.InRange(handledBefore, bucket + (settings.MaxMessagesPerSecond * (settings.MaxSecondsOverBudget - 1)) - 10, bucket + (settings.MaxMessagesPerSecond * ((int)Math.Ceiling(elapsed) + 1)));
        var summaries = rig.Host.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.StartsWith("Dropped ", StringComparison.Ordinal)
            && e.Text.EndsWith($"messages from connection 2 (127.0.0.1:{flooder.LocalPort}): more than {settings.MaxMessagesPerSecond} a second.", StringComparison.Ordinal));
        // One summary a second: with 5 s allowed over budget and a close at 5.4 s, 5 or 6 lines
        // pass. A line for each dropped message would give thousands.
        Assert.InRange(summaries, settings.MaxSecondsOverBudget, (int)elapsed + 1);
        Assert.Contains(rig.Host.Log.Entries, e => e.Text == $"connection 2 (127.0.0.1:{flooder.LocalPort}) sent more than {settings.MaxMessagesPerSecond} messages a second for {settings.MaxSecondsOverBudget} s; disconnecting it.");
        Assert.True(LoopbackRig.Manager(client).IsClientConnected);
    }

    /// <summary>
    /// Sends one command a frame from the client's own car and counts them on the host's copy of
    /// that car, found by the shared net id.
    /// </summary>
    [Fact]
    public void Honest_traffic_stays_inside_the_budget()
    {
        using var rig = new LoopbackRig(1, WithCars).Start();
        var clientCar = Find<TestPlayerInfo>(rig.Clients[0], c => c.IsLocalPlayer)!;
        var hostCopy = Copy<TestPlayerInfo>(rig.Host, clientCar.NetId)!;

        // Three seconds of a car's poses and a few other commands, at many times their honest rate.
        for (var frame = 0; frame < 180; frame++)
        {
            clientCar.CmdSpawnExplosion(Vector3.One, Quaternion.Identity);
            rig.StepAll();
        }

        // The last commands may still be on their way after the loop, hence the wait. Exactly 180
        // means none was dropped and none handled twice.
        rig.WaitFor(() => hostCopy.Calls.Count(c => c.StartsWith("CmdSpawnExplosion", StringComparison.Ordinal)) == 180, "every command handled");
        Assert.DoesNotContain(rig.Host.Log.Entries, e => e.Text.StartsWith("Dropped ", StringComparison.Ordinal));
    }

    /// <summary>
    /// A deadline restarted by each byte would let a slow sender keep its slot for as long as it
    /// liked; this test fails if the hello timeout works that way.
    /// </summary>
    [Fact]
    public void Dripped_hellos_time_out_as_a_whole_are_limited_per_address_and_a_real_player_joins_meanwhile()
    {
        var settings = new NetSettings { HelloTimeout = 1.5 };
        using var rig = new LoopbackRig(1, (w, m) => { SetUp(w, m); m.Settings = settings; });
        rig.ExpectLog("Connection from");
        Assert.True(rig.HostManager.StartHost());
        var port = rig.HostManager.ListenPort;
        var drippers = new List<RawPeer>();
        try
        {
            var clock = Stopwatch.StartNew();
            for (var i = 0; i < 8; i++)
            {
                // These eight share a source address of their own, so they fill that address's
                // allowance and not the one for 127.0.0.1.
                drippers.Add(new RawPeer(port, from: "127.0.0.2"));
            }

            rig.WaitFor(() => rig.Host.Log.Entries.Count(e => e.Text.EndsWith("closed: too many connections from that address are still saying hello.", StringComparison.Ordinal)) == 8 - settings.MaxPendingHandshakesPerSource, "the excess from that address closed at once");

            // The two admitted drip their hello a byte at a time, each byte well inside the timeout.
            rig.Join(rig.Clients[0]);
            var hello = RawPeer.Hello();
            var sent = 0;
            var lastDrip = TimeSpan.Zero;
            // Counts from the log, since a connection closed before its hello never shows in the
            // host's Connections.
            int TimedOut() => rig.Host.Log.Entries.Count(e => e.Text.EndsWith("closed: no hello within 1.5 s.", StringComparison.Ordinal));
            // Stops one byte short of a whole hello, so no dripper can ever be let in by finishing
            // it. At 0.4 s a byte, the 1.5 s deadline should pass after about four bytes.
            while (TimedOut() < settings.MaxPendingHandshakesPerSource && sent < hello.Length - 1 && clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                rig.StepAll();
                if (clock.Elapsed - lastDrip < TimeSpan.FromSeconds(0.4))
                {
                    continue;
                }

                lastDrip = clock.Elapsed;
                foreach (var dripper in drippers)
                {
                    // The peers refused at the start are still in the list, and the admitted ones
                    // join them on timing out, so a send to a closed socket is expected here.
                    try
                    {
                        dripper.Send([hello[sent]]);
                    }
                    catch (System.Net.Sockets.SocketException)
                    {
                    }
                }

                sent++;
            }

            // Closed while still dripping: the deadline did not move with each byte.
            Assert.Equal(settings.MaxPendingHandshakesPerSource, TimedOut());
            // Had the loop run out of bytes instead, the close would not prove that the deadline
            // held during the drip.
            Assert.True(sent < hello.Length - 1, $"all {sent} bytes were taken");
            rig.WaitFor(() => LoopbackRig.Manager(rig.Clients[0]).ServerConnection is { IsReady: true }, "the real player joined");
            // The host itself and the real player; no dripper became a connection.
            Assert.Equal(2, rig.HostManager.Connections.Count);
        }
        finally
        {
            drippers.ForEach(p => p.Dispose());
        }
    }

    /// <summary>
    /// The limit on pending hellos per address must not keep out friends behind one address. Four
    /// is the host itself plus its three clients.
    /// </summary>
    [Fact]
    public void Three_players_on_one_machine_join_at_once()
    {
        using var rig = new LoopbackRig(3, SetUp).Start();
        Assert.Equal(4, rig.HostManager.Connections.Count);
    }
}
