using Blastlap.Game.Content;
using Blastlap.Testing;
using System.Numerics;
using Blastlap.Game.Car;
using Blastlap.Game.Net;
using Blastlap.Game.Pickups;
using Blastlap.Game.Race;
using Blastlap.Game.Scenes;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Ui;
using static Blastlap.Game.Tests.RaceAgainTests;
using Blastlap.Platform.Networking.Lobby;
using Blastlap.Platform.Networking.Objects;
using Blastlap.Platform.Networking.Transport;

namespace Blastlap.Game.Tests;

/// <summary>A player who joins while a race runs watches it, with no car and nothing to command, and races the next one.</summary>
public class SpectatorTests
{
    private static readonly string[] Names = ["Ann", "Bob", "Cy", "Dorothea Featherstonehaugh", "Eve"];

    [Fact]
    public void A_player_who_joins_mid_race_watches_it_without_a_car_and_races_the_next_one_after_Race_again()
    {
        using var rig = new RaceRig(1, Named).EnterRace().QuickLaps().Release();
        var late = rig.Net.AddClient();
        var lateManager = LoopbackRig.Manager(late);
        rig.Net.WaitFor(() => Watching(late) && RaceRig.Cars(late).Count == 2 && Spectators(rig.Host).Any(s => s.playerName == "Cy"), "the late player watches the race with both cars");

        // The host counts it against the slots but races without it, and gives it no ticket.
        var host = (LobbyManager)rig.Net.HostManager;
        var watcher = host.Connections.Single(c => host.IsWatching(c));
        Assert.Null(watcher.PlayerObject);
        Assert.Equal(2, host.PlayerCount);
        Assert.Equal(1, host.WatcherCount);
        Assert.Null(lateManager.Ticket);
        Assert.DoesNotContain(RaceRig.Cars(late), c => c.IsLocalPlayer);

        // It sees the race: the cars drive on its screen where they drive on the host's.
        var hostCar = RaceRig.LocalCar(rig.Host);
        var copy = RaceRig.CopyOf(hostCar, late);
        var from = copy.Transform.Position;
        rig.Net.WaitFor(() => Vector3.Distance(from, copy.Transform.Position) > 5f, "the host's car moves on the late player's screen");
        Assert.True(Vector3.Distance(hostCar.Transform.Position, copy.Transform.Position) < 10f);
        Assert.True(copy.GetComponent<PlayerMove>()!.Moveable);

        // The screen: the line, Leave, no steering, no pause, no lap text; the host lists who watches.
        rig.Net.StepAll();
        Assert.Equal(WatchingScreen.Words, OverlayText(late, ChildNames.WatchingText));
        Assert.True(Shown(late, ChildNames.StopWatchingButton));
        Assert.All([ChildNames.LeftButton, ChildNames.RightButton, ChildNames.PauseButton], name => Assert.False(Shown(late, name), name));
        Assert.Null(OverlayText(late, ChildNames.LapsText));
        Assert.Equal(WatchingScreen.WatchersTitle + "\nCy", OverlayText(rig.Host, ChildNames.WatchersText));
        Assert.Equal(WatchingScreen.WatchersTitle + "\nCy", OverlayText(rig.Net.Clients[0], ChildNames.WatchersText));
        Assert.Null(OverlayText(rig.Host, ChildNames.WatchingText));
        Assert.True(Shown(rig.Host, ChildNames.PauseButton));

        // A pause shows its banner in the line's place; the watcher's way out stays Leave, not the pause's Exit.
        using (rig.Host.Enter())
        {
            hostCar.GetComponent<Pause>()!.OnPauseButtonClick(RaceRig.InScripts<Players>(rig.Host));
        }

        rig.Net.WaitFor(() => OverlayText(late, ChildNames.PausedText) == "Ann Pause" && Shown(rig.Host, ChildNames.ExitButton), "the pause on the watcher's screen");
        Assert.Null(OverlayText(late, ChildNames.WatchingText));
        Assert.False(Shown(late, ChildNames.ExitButton));
        Assert.True(Shown(late, ChildNames.StopWatchingButton));
        using (rig.Host.Enter())
        {
            hostCar.GetComponent<Pause>()!.OnPauseButtonClick(RaceRig.InScripts<Players>(rig.Host));
        }

        rig.Net.WaitFor(() => OverlayText(late, ChildNames.WatchingText) == WatchingScreen.Words && late.Time.TimeScale == 1f, "the race and the line back after the pause");

        // Once the first car is in, the watcher sees the board; Race again gives it a car on the grid.
        FinishEverybody(rig);
        var outcome = ChildNames.BoardPanel + "/" + ChildNames.BoardOutcome;
        rig.Net.WaitFor(() => Shown(rig.Host, ChildNames.RaceAgainButton) && Board(late).Count == 2 && OverlayText(late, ChildNames.WinnersText) is not null && OverlayText(late, outcome) == "2 of 2 finished", "the board on the watcher's screen, saying how far the race is");
        var ann = ColourOf(rig.Host, "Ann");
        var bob = ColourOf(rig.Host, "Bob");
        Click(rig.Host, ChildNames.RaceAgainButton);

        // Cy's peer loads the next race before Bob's, so Cy's car is made before his.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!RaceRig.Cars(rig.Host).Any(c => c.playerName == "Cy"))
        {
            Assert.True(clock.Elapsed < rig.Net.WaitLimit, "Cy's car in the next race on the host");
            foreach (var world in new[] { rig.Host, late })
            {
                world.Step();
                rig.Net.Settle();
            }
        }

        rig.Net.WaitFor(() => rig.All.All(w => RaceRig.Cars(w).Count == 3 && RaceRig.Cars(w).All(c => c.playerName is not null)), "three cars in the next race on every peer");

        // The two who raced keep their colours; the newcomer takes a free one.
        rig.Net.WaitFor(() => rig.All.All(w => ColourOf(w, "Ann") == ann && ColourOf(w, "Bob") == bob && ColourOf(w, "Cy") is { } cy && cy != ann && cy != bob), "Ann and Bob in their colours, Cy in another");
        var lateCar = RaceRig.LocalCar(late);
        Assert.Equal("Cy", lateCar.PlayerName);
        Assert.NotNull(lateManager.Ticket);
        Assert.Equal(0, host.WatcherCount);
        Assert.Same(RaceRig.CopyOf(lateCar, rig.Host).SceneObject, host.Connections.Single(c => c.Id == watcher.Id).PlayerObject);
        rig.Net.StepAll();
        Assert.False(Watching(late));
        Assert.Null(OverlayText(late, ChildNames.WatchingText));
        Assert.Null(OverlayText(rig.Host, ChildNames.WatchersText));
        Assert.All([ChildNames.LeftButton, ChildNames.RightButton, ChildNames.PauseButton], name => Assert.True(Shown(late, name), name));

        // And it races: released with the others, it finishes on the second board.
        rig.QuickLaps();
        FinishEverybody(rig);
        rig.Net.WaitFor(() => Board(rig.Host).Count == 3, "the second race's board");
        Assert.Contains("Cy", Board(rig.Host));
    }

