using System.Numerics;
using Blastlap.Game.Car;
using Blastlap.Game.Race;
using Blastlap.Game.Scenes;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Physics;
using Blastlap.Platform.Rendering;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Tests;

/// <summary>Lap counting and finishing on the host's own car, driven through the real lap trigger.</summary>
public class LapTests
{
    private static readonly float LineZ = -TestingScene.Layout.Radius;

    [Fact]
    public void Crossings_count_forward_take_back_backward_and_ignore_a_car_that_backs_out()
    {
        using var rig = new RaceRig(0).EnterRace().Release();
        var car = RaceRig.LocalCar(rig.Host);
        var driver = TakeTheWheel(rig, car);

        Drive(rig, driver, +12f, untilX: 4f);
        Assert.Equal(1, car.laps);
        Assert.Equal("Lap 1/3", LapsText(rig.Host));

        Drive(rig, driver, -12f, untilX: -4f);
        Assert.Equal(0, car.laps);
        Assert.Equal("Lap 1/3", LapsText(rig.Host));

        // A backward crossing at no laps is dropped.
        Teleport(rig, car, 4f);
        Drive(rig, driver, -12f, untilX: -4f);
        Assert.Equal(0, car.laps);

        // Into the line and back out again counts nothing.
        Drive(rig, driver, +12f, untilX: -1.5f);
        Drive(rig, driver, -12f, untilX: -4f);
        Assert.Equal(0, car.laps);
        Assert.Equal(0, rig.Host.FindWithTag(Tags.LapCounter)!.GetComponent<LapCounter>()!.canLap);
    }

    [Fact]
    public void A_lap_lost_backwards_and_driven_again_is_not_timed_twice()
    {
        using var rig = new RaceRig(0).EnterRace().QuickLaps().Release();
        var car = RaceRig.LocalCar(rig.Host);
        var time = car.GetComponent<PlayerTime>()!;
        var driver = TakeTheWheel(rig, car);

        Drive(rig, driver, +12f, untilX: 4f);
        Teleport(rig, car, -4f);
        Drive(rig, driver, +12f, untilX: 4f);
        Assert.Equal(2, car.laps);
        Assert.Single(time.lapTimeList);
        Assert.Equal("Lap 2/3", LapsText(rig.Host));

        Drive(rig, driver, -12f, untilX: -4f);
        Assert.Equal(1, car.laps);
        Drive(rig, driver, +12f, untilX: 4f);
        Assert.Equal(2, car.laps);
        Assert.Single(time.lapTimeList);
    }

    [Fact]
    public void The_crossing_past_the_last_lap_finishes_once_and_hides_the_car()
    {
        using var rig = new RaceRig(1).EnterRace().QuickLaps().Release();
        var car = RaceRig.LocalCar(rig.Host);
        var time = car.GetComponent<PlayerTime>()!;
        var finished = RaceRig.InScripts<FinishedPlayers>(rig.Host);

        using (rig.Host.Enter())
        {
            for (var i = 0; i < 3; i++)
            {
                car.CmdAddLaps(1);
            }

            Assert.False(car.Finished);
            car.CmdAddLaps(1);
        }

        Assert.True(car.Finished);
        Assert.Equal(4, car.laps);
        Assert.Equal([car.PlayerName], finished.FinishedPlayersList);
        Assert.Equal([time.RaceTime], finished.FinishedPlayerTimesList);

        // The finish broadcast runs in the host's late tick: the car vanishes and the board comes up.
        rig.Net.WaitFor(() => rig.Host.FindWithTag(Tags.OverlayCanvas)!.Transform.Find("Winners Text")!.SceneObject.ActiveSelf, "the winners board on the host");
        Assert.False(rig.Host.FindWithTag(Tags.OverlayCanvas)!.Transform.Find("Laps Text")!.SceneObject.ActiveSelf);
        Assert.All(car.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true), r => Assert.False(r.Enabled));
        Assert.False(car.GetComponent<Collider>()!.Enabled);
        Assert.False(car.GetComponent<PlayerMove>()!.MovingForward);
        Assert.False(car.Transform.Find(PlayerInfo.NameLabelPath)!.SceneObject.ActiveSelf);
        rig.Net.WaitFor(() => rig.All.All(w => w.Objects.Any(o => o.Name == ExplosionTemplate.FinishExplosion.Name)), "the finish explosion on every peer");

