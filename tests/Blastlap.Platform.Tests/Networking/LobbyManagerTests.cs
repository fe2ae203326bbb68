/*
 * Runs a host and clients over LoopbackRig with LobbyManager as their manager, and checks when the
 * game starts, who may join and who is removed. Lobby builds the rig with each world already in
 * the lobby scene; a test then starts the host, marks lobby players ready and steps the worlds
 * until they reach the race scene. A world's scene change and incoming messages are handled as it
 * steps, so several tests depend on which worlds step and when. The timeout test adds RawPeer
 * connections that stop part way through joining.
 */
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Lobby;
using Blastlap.Platform.Networking.Manager;
using Blastlap.Platform.Networking.Transport;
using Blastlap.Platform.Networking.Wire;
using Blastlap.Testing;

namespace Blastlap.Platform.Tests.Networking;

public sealed class LobbyManagerTests
{
    /// <summary>
    /// Its set-up action adds nothing, so the lobby component found on the players must come from
    /// the manager.
    /// </summary>
    private static readonly Template LobbyPlayerTemplate = new("TestLobbyPlayer", _ => { });

    /// <summary>A host and clients whose managers are lobby managers, every world in the lobby scene; not started.</summary>
    internal static LoopbackRig Lobby(int clients, int minPlayers, Template? lobbyPlayer = null, NetSettings? settings = null)
    {
        // The first callback runs for each world's manager, host and clients alike, so they agree
        // on templates, scene and minimum. Passing no settings keeps those the manager already
        // has.
        var rig = new LoopbackRig(clients, (world, manager) =>
        {
            var lobby = (LobbyManager)manager;
            lobby.Settings = settings ?? lobby.Settings;
            lobby.LobbyPlayerTemplate = lobbyPlayer ?? LobbyPlayerTemplate;
            lobby.PlayerTemplate = NetTestScenes.Car;
            lobby.GameplayScene = "Race";
            lobby.MinPlayers = minPlayers;
            NetTestScenes.SetUp(world, manager);
        }, holder => holder.AddComponent<LobbyManager>());
        // A load is only pending until the world steps, so each world steps once here to make the
        // lobby its active scene before a test starts the host.
        foreach (var world in rig.All)
        {
            world.Scenes.Load("Lobby");
            world.Step();
        }

        return rig;
    }

    /// <summary>
    /// The cast holds only for rigs built by Lobby, which adds a LobbyManager as the manager
    /// component.
    /// </summary>
    private static LobbyManager Manager(World world) => (LobbyManager)LoopbackRig.Manager(world);

    [Fact]
    public void The_re_check_waits_for_the_minimum_of_ready_players_and_for_the_lobby_scene()
    {
        using var rig = Lobby(1, minPlayers: 2);
        Assert.True(rig.HostManager.StartHost());
        var lobby = Manager(rig.Host);
        var hostPlayer = Assert.Single(lobby.LobbySlots)!;
        Assert.True(hostPlayer.IsLocalPlayer);
        Assert.Equal(1, lobby.PlayerCount);

        // The host alone is ready, one player of the two required. The three steps give a wrongly
        // requested scene change time to happen before the scene is checked.
        hostPlayer.SetReady(true);
        lobby.CheckReadyToBegin();
        rig.StepAll(3);
        Assert.Equal("Lobby", rig.Host.Scenes.ActiveScene);

        // A second player arrives and turns ready on the server: the waiting re-check runs again.
        rig.Join(rig.Clients[0]);
        rig.WaitFor(() => lobby.LobbySlots.Count(p => p is not null) == 2, "the second lobby player");
        // The flag is set on the host's object for the remote player, and no re-check is called
        // here: the one that found too few players earlier has to run again by itself.
        lobby.LobbySlots.Single(p => p is { IsLocalPlayer: false })!.SetReady(true);
        rig.WaitFor(() => rig.All.All(w => w.Scenes.ActiveScene == "Race" && NetTestScenes.Count<TestPlayerInfo>(w) == 2), "the race on both peers");

        // Outside the lobby scene the re-check does nothing.
        lobby.CheckReadyToBegin();
        Assert.Null(rig.Host.Scenes.PendingScene);
    }

