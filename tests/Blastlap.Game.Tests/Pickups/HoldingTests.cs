/*
 * Follows a held bomb through its life on a host and one client: taken by contact, kept when a
 * second pickup is crossed, and dropped at the finish. The races stop the host's spawner first, so
 * the pickup counts depend only on what the test puts down. Cars are moved in their owner's world,
 * and the results are read from each peer's copy once the network has been stepped. The last test
 * needs no network and builds a bare car in a world of its own.
 */
using System.Numerics;
using Blastlap.Game.Pickups;
using Blastlap.Game.Scenes;
using Blastlap.Platform.Engine;
using static Blastlap.Game.Tests.Pickups.PickupWorlds;

namespace Blastlap.Game.Tests.Pickups;

/// <summary>Taking a pickup by driving through it, holding one at a time, and losing it at the finish.</summary>
public class HoldingTests
{
    /// <summary>
    /// The bomb display hangs on the car and so must appear in both worlds, while the button
    /// belongs to the screen and must appear only where the car is the local one. Both are checked
    /// as hidden beforehand, so the later checks prove a change.
    /// </summary>
    [Fact]
    public void A_car_takes_the_pickup_it_drives_through_and_every_peer_shows_it_but_only_the_owner_gets_the_button()
    {
        using var rig = new RaceRig(1).EnterRace();
        rig.ExpectLog("CmdSetCurrentPickup from Player");
        StopSpawner(rig.Host);
        var client = rig.Net.Clients[0];
        var car = RaceRig.LocalCar(client);
        SpawnPickup(rig.Host, OnTrack);
        rig.Net.WaitFor(() => PickupsIn(client).Count == 1, "the pickup on the client");
        Assert.All(rig.All, w => Assert.False(BombDisplay(w, car).ActiveSelf));
        Assert.All(rig.All, w => Assert.False(BombButton(w).ActiveSelf));

        // Keeps the pickup's x and z but lowers the car to its ride height, so that contact comes
        // from the car standing on the track where the pickup hangs.
        Place(client, OnTrack with { Y = CarTemplate.RideHeight });

        rig.Net.WaitFor(() => rig.All.All(w => Held(w, car) == Pickup.Bomb), "the bomb held on every peer");
        rig.Net.WaitFor(() => rig.All.All(w => PickupsIn(w).Count == 0), "the pickup gone everywhere");
        Assert.All(rig.All, w => Assert.True(BombDisplay(w, car).ActiveSelf));
        Assert.True(BombButton(client).ActiveSelf);
        Assert.False(BombButton(rig.Host).ActiveSelf);
        Assert.False(BombDisplay(rig.Host, RaceRig.LocalCar(rig.Host)).ActiveSelf);
    }

    [Fact]
    public void A_car_that_holds_a_bomb_drives_through_another_pickup_and_the_pickup_stays()
    {
        using var rig = new RaceRig(1).EnterRace();
        rig.ExpectLog("CmdSetCurrentPickup from Player");
        StopSpawner(rig.Host);
        var client = rig.Net.Clients[0];
        var car = RaceRig.LocalCar(client);
        SpawnPickup(rig.Host, OnTrack);
        // Far enough along the straight, at x = 45 against 30, that the car does not touch it
        // while taking the first.
        var second = OnTrack + new Vector3(15f, 0f, 0f);
        SpawnPickup(rig.Host, second);
        rig.Net.WaitFor(() => PickupsIn(client).Count == 2, "both pickups on the client");

        Place(client, OnTrack with { Y = CarTemplate.RideHeight });
        rig.Net.WaitFor(() => Held(client, car) == Pickup.Bomb && PickupsIn(client).Count == 1, "the first pickup taken");

        Place(client, second with { Y = CarTemplate.RideHeight });
        // The expected result is that nothing changes, so there is no condition to wait for; the
        // fixed thirty steps give a wrong take time to show on both peers.
        rig.Net.StepAll(30);
        Assert.Single(PickupsIn(rig.Host));
        Assert.Single(PickupsIn(client));
        Assert.Equal(Pickup.Bomb, Held(rig.Host, car));
    }

    [Fact]
    public void A_car_that_finishes_while_holding_a_bomb_loses_it()
    {
        using var rig = new RaceRig(1).EnterRace().QuickLaps();
        StopSpawner(rig.Host);
        var car = RaceRig.LocalCar(rig.Host);
        PickupWorlds.GiveBomb(rig, car);

        // Waits for the button as well as the synced bomb, since the check that it is hidden at
        // the end would mean nothing if it had never been shown.
        rig.Net.WaitFor(() => Held(rig.Net.Clients[0], car) == Pickup.Bomb && BombButton(rig.Host).ActiveSelf, "the host holding a bomb");
        using (rig.Host.Enter())
        {
            // Sends the laps one command at a time, one more than the race length, so the car's
            // count passes the finish.
            for (var i = 0; i < TestingScene.Laps + 1; i++)
            {
                car.CmdAddLaps(1);
            }
        }

        rig.Net.WaitFor(() => rig.All.All(w => Held(w, car) == Pickup.None), "the bomb dropped everywhere");
        Assert.False(BombButton(rig.Host).ActiveSelf);
    }

    /// <summary>
    /// Sends three commands from the client's own car: one to destroy the host's car, one to
    /// destroy null, and one to hold the value 7, which is not a known pickup. The server must stay
    /// up and leave its state as it was.
    /// </summary>
    [Fact]
    public void The_server_ignores_pickup_commands_that_name_what_a_car_may_not_take()
    {
        using var rig = new RaceRig(1).EnterRace();
        rig.ExpectLog("CmdSetCurrentPickup with unknown pickup");
        StopSpawner(rig.Host);
        var client = rig.Net.Clients[0];
        var car = RaceRig.LocalCar(client);
        var hostCar = RaceRig.LocalCar(rig.Host);
        using (client.Enter())
        {
            var pickup = car.GetComponent<PlayerPickup>()!;
            pickup.CmdDestroyPickup(RaceRig.CopyOf(hostCar, client).SceneObject);
            pickup.CmdDestroyPickup(null);
            pickup.CmdSetCurrentPickup((Pickup)7);
        }

        // This warning answers the last command sent, so the checks below run after the server has
        // dealt with it.
        rig.Net.WaitFor(() => rig.Host.Log.Entries.Any(e => e.Level == LogLevel.Warning && e.Text.StartsWith("CmdSetCurrentPickup with unknown pickup 7", StringComparison.Ordinal)), "the unknown pickup refused");
        // One car per peer; a count of one would mean the client had managed to destroy the host's
        // car.
        Assert.Equal(2, RaceRig.Cars(rig.Host).Count);
        Assert.Equal(Pickup.None, Held(rig.Host, car));
    }

    [Fact]
    public void A_car_without_its_bomb_display_warns_once_at_set_up()
    {
        var world = Worlds.Make();
        using var scope = world.Enter();
        // This object has no children, so there is no bomb display to find. Three steps with a
        // count of exactly one show that the warning is not repeated each frame.
        new SceneObject("car").AddComponent<PlayerPickup>();
        world.Steps(3);
        Assert.Equal(1, world.Log.Count(LogLevel.Warning, "Bomb Null"));
    }
}
