/*
 * Drives lap counting, lap timing and the finish through a RaceRig, which holds a host world and,
 * where the test asks for them, client worlds. Crossings are made in two ways: a Driver component
 * pushes the host's car through the real trigger at the lap line, or CmdAddLaps is called directly
 * where only the count matters. The rig is then stepped until the peers agree, and laps, lap
 * times, finish lists, overlay texts and explosions are read back from the worlds. The first
 * forward crossing starts lap 1, so a race of n laps finishes at crossing n + 1.
 */
using System.Numerics;
using Blastlap.Game.Car;
using Blastlap.Game.Content;
using Blastlap.Game.Net;
using Blastlap.Game.Race;
using Blastlap.Game.Scenes;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Physics;
using Blastlap.Platform.Rendering;
using Blastlap.Platform.Ui;
using static Blastlap.Game.Tests.Pickups.PickupWorlds;

namespace Blastlap.Game.Tests;

/// <summary>Lap counting and finishing on the host's own car, driven through the real lap trigger.</summary>
public class LapTests
{
    /// <summary>
    /// The driven cars keep this z and move along x alone, crossing the lap line near x = 0, so -4
    /// is before the line and +4 is past it.
    /// </summary>
    private static readonly float LineZ = -TestingScene.Layout.Radius;

    /// <summary>
    /// The car goes out and back over the line without finishing. The label reads "Lap 1/3" both at
    /// 0 laps and at 1, so the laps field is checked beside it; the text alone could not show that
    /// a lap was taken back.
    /// </summary>
    [Fact]
    public void Crossings_count_forward_take_back_backward_and_ignore_a_car_that_backs_out()
    {
        using var rig = new RaceRig(0).EnterRace().Release();
        var car = RaceRig.LocalCar(rig.Host);
        var driver = TakeTheWheel(rig, car);

        // Starts from x = -4, where TakeTheWheel put the car, so this is one full forward
        // crossing.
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
        // The counter must be back at zero after the car has backed out. A leftover value here
        // could make a later crossing count wrongly.
        Assert.Equal(0, rig.Host.FindWithTag(Tags.LapCounter)!.GetComponent<LapCounter>()!.canLap);
    }

    [Fact]
    public void A_lap_lost_backwards_and_driven_again_is_not_timed_twice()
    {
        // With QuickLaps, crossings that follow each other at once are accepted. Without it a
        // second lap this soon is refused, as the test of refused claims shows.
        using var rig = new RaceRig(0).EnterRace().QuickLaps().Release();
        var car = RaceRig.LocalCar(rig.Host);
        var time = car.GetComponent<PlayerTime>()!;
        var driver = TakeTheWheel(rig, car);

        Drive(rig, driver, +12f, untilX: 4f);
        // Jumps the car back before the line without passing through the trigger, so the next
        // drive is a second forward crossing and not a return.
        Teleport(rig, car, -4f);
        Drive(rig, driver, +12f, untilX: 4f);
        Assert.Equal(2, car.laps);
        // Two crossings give one lap time: the first starts lap 1 and completes nothing, the
        // second ends it.
        Assert.Single(time.lapTimeList);
        Assert.Equal("Lap 2/3", LapsText(rig.Host));

        Drive(rig, driver, -12f, untilX: -4f);
        Assert.Equal(1, car.laps);
        Drive(rig, driver, +12f, untilX: 4f);
        Assert.Equal(2, car.laps);
        Assert.Single(time.lapTimeList);
    }

