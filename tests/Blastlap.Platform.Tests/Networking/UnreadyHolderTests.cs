/*
 * Checks over loopback that the lobby frees slots held by connections that are not ready players.
 * One test lets a joined player go from ready to unready and waits for the host to close it; the
 * other fills the lobby with sockets that stop after the handshake, then brings in real clients.
 * Both start a host, attach RawPeer sockets to its listen port and step the rig so that the worlds
 * advance. Timing matters: a socket has to outlive the join grace before a newcomer can push it
 * out.
 */
using System.Diagnostics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Lobby;
using Blastlap.Platform.Networking.Transport;
using Blastlap.Platform.Networking.Wire;
using Blastlap.Testing;

namespace Blastlap.Platform.Tests.Networking;

/// <summary>Connections that join the lobby and do not stay ready cannot hold its slots.</summary>
public sealed class UnreadyHolderTests
{
    // A short grace after each hello, so the test need not wait the game's three seconds before a socket counts as idle.
    private static readonly NetSettings ShortGrace = new() { JoinGrace = 0.3 };

    private static LoopbackRig Lobby(int clients) => LobbyManagerTests.Lobby(clients, minPlayers: 1, settings: ShortGrace);

    private static LobbyManager Manager(World world) => (LobbyManager)LoopbackRig.Manager(world);

    [Fact]
    public void A_player_that_turns_unready_again_gets_a_new_watch_and_is_closed_when_it_runs_out()
    {
        using var rig = Lobby(0);
        rig.ExpectLog("Lobby: connection");
        var lobby = Manager(rig.Host);
        // The one-second limit also appears in the reason sent to the peer and in the log, so the
        // expected texts below change with it.
        lobby.ReadyTimeout = 1.0;
        Assert.True(lobby.StartHost());
        const string reason = "not ready in the lobby within 1 s of joining";

        using var holder = new RawPeer(lobby.ListenPort);
        holder.JoinAsPlayer(rig);
        var connection = lobby.Connections.Single(c => !c.IsLocal);
        rig.WaitFor(() => LobbyManager.LobbyPlayerOf(connection) is not null, "its lobby player");
        var player = LobbyManager.LobbyPlayerOf(connection)!;

        // Ready at once, then unready once the first watch would have ended: a new watch of its own starts then.
        player.SetReady(true);
        var clock = Stopwatch.StartNew();
        // 1.3 s outlasts the first 1 s watch, so still being connected shows that becoming ready
        // had ended it.
        rig.StepFor(TimeSpan.FromSeconds(1.3));
        Assert.Contains(connection, lobby.Connections);
        player.SetReady(false);
        var unreadyAt = clock.Elapsed.TotalSeconds;
        Assert.True(rig.Host.Log.Contains(LogLevel.Info, "Lobby: the player in slot 1 is no longer ready; it has 1 s to be ready again."));

        rig.WaitFor(() => !lobby.Connections.Contains(connection), "the unready player closed");
        // The close is due about 1 s after turning unready: much sooner would mean the old watch
        // was still counting, while 3 s leaves room for a slow machine.
        Assert.InRange(clock.Elapsed.TotalSeconds - unreadyAt, 0.9, 3.0);
        Assert.True(holder.ToldToLeave(reason, rig));
        Assert.Contains(rig.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.EndsWith("was not ready within 1 s of joining; disconnecting it.", StringComparison.Ordinal));
    }

    [Fact]
    public void Idle_sockets_keep_at_most_half_the_free_slots_and_real_players_always_join()
    {
        using var rig = Lobby(2);
        var lobby = Manager(rig.Host);
        Assert.True(lobby.StartHost());
        int Idle() => lobby.Connections.Count(c => !c.IsLocal && LobbyManager.LobbyPlayerOf(c) is null);

        // Seven sockets from another machine say hello and nothing more: of the seven free slots they keep three.
        var idle = new List<RawPeer>();
        // Each call steps 0.35 s, so the sockets already connected are past their 0.3 s grace when
        // the next one arrives.
        void PastGrace() => rig.StepFor(TimeSpan.FromSeconds(ShortGrace.JoinGrace + 0.05));
        try
        {
            for (var i = 0; i < 7; i++)
            {
                PastGrace();
                var peer = new RawPeer(lobby.ListenPort, "127.0.0.2");
                idle.Add(peer);
                Assert.Equal((byte)FrameType.Welcome, peer.Handshake()![0]);
                // The idle count climbs 1, 2, 3 and then stays at 3; the extra one in the total is
                // the host's own connection. Waiting on each turn lets the lobby settle before the
                // next socket arrives, so the first four are the ones pushed out.
                rig.WaitFor(() => Idle() == Math.Min(i + 1, 3) && lobby.Connections.Count == Math.Min(i + 1, 3) + 1, "the idle sockets counted");
            }

            Assert.All(idle.Take(4), p => Assert.True(p.ToldToLeave(NetLink.MadeRoomWords, rig)));
            rig.WaitFor(() => rig.Host.Log.Entries.Count(e => e.Text.EndsWith("disconnected: it was not ready while a new player joined and needed its slot.", StringComparison.Ordinal)) == 4, "the four closes logged");

            // A real player still joins, and is ready; another idle socket then takes the place of an older one, not the player's.
            PastGrace();
            rig.Join(rig.Clients[0]);
            rig.WaitFor(() => LoopbackRig.Manager(rig.Clients[0]).IsClientConnected && lobby.Connections.Any(c => c.Id > 7 && LobbyManager.LobbyPlayerOf(c) is not null), "the first player's lobby player");
            // The client counted as unready while it was joining, a fourth beside three idle
            // sockets, so one of them had to go and two remain.
            Assert.Equal(2, Idle());
            var first = lobby.Connections.Single(c => LobbyManager.LobbyPlayerOf(c) is { IsLocalPlayer: false });
            LobbyManager.LobbyPlayerOf(first)!.SetReady(true);
            rig.StepAll(2);
            foreach (var _ in Enumerable.Range(0, 3))
            {
                PastGrace();
                var peer = new RawPeer(lobby.ListenPort, "127.0.0.2");
                idle.Add(peer);
                Assert.Equal((byte)FrameType.Welcome, peer.Handshake()![0]);
            }

            // Two idle sockets plus three new ones make five, but half of six free slots is three,
            // so two more were closed.
            rig.WaitFor(() => Idle() == 3, "three idle sockets of six free slots");
            Assert.Contains(first, lobby.Connections);

            PastGrace();
            rig.Join(rig.Clients[1]);
            rig.WaitFor(() => LoopbackRig.Manager(rig.Clients[1]).IsClientConnected && lobby.Connections.Count(c => c.Id > 7 && LobbyManager.LobbyPlayerOf(c) is not null) == 2, "the second player's lobby player");
            Assert.True(LoopbackRig.Manager(rig.Clients[0]).IsClientConnected);
            Assert.DoesNotContain(rig.All, w => w.Log.Entries.Any(e => e.Text.Contains("The game is full", StringComparison.Ordinal)));
        }
        finally
        {
            foreach (var peer in idle)
            {
                peer.Dispose();
            }
        }
    }
}
