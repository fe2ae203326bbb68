/*
 * Plays whole races on several peers and goes on from the finish board: into a second race, out
 * through Leave, or out through the pause menu. FinishEverybody brings the cars to the finish by
 * claiming laps from their own peers, and the tests then work the screens with Click and wait on
 * Shown, Board or LeftNotice. Names are stored in each world's preferences before the race, so
 * later checks can tell the players apart. Find and Overlay search two different canvases, the one
 * that takes clicks and the one that only shows things.
 */
using System.Numerics;
using Blastlap.Game.Car;
using Blastlap.Game.Computer;
using Blastlap.Game.Content;
using Blastlap.Game.Race;
using Blastlap.Game.Scenes;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Physics;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Tests;

/// <summary>After the board, the host's Race again takes every peer still connected into another race, with no one joining again.</summary>
public class RaceAgainTests
{
    [Fact]
    public void Three_peers_and_a_computer_car_race_again_with_the_same_names_and_colours_and_a_fresh_board()
    {
        // The host and two clients take the three names by index, and the computer car makes the
        // fourth racer.
        using var rig = new RaceRig(2, prepare: (world, index) => world.Prefs.SetString(StoredKeys.playerName, new[] { "Ann", "Bob", "Cy" }[index])).WithComputerCars(1).EnterRace().QuickLaps();
        // Colours must have settled before the identities are captured, since a peer still showing
        // an earlier colour would add a fifth pair to the list.
        rig.Net.WaitFor(() => rig.All.All(w => RaceRig.Cars(w).Select(c => c.playerColor).Distinct().Count() == 4), "four colours on every peer");
        var first = Identities(rig);
        Assert.Equal(4, first.Count);

        FinishEverybody(rig);
        var host = rig.Host;
        rig.Net.WaitFor(() => Shown(host, ChildNames.RaceAgainButton) && rig.Net.Clients.All(c => Shown(c, ChildNames.WaitingText) && Shown(c, ChildNames.LeaveButton)), "Race again on the host, the wait on the clients");
        Assert.All(rig.Net.Clients, c => Assert.False(Shown(c, ChildNames.RaceAgainButton)));
        Assert.Equal(4, Board(host).Count);

        // The host picks the Forest in the board's selector and clicks Race again, through the pointer.
        using (host.Enter())
        {
            var choice = Find(host, ChildNames.RacetrackChoice)!.GetComponent<Dropdown>()!;
            // The choice is set before the click, because Race again starts the race on the track
            // selected at that moment.
            choice.Value = Array.IndexOf(GameScenes.Racetracks, ForestScene.Name);
        }

        Click(host, ChildNames.RaceAgainButton);
        rig.Net.WaitFor(() => rig.All.All(w => w.Scenes.ActiveScene == ForestScene.Name && RaceRig.Cars(w).Count == 4 && RaceRig.Cars(w).All(c => c.playerName is not null)), "every peer in the second race with every car");
        // However the cars reached each peer, every one has an identity of its own, and each driver keeps their colour.
        rig.Net.WaitFor(() => rig.All.All(w => RaceRig.Cars(w).Select(c => c.UID).Distinct().Count() == 4 && RaceRig.Cars(w).Select(c => c.playerColor).Distinct().Count() == 4), "four identities and four colours on every peer");
        // Both lists are sorted by name, so they can be compared in order even if the cars reached
        // the second race in a different sequence.
        rig.Net.WaitFor(() => Identities(rig).SequenceEqual(first), "the same names in the same colours");
        Assert.All(rig.All, w => Assert.Empty(Board(w)));
        Assert.All(rig.All, w => Assert.False(Shown(w, ChildNames.RaceAgainButton) || Shown(w, ChildNames.LeaveButton)));

        rig.QuickLaps();
        FinishEverybody(rig);
        rig.Net.WaitFor(() => rig.All.All(w => Board(w).Count == 4) && Shown(host, ChildNames.RaceAgainButton), "the second race's board everywhere");
        // The order of finishing is not under test here, so the board is sorted by Rank first;
        // only the four names have to match.
        Assert.Equal(["Ann", "Bob", "Cy", "CPU 1"], Board(host).Order(Comparer<string>.Create(static (a, b) => Rank(a).CompareTo(Rank(b)))).ToList());
    }

    [Fact]
    public void A_client_that_leaves_from_the_board_is_named_on_the_others_screens_and_does_not_hold_back_the_host()
    {
        using var rig = new RaceRig(2, prepare: (world, index) => world.Prefs.SetString(StoredKeys.playerName, new[] { "Ann", "Bob", "Cy" }[index])).EnterRace().QuickLaps();
        var leaving = rig.Net.Clients[1];
        FinishEverybody(rig);
        rig.Net.WaitFor(() => Shown(leaving, ChildNames.LeaveButton), "Leave on the client's board");
        Click(leaving, ChildNames.LeaveButton);
        rig.Net.WaitFor(() => leaving.Scenes.ActiveScene == StartScene.Name && RaceRig.Cars(rig.Host).Count == 2, "the client back at the start, its car gone from the host");
        rig.Net.WaitFor(() => LeftNotice(rig.Host) == "Cy left the race" && LeftNotice(rig.Net.Clients[0]) == "Cy left the race", "who left, on both other screens");

        Click(rig.Host, ChildNames.RaceAgainButton);
        // Two cars alone would prove nothing, as the host already has two once Cy has left. Cars
        // that are not finished, together with a race display, mark the new race.
        rig.Net.WaitFor(() => new[] { rig.Host, rig.Net.Clients[0] }.All(w => RaceRig.Cars(w).Count == 2 && w.FindComponent<RaceHud>() is not null && RaceRig.Cars(w).All(c => !c.Finished)), "the two who stayed in a second race");
        Assert.Equal(StartScene.Name, leaving.Scenes.ActiveScene);
    }

