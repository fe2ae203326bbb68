/*
 * Exercises the lobby manager between a host and clients on a loopback rig, with bare Start and
 * Race scenes and minimal templates instead of the game's menu. Lobby builds the rig and takes
 * each world to Start; the tests then start the rig whole, or host and join by hand where timing
 * matters. Joiners' ready flags travel to the server and out to the clients, while PressStart
 * readies the host's player and asks the manager to check whether the race can load. Results are
 * read per world through Slots and Count.
 */
using System.Numerics;
using Blastlap.Game.Front;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Lobby;
using Blastlap.Platform.Networking.Manager;
using Blastlap.Platform.Networking.Objects;
using Blastlap.Testing;

namespace Blastlap.Game.Tests;

public sealed class LobbyTests
{
    /// <summary>
    /// The probe logs a line when it is created, so a test can tell that the canvas was shown even
    /// after the change of scene has removed it.
    /// </summary>
    private static readonly Template LoadingCanvas = new("LoadingCanvas", root => root.AddComponent<CanvasProbe>());

    /// <summary>
    /// Tests call LobbyPlayerCmdRpc on the spawned player directly, so it must be on this template
    /// together with the canvas it instantiates.
    /// </summary>
    private static readonly Template LobbyPlayerTemplate = new("LobbyPlayer", root =>
    {
        root.AddComponent<LobbyPlayerCmdRpc>(c => c.loadingCanvas = LoadingCanvas);
        root.AddComponent<ReadyToBegin>();
    });

    private static readonly Template Car = new("Car", root => root.Tag = "Player");

    [Fact]
    public void Joining_players_become_ready_by_themselves_and_the_host_does_not()
    {
        using var rig = Lobby(2).Start();
        rig.WaitFor(() => Slots(rig.Host).Count(p => p is { IsReady: true }) == 2, "both joining players ready on the server");
        // Each client must see three players, two of them ready; the third is the host's. Empty
        // slots are null and match neither pattern.
        rig.WaitFor(() => rig.Clients.All(c => Slots(c).Count(p => p is { IsReady: true }) == 2 && Slots(c).Count(p => p is not null) == 3), "the flags on every client");
        // Leaves time for the host's flag to turn, so the false asserted below is not just an
        // early reading.
        rig.StepAll(30);

        var hostPlayer = Slots(rig.Host).Single(p => p is { IsLocalPlayer: true })!;
        Assert.False(hostPlayer.IsReady);
        Assert.Equal(0, hostPlayer.Slot);
        Assert.Equal(3, rig.HostManager.PlayerCount);
        // The count is kept on the server: 3 on the host, its own player included, and 0 on each
        // client.
        Assert.All(rig.Clients, c => Assert.Equal(0, LoopbackRig.Manager(c).PlayerCount));
        Assert.All(rig.All, w => Assert.Single(Slots(w), p => p is { IsLocalPlayer: true }));
    }

    [Fact]
    public void Start_shows_the_loading_canvas_everywhere_and_loads_the_race_with_one_player_object_per_connection()
    {
        using var rig = Lobby(2).Start();
        rig.WaitFor(() => Slots(rig.Host).Count(p => p is { IsReady: true }) == 2, "both joining players ready");

        PressStart(rig.Host);
        rig.WaitFor(() => rig.All.All(w => w.Scenes.ActiveScene == "Race" && Count(w, "Car") == 3), "three cars in the race on every peer");

        Assert.All(rig.All, w => Assert.True(w.Log.Contains(LogLevel.Info, "Loading canvas shown.")));
        // Waited for separately, since the cars may appear some frames before the old lobby
        // players are gone.
        rig.WaitFor(() => rig.All.All(w => Count(w, "LobbyPlayer") == 0), "the lobby players replaced by the cars");
        Assert.All(rig.All, w => Assert.Single(w.Objects, o => o.Name == "Car" && o.GetComponent<NetworkObject>()!.IsLocalPlayer));
        Assert.Equal(3, rig.HostManager.PlayerCount);
        var starts = rig.Host.Objects.Where(o => o.Name == "Car").Select(o => o.Transform.Position.X).OrderBy(x => x).ToArray();
        // Three cars share two start positions, so one is used twice: X is 1, 2 and 1 again,
        // sorted as 1, 1, 2.
        Assert.Equal([1f, 1f, 2f], starts);
    }

