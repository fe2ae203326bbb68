/*
 * Runs whole races between networked peers with an Autopilot driving on each, and checks what is
 * left at the finish: lap times, finishing lists, road keeping and bombs. RaceRig takes the number
 * of clients, so one more peer than that takes part, and its callback prepares each world before
 * the race. EnterRace brings the peers to the track and Release lets the cars go, so changes to a
 * car belong between the two. The wait conditions also gather measurements each time they are
 * checked.
 */
using Blastlap.Game.Automation;
using Blastlap.Game.Car;
using Blastlap.Game.Content;
using Blastlap.Game.Race;
using Blastlap.Game.Scenes;
using Blastlap.Game.Tests.Tracks;
using Blastlap.Platform.Engine;
using Xunit.Abstractions;

namespace Blastlap.Game.Tests;

public class FullRaceTests
{
    private readonly ITestOutputHelper output;

    public FullRaceTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// The two numbers bound every single lap in seconds, so a lap cut short fails as surely as a
    /// car that got stuck.
    /// </summary>
    [Theory]
    [InlineData(TestingScene.Name, 5f, 60f)]
    [InlineData(ForestScene.Name, 10f, 90f)]
    public void Two_autopilot_cars_race_three_laps_to_the_finish_on_the_road_and_every_peer_lists_both(string scene, float fastestLap, float slowestLap)
    {
        using var rig = new RaceRig(1, (world, index) =>
        {
            // The remainder alternates the cars: peer 0 drives car 0, peer 1 car 1, and a third
            // peer car 0 again.
            world.Prefs.SetInt(StoredKeys.currentCar, index % 2);
            new SceneObject(world, "Autopilot") { SurvivesSceneLoads = true }.AddComponent<Autopilot>();
        }, scene).EnterRace().Release();
        rig.Net.WaitLimit = TimeSpan.FromSeconds(120);

        // Each car as its owner moves it: the barriers keep its middle on the road all the way.
        var line = TrackGeometry.LineOf(scene);
        var widest = 0f;
        rig.Net.WaitFor(() =>
        {
            foreach (var world in rig.All)
            {
                // Measuring stops once a car has finished, so where it rolls afterwards doesn't
                // count. The pattern also skips a world that has no local car.
                if (RaceRig.LocalCar(world) is { Finished: false } car)
                {
                    widest = MathF.Max(widest, TrackGeometry.Locate(line, car.Transform.Position).Sideways);
                }
            }

            return rig.All.All(w => RaceRig.InScripts<FinishedPlayers>(w).FinishedPlayersList.Count == 2);
        }, "both cars finished, seen everywhere");
        // The limit leaves half a unit to the road's edge: on a road 10 wide the car's middle may
        // be at most 4.5 from the line.
        Assert.InRange(widest, 0f, (line.Width / 2f) - 0.5f);

        var hostList = RaceRig.InScripts<FinishedPlayers>(rig.Host);
        foreach (var world in rig.All)
        {
            var finished = RaceRig.InScripts<FinishedPlayers>(world);
            // Lists are compared entry by entry, so the peers must agree on the finishing order
            // too.
            Assert.Equal(hostList.FinishedPlayersList, finished.FinishedPlayersList);
            Assert.Equal(hostList.FinishedPlayerTimesList, finished.FinishedPlayerTimesList);
        }

        Assert.True(hostList.FinishedPlayerTimesList[0] <= hostList.FinishedPlayerTimesList[1]);
        foreach (var world in rig.All)
        {
            var car = RaceRig.LocalCar(world);
            var time = car.GetComponent<PlayerTime>()!;
            // The lap counter reads 4 after three completed laps, one more than the number of lap
            // times.
            Assert.Equal(4, car.laps);
            Assert.True(car.Finished);
            Assert.Equal(3, time.lapTimeList.Count);
            Assert.All(time.lapTimeList, t => Assert.InRange(t, fastestLap, slowestLap));
        }
    }

    [Fact]
    public void Three_autopilot_cars_one_of_them_slower_take_pickups_throw_bombs_at_each_other_and_still_all_finish()
    {
        using var rig = new RaceRig(2, (world, index) =>
        {
            world.Prefs.SetInt(StoredKeys.currentCar, index % 2);
            new SceneObject(world, "Autopilot") { SurvivesSceneLoads = true }.AddComponent<Autopilot>();
        }).EnterRace();

        // A slower car is caught up with and lapped, so the others meet cars ahead all race long.
        var slow = rig.Net.Clients[1];
        using (slow.Enter())
        {
            // Halved in the world that owns the car, and before Release, so the car is slow from
            // the start.
            RaceRig.LocalCar(slow).GetComponent<PlayerMove>()!.moveForce *= 0.5f;
        }

        rig.Release();
        rig.Net.WaitLimit = TimeSpan.FromSeconds(180);

        // Every bomb and blast the host has seen, and every spin that started on a car's own peer.
        var bombs = new HashSet<SceneObject>();
        // Sets, because the same object is met on many checks but must count once. They also keep
        // objects that have since been destroyed, so the totals cover the whole race.
        var blasts = new HashSet<SceneObject>();
        var spinning = new HashSet<World>();
        var spins = 0;
        void Collect()
        {
            foreach (var o in rig.Host.Objects)
            {
                if (!o.IsDestroyed && o.Template == PickupTemplates.Bomb)
                {
                    bombs.Add(o);
                }
                else if (!o.IsDestroyed && o.Template == PickupTemplates.BombExplosion)
                {
                    blasts.Add(o);
                }
            }
        }

        rig.Net.WaitFor(() =>
        {
            Collect();
            foreach (var world in rig.All)
            {
                // A spin is counted only as it begins. Add returns true just the first time, and
                // the world leaves the set when no degrees are left: readings of 300, 100, 0, 300
                // make two spins.
                if (RaceRig.LocalCar(world).GetComponent<PlayerSpin>()!.degreesLeft <= 0f)
                {
                    spinning.Remove(world);
                }
                else if (spinning.Add(world))
                {
                    spins++;
                }
            }

            return rig.All.All(w => RaceRig.InScripts<FinishedPlayers>(w).FinishedPlayersList.Count == 3);
        }, "all three cars finished, seen everywhere");
        // Bombs can still be out when the last car finishes. Collecting goes on until none is
        // left, otherwise a late blast would be missed and the two counts below would differ.
        rig.Net.WaitFor(() =>
        {
            Collect();
            return !rig.Host.Objects.Any(o => !o.IsDestroyed && o.Template == PickupTemplates.Bomb);
        }, "the last bomb gone");

        output.WriteLine($"{bombs.Count} bombs thrown, {blasts.Count} blasts, {spins} spins in {rig.Host.Time.Time:F0} s of racing");
        Assert.NotEmpty(bombs);
        // Each went off where it landed or hit, none lingered to the backstop.
        Assert.Equal(bombs.Count, blasts.Count);
        foreach (var world in rig.All)
        {
            Assert.Equal(3, RaceRig.LocalCar(world).GetComponent<PlayerTime>()!.lapTimeList.Count);
        }
    }
}
