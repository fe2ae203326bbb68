/*
 * Exercises how connections begin, fail and end over real loopback sockets. Refusals and timeouts
 * are provoked with a RawPeer or a bare TcpListener, which send just the frames a test wants,
 * while the remaining tests use whole clients. Most tests follow the same path: declare the
 * expected log texts with ExpectLog, cause the event, step the rig with WaitFor until its effect
 * shows, then check both the connection state and the exact message logged. Connection counts on
 * the host include its own local connection.
 */
using System.Net;
using System.Net.Sockets;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Objects;
using Blastlap.Platform.Networking.Transport;
using Blastlap.Platform.Networking.Wire;
using Blastlap.Testing;
using static Blastlap.Platform.Tests.Networking.NetTestScenes;

namespace Blastlap.Platform.Tests.Networking;

public sealed class TransportTests
{
    [Fact]
    public void A_hello_with_another_protocol_version_is_refused_with_a_clear_message()
    {
        // No clients, so the host's local connection is the one that must remain at the end.
        using var rig = new LoopbackRig(0, SetUp).Start();
        rig.ExpectLog("Connection from");
        using var peer = new RawPeer(rig.HostManager.ListenPort);
        peer.Send(RawPeer.Hello(Protocol.Version + 5));
        var answer = peer.ReadFrame()!;
        var r = new NetReader(answer);
        // The frame type comes first and the text after it, so the reads must keep this order.
        Assert.Equal((byte)FrameType.Refuse, r.ReadByte());
        var text = $"Protocol version mismatch: the host speaks {Protocol.Version}, this peer speaks {Protocol.Version + 5}.";
        Assert.Equal(text, r.ReadString());
        rig.WaitFor(() => rig.Host.Log.Entries.Any(e => e.Level == LogLevel.Warning && e.Text.EndsWith(" refused: " + text, StringComparison.Ordinal)), "the host's log line");
        Assert.True(peer.ClosedByPeer());
        Assert.Single(rig.HostManager.Connections);
    }

    [Fact]
    public void A_client_told_another_version_by_its_host_says_so_and_stops()
    {
        // A plain listener plays the host, so the test decides exactly what the client is told.
        // Port 0 lets the system choose a free port, which is read back for the client.
        using var fake = new TcpListener(IPAddress.Loopback, 0);
        fake.Start();
        using var rig = new LoopbackRig(1, SetUp);
        rig.ExpectLog("Could not join");
        var client = LoopbackRig.Manager(rig.Clients[0]);
        client.Port = ((IPEndPoint)fake.LocalEndpoint).Port;
        client.StartClient("127.0.0.1");
        using var accepted = fake.AcceptSocket();
        // The versions 9 and 1 are just part of the text. The client is expected to repeat the
        // host's words unchanged behind its own prefix, whatever its real version is.
        accepted.Send(RawPeer.Frame(FrameType.Refuse, w => w.WriteString("Protocol version mismatch: the host speaks 9, this peer speaks 1.")));

        rig.WaitFor(() => !client.IsClientActive, "the client stops");
        Assert.Contains(rig.Clients[0].Log.Entries, e => e.Level == LogLevel.Error &&
            e.Text == $"Could not join 127.0.0.1:{client.Port}: Refused by the host: Protocol version mismatch: the host speaks 9, this peer speaks 1.");
        Assert.False(client.IsClientConnected);
    }

    [Fact]
    public void A_host_that_cannot_bind_its_port_says_so()
    {
        using var rig = new LoopbackRig(1, SetUp).Start();
        rig.ExpectLog("Could not host on port");
        var second = LoopbackRig.Manager(rig.Clients[0]);
        // The client role is ended first, so that the taken port is what makes StartHost fail.
        second.StopClient();
        second.Port = rig.HostManager.ListenPort;
        Assert.False(second.StartHost());
        Assert.False(second.IsServerActive);
        Assert.Contains(rig.Clients[0].Log.Entries, e => e.Level == LogLevel.Error && e.Text == $"Could not host on port {second.Port}: the port is already in use.");
    }

