using System.Diagnostics;
using Blastlap.Platform.Networking.Transport;
using Blastlap.Platform.Networking.Wire;
using Blastlap.Testing;
using static Blastlap.Platform.Tests.Networking.NetTestScenes;

namespace Blastlap.Platform.Tests.Networking;

/// <summary>A peer that stops reading what the host sends it, or reads less than it is sent, is closed with its reason logged; the others play on.</summary>
public sealed class DeadReaderTests
{
    [Fact]
    public void Clients_that_stop_reading_or_fall_behind_are_closed_with_a_reason_while_the_others_play_on()
    {
        var settings = new NetSettings { SendStallTimeout = 2 };
        using var rig = new LoopbackRig(1, (w, m) => { WithCars(w, m); m.Settings = settings; }).Start();

        // Their receive buffers are fixed and small: one the system grows holds many megabytes before the host's own bytes wait.
        using var deaf = new RawPeer(rig.HostManager.ListenPort, receiveBuffer: 16 * 1024);
        deaf.JoinAsPlayer(rig);
        using var slow = new RawPeer(rig.HostManager.ListenPort, receiveBuffer: 16 * 1024);
        slow.JoinAsPlayer(rig);
        rig.WaitFor(() => rig.HostManager.Connections.Count == 4 && rig.HostManager.Connections.All(c => c.IsReady), "both ready");
        var deafConnection = rig.HostManager.Connections.Single(c => c.Id == 2);
        var slowConnection = rig.HostManager.Connections.Single(c => c.Id == 3);
        var hostCar = Find<TestPlayerInfo>(rig.Host, c => c.IsLocalPlayer)!;
        var client = rig.Clients[0];
        rig.SettleDelivery = false;

        // Ten times a second of real time the host's car changes a long name, so each tick carries kilobytes to
        // every peer. Both keep saying they are alive; the deaf one never reads, the slow one three frames a second.
        var filler = new string('x', 5000);
        var clock = Stopwatch.StartNew();
        var changes = 0;
        var slowReads = 0;
        double? deafClosed = null;
        double? slowClosed = null;
        var deafStuck = double.NaN;
        while (clock.Elapsed < TimeSpan.FromSeconds(40) && (deafClosed is null || slowClosed is null))
        {
            var now = clock.Elapsed.TotalSeconds;
            if (now * 10 >= changes)
            {
                changes++;
                hostCar.NetworkSetLaps(hostCar.laps + 1);
                hostCar.NetworkSetPlayerName(filler + hostCar.laps);
                SendIfOpen(deaf, deafClosed);
                SendIfOpen(slow, slowClosed);
            }

            if (slowClosed is null && now * 3 >= slowReads)
            {
                slowReads++;
                slow.ReadFrame(rig);
            }

            rig.StepAll();
            if (double.IsNaN(deafStuck) && deafConnection.Link!.HasUnsentBytes)
            {
                deafStuck = clock.Elapsed.TotalSeconds;
            }

            deafClosed ??= rig.HostManager.Connections.Contains(deafConnection) ? null : clock.Elapsed.TotalSeconds;
            slowClosed ??= rig.HostManager.Connections.Contains(slowConnection) ? null : clock.Elapsed.TotalSeconds;
            Thread.Yield();
        }

        Assert.NotNull(deafClosed);
        Assert.NotNull(slowClosed);
        Assert.InRange(deafClosed!.Value - deafStuck, settings.SendStallTimeout - 0.1, settings.SendStallTimeout + 3);
        Assert.Contains(rig.Host.Log.Entries, e => e.Text.StartsWith($"Client 2 (127.0.0.1:{deaf.LocalPort}) disconnected: it has read nothing for 2 s (", StringComparison.Ordinal)
            && e.Text.EndsWith(" bytes wait to be sent to it).", StringComparison.Ordinal));
        Assert.Contains(rig.Host.Log.Entries, e => e.Text.StartsWith($"Client 3 (127.0.0.1:{slow.LocalPort}) disconnected: ", StringComparison.Ordinal)
            && e.Text.EndsWith(" bytes, more than 5 s of what it is sent, wait to be sent to it; it does not keep up.", StringComparison.Ordinal));

        // The honest client is still connected and up to date.
        rig.SettleDelivery = true;
        rig.WaitFor(() => Copy<TestPlayerInfo>(client, hostCar.NetId)?.laps == hostCar.laps, "the honest client up to date");
        Assert.True(LoopbackRig.Manager(client).IsClientConnected);
        Assert.Equal(filler + hostCar.laps, Copy<TestPlayerInfo>(client, hostCar.NetId)!.playerName);
    }

    private static void SendIfOpen(RawPeer peer, double? closed)
    {
        if (closed is not null)
        {
            return;
        }

        try
        {
            peer.Send(RawPeer.Frame(FrameType.Ping));
        }
        catch (System.Net.Sockets.SocketException)
        {
            // Closed by the host; the main thread hears of it in a frame or two.
        }
    }
}
