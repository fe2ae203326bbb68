using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking;

namespace Blastlap.Platform.Tests.Networking;

public sealed class LobbyManagerTests
{
    private static readonly Template LobbyPlayerTemplate = new("TestLobbyPlayer", _ => { });

    private static LoopbackRig Lobby(int clients, int minPlayers, Template? lobbyPlayer = null)
    {
        var rig = new LoopbackRig(clients, (world, manager) =>
        {
            var lobby = (LobbyManager)manager;
            lobby.LobbyPlayerTemplate = lobbyPlayer ?? LobbyPlayerTemplate;
            lobby.PlayerTemplate = NetTestScenes.Car;
            lobby.GameplayScene = "Race";
            lobby.MinPlayers = minPlayers;
            NetTestScenes.SetUp(world, manager);
        }, holder => holder.AddComponent<LobbyManager>());
        foreach (var world in rig.All)
        {
            world.Scenes.Load("Lobby");
            world.Step();
        }

        return rig;
    }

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

        hostPlayer.SetReady(true);
        lobby.CheckReadyToBegin();
        rig.StepAll(3);
        Assert.Equal("Lobby", rig.Host.Scenes.ActiveScene);

        // A second player arrives and turns ready on the server: the waiting re-check runs again.
        rig.Join(rig.Clients[0]);
        rig.WaitFor(() => lobby.LobbySlots.Count(p => p is not null) == 2, "the second lobby player");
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
        rig.WaitFor(() => rig.Clients.All(c => Manager(c).LobbySlots.Count(p => p is not null) == 3), "three lobby players everywhere");
        var hostPlayer = Manager(rig.Host).LobbySlots[0]!;
        Assert.Equal(0, hostPlayer.Slot);
        Assert.True(hostPlayer.SceneObject.SurvivesSceneLoads);

        hostPlayer.SetReady(true);
        rig.WaitFor(() => rig.Clients.All(c => Manager(c).LobbySlots[0]!.IsReady), "the host's flag on every client");

        var copy = Manager(rig.Clients[0]).LobbySlots[0]!;
        copy.SetReady(false);
        Assert.True(rig.Clients[0].Log.Contains(LogLevel.Warning, "A lobby player's ready flag is set on the server only."));
        Assert.True(copy.IsReady);
    }
    [Fact]
    public void Once_the_game_leaves_the_lobby_a_join_is_turned_away_with_that_reason()
    {
        using var rig = Lobby(2, minPlayers: 1);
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
        Assert.Equal("Race", rig.Host.Scenes.PendingScene);

        rig.Join(rig.Clients[1]);
        rig.WaitFor(() => !early.IsClientActive && !late.IsClientActive, "both joins ended");
        Assert.Equal(new ClientStop(ClientStopKind.GameStarted, $"127.0.0.1:{rig.HostManager.ListenPort}", true, "The game has already started."), early.LastClientStop);
        Assert.Equal(new ClientStop(ClientStopKind.GameStarted, $"127.0.0.1:{rig.HostManager.ListenPort}", false, "The game has already started."), late.LastClientStop);
        rig.StepAll(5);
        Assert.Single(rig.HostManager.Connections);
        Assert.Equal(1, NetTestScenes.Count<TestPlayerInfo>(rig.Host));
        Assert.Contains(rig.Host.Log.Entries, e => e.Text.EndsWith(" refused: The game has already started.", StringComparison.Ordinal));
        Assert.Contains(rig.Host.Log.Entries, e => e.Text.EndsWith(" turned away: The game has already started.", StringComparison.Ordinal));

        // Hosting again opens a new lobby.
        rig.HostManager.StopHost();
        rig.All.ToList().ForEach(w => w.Scenes.Load("Lobby"));
        rig.StepAll();
        Assert.True(rig.HostManager.StartHost());
        rig.Join(rig.Clients[1]);
        rig.WaitFor(() => lobby.LobbySlots.Count(p => p is not null) == 2, "the joiner in the new lobby");
    }

    [Fact]
    public void A_broadcast_the_host_sends_just_before_the_scene_change_reaches_its_own_client_in_the_old_scene()
    {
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
        rig.Host.Scenes.Built += _ => ranBeforeTheRace.AddRange(marker.Events);

        // As Start does it from a click: the broadcast, then the re-check that asks for the race, all before the next step.
        marker.RpcMarker(null);
        hostPlayer.SetReady(true);
        lobby.CheckReadyToBegin();
        rig.WaitFor(() => rig.All.All(w => w.Scenes.ActiveScene == "Race"), "the race everywhere");

        Assert.Equal(["RpcMarker none"], ranBeforeTheRace);
        Assert.Equal(["RpcMarker none"], marker.Events);
        Assert.Single(copy.Events, e => e == "RpcMarker none");
    }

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
}