    [Fact]
    public void A_join_that_cannot_connect_says_so_and_leaves_the_client_not_connected()
    {
        int closedPort;
        // Finds a port with no listener: the system hands out a free one, its number is noted, and
        // leaving the block closes the listener before the client tries it.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            closedPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        }

        using var rig = new LoopbackRig(1, SetUp);
        rig.ExpectLog("Could not join");
        var client = LoopbackRig.Manager(rig.Clients[0]);
        client.Port = closedPort;
        client.StartClient("127.0.0.1");
        // StartClient returns before the attempt has an outcome, so the client is active but not
        // yet connected, and the failure shows up only in later steps.
        Assert.True(client.IsClientActive);
        Assert.False(client.IsClientConnected);
        rig.WaitFor(() => !client.IsClientActive, "the failed join ends");
        // The reason in the middle can differ between systems, so only the start and the closing
        // full stop are checked.
        Assert.Contains(rig.Clients[0].Log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith($"Could not join 127.0.0.1:{closedPort}: ", StringComparison.Ordinal) && e.Text.EndsWith('.'));
    }

    [Fact]
    public void A_join_stopped_while_still_connecting_leaves_nothing_behind_on_the_host()
    {
        using var rig = new LoopbackRig(1, SetUp);
        rig.ExpectLog("Connection from");
        Assert.True(rig.HostManager.StartHost());
        rig.Join(rig.Clients[0]);
        // Follows the join without waiting for a connection, which is the moment under test.
        LoopbackRig.Manager(rig.Clients[0]).StopClient();
        Assert.False(LoopbackRig.Manager(rig.Clients[0]).IsClientActive);

        // Gives a connection that was already under way time to reach the host, so that one left
        // behind would be counted.
        rig.StepFor(TimeSpan.FromSeconds(0.5));
        Assert.Single(rig.HostManager.Connections);
    }

    [Fact]
    public void Connections_past_the_limit_are_refused_and_the_others_stay()
    {
        // The limit counts the host's own connection: the host and the first client make 2, and
        // the second client is one too many.
        using var rig = new LoopbackRig(2, (w, m) => { SetUp(w, m); m.MaxConnections = 2; });
        rig.ExpectLog("Connection from", "Could not join");
        Assert.True(rig.HostManager.StartHost());
        rig.Join(rig.Clients[0]);
        rig.WaitFor(() => rig.HostManager.Connections.Count == 2 && rig.HostManager.Connections.All(c => c.IsReady), "the first client");
        rig.Join(rig.Clients[1]);
        var refused = LoopbackRig.Manager(rig.Clients[1]);
        rig.WaitFor(() => !refused.IsClientActive, "the second client refused");
        Assert.Contains(rig.Clients[1].Log.Entries, e => e.Text.EndsWith("Refused by the host: The game is full (2 players).", StringComparison.Ordinal));
        Assert.True(LoopbackRig.Manager(rig.Clients[0]).IsClientConnected);
        Assert.Equal(2, rig.HostManager.Connections.Count);
    }

    [Fact]
    public void A_silent_peer_is_dropped_on_real_time_while_a_paused_game_stays_connected()
    {
        // The timeout leaves the real client's writer thread room on a machine busy with other tests.
        var fast = new NetSettings { PingInterval = 0.05, Timeout = 2, HelloTimeout = 0.5 };
        using var rig = new LoopbackRig(1, (w, m) => { SetUp(w, m); m.Settings = fast; }).Start();
        rig.ExpectLog("Connection from");
        // Stops game time in each world. Pings and timeouts must therefore run on real time, or
        // the silent peer would never be dropped.
        foreach (var world in rig.All)
        {
            world.Time.TimeScale = 0f;
        }

        // This peer completes the handshake and then sends nothing, so the 2 s Timeout applies to
        // it.
        using var silent = new RawPeer(rig.HostManager.ListenPort);
        Assert.Equal((byte)FrameType.Welcome, silent.Handshake()![0]);
        // This one never says hello, so HelloTimeout closes it after 0.5 s. It does not appear in
        // Connections, which is why the count awaited is 3: the host, the client and the silent
        // peer.
        using var mute = new RawPeer(rig.HostManager.ListenPort);
        rig.WaitFor(() => rig.HostManager.Connections.Count == 3, "the silent peer counted");

        rig.WaitFor(() => rig.HostManager.Connections.Count == 2, "the silent peer dropped");
        Assert.True(mute.ClosedByPeer());
        // Longer than the 2 s Timeout, so the paused client would be dropped within this time if
        // it had stopped sending.
        rig.StepFor(TimeSpan.FromSeconds(3));
        Assert.True(LoopbackRig.Manager(rig.Clients[0]).IsClientConnected);
        Assert.Equal(2, rig.HostManager.Connections.Count);
        Assert.Contains(rig.Host.Log.Entries, e => e.Text.Contains("disconnected: nothing heard from the peer for 2 s", StringComparison.Ordinal));
        Assert.Contains(rig.Host.Log.Entries, e => e.Text.EndsWith("closed: no hello within 0.5 s.", StringComparison.Ordinal));
    }

