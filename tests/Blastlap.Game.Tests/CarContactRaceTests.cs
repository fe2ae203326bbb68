using System.Numerics;
using Blastlap.Game.Scenes;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Physics;

namespace Blastlap.Game.Tests;

/// <summary>
/// Two players' cars run into each other on the Testing track, each driven by its own peer and seen
/// there only as the other peer's synced copy: on both peers the own car stays on the ground, never on
/// the other's roof, and drives on.
/// </summary>
public class CarContactRaceTests
{
    private const int FramesPerSecond = 60;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Cars_driven_into_each_other_over_the_network_stay_on_the_ground_and_drive_on(bool headOn)
    {
        using var rig = new RaceRig(1).EnterRace().Release();
        var lane = -TestingScene.Layout.Radius;

        // The host's car drives along +x on the near straight; the client's comes at it head-on, a little
        // off its line, or from behind in its lane and faster.
        Place(rig.Host, new Vector3(headOn ? -18f : 0f, CarTemplate.RideHeight, lane), 90f, headOn ? 15f : 3f);
        Place(rig.Net.Clients[0], headOn ? new Vector3(18f, CarTemplate.RideHeight, lane + 0.7f) : new Vector3(-9f, CarTemplate.RideHeight, lane + 0.3f), headOn ? 270f : 90f, 22f);

        var closest = float.MaxValue;
        for (var frame = 0; frame < 4 * FramesPerSecond; frame++)
        {
            rig.Net.StepAll();
            foreach (var world in rig.All)
            {
                var own = RaceRig.LocalCar(world);
                var y = own.Transform.Position.Y;
                Assert.True(y > 0.3f && y < 0.6f, $"frame {frame}: {world.Name}'s car at y = {y:0.00}");

                // Each peer's car meets the other car as this peer shows it.
                var copy = RaceRig.Cars(world).Single(c => !c.IsLocalPlayer);
                closest = MathF.Min(closest, Vector3.Distance(own.Transform.Position, copy.Transform.Position));
            }

            // Nobody steers, so a car that reaches the bend runs into its wall, which costs speed on purpose.
            if (rig.All.Any(w => MathF.Abs(RaceRig.LocalCar(w).Transform.Position.X) > (TestingScene.Layout.StraightLength / 2f) - 3f))
            {
                break;
            }
        }

        Assert.True(closest < 3.2f, $"the cars never met (closest {closest:0.00} m)");
        foreach (var world in rig.All)
        {
            var own = RaceRig.LocalCar(world);
            var speed = own.GetComponent<RigidBody>()!.Velocity.Length();
            Assert.True(speed > 8f, $"{world.Name}'s car does not drive on: {speed:0.0} m/s at {own.Transform.Position}");
        }
    }

    private static void Place(World world, Vector3 position, float yaw, float speed)
    {
        using (world.Enter())
        {
            var car = RaceRig.LocalCar(world);
            car.Transform.SetPositionAndRotation(position, EulerAngles.ToQuaternion(new Vector3(0f, yaw, 0f)));
            car.GetComponent<RigidBody>()!.Velocity = car.Transform.Forward * speed;
        }
    }
}