    /// <summary>
    /// The client owns the car and sends the commands, while the finish and the explosion are
    /// decided on the host's copy, onHost. That is why the refusals are looked for in the host's
    /// log.
    /// </summary>
    [Fact]
    public void A_remote_car_gets_its_finish_explosion_only_after_it_finished_and_only_once()
    {
        using var rig = new RaceRig(1).EnterRace().QuickLaps().Release();
        rig.ExpectLog("CmdSpawnExplosion from Player");
        var client = rig.Net.Clients[0];
        var own = RaceRig.LocalCar(client);
        var onHost = RaceRig.CopyOf(own, rig.Host);
        // Counts by name and leaves out destroyed objects, which can still be listed in the world.
        int Explosions(World w) => w.Objects.Count(o => o.Name == ExplosionTemplate.FinishExplosion.Name && !o.IsDestroyed);

        // Asked for before the finish, as a hostile peer would: refused, and nothing spawns.
        own.CmdSpawnExplosion(own.Transform.Position, own.Transform.Rotation);
        rig.Net.WaitFor(() => rig.Host.Log.Contains(LogLevel.Warning, $"CmdSpawnExplosion from {onHost.SceneObject.Name} ignored: it has not finished."), "the early request refused");
        Assert.Equal(0, Explosions(rig.Host));

        // The real finish brings one explosion everywhere; asking again changes nothing.
        for (var i = 0; i < 4; i++)
        {
            own.CmdAddLaps(1);
        }

        rig.Net.WaitFor(() => rig.All.All(w => Explosions(w) == 1), "the finish explosion on every peer");
        own.CmdSpawnExplosion(own.Transform.Position, own.Transform.Rotation);
        rig.Net.WaitFor(() => rig.Host.Log.Contains(LogLevel.Warning, $"CmdSpawnExplosion from {onHost.SceneObject.Name} ignored: its finish explosion is already there."), "the second request refused");
        // Ten more steps leave time for a wrongly accepted second explosion to spawn and reach the
        // client before the count is taken.
        rig.Net.StepAll(10);
        Assert.All(rig.All, w => Assert.Equal(1, Explosions(w)));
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
            // Three crossings mean that lap 3 is being driven, so the car is not finished until
            // the fourth brings laps to 4.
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
        // No step has run since the finishing call, so the listed time must equal RaceTime
        // exactly.
        Assert.Equal([time.RaceTime], finished.FinishedPlayerTimesList);

        // The finish broadcast runs in the host's late tick: the car vanishes and the board comes up.
        rig.Net.WaitFor(() => rig.Host.FindWithTag(Tags.OverlayCanvas)!.Transform.Find("Winners Text")!.SceneObject.ActiveSelf, "the winners board on the host");
        Assert.False(rig.Host.FindWithTag(Tags.OverlayCanvas)!.Transform.Find("Laps Text")!.SceneObject.ActiveSelf);
        // Inactive children are included, so a renderer left enabled on a hidden child is caught
        // too.
        Assert.All(car.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true), r => Assert.False(r.Enabled));
        Assert.False(car.GetComponent<Collider>()!.Enabled);
        Assert.False(car.GetComponent<PlayerMove>()!.MovingForward);
        Assert.False(car.Transform.Find(PlayerInfo.NameLabelPath)!.SceneObject.ActiveSelf);
        rig.Net.WaitFor(() => rig.All.All(w => w.Objects.Any(o => o.Name == ExplosionTemplate.FinishExplosion.Name)), "the finish explosion on every peer");

        // The race time stops at the finish; the camera drops the finished car from the players list.
        var stopped = time.RaceTime;
        // Thirty steps are half a second of race, enough for a clock that was still running to
        // move on.
        rig.Net.StepAll(30);
        Assert.Equal(stopped, time.RaceTime);
        Assert.DoesNotContain(car.SceneObject, RaceRig.InScripts<Players>(rig.Host).PlayersList);

        // A crossing handled again for a finished car counts no lap and lists nobody twice.
        using (rig.Host.Enter())
        {
            car.CmdAddLaps(1);
        }

