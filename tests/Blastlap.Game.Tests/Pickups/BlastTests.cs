/*
 * Sends explosion broadcasts from the host and checks on every peer what they did to that peer's
 * own car. One blast names the host as thrower, with one car in range and one out of range; a
 * second names nobody and goes off on the host's car. Blast sends the call, and Spin reads the
 * result from the car's PlayerSpin.
 */
using System.Numerics;
using Blastlap.Game.Car;
using Blastlap.Game.Pickups;
using Blastlap.Game.Scenes;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Physics;
using static Blastlap.Game.Tests.Pickups.PickupWorlds;

namespace Blastlap.Game.Tests.Pickups;

/// <summary>The explosion broadcast: each peer's blast throws and spins its own car, never the thrower's, nothing out of range.</summary>
public class BlastTests
{
    private static readonly Vector3 Centre = new(30f, CarTemplate.RideHeight, -TestingScene.Layout.Radius);

    [Fact]
    public void The_blast_throws_and_spins_a_car_in_range_but_not_the_throwers_nor_one_beyond_the_radius()
    {
        using var rig = new RaceRig(2).EnterRace();
        StopSpawner(rig.Host);
        Park(rig);
        var (thrower, near, far) = (rig.Host, rig.Net.Clients[0], rig.Net.Clients[1]);
        // The thrower is 2.5 m from the centre, closer than the near car at 3 m, so distance
        // cannot be what spares it.
        Place(thrower, Centre + new Vector3(-2.5f, 0f, 0f));
        Place(near, Centre + new Vector3(0f, 0f, 3f));
        Place(far, Centre + new Vector3(PickupTemplates.BlastRadius + 2f, 0f, 0f));
        foreach (var world in rig.All)
        {
            using (world.Enter())
            {
                // A kinematic body does not respond to forces, so the push would leave no velocity
                // to measure.
                RaceRig.LocalCar(world).GetComponent<RigidBody>()!.IsKinematic = false;
            }
        }

        rig.Net.StepAll(30);
        Blast(rig, Centre, RaceRig.LocalCar(thrower).PlayerNumber);

        var nearCar = RaceRig.LocalCar(near);
        rig.Net.WaitFor(() => Spin(near) > 0f, "the near car spinning");
        var pushed = nearCar.GetComponent<RigidBody>()!.Velocity;
        // The near car stands on the +Z side of the centre, so a push straight outwards is nearly
        // all Z with little X.
        Assert.True(pushed.Z > 2f && Math.Abs(pushed.X) < 1f, $"thrown away from the centre, not {pushed}");
        // The tolerance of 20 degrees allows for what the car has already turned by the step in
        // which the wait notices the spin.
        Assert.Equal(PickupTemplates.BlastSpins * 360f, Spin(near), 20f);

        rig.Net.StepAll(3);
        foreach (var world in new[] { thrower, far })
        {
            // One explosion in each world proves that the broadcast arrived, so a car without spin
            // was spared and not merely missed.
            Assert.Equal(1, Explosions(world));
            Assert.Equal(0f, Spin(world));
            Assert.True(RaceRig.LocalCar(world).GetComponent<RigidBody>()!.Velocity.Length() < 0.5f, $"{world.Name}'s car stays put");
        }

        // Player number 0 names no thrower, so the blast spares nobody.
        Blast(rig, RaceRig.LocalCar(thrower).Transform.Position, 0);
        rig.Net.WaitFor(() => Spin(thrower) > 0f, "the host's car spinning");
    }

    private static void Blast(RaceRig rig, Vector3 at, int playerExplosion)
    {
        using (rig.Host.Enter())
        {
            RaceRig.LocalCar(rig.Host).GetComponent<PlayerRpcs>()!.RpcBombExplosion(at, Quaternion.Identity, playerExplosion);
        }
    }

    private static float Spin(World world) => RaceRig.LocalCar(world).GetComponent<PlayerSpin>()!.degreesLeft;
}