    [Fact]
    public void Stopping_the_host_returns_every_client_to_not_connected()
    {
        using var rig = new LoopbackRig(2, WithCars).Start();
        rig.WaitFor(() => rig.Clients.All(c => Count<TestPlayerInfo>(c) == 3), "three cars everywhere");
        rig.HostManager.StopHost();
        Assert.False(rig.HostManager.IsServerActive);
        // The host is a client of its own game as well, and that side must end with the server.
        Assert.False(rig.HostManager.IsClientConnected);
        rig.WaitFor(() => rig.Clients.All(c => !LoopbackRig.Manager(c).IsClientConnected && !LoopbackRig.Manager(c).IsClientActive), "every client not connected");
        rig.StepAll();
        Assert.All(rig.All, w => Assert.Equal(0, Count<TestPlayerInfo>(w)));
        Assert.All(rig.Clients, c => Assert.Contains(c.Log.Entries, e => e.Text == "Disconnected from the host: the host stopped the game."));
    }

    [Fact]
    public void A_client_that_leaves_has_its_objects_removed_everywhere_and_the_game_goes_on()
    {
        using var rig = new LoopbackRig(2, WithCars).Start();
        rig.WaitFor(() => rig.Clients.All(c => Count<TestPlayerInfo>(c) == 3), "three cars everywhere");
        var leaving = LoopbackRig.Manager(rig.Clients[1]);
        var leavingConnection = rig.HostManager.Connections.Single(c => c.Id == 2);
        // An object besides the car, owned by the leaver, shows that everything the connection
        // owns is removed and not just its player object.
        var owned = rig.HostManager.Spawn(Board, default, System.Numerics.Quaternion.Identity, leavingConnection);
        var ownedId = owned.GetComponent<NetworkObject>()!.NetId;
        rig.WaitFor(() => Copy<TestFinishedList>(rig.Clients[0], ownedId) is not null, "the owned object elsewhere");

        leaving.StopClient();
        // Waits for all three effects together, since the host's list and the client's copies need
        // not change in the same step. The host and the first client remain, with one car each.
        rig.WaitFor(() => rig.HostManager.Connections.Count == 2 && Count<TestPlayerInfo>(rig.Clients[0]) == 2 && Count<TestFinishedList>(rig.Clients[0]) == 0, "the leaver's objects gone");
        Assert.Equal(2, Count<TestPlayerInfo>(rig.Host));
        Assert.Equal(2, rig.HostManager.PlayerCount);
        Assert.Contains(rig.Host.Log.Entries, e => e.Text.StartsWith("Client 2 (", StringComparison.Ordinal) && e.Text.EndsWith("disconnected: the client left (the player left).", StringComparison.Ordinal));

        var hostCar = Find<TestPlayerInfo>(rig.Host, c => c.IsLocalPlayer)!;
        // A fresh change must still reach the remaining client, which shows that replication
        // survived the departure.
        hostCar.NetworkSetLaps(4);
        rig.WaitFor(() => Copy<TestPlayerInfo>(rig.Clients[0], hostCar.NetId)!.laps == 4, "play goes on");
    }
}