        Assert.Single(finished.FinishedPlayersList);
        Assert.Equal(4, car.laps);
        rig.Net.WaitFor(() => RaceRig.InScripts<FinishedPlayers>(rig.Net.Clients[0]).FinishedPlayersList.Count == 1, "the list on the client");
    }

    [Fact]
    public void A_race_set_to_one_lap_shows_it_everywhere_and_finishes_at_the_first_lap_after_the_start()
    {
        // The callback sets one lap in each world as the rig is built. The finish then needs laps
        // = 2: the first call starts the only lap, the second ends it and leaves one entry in
        // lapTimeList.
        using var rig = new RaceRig(1, (world, _) => world.State<RaceLaps>().Laps = 1).EnterRace().QuickLaps().Release();
        var car = RaceRig.LocalCar(rig.Host);
        rig.Net.WaitFor(() => rig.All.All(w => LapsText(w) == "Lap 1/1"), "one lap on every screen");

        using (rig.Host.Enter())
        {
            car.CmdAddLaps(1);
            Assert.False(car.Finished);
            car.CmdAddLaps(1);
        }

        Assert.True(car.Finished);
        Assert.Single(car.GetComponent<PlayerTime>()!.lapTimeList);
        rig.Net.WaitFor(() => RaceRig.CopyOf(car, rig.Net.Clients[0]).Finished, "the finish on the client");
    }

    /// <summary>
    /// QuickLaps is left out so that the host's checks on lap claims stay in force. The claims come
    /// from the client, and each is judged by the lap count on the host's copy.
    /// </summary>
    [Fact]
    public void Lap_claims_that_no_crossing_could_give_are_refused()
    {
        using var rig = new RaceRig(1).EnterRace();
        rig.ExpectLog("CmdAddLaps from Player");
        var client = rig.Net.Clients[0];
        var car = RaceRig.LocalCar(client);
        var onHost = RaceRig.CopyOf(car, rig.Host);
        var line = rig.Host.FindWithTag(Tags.LapCounter)!.GetComponent<LapCounter>()!;
        var minLapTime = line.MinLapTime;
        // Keeps the limit in a range a test can wait out: the long wait further down takes between
        // 190 and 610 steps.
        Assert.InRange(minLapTime, 3f, 10f);

        // The car is put here and there by hand, so it drives no waypoints: those are judged elsewhere.
        line.waypointTolerance = int.MaxValue;

        // Moves the car on the client and waits until the host's target for it is within 1 cm of
        // x. Without the wait, a claim could be judged while the host still has the car at its
        // previous place.
        void At(float x)
        {
            Place(client, new Vector3(x, CarTemplate.RideHeight, LineZ));
            rig.Net.WaitFor(() => MathF.Abs(onHost.GetComponent<MyNetworkTransform>()!.TargetPosition.X - x) < 0.01f, $"the car synced at x {x}");
        }

        // Sends a lap change from the client and gives it three steps to reach the host. The
        // second argument is the total expected on the host afterwards, not the change, so a
        // refused claim repeats the previous total.
        void Claim(int delta, int expected)
        {
            using (client.Enter())
            {
                car.CmdAddLaps(delta);
            }

            rig.Net.StepAll(3);
            Assert.Equal(expected, onHost.laps);
        }

        At(2f);
        Claim(+2, 0);
        Assert.Contains(rig.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text == $"CmdAddLaps from {car.UID} with a lap change of 2 ignored.");
        Claim(+4, 0);
        Claim(0, 0);

        // A crossing claimed half a straight away from the line (a second on, so its refusal is logged too).
        rig.Net.StepAll(61);
        At(35f);
        Claim(+1, 0);

        At(2f);
        Claim(+1, 1);

        // A second lap a second after the first, even from the line, is quicker than the track can be driven.
        rig.Net.StepAll(61);
        Claim(+1, 1);

        // Backwards and forward again at once is no new lap, so it needs no lap's time.
        Claim(-1, 0);
        Claim(+1, 1);

        // Waits out the limit at 60 steps a second with ten to spare; a limit of 5 s gives 310
        // steps.
        rig.Net.StepAll((int)(minLapTime * 60f) + 10);
        Claim(+1, 2);
        rig.Net.WaitFor(() => car.laps == 2, "the lap on the owner's peer");
        Assert.Contains(rig.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("the car is not at the lap line", StringComparison.Ordinal));
        Assert.Contains(rig.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("quicker than this track allows", StringComparison.Ordinal));
    }

    /// <summary>
    /// Index 0 is the host's own car and 1 the client's, so the rest position is checked both where
    /// the owner is the host and where the finish has to travel to the owner.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_finished_car_rests_where_it_finished_and_stops_sending_its_pose(int driver)
    {
        using var rig = new RaceRig(1).EnterRace().QuickLaps().Release();
        var world = rig.All[driver];
        var car = RaceRig.LocalCar(world);
        var body = car.GetComponent<RigidBody>()!;
        var samples = 0;
        car.GetComponent<MyNetworkTransform>()!.TargetsSampled = (_, _) => samples++;
        // Two samples prove that the car was sending before the finish; otherwise the zero count
        // at the end would prove nothing.
        rig.Net.WaitFor(() => samples >= 2, "the car sending its pose");
        Assert.False(body.IsKinematic);

        var onHost = RaceRig.CopyOf(car, rig.Host);
        using (rig.Host.Enter())
        {
            // Runs Laps + 1 times because the first crossing only starts lap 1.
            for (var lap = 0; lap <= TestingScene.Laps; lap++)
            {
                onHost.CmdAddLaps(1);
            }
        }

        rig.Net.WaitFor(() => car.Finished && body.IsKinematic, "the finish on the owner's peer");
        // Lets the last pose settle before it is recorded as the value that must not change.
        rig.Net.StepAll(2);
        var rest = car.Transform.Position;
        var lastSent = onHost.GetComponent<MyNetworkTransform>()!.TargetPosition;
        samples = 0;
        rig.Net.StepAll(90);
        Assert.Equal(rest, car.Transform.Position);
        // A car that sank through the road or was thrown upwards would come to rest outside this
        // range.
        Assert.InRange(rest.Y, 0f, 2f);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(0, samples);
        Assert.Equal(lastSent, onHost.GetComponent<MyNetworkTransform>()!.TargetPosition);
        Assert.All(rig.All, w => Assert.True(RaceRig.CopyOf(car, w).GetComponent<RigidBody>()!.IsKinematic, w.Name));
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
        // Six steps of 1/60 s add 0.1 s; comparing three decimals absorbs the rounding of the
        // float sum.
        Assert.Equal(before + 0.1f, time.RaceTime, 3);
    }

    /// <summary>
    /// Tries an object that has no player on it and then null. Both must leave the list empty and
    /// log one error each, hence the count of two.
    /// </summary>
    [Fact]
    public void The_finished_players_command_refuses_what_is_not_a_player()
    {
        using var rig = new RaceRig(0).EnterRace();
        rig.ExpectLog("Must be a player to add to finished list.");
        var finished = RaceRig.InScripts<FinishedPlayers>(rig.Host);
        using (rig.Host.Enter())
        {
            finished.CmdAddFinishedPlayer(new SceneObject(rig.Host, "rock"));
            finished.CmdAddFinishedPlayer(null);
        }

        Assert.Empty(finished.FinishedPlayersList);
        Assert.Equal(2, rig.Host.Log.Count(LogLevel.Error, "Must be a player to add to finished list."));
    }

    /// <summary>
    /// Switches PlayerMove off so that it does not steer against the Driver, then parks the car at
    /// x = -4. The new Driver has zero velocity, so the car stands still until Drive is called.
    /// </summary>
    private static Driver TakeTheWheel(RaceRig rig, PlayerInfo car)
    {
        using (rig.Host.Enter())
        {
            car.GetComponent<PlayerMove>()!.Enabled = false;
            Teleport(rig, car, -4f);
            return car.SceneObject.AddComponent<Driver>();
        }
    }

    /// <summary>
    /// Clears the velocity so that no earlier motion carries the car on from its new place, then
    /// steps twice so that physics takes up the new pose before the caller goes on.
    /// </summary>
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

    /// <summary>
    /// The sign of speed picks the comparison: +12 waits for x to reach untilX from below, -12 from
    /// above. At 12 units a second a step covers 0.2, so the car stops slightly past the mark. A
    /// car already beyond untilX meets the condition from the start, so callers must place it on
    /// the near side first.
    /// </summary>
    private static void Drive(RaceRig rig, Driver driver, float speed, float untilX)
    {
        driver.velocity = new Vector3(speed, 0f, 0f);
        rig.Net.WaitFor(() => speed > 0 ? driver.Transform.Position.X >= untilX : driver.Transform.Position.X <= untilX, $"the car reaching x {untilX}");
        driver.velocity = Vector3.Zero;
        rig.Net.StepAll(2);
    }

    /// <summary>
    /// Gives null when the canvas, the child or its Text is missing, so a comparison fails with a
    /// readable message instead of an exception.
    /// </summary>
    private static string? LapsText(World world) =>
        world.FindWithTag(Tags.OverlayCanvas)?.Transform.Find("Laps Text")?.SceneObject.GetComponent<Text>()?.Value;

    /// <summary>Holds the car's velocity at a set value, like a steady hand on the throttle.</summary>
    private sealed class Driver : Component
    {
        public Vector3 velocity;

        /// <summary>
        /// Sets the velocity anew in each physics step, which overrides what gravity or friction
        /// did to it. Its y part is zero as well, so the car holds its height while it is driven.
        /// </summary>
        protected override void OnPhysicsStep()
        {
            var body = GetComponent<RigidBody>()!;
            body.Velocity = velocity;
        }
    }
}