        // The race time stops at the finish; the camera drops the finished car from the players list.
        var stopped = time.RaceTime;
        rig.Net.StepAll(30);
        Assert.Equal(stopped, time.RaceTime);
        Assert.DoesNotContain(car.SceneObject, RaceRig.InScripts<Players>(rig.Host).PlayersList);

        // A crossing handled again for a finished car lists nobody twice.
        using (rig.Host.Enter())
        {
            car.CmdAddLaps(1);
        }

        Assert.Single(finished.FinishedPlayersList);
        rig.Net.WaitFor(() => RaceRig.InScripts<FinishedPlayers>(rig.Net.Clients[0]).FinishedPlayersList.Count == 1, "the list on the client");
    }

    [Fact]
    public void Race_time_stands_still_while_the_time_scale_is_zero()
    {
        using var rig = new RaceRig(0).EnterRace().Release();
        var time = RaceRig.LocalCar(rig.Host).GetComponent<PlayerTime>()!;
        rig.Net.StepAll(10);
        var before = time.RaceTime;
        Assert.True(before > 0f);

        rig.Host.Time.TimeScale = 0f;
        rig.Net.StepAll(30);
        Assert.Equal(before, time.RaceTime);

        rig.Host.Time.TimeScale = 1f;
        rig.Net.StepAll(6);
        Assert.Equal(before + 0.1f, time.RaceTime, 3);
    }

    [Fact]
    public void The_finished_players_command_refuses_what_is_not_a_player()
    {
        using var rig = new RaceRig(0).EnterRace();
        var finished = RaceRig.InScripts<FinishedPlayers>(rig.Host);
        using (rig.Host.Enter())
        {
            finished.CmdAddFinishedPlayer(new SceneObject(rig.Host, "rock"));
            finished.CmdAddFinishedPlayer(null);
        }

        Assert.Empty(finished.FinishedPlayersList);
        Assert.Equal(2, rig.Host.Log.Count(LogLevel.Error, "Must be a player to add to finished list."));
    }

    private static Driver TakeTheWheel(RaceRig rig, PlayerInfo car)
    {
        using (rig.Host.Enter())
        {
            car.GetComponent<PlayerMove>()!.Enabled = false;
            Teleport(rig, car, -4f);
            return car.SceneObject.AddComponent<Driver>();
        }
    }

    private static void Teleport(RaceRig rig, PlayerInfo car, float x)
    {
        using (rig.Host.Enter())
        {
            car.Transform.Position = new Vector3(x, CarTemplate.RideHeight, LineZ);
            car.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
            car.GetComponent<RigidBody>()!.Velocity = Vector3.Zero;
        }

        rig.Net.StepAll(2);
    }

    private static void Drive(RaceRig rig, Driver driver, float speed, float untilX)
    {
        driver.velocity = new Vector3(speed, 0f, 0f);
        rig.Net.WaitFor(() => speed > 0 ? driver.Transform.Position.X >= untilX : driver.Transform.Position.X <= untilX, $"the car reaching x {untilX}");
        driver.velocity = Vector3.Zero;
        rig.Net.StepAll(2);
    }

    private static string? LapsText(World world) =>
        world.FindWithTag(Tags.OverlayCanvas)?.Transform.Find("Laps Text")?.SceneObject.GetComponent<Text>()?.Value;

    /// <summary>Holds the car's velocity at a set value, like a steady hand on the throttle.</summary>
    private sealed class Driver : Component
    {
        public Vector3 velocity;

        protected override void OnPhysicsStep()
        {
            var body = GetComponent<RigidBody>()!;
            body.Velocity = velocity;
        }
    }
}