    [Fact]
    public void A_lobby_player_gets_the_lobby_component_and_its_flag_reaches_clients()
    {
        using var rig = Lobby(2, minPlayers: 1).Start();
        rig.ExpectLog("A lobby player's ready flag is set on the server only.");
        // Two clients and the host's own player make three, and each client must know all of them
        // before the flag is tested.
        rig.WaitFor(() => rig.Clients.All(c => Manager(c).LobbySlots.Count(p => p is not null) == 3), "three lobby players everywhere");
        var hostPlayer = Manager(rig.Host).LobbySlots[0]!;
        Assert.Equal(0, hostPlayer.Slot);
        Assert.True(hostPlayer.SceneObject.SurvivesSceneLoads);

        hostPlayer.SetReady(true);
        rig.WaitFor(() => rig.Clients.All(c => Manager(c).LobbySlots[0]!.IsReady), "the host's flag on every client");

        // This is a client's copy of the host's player. Setting the flag here must only log the
        // warning and leave the value from the server, which is still true.
        var copy = Manager(rig.Clients[0]).LobbySlots[0]!;
        copy.SetReady(false);
        Assert.True(rig.Clients[0].Log.Contains(LogLevel.Warning, "A lobby player's ready flag is set on the server only."));
        Assert.True(copy.IsReady);
    }
    [Fact]
    public void Once_the_game_leaves_the_lobby_a_join_is_turned_away_with_that_reason()
    {
        // One ready player is enough, so the host can ask for the race while the early joiner is
        // still on its way in.
        using var rig = Lobby(2, minPlayers: 1);
        rig.ExpectLog("Connection from", "Could not join");
        Assert.True(rig.HostManager.StartHost());
        var lobby = Manager(rig.Host);
        var early = LoopbackRig.Manager(rig.Clients[0]);
        var late = LoopbackRig.Manager(rig.Clients[1]);

        // The early joiner's hello passes while the lobby is open; only its own world steps, so the host
        // handles its arrival after the game has started.
        rig.Join(rig.Clients[0]);
        Assert.True(StepUntil(rig.Clients[0], () => early.IsClientConnected), "the early joiner is through its hello");
        lobby.LobbySlots[0]!.SetReady(true);
        lobby.CheckReadyToBegin();
        // The race is only pending, as the host has not stepped since asking for it. Joins must be
        // refused from this moment on, not just once the new scene is active.
        Assert.Equal("Race", rig.Host.Scenes.PendingScene);

        rig.Join(rig.Clients[1]);
        rig.WaitFor(() => !early.IsClientActive && !late.IsClientActive, "both joins ended");
        // The two stops differ only in the third value: true for the early joiner, which was
        // connected before being turned away, and false for the late one, refused at its hello.
        // The host logs them differently too, as "turned away" and "refused".
        Assert.Equal(new ClientStop(ClientStopKind.GameStarted, $"127.0.0.1:{rig.HostManager.ListenPort}", true, "The game has already started."), early.LastClientStop);
        Assert.Equal(new ClientStop(ClientStopKind.GameStarted, $"127.0.0.1:{rig.HostManager.ListenPort}", false, "The game has already started."), late.LastClientStop);
        rig.StepAll(5);
        Assert.Single(rig.HostManager.Connections);
        Assert.Equal(1, NetTestScenes.Count<TestPlayerInfo>(rig.Host));
        Assert.Contains(rig.Host.Log.Entries, e => e.Text.EndsWith(" refused: The game has already started.", StringComparison.Ordinal));
        Assert.Contains(rig.Host.Log.Entries, e => e.Text.EndsWith(" turned away: The game has already started.", StringComparison.Ordinal));

        // Hosting again opens a new lobby.
        rig.HostManager.StopHost();
        // Every world goes back to the lobby scene before the host starts again, because the
        // earlier game had moved on to the race and joins are only taken in the lobby.
        rig.All.ToList().ForEach(w => w.Scenes.Load("Lobby"));
        rig.StepAll();
        Assert.True(rig.HostManager.StartHost());
        rig.Join(rig.Clients[1]);
        rig.WaitFor(() => lobby.LobbySlots.Count(p => p is not null) == 2, "the joiner in the new lobby");
    }

    [Fact]
    public void A_broadcast_the_host_sends_just_before_the_scene_change_reaches_its_own_client_in_the_old_scene()
    {
        // Each lobby player carries a TestPause, whose Events list records the broadcasts that ran
        // on that copy.
        using var rig = Lobby(1, minPlayers: 1, new Template("TestLobbyPlayer", root => root.AddComponent<TestPause>()));
        rig.Start();
        var lobby = Manager(rig.Host);
        rig.WaitFor(() => lobby.LobbySlots.Count(p => p is not null) == 2, "both lobby players");
        lobby.LobbySlots[1]!.SetReady(true);
        var hostPlayer = lobby.LobbySlots[0]!;
        var marker = hostPlayer.GetComponent<TestPause>()!;
        rig.WaitFor(() => Manager(rig.Clients[0]).FindObject(hostPlayer.NetId) is not null, "the host's lobby player on the client");
        var copy = Manager(rig.Clients[0]).FindObject(hostPlayer.NetId)!.GetComponent<TestPause>()!;
        var ranBeforeTheRace = new List<string>();
        // Takes a copy of the marker's events when the host's next scene is built. The final list
        // alone could not tell a broadcast that ran in the old scene from one that ran after the
        // change.
        rig.Host.Scenes.Built += _ => ranBeforeTheRace.AddRange(marker.Events);

        // As Start does it from a click: the broadcast, then the re-check that asks for the race, all before the next step.
        marker.RpcMarker(null);
        hostPlayer.SetReady(true);
        lobby.CheckReadyToBegin();
        rig.WaitFor(() => rig.All.All(w => w.Scenes.ActiveScene == "Race"), "the race everywhere");

        Assert.Equal(["RpcMarker none"], ranBeforeTheRace);
        // Still one entry after the race has loaded, so the host's own client did not run the
        // broadcast a second time.
        Assert.Equal(["RpcMarker none"], marker.Events);
        Assert.Single(copy.Events, e => e == "RpcMarker none");
    }

