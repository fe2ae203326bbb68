using System.Numerics;
using Blastlap.Game.Car;
using Blastlap.Game.Race;
using Blastlap.Game.Scenes;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Physics;

namespace Blastlap.Game.Tests;

/// <summary>A car jammed against a wall is put back at its last waypoint after three seconds of racing, and only then.</summary>
public class StuckRecoveryTests
{
    private const int FramesPerSecond = 60;

    public enum Hold
    {
        Nothing,
        Pause,
        Spin,
    }

    [Theory]
    [InlineData(Hold.Nothing)]
    [InlineData(Hold.Pause)]
    [InlineData(Hold.Spin)]
    public void A_car_jammed_against_a_wall_is_put_back_at_its_last_waypoint_facing_the_race_after_three_seconds_of_racing(Hold hold)
    {
        using var rig = new RaceRig(1).EnterRace();

        // On the grid, before the release, nothing is ever stuck.
        var car = RaceRig.LocalCar(rig.Host);
        var recovery = car.GetComponent<StuckRecovery>()!;
        rig.Net.StepAll(5 * FramesPerSecond);
        Assert.False(car.GetComponent<PlayerMove>()!.Moveable);
        Assert.Equal(0, recovery.Recoveries);
        rig.Release();

        // Half way down the near straight, nose against the outer wall: it drives into it and gets nowhere.
        using (rig.Host.Enter())
        {
            car.Transform.SetPositionAndRotation(new Vector3(20f, CarTemplate.RideHeight, -TestingScene.Layout.Radius - 4f), EulerAngles.ToQuaternion(new Vector3(0f, 180f, 0f)));
            car.GetComponent<RigidBody>()!.Velocity = Vector3.Zero;
        }

        rig.Net.StepAll(FramesPerSecond);
        var waypoints = InRace<TrackWaypoints>(rig.Host).points;
        Assert.True(car.Transform.Position.Z < -TestingScene.Layout.Radius - 5f, $"not against the wall: {car.Transform.Position}");

        // What holds the race for a while (a pause, a long spin) does not count towards being stuck.
        var heldSeconds = 0f;
        if (hold == Hold.Pause)
        {
            rig.Host.Time.TimeScale = 0f;
            rig.Net.StepAll(5 * FramesPerSecond);
            Assert.Equal(0, recovery.Recoveries);
            rig.Host.Time.TimeScale = 1f;
        }
        else if (hold == Hold.Spin)
        {
            using (rig.Host.Enter())
            {
                car.GetComponent<PlayerSpin>()!.Spin(10);
            }

            rig.Net.WaitFor(() => car.GetComponent<PlayerSpin>()!.degreesLeft == 0f, "the spin ends");
            Assert.Equal(0, recovery.Recoveries);
            // The spin starts the count afresh: the second before it no longer counts.
            heldSeconds = 1f;
        }

        // Just short of three seconds of racing without progress, nothing yet; just past them, it is put back.
        rig.Net.StepAll((int)((1.85f + heldSeconds) * FramesPerSecond));
        Assert.Equal(0, recovery.Recoveries);
        rig.Net.StepAll(FramesPerSecond * 3 / 10);
        Assert.True(recovery.Recoveries == 1, $"recoveries {recovery.Recoveries}, car at {car.Transform.Position} passed {recovery.LastPassedWaypoint} moveable {car.GetComponent<PlayerMove>()!.Moveable}");

        // Back on the centre line at the waypoint it passed last, facing along the track (+x on the near straight).
        var position = car.Transform.Position;
        var at = waypoints[recovery.LastPassedWaypoint];
        Assert.True(new Vector2(position.X - at.X, position.Z - at.Z).Length() < 1f, $"at {position}, waypoint {at}");
        Assert.InRange(at.X, 14f, 21f);
        Assert.Equal(-TestingScene.Layout.Radius, at.Z, 2);
        Assert.InRange(position.Y, 0.3f, 0.5f);
        Assert.True(Vector3.Dot(car.Transform.Forward, Vector3.UnitX) > 0.98f, $"facing {car.Transform.Forward}");

        // It drives on from there, and the other peer's copy follows it there.
        rig.Net.StepAll(FramesPerSecond);
        Assert.True(car.Transform.Position.X > at.X + 5f, $"not driving on: {car.Transform.Position}");
        var copy = RaceRig.CopyOf(car, rig.Net.Clients[0]);
        Assert.True(Vector3.Distance(copy.Transform.Position, car.Transform.Position) < 4f, $"copy at {copy.Transform.Position}, car at {car.Transform.Position}");
        Assert.Equal(1, recovery.Recoveries);
        Assert.Equal(0, copy.GetComponent<StuckRecovery>()!.Recoveries);
    }

    private static T InRace<T>(World world) where T : class
    {
        using (world.Enter())
        {
            return world.FindComponent<T>() ?? throw new InvalidOperationException($"{world.Name} has no {typeof(T).Name}.");
        }
    }
}