    [Fact]
    public void A_ready_flag_that_arrives_after_Start_still_starts_the_race()
    {
        using var rig = Lobby(1);
        Assert.True(rig.HostManager.StartHost());
        rig.Join(rig.Clients[0]);
        rig.WaitFor(() => LoopbackRig.Manager(rig.Clients[0]).ServerConnection is { IsReady: true }, "the joining peer has said it is in the lobby");

        // From here only the host steps, so the joining player's flag cannot have been sent yet.
        var bound = 0;
        // The rig's own wait would step the client as well, so the host is stepped by hand. The
        // bound prevents an endless loop; if it is reached, the Single below throws for want of a
        // remote player.
        while (Slots(rig.Host).Count(p => p is not null) < 2 && bound++ < 1_000_000)
        {
            rig.Host.Step();
            Thread.Yield();
        }

        Assert.False(Slots(rig.Host).Single(p => p is { IsLocalPlayer: false })!.IsReady);
        PressStart(rig.Host);
        // After the press and one host step the scene is still Start, which shows that the check
        // holds the race back for the missing flag.
        rig.Host.Step();
        Assert.Equal("Start", rig.Host.Scenes.ActiveScene);

        // Now the client steps too. Nobody presses Start again, so the arrival of its flag must
        // itself lead to the race.
        rig.WaitFor(() => rig.All.All(w => w.Scenes.ActiveScene == "Race" && Count(w, "Car") == 2), "the race on both peers");
    }

    [Fact]
    public void A_ready_command_naming_another_lobby_player_changes_nothing()
    {
        using var rig = Lobby(1).Start();
        rig.WaitFor(() => Slots(rig.Host).Count(p => p is { IsReady: true }) == 1, "the joining player ready");
        var hostPlayer = Slots(rig.Host).Single(p => p is { IsLocalPlayer: true })!;
        var joiner = Slots(rig.Host).Single(p => p is { IsLocalPlayer: false })!;

        // Both calls go through the joiner's object but carry another id. The first asks for true
        // where the host's flag is false, the second for false where the joiner's is true, so a
        // command applied to either player would show.
        joiner.GetComponent<LobbyPlayerCmdRpc>()!.CmdSetReadyToBegin(hostPlayer.NetId, true);
        joiner.GetComponent<LobbyPlayerCmdRpc>()!.CmdSetReadyToBegin(12345, false);
        Assert.False(hostPlayer.IsReady);
        Assert.True(joiner.IsReady);
    }

    [Fact]
    public void A_joining_player_that_turns_itself_unready_again_is_closed_when_its_new_watch_runs_out()
    {
        using var rig = Lobby(2);
        rig.ExpectLog("Lobby: connection");
        var lobby = (LobbyManager)rig.HostManager;
        // Set before the rig starts, so the joiners' first watches already run for one second.
        lobby.ReadyTimeout = 1.0;
        rig.Start();
        rig.WaitFor(() => Slots(rig.Host).Count(p => p is { IsReady: true }) == 2, "both joining players ready");

        // Past its first watch, the hostile peer sends its own flag back to false, as no honest peer does.
        var hostile = rig.Clients[0];
        // Waiting 1.2 seconds outlasts the first watch of 1.0, so a later closing must come from
        // one begun by the new false flag.
        rig.StepFor(TimeSpan.FromSeconds(1.2));
        var own = Slots(hostile).Single(p => p is { IsLocalPlayer: true })!;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using (hostile.Enter())
        {
            own.GetComponent<LobbyPlayerCmdRpc>()!.CmdSetReadyToBegin(own.NetId, false);
        }

        rig.WaitFor(() => Slots(rig.Host).Count(p => p is { IsReady: true }) == 1, "the flag off on the server");
        rig.WaitFor(() => !LoopbackRig.Manager(hostile).IsClientActive, "the unready peer closed");
        // The lower bound, just under the timeout, shows that the peer got a full new watch and
        // was not closed at once; the upper one tolerates a slow run.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 5.0);
        Assert.True(LoopbackRig.Manager(rig.Clients[1]).IsClientConnected);

        // The honest players race.
        PressStart(rig.Host);
        rig.WaitFor(() => rig.Host.Scenes.ActiveScene == "Race" && rig.Clients[1].Scenes.ActiveScene == "Race" && Count(rig.Host, "Car") == 2, "the race of the two honest players");
    }