    /// <summary>
    /// Steps a single world, unlike the rig's own waiting, so the other worlds stand still
    /// meanwhile. It returns the final state of the condition and leaves the assertion to the
    /// caller.
    /// </summary>
    private static bool StepUntil(World world, Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            world.Step();
            Thread.Yield();
        }

        return condition();
    }

    [Fact]
    public void Connections_not_ready_in_time_are_closed_with_a_clear_text_and_no_longer_hold_the_start()
    {
        using var rig = Lobby(1, minPlayers: 1);
        rig.ExpectLog("Lobby: connection");
        var lobby = Manager(rig.Host);
        lobby.ReadyTimeout = 0.6;
        Assert.True(lobby.StartHost());
        const string reason = "not ready in the lobby within 0.6 s of joining";
        // Counts the host's warnings about closed connections; the wait below uses it to notice
        // each close as it happens.
        int Closed() => rig.Host.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.EndsWith("was not ready within 0.6 s of joining; disconnecting it.", StringComparison.Ordinal));

        // One says hello and only pings; one takes a lobby player and never turns ready; one plays honestly.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var idle = new RawPeer(lobby.ListenPort);
        Assert.Equal((byte)FrameType.Welcome, idle.Handshake()![0]);
        using var unready = new RawPeer(lobby.ListenPort);
        unready.JoinAsPlayer(rig);
        // Taken once both raw peers have joined, so it is no earlier than either hello and can
        // serve as the base for the latest allowed close.
        var end = clock.Elapsed.TotalSeconds;
        rig.Join(rig.Clients[0]);
        // Ids follow the order of joining. Both raw peers were through before this client began,
        // so it is the third to connect and gets id 3.
        rig.WaitFor(() => lobby.Connections.FirstOrDefault(c => c.Id == 3) is { } c && LobbyManager.LobbyPlayerOf(c) is not null, "the honest player's lobby player");
        LobbyManager.LobbyPlayerOf(lobby.Connections.Single(c => c.Id == 3))!.SetReady(true);

        // The time is counted from each one's hello, in real time like the transport's limits.
        var closedAt = new List<double>();
        rig.WaitFor(() =>
        {
            // Stamps the time of each warning when it is first seen. The loop adds two entries if
            // both connections were closed between two checks.
            while (closedAt.Count < Closed())
            {
                closedAt.Add(clock.Elapsed.TotalSeconds);
            }

            return closedAt.Count == 2;
        }, "both closed");
        // The clock started before either peer connected, so no close may come before 0.6 s. The
        // upper limit allows one second beyond the timeout, counted from the last join.
        Assert.All(closedAt, t => Assert.InRange(t, 0.6, end + 1.6));
        Assert.True(idle.ToldToLeave(reason, rig));
        Assert.True(unready.ToldToLeave(reason, rig));
        rig.WaitFor(() => lobby.Connections.Count == 2, "only the host and the ready player left");

        // The ready player stays, and the host's start is no longer held.
        Assert.True(LoopbackRig.Manager(rig.Clients[0]).IsClientConnected);
        // The host becomes ready only now. Had the two closed connections still counted, their
        // missing flags would keep the race from starting.
        lobby.LobbySlots[0]!.SetReady(true);
        lobby.CheckReadyToBegin();
        rig.WaitFor(() => rig.All.All(w => w.Scenes.ActiveScene == "Race"), "the race on both peers");
    }

    [Fact]
    public void The_host_removes_a_joined_player_but_never_its_own_client()
    {
        using var rig = Lobby(2, minPlayers: 1).Start();
        var lobby = Manager(rig.Host);
        // The refusal is reported by the return value, and the host's own connection stays in
        // place, as the count of two after the removal confirms.
        Assert.False(lobby.RemovePlayer(lobby.LocalConnection!));

        var leaving = lobby.Connections.Single(c => c.Id == 1);
        Assert.True(lobby.RemovePlayer(leaving));
        // Both sides are awaited, since the client learns of its removal by message and the host
        // drops the connection in its own steps.
        rig.WaitFor(() => rig.Clients.Count(c => !LoopbackRig.Manager(c).IsClientActive) == 1 && lobby.Connections.Count == 2, "the removed player gone");

        // Which client got id 1 depends on the order of the accepts.
        var removed = rig.Clients.Single(c => !LoopbackRig.Manager(c).IsClientActive);
        Assert.Contains(removed.Log.Entries, e => e.Text == "Disconnected from the host: the host removed this player from the game.");
        Assert.True(LoopbackRig.Manager(rig.Clients.Single(c => c != removed)).IsClientConnected);
        Assert.DoesNotContain(lobby.Connections, c => c == leaving);
        // The removed player's slot is empty again, which leaves the host and the other client.
        Assert.Equal(2, lobby.LobbySlots.Count(p => p is not null));
    }
}
