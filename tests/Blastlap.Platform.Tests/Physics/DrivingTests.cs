/*
 * Drives a box-shaped car over level ground by applying a force in every physics step, and checks
 * its speed, its posture and the trigger events on its way. PhysicsScenes supplies the ground and
 * the car, StepAction repeats the push, and TriggerLog writes both sides' events into one journal.
 * The car starts at or just above its rest height of 0.5, half its own height.
 */
using System.Numerics;
using Blastlap.Platform.Physics;
using Blastlap.Platform.Tests.Engine;

namespace Blastlap.Platform.Tests.Physics;

public class DrivingTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_car_pushed_forward_on_a_floor_speeds_up_and_stays_upright(bool meshFloor)
    {
        var world = PhysicsScenes.MakeWorld();
        if (meshFloor)
        {
            PhysicsScenes.MeshFloor(world);
        }
        else
        {
            // The centre lies half a metre down, which puts the top face at y = 0, level with the
            // mesh floor, so both cases share the same expected heights.
            PhysicsScenes.Box(world, "floor", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        }

        var car = PhysicsScenes.Box(world, "car", new Vector3(0, 0.6f, 0), new Vector3(1.5f, 1f, 3f), mass: 5f);
        var body = car.GetComponent<RigidBody>()!;
        body.Drag = 0.1f;

        // Settle on the floor first: friction alone must hold it still.
        world.Steps(50);
        Assert.Equal(0.5f, car.Transform.Position.Y, 1);
        Assert.True(body.Velocity.Length() < 0.05f, $"velocity {body.Velocity}");

        // Added only after settling, so the standstill check above sees no push. Forward is read
        // anew in each step, so the force would follow the car if it turned.
        var engine = car.AddComponent(new StepAction { Repeat = true });
        engine.Action = () => body.AddForce(car.Transform.Forward * 60f);
        var speeds = new List<float>();
        for (var second = 0; second < 3; second++)
        {
            world.Steps(50);
            // One sample per simulated second, 50 steps apart, so the check below can demand a
            // gain of over 1 m/s in each.
            speeds.Add(body.Velocity.Z);
        }

        Assert.True(speeds[0] > 1f && speeds[1] > speeds[0] + 1f && speeds[2] > speeds[1] + 1f, string.Join(", ", speeds));

        // Friction takes some of the push: 60 N on 5 kg alone would give 12 m/s².
        Assert.True(speeds[2] < 3f * 12f * 0.9f, string.Join(", ", speeds));
        Assert.True(Vector3.Dot(car.Transform.Up, new Vector3(0, 1, 0)) > 0.99f, $"up {car.Transform.Up}");
        Assert.Equal(0.5f, car.Transform.Position.Y, 1);
        Assert.Equal(0f, car.Transform.Position.X, 1);
    }

    [Fact]
    public void A_car_driven_along_the_ground_through_a_gate_enters_and_leaves_it_once()
    {
        var world = PhysicsScenes.MakeWorld();
        var journal = new List<string>();
        PhysicsScenes.MeshFloor(world);
        var gate = PhysicsScenes.Box(world, "gate", new Vector3(0, 1, 15), new Vector3(6, 4, 0.5f), trigger: true);
        gate.AddComponent(new TriggerLog { Journal = journal, Label = "gate" });
        var car = PhysicsScenes.Box(world, "car", new Vector3(0, 0.5f, 0), new Vector3(1.5f, 1f, 3f), mass: 5f);
        var body = car.GetComponent<RigidBody>()!;
        car.AddComponent(new TriggerLog { Journal = journal, Label = "car" });
        car.AddComponent(new StepAction { Repeat = true, Action = () => body.AddForce(car.Transform.Forward * 80f) });

        // The car's tail is 1.5 m behind its centre, so at z = 25 it is well clear of the gate,
        // which ends at 15.25. The limit of 500 steps is ten seconds.
        Assert.True(world.StepUntil(() => car.Transform.Position.Z > 25f, 500));

        // The gate box reaches down through the ground, yet the journal holds no entry for the
        // floor: only the car's passage counts.
        Assert.Equal(["gate:enter:car", "car:enter:gate", "gate:exit:car", "car:exit:gate"], journal);
    }

    [Fact]
    public void A_frictionless_floor_lets_a_pushed_car_slide_freely()
    {
        var world = PhysicsScenes.MakeWorld();
        var floor = PhysicsScenes.MeshFloor(world);
        floor.GetComponent<MeshCollider>()!.Material = new PhysicsMaterial { Friction = 0f };
        var car = PhysicsScenes.Box(world, "car", new Vector3(0, 0.5f, 0), new Vector3(1.5f, 1f, 3f), mass: 5f);
        // Both touching surfaces are set to zero, so the result does not depend on how two
        // materials are combined.
        car.GetComponent<BoxCollider>()!.Material = new PhysicsMaterial { Friction = 0f };
        var body = car.GetComponent<RigidBody>()!;
        world.Steps(10);

        body.AddForce(new Vector3(0, 0, 10), ForceMode.VelocityChange);
        world.Steps(50);

        // Compared to whole metres per second, which leaves room for small losses but not for real
        // friction.
        Assert.Equal(10f, body.Velocity.Z, 0);
    }
}