    [Fact]
    public void A_player_leaving_the_lobby_empties_its_slot_everywhere()
    {
        using var rig = Lobby(2).Start();
        rig.WaitFor(() => rig.Clients.All(c => Slots(c).Count(p => p is not null) == 3), "three lobby players everywhere");

        LoopbackRig.Manager(rig.Clients[1]).StopClient();
        rig.WaitFor(() => Slots(rig.Host).Count(p => p is not null) == 2 && Slots(rig.Clients[0]).Count(p => p is not null) == 2, "the slot emptied");
        Assert.Equal(2, rig.HostManager.PlayerCount);
        // The leaving peer must clear its own world too, not merely vanish from the others.
        Assert.Equal(0, Count(rig.Clients[1], "LobbyPlayer"));
    }

    /// <summary>What the host's Start button does: the local lobby player shows the canvas, turns ready, and asks for the re-check.</summary>
    private static void PressStart(World host)
    {
        var lobby = (LobbyManager)NetworkManager.Find(host)!;
        foreach (var player in lobby.LobbySlots)
        {
            if (player is null || !player.IsLocalPlayer)
            {
                continue;
            }

            // The canvas goes out before the flag and the check, because the check can start
            // loading the race when the joiners are already ready.
            player.GetComponent<LobbyPlayerCmdRpc>()!.RpcInstantiate();
            player.SetReady(true);
            // While a joiner is still unready this leaves the scene alone, and the race loads once
            // the last flag arrives.
            lobby.CheckReadyToBegin();
            return;
        }
    }

    private static LoopbackRig Lobby(int clients)
    {
        var rig = new LoopbackRig(clients, SetUp, holder => holder.AddComponent<LobbyManager>());
        // Each world is brought to Start before anyone hosts or joins, so peers meet in the same
        // scene.
        foreach (var world in rig.All)
        {
            world.Scenes.Load("Start");
            world.Step();
        }

        return rig;
    }

    /// <summary>
    /// Runs for each world of the rig, because host and clients all need the templates and must
    /// know both scenes by name.
    /// </summary>
    private static void SetUp(World world, NetworkManager manager)
    {
        var lobby = (LobbyManager)manager;
        lobby.LobbyPlayerTemplate = LobbyPlayerTemplate;
        lobby.PlayerTemplate = Car;
        lobby.GameplayScene = "Race";
        world.Scenes.Register("Start", _ => { });
        world.Scenes.Register("Race", w =>
        {
            new SceneObject(w, "Start A") { Transform = { Position = new Vector3(1, 0, 0) } }.AddComponent<StartPosition>();
            new SceneObject(w, "Start B") { Transform = { Position = new Vector3(2, 0, 0) } }.AddComponent<StartPosition>();
        });
    }

    /// <summary>
    /// Reads the world's own manager, so on a client this is what has arrived there, not the
    /// server's list.
    /// </summary>
    private static IReadOnlyList<LobbyPlayer?> Slots(World world) => ((LobbyManager)NetworkManager.Find(world)!).LobbySlots;

    private static int Count(World world, string name) => world.Objects.Count(o => o.Name == name && !o.IsDestroyed);

    private sealed class CanvasProbe : Component
    {
        protected override void OnCreated() => Log.Info("Loading canvas shown.");
    }
}