    [Fact]
    public void Nothing_a_watcher_sends_changes_the_race_and_each_try_is_refused_as_a_foreign_command()
    {
        using var rig = new RaceRig(1, Named).EnterRace().Release();
        rig.ExpectLog("Command from connection");
        // Bob's own crossing of the line would count a lap on a slow run; only the watcher's claim is under test.
        using (rig.Net.Clients[0].Enter())
        {
            rig.Net.Clients[0].FindWithTag(Tags.LapCounter)!.SetActive(false);
        }

        // Nor may a car drive through a real pickup meanwhile: only the watcher's pickup claim is.
        Pickups.PickupWorlds.Park(rig);

        var late = rig.Net.AddClient();
        rig.Net.WaitFor(() => Watching(late) && RaceRig.Cars(late).Count == 2, "the late player watches");
        var hostCar = RaceRig.LocalCar(rig.Host);
        var bobOnHost = RaceRig.CopyOf(RaceRig.LocalCar(rig.Net.Clients[0]), rig.Host);
        var watcher = rig.Net.HostManager.Connections.Single(c => ((LobbyManager)rig.Net.HostManager).IsWatching(c));
        var pose = hostCar.Transform.Position + new Vector3(0f, 0f, 3f);

        // A hostile watcher skips its own layer's checks and commands cars and the race itself.
        var cases = new (string What, Func<World, NetworkedComponent> Target, Action<NetworkedComponent> Send)[]
        {
            ("a lap claim", w => RaceRig.CopyOf(bobOnHost, w), c => ((PlayerInfo)c).CmdAddLaps(1)),
            ("a pause", w => RaceRig.CopyOf(hostCar, w).GetComponent<Pause>()!, c => ((Pause)c).CmdPause(true, "Cy")),
            ("a bomb", w => RaceRig.CopyOf(bobOnHost, w).GetComponent<PlayerCommands>()!, c => ((PlayerCommands)c).CmdSpawnBomb(pose, Quaternion.Identity, c.SceneObject)),
            ("a pickup", w => RaceRig.CopyOf(bobOnHost, w).GetComponent<PlayerPickup>()!, c => ((PlayerPickup)c).CmdSetCurrentPickup(Pickup.Bomb)),
            ("a pose", w => RaceRig.CopyOf(hostCar, w).GetComponent<MyNetworkTransform>()!, c => ((MyNetworkTransform)c).CmdSetTargets(pose, Quaternion.Identity, true)),
        };
        foreach (var (what, target, send) in cases)
        {
            var refusals = rig.Host.Log.Entries.Count(e => e.Text.StartsWith($"Command from {watcher} for ", StringComparison.Ordinal));
            using (late.Enter())
            {
                var component = target(late);
                LoopbackRig.ActAsOwner(component);
                send(component);
            }

            rig.Net.WaitFor(() => rig.Host.Log.Entries.Count(e => e.Text.StartsWith($"Command from {watcher} for ", StringComparison.Ordinal) && e.Text.EndsWith("which it neither plays nor owns, dropped.", StringComparison.Ordinal)) > refusals, $"the host refuses {what}");
        }

        rig.Net.StepAll(10);
        Assert.Equal(0, bobOnHost.laps);
        Assert.Equal(1f, rig.Host.Time.TimeScale);
        Assert.False(hostCar.GetComponent<Pause>()!.Paused);
        Assert.Equal(Pickup.None, bobOnHost.GetComponent<PlayerPickup>()!.CurrentPickup);
        Assert.Empty(RaceRig.InScripts<FinishedPlayers>(rig.Host).FinishedPlayersList);
        Assert.True(Vector3.Distance(hostCar.Transform.Position, pose) > 1f);
        using (rig.Host.Enter())
        {
            Assert.Null(rig.Host.FindWithTag(Tags.Item));
        }

        Assert.True(LoopbackRig.Manager(late).IsClientConnected);
    }

