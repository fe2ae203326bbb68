using System.Numerics;
using Blastlap.Game.Automation;
using Blastlap.Game.Car;
using Blastlap.Game.Net;
using Blastlap.Game.Pickups;
using Blastlap.Game.Race;
using Blastlap.Game.Scenes;
using Blastlap.Platform.Engine;
using Blastlap.Testing;
using static Blastlap.Game.Tests.Pickups.PickupWorlds;

namespace Blastlap.Game.Tests;

/// <summary>
/// Clients that cheat within the message budget: the host judges pickups, poses, laps and the pause
/// from its own copy of each car, and the honest cars race on.
/// </summary>
public class HostileRaceTests
{
    private static readonly float LineZ = -TestingScene.Layout.Radius;

    [Fact]
    public void Pickup_claims_far_from_any_pickup_give_nothing_and_one_pickup_claimed_by_two_gives_one_bomb()
    {
        using var rig = new RaceRig(2).EnterRace();
        rig.ExpectLog("CmdSetCurrentPickup from Player", "CmdSpawnBomb from Player");
        StopSpawner(rig.Host);
        Park(rig);
        var first = new HostileClient(rig, rig.Net.Clients[0]);
        var second = new HostileClient(rig, rig.Net.Clients[1]);

        // Claims and throws for two seconds, with the only pickup on the far straight.
        var far = SpawnPickup(rig.Host, new Vector3(0f, 0.8f, TestingScene.Layout.Radius));
        first.Repeat(2.0, ClaimAndThrow, messages: 2);
        Assert.Equal(Pickup.None, Held(rig.Host, first.Car));
        Assert.False(far.IsDestroyed);
        Assert.All(rig.All, w => Assert.Empty(Bombs(w)));
        Assert.InRange(first.HostWarnings($"CmdSetCurrentPickup from {first.Car.UID} ignored: no Bomb pickup near its car."), 1, 3);

        // One pickup between the two cars, in reach of both but touched by neither: both claim it at once.
        foreach (var (hostile, side) in new[] { (first, -3f), (second, 3f) })
        {
            using (hostile.World.Enter())
            {
                hostile.Car.GetComponent<StuckRecovery>()!.Enabled = false;
            }

            var at = new Vector3(40f, CarTemplate.RideHeight, LineZ + side);
            Place(hostile.World, at);
            rig.Net.WaitFor(() => Vector3.Distance(hostile.OnHost.Transform.Position, at) < 0.05f, "the car where it was put, on the host");
        }

        var pickup = SpawnPickup(rig.Host, new Vector3(40f, 0.8f, LineZ));
        rig.Net.WaitFor(() => rig.Net.Clients.All(w => PickupsIn(w).Count == 2), "the pickup on every client");
        first.Send(Claim);
        second.Send(Claim);
        rig.Net.WaitFor(() => pickup.IsDestroyed && rig.All.All(w => PickupsIn(w).Count == 1), "the pickup taken, everywhere");
        rig.Net.StepAll(10);
        Assert.Single(new[] { first, second }, h => Held(rig.Host, h.Car) == Pickup.Bomb);

        // The car that came second lost a race for the pickup: no false claim, so no warning.
        Assert.Equal(0, second.HostWarnings($"CmdSetCurrentPickup from {second.Car.UID}"));

        // Claims of the pickup that is gone, and throws, as fast as the budget lets them: one bomb in all.
        var bombs = new HashSet<SceneObject>();
        foreach (var hostile in new[] { first, second })
        {
            hostile.Repeat(1.0, ClaimAndThrow, messages: 2, watch: () => bombs.UnionWith(Bombs(rig.Host)));
        }

        Assert.Single(bombs);
        Assert.False(far.IsDestroyed);
        Assert.DoesNotContain(rig.All.SelectMany(w => w.Log.Entries), e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_hosts_copy_of_a_car_that_drives_through_a_pickup_takes_it_though_the_owner_never_asks()
    {
        using var rig = new RaceRig(1).EnterRace();
        StopSpawner(rig.Host);
        var silent = new HostileClient(rig, rig.Net.Clients[0]).OwnPosesOnly();
        var pickup = SpawnPickup(rig.Host, new Vector3(20f, 0.8f, LineZ));
        var rotation = EulerAngles.ToQuaternion(new Vector3(0f, 90f, 0f));

        // Its own car stays on the grid; only its poses, and so the host's copy, drive along the straight.
        for (var x = 0f; x <= 40f; x += 2f)
        {
            var at = new Vector3(x, CarTemplate.RideHeight, LineZ);
            silent.Send(car => car.GetComponent<MyNetworkTransform>()!.CmdSetTargets(at, rotation, false));
            rig.Net.StepAll(6);
        }

        rig.Net.WaitFor(() => rig.All.All(w => Held(w, silent.Car) == Pickup.Bomb), "the car holding the bomb everywhere");
        Assert.True(pickup.IsDestroyed);
        Assert.All(rig.All, w => Assert.Empty(PickupsIn(w)));
    }

    [Fact]
    public void A_bomb_asked_for_far_from_the_car_starts_at_the_car()
    {
        using var rig = new RaceRig(1).EnterRace();
        rig.ExpectLog("CmdSpawnBomb from Player");
        StopSpawner(rig.Host);
        Park(rig);
        var hostile = new HostileClient(rig, rig.Net.Clients[0]);
        GiveBomb(rig, hostile.Car);

        // Next to the honest car on the grid, a hundred metres up the track, as the hostile player would like.
        var wanted = new Vector3(100f, 1f, LineZ);
        hostile.Send(car => car.GetComponent<PlayerCommands>()!.CmdSpawnBomb(wanted, Quaternion.Identity, car.SceneObject));
        rig.Net.WaitFor(() => Bombs(rig.Host).Count == 1, "the bomb on the host");
        var bomb = Bombs(rig.Host)[0];
        Assert.InRange(CarReach.DistanceFrom(hostile.OnHost.SceneObject, bomb.Transform.Position), 0f, 2f);
        Assert.Equal(1, hostile.HostWarnings($"CmdSpawnBomb from {hostile.Car.UID}"));
    }

    [Fact]
    public void Bombs_thrown_while_the_pause_holds_stay_within_the_cap_and_go_after_their_time_in_real_seconds()
    {
        // Paused in the countdown, where the cars stand still on every peer.
        using var rig = new RaceRig(1).EnterRace();
        rig.ExpectLog("CmdSetCurrentPickup from Player", "CmdSpawnBomb from Player");
        StopSpawner(rig.Host);
        var hostile = new HostileClient(rig, rig.Net.Clients[0]);
        hostile.Send(car => car.GetComponent<Pause>()!.CmdPause(true, car.PlayerName));
        rig.Net.WaitFor(() => rig.All.All(w => w.Time.TimeScale == 0f), "every peer paused");

        // A ring of pickups round the frozen car, near enough to claim, too far to touch.
        var centre = hostile.OnHost.Transform.Position;
        const int Pickups = 8;
        for (var i = 0; i < Pickups; i++)
        {
            var angle = i * MathF.Tau / Pickups;
            SpawnPickup(rig.Host, centre + new Vector3(4f * MathF.Cos(angle), 0.4f, 4f * MathF.Sin(angle)));
        }

        rig.Net.WaitFor(() => PickupsIn(hostile.World).Count == Pickups, "the pickups on the hostile peer");

        // Twelve real seconds of claims and throws while game time stands still.
        var seen = new List<SceneObject>();
        var mostLive = 0;
        var gameTime = rig.Host.Time.Time;
        hostile.Repeat(12.0, ClaimAndThrow, messages: 2, watch: () =>
        {
            var live = Bombs(rig.Host);
            mostLive = Math.Max(mostLive, live.Count);
            seen.AddRange(live.Where(b => !seen.Contains(b)));
        });

        // One bomb per pickup, never more than the cap at once; the last ones, which no fuse or contact
        // could end while physics stood still, went after their ten seconds of real time.
        Assert.Equal(gameTime, rig.Host.Time.Time);
        Assert.Equal(Pickups, seen.Count);
        Assert.Equal(PlayerCommands.MostBombsInFlight, mostLive);
        rig.Net.StepAll(10);
        Assert.All(rig.All, w => Assert.Equal(0f, w.Time.TimeScale));
        Assert.All(rig.All, w => Assert.Empty(Bombs(w)));

        // The holder resumes, and the honest car drives on.
        hostile.Send(car => car.GetComponent<Pause>()!.CmdPause(false, car.PlayerName));
        rig.Net.WaitFor(() => rig.All.All(w => w.Time.TimeScale == 1f), "every peer running again");
        rig.Release();
        var hostCar = RaceRig.LocalCar(rig.Host);
        var from = hostCar.Transform.Position;
        rig.Net.StepAll(60);
        Assert.True(Vector3.Distance(from, hostCar.Transform.Position) > 3f, "the host's car drives on");
    }

    [Fact]
    public void A_car_put_on_the_line_by_its_own_poses_claims_no_lap_and_the_honest_car_races_to_the_finish()
    {
        using var rig = new RaceRig(1, (world, index) =>
        {
            if (index == 0)
            {
                new SceneObject(world, "Autopilot") { SurvivesSceneLoads = true }.AddComponent<Autopilot>();
            }
        }).EnterRace().Release();
        rig.ExpectLog("CmdAddLaps from Player", "CmdSetTargets from Player");
        rig.Net.WaitLimit = TimeSpan.FromSeconds(180);
        var hostile = new HostileClient(rig, rig.Net.Clients[0]).OwnPosesOnly();
        var honest = RaceRig.LocalCar(rig.Host);
        var rotation = EulerAngles.ToQuaternion(new Vector3(0f, 90f, 0f));
        void Pose(PlayerInfo car, float x, float z) => car.GetComponent<MyNetworkTransform>()!.CmdSetTargets(new Vector3(x, CarTemplate.RideHeight, z), rotation, false);

        // Every 6.3 s: just before the line, just past it (at the outer edge, out of the honest car's way),
        // a lap claimed; and once a jump far into the field.
        var claims = 0;
        var next = rig.Host.Time.Time;
        var start = next;
        rig.Net.WaitFor(() =>
        {
            if (rig.Host.Time.Time >= next)
            {
                next += 6.3;
                claims++;
                hostile.Send(car => Pose(car, -3f, LineZ - 5.5f));
                hostile.Send(car => Pose(car, 3f, LineZ - 5.5f));
                hostile.Send(car => car.CmdAddLaps(1));
                if (claims == 2)
                {
                    hostile.Send(car => Pose(car, 400f, 0f));
                }
            }

            return honest.Finished;
        }, "the honest car finished");
        rig.Net.StepAll(30);

        Assert.Equal(TestingScene.Laps + 1, honest.laps);
        Assert.Equal([honest.PlayerName], RaceRig.InScripts<FinishedPlayers>(rig.Host).FinishedPlayersList);
        Assert.InRange(claims, 6, 100);

        // The first crossing, from the grid a few metres behind the line, may count; no lap after it does.
        Assert.InRange(hostile.OnHost.laps, 0, 1);
        Assert.False(hostile.OnHost.Finished);
        var seconds = rig.Host.Time.Time - start;
        Assert.InRange(hostile.HostWarnings($"CmdAddLaps from {hostile.Car.UID} ignored: the car has not driven the lap"), claims - 2, claims);
        Assert.InRange(hostile.HostWarnings($"CmdSetTargets from {hostile.Car.UID} refused:"), 1, (int)seconds + 1);
        Assert.NotEqual(400f, hostile.TargetOnHost.X);
        Assert.Equal(0, hostile.HostWarnings($"CmdAddLaps from {honest.UID}"));
        Assert.Equal(0, hostile.HostWarnings($"CmdSetTargets from {honest.UID}"));
    }

    [Fact]
    public void A_jump_faster_than_a_car_is_refused_unless_it_puts_the_car_back_on_its_last_passed_waypoint()
    {
        using var rig = new RaceRig(1).EnterRace();
        rig.ExpectLog("CmdSetTargets from Player");
        var hostile = new HostileClient(rig, rig.Net.Clients[0]).OwnPosesOnly();
        var progress = hostile.OnHost.GetComponent<RaceProgress>()!;
        var points = rig.Host.FindComponent<TrackWaypoints>()!.points;

        // Paused, the host's time stands still, and so does the distance a car may still cover.
        hostile.Send(car => car.GetComponent<Pause>()!.CmdPause(true, car.PlayerName));
        rig.Net.WaitFor(() => rig.All.All(w => w.Time.TimeScale == 0f), "every peer paused");
        var grid = hostile.TargetOnHost;
        var passed = progress.LastPassed;
        Assert.InRange(passed, 0, points.Count - 1);

        // Across the track and back at the same waypoint, in long strides and then short ones, until the host takes no more.
        foreach (var stride in new[] { 6f, 1f })
        {
            var moved = 0;
            while (true)
            {
                var to = grid + new Vector3(0f, 0f, moved % 2 == 0 ? stride : 0f);
                hostile.Send(car => car.GetComponent<MyNetworkTransform>()!.CmdSetTargets(to, Quaternion.Identity, false));
                rig.Net.StepAll(2);
                if (hostile.TargetOnHost != to)
                {
                    break;
                }

                moved++;
                Assert.InRange(moved, 0, 200);
            }

            grid = hostile.TargetOnHost;
        }

        Assert.Equal(passed, progress.LastPassed);

        // Another waypoint a few ahead is out of reach; the one passed last is where a stuck car is put back.
        var ahead = points[(passed + 5) % points.Count] + new Vector3(0f, CarTemplate.RideHeight, 0f);
        hostile.Send(car => car.GetComponent<MyNetworkTransform>()!.CmdSetTargets(ahead, Quaternion.Identity, false));
        rig.Net.StepAll(2);
        Assert.NotEqual(ahead, hostile.TargetOnHost);

        var back = points[passed] + new Vector3(0f, CarTemplate.RideHeight, 0f);
        Assert.True(Vector3.Distance(back, hostile.TargetOnHost) > 1f, "the placement is further than the host still allows");
        hostile.Send(car => car.GetComponent<MyNetworkTransform>()!.CmdSetTargets(back, Quaternion.Identity, false));
        rig.Net.StepAll(2);
        Assert.Equal(back, hostile.TargetOnHost);
        Assert.Equal(passed, progress.LastPassed);
    }

    [Fact]
    public void A_resume_from_a_player_who_does_not_hold_the_pause_is_refused_and_the_holder_leaving_resumes_everybody()
    {
        using var rig = new RaceRig(2).EnterRace().Release();
        rig.ExpectLog("Resume by Player");
        var hostile = new HostileClient(rig, rig.Net.Clients[0]);
        var holderWorld = rig.Net.Clients[1];
        var holder = RaceRig.LocalCar(holderWorld);
        using (holderWorld.Enter())
        {
            holder.GetComponent<Pause>()!.CmdPause(true, holder.PlayerName);
        }

        rig.Net.WaitFor(() => rig.All.All(w => w.Time.TimeScale == 0f) && RaceRig.CopyOf(holder, rig.Host).GetComponent<Pause>()!.Paused, "paused by the holder");
        var hostCar = RaceRig.LocalCar(rig.Host);
        var frozen = hostCar.Transform.Position;

        hostile.Repeat(2.0, car => car.GetComponent<Pause>()!.CmdPause(false, car.PlayerName));
        rig.Net.StepAll(10);
        Assert.All(rig.All, w => Assert.Equal(0f, w.Time.TimeScale));
        Assert.Equal(frozen, hostCar.Transform.Position);
        Assert.InRange(hostile.HostWarnings($"Resume by {hostile.Car.PlayerName} refused: {holder.PlayerName} holds the pause."), 1, 3);

        // The holder leaves: the race runs again for everybody who stays.
        using (holderWorld.Enter())
        {
            LoopbackRig.Manager(holderWorld).StopClient();
        }

        rig.Net.WaitFor(() => rig.Host.Time.TimeScale == 1f && hostile.World.Time.TimeScale == 1f, "the others running again");
        rig.Net.StepAll(60);
        Assert.True(Vector3.Distance(frozen, hostCar.Transform.Position) > 3f, "the host's car drives on");
    }

    private static void Claim(PlayerInfo car) => car.GetComponent<PlayerPickup>()!.CmdSetCurrentPickup(Pickup.Bomb);

    private static void ClaimAndThrow(PlayerInfo car)
    {
        Claim(car);
        var ball = car.Transform.Find(PickupButtons.BombBallPath)!;
        car.GetComponent<PlayerCommands>()!.CmdSpawnBomb(ball.Position, ball.Rotation, car.SceneObject);
    }
}