    [Fact]
    public void A_player_who_leaves_mid_race_through_the_pause_is_named_and_their_pause_banner_goes()
    {
        using var rig = new RaceRig(2, prepare: (world, index) => world.Prefs.SetString(StoredKeys.playerName, new[] { "Ann", "Bob", "Cy" }[index])).EnterRace().Release();
        var leaving = rig.Net.Clients[0];
        var stays = new[] { rig.Host, rig.Net.Clients[1] };
        Click(leaving, ChildNames.PauseButton);
        // The pause stops time on the other peers too, so the leaver goes while everybody is held.
        rig.Net.WaitFor(() => stays.All(w => w.Time.TimeScale == 0f) && Shown(leaving, ChildNames.ExitButton), "everybody paused by Bob");
        Click(leaving, ChildNames.ExitButton);
        rig.Net.WaitFor(() => stays.All(w => LeftNotice(w) == "Bob left the race"), "who left, on the others' screens");
        Assert.All(stays, w =>
        {
            // With the player who paused gone, nobody is left to resume, so time must run again on
            // its own.
            Assert.Equal(1f, w.Time.TimeScale);
            Assert.False(Overlay(w, ChildNames.PausedText) is { ActiveInHierarchy: true });
            Assert.Equal(2, RaceRig.Cars(w).Count);
        });
    }

    /// <summary>
    /// Null while the notice is hidden or missing, so a comparison with an expected text simply
    /// fails until it is shown.
    /// </summary>
    private static string? LeftNotice(World world) =>
        Overlay(world, ChildNames.LeftText) is { ActiveInHierarchy: true } shown ? shown.GetComponent<Text>()!.Value : null;

    private static SceneObject? Overlay(World world, string name)
    {
        using (world.Enter())
        {
            return world.FindWithTag(Tags.OverlayCanvas)?.Transform.Find(name)?.SceneObject;
        }
    }

    /// <summary>
    /// Any name other than the three players' ranks last, which puts the computer car at the end.
    /// </summary>
    private static int Rank(string name) => name switch { "Ann" => 0, "Bob" => 1, "Cy" => 2, _ => 3 };

    /// <summary>Every player's car claims its laps at the line from its own peer; the computer car is placed when the players are done. A peer that only watches has no car to finish.</summary>
    internal static void FinishEverybody(RaceRig rig)
    {
        using (rig.Host.Enter())
        {
            if (Scripts.Get<ComputerCars>() is { } computers)
            {
                // With no grace the computer car is placed as soon as the last player finishes,
                // and the board fills without a long wait. Races without computer cars skip this.
                computers.lastPlayerGrace = 0f;
            }
        }

        rig.Release();
        // Listed once, so that the same peers are moved and then finished in the same order.
        var racers = rig.All.Where(w => RaceRig.Cars(w).Any(c => c.IsLocalPlayer)).ToList();
        foreach (var world in racers)
        {
            using (world.Enter())
            {
                var car = RaceRig.LocalCar(world);
                // The drive is switched off and the speed cleared before the move, or the car
                // would roll away from the line while its pose travels to the host.
                car.GetComponent<PlayerMove>()!.MovingForward = false;
                var body = car.GetComponent<RigidBody>()!;
                body.Velocity = Vector3.Zero;
                car.Transform.Position = world.FindWithTag(Tags.LapCounter)!.Transform.Position + new Vector3(0f, -0.5f, -1.5f);
            }
        }

        // The owners' poses reach the host before their claims.
        rig.Net.StepAll(30);
        foreach (var world in racers)
        {
            var car = RaceRig.LocalCar(world);
            var laps = RaceRig.InScripts<LevelData>(world).Laps;
            using (world.Enter())
            {
                // A car may have crossed the line by itself already; a claim past the finish would finish it twice.
                for (var lap = car.laps; lap <= laps; lap++)
                {
                    car.CmdAddLaps(1);
                }
            }

            // Each finish is awaited on the host before the next car claims, so the players finish
            // in the order of the list.
            rig.Net.WaitFor(() => RaceRig.CopyOf(car, rig.Host).Finished, $"{car.PlayerName} finished");
        }
    }

    /// <summary>
    /// Pairs are gathered from every peer and reduced to distinct ones. Four cars give four pairs
    /// only if all peers agree on each name and colour; a single difference makes a fifth.
    /// </summary>
    private static List<(string? Name, PlayerColor Colour)> Identities(RaceRig rig) =>
        rig.All.SelectMany(w => RaceRig.Cars(w).Select(c => (c.PlayerName, c.playerColor))).Distinct().OrderBy(p => p.PlayerName).ToList();

    /// <summary>
    /// A null name becomes an empty string, so the row still counts towards the length of the
    /// board.
    /// </summary>
    internal static List<string> Board(World world) => RaceRig.InScripts<FinishedPlayers>(world).FinishedPlayersList.Select(n => n ?? string.Empty).ToList();

    internal static SceneObject? Find(World world, string name)
    {
        using (world.Enter())
        {
            return world.FindWithTag(Tags.InteractableOverlayCanvas)?.Transform.Find(name)?.SceneObject;
        }
    }

    /// <summary>
    /// An element that does not exist counts as not shown, just like a hidden one.
    /// </summary>
    internal static bool Shown(World world, string name) => Find(world, name) is { ActiveInHierarchy: true };

    /// <summary>
    /// The button must exist: Find may return null, and the click then throws instead of passing
    /// quietly.
    /// </summary>
    internal static void Click(World world, string name) =>
        OverlayPointer.Click(world, Find(world, name)!.GetComponent<Button>()!);
}