    [Fact]
    public void A_watcher_goes_back_to_the_start_with_the_others_when_the_host_leaves_the_race()
    {
        using var rig = new RaceRig(1, (world, index) =>
        {
            Named(world, index);
            Menus.Prepare(world);
        }).EnterRace();
        var late = rig.Net.AddClient();
        rig.Net.WaitFor(() => Watching(late), "the late player watches");
        rig.Net.HostManager.StopHost();
        rig.Net.WaitFor(() => rig.Net.Clients.All(c => c.Scenes.ActiveScene == StartScene.Name && JoinMessage(c) != string.Empty), "both clients back at the start with a message");
        Assert.All(rig.Net.Clients, c => Assert.Equal("The host left the game.", JoinMessage(c)));
        Assert.All(rig.Net.Clients, c => Assert.Equal(0, Menus.Transition(c).CurrentMenu));
    }

    [Fact]
    public void A_watcher_takes_a_slot_and_a_slot_kept_for_a_dropped_player_is_not_given_to_a_newcomer()
    {
        // Three players in all: the host, Bob racing, and one more.
        using var rig = new RaceRig(2, (world, index) =>
        {
            Named(world, index);
            LoopbackRig.Manager(world).MaxConnections = 3;
        }).EnterRace();
        rig.ExpectLog("Could not join", "Connection from 127.0.0.1:");

        // Bob's connection dies mid-race: his seat is kept, so the newcomer may not watch in it.
        var bob = rig.Net.Clients[0];
        var bobsCar = RaceRig.CopyOf(RaceRig.LocalCar(bob), rig.Host);
        // Bob's first try to come back waits long enough that the newcomer meets his seat kept, not Bob back in it.
        LoopbackRig.Manager(bob).RejoinRetryInterval = 8;
        LoopbackRig.Cut(bob);
        rig.Net.WaitFor(() => bobsCar.GetComponent<PlayerAway>()!.Away, "the host keeps Bob's car");
        var late = rig.Net.AddClient();
        rig.Net.WaitFor(() => LoopbackRig.Manager(late).LastClientStop is not null, "the newcomer is turned away");
        Assert.Equal(ClientStopKind.GameStarted, LoopbackRig.Manager(late).LastClientStop!.Kind);
        rig.Net.WaitFor(() => LoopbackRig.Manager(bob) is { IsReconnecting: false, IsClientConnected: true } && !bobsCar.GetComponent<PlayerAway>()!.Away, "Bob takes his car back");

        // Cy leaves: the slot is free, and a newcomer watches in it; one more finds the game full.
        LoopbackRig.Manager(rig.Net.Clients[1]).StopClient();
        rig.Net.WaitFor(() => rig.Net.HostManager.Connections.Count == 2 && RaceRig.Cars(rig.Host).Count == 2, "Cy's slot is free");
        LoopbackRig.Manager(late).Port = rig.Net.HostManager.ListenPort;
        LoopbackRig.Manager(late).StartClient("127.0.0.1");
        rig.Net.WaitFor(() => Watching(late) && OverlayText(rig.Host, ChildNames.WatchersText)?.Contains("Dorothea", StringComparison.Ordinal) == true, "the newcomer watches in Cy's slot, listed by name");

        // A long name is cut to stay in the host's right column.
        Assert.Equal(WatchingScreen.WatchersTitle + "\nDorothea Feather…", OverlayText(rig.Host, ChildNames.WatchersText));
        var full = rig.Net.AddClient();
        rig.Net.WaitFor(() => LoopbackRig.Manager(full).LastClientStop is not null, "one more is turned away");
        Assert.Equal(ClientStopKind.GameFull, LoopbackRig.Manager(full).LastClientStop!.Kind);
        Assert.True(Watching(late));
    }

    [Fact]
    public void A_socket_that_came_in_to_watch_and_never_loaded_the_race_gives_its_slot_to_a_player()
    {
        // Three players in all: the host, Bob racing, and one more; a slot nobody loads is given up after half a second.
        using var rig = new RaceRig(1, (world, index) =>
        {
            Named(world, index);
            LoopbackRig.Manager(world).MaxConnections = 3;
            LoopbackRig.Manager(world).Settings = new NetSettings { JoinGrace = 0.5 };
        }).EnterRace();
        using var idle = LoopbackRig.OpenHello(rig.Net.HostManager.ListenPort);
        var host = (LobbyManager)rig.Net.HostManager;
        rig.Net.WaitFor(() => host.WatcherCount == 1, "the idle socket is let in to watch");
        rig.Net.StepFor(TimeSpan.FromSeconds(0.6));

        var late = rig.Net.AddClient();
        rig.Net.WaitFor(() => Watching(late), "the player watches in the idle socket's slot");
        Assert.Equal(1, host.WatcherCount);
    }

    private static void Named(World world, int index) => world.Prefs.SetString(StoredKeys.playerName, Names[index]);

    private static string JoinMessage(World world) => Menus.Find<Text>(world, "Main Panel/Join Message").Value;

    private static bool Watching(World world)
    {
        using (world.Enter())
        {
            return world.FindWithTag(Tags.InteractableOverlayCanvas)?.GetComponent<WatchingScreen>() is { Watching: true };
        }
    }

    private static List<Spectator> Spectators(World world)
    {
        using (world.Enter())
        {
            return world.FindAllWithTag(Tags.Spectator).Select(o => o.GetComponent<Spectator>()!).ToList();
        }
    }

    /// <summary>The text of an overlay element while it is on the screen; null while it is not.</summary>
    private static string? OverlayText(World world, string name)
    {
        using (world.Enter())
        {
            var obj = world.FindWithTag(Tags.OverlayCanvas)?.Transform.Find(name)?.SceneObject;
            return obj is { ActiveInHierarchy: true } ? obj.GetComponent<Text>()!.Value : null;
        }
    }

    private static PlayerColor? ColourOf(World world, string name) => RaceRig.Cars(world).SingleOrDefault(c => c.PlayerName == name)?.playerColor;
}
