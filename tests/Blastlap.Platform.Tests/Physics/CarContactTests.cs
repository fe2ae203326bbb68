using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Physics;
using Blastlap.Platform.Tests.Engine;

namespace Blastlap.Platform.Tests.Physics;

/// <summary>Two cars that run into each other, both simulated here or one a kinematic copy gliding after its owner: they part and drive on.</summary>
public class CarContactTests
{
    private const float RestHeight = 0.4f;
    private const float Force = 22f;

    public enum Other
    {
        Driven,
        Copy,
    }

    [Theory]
    [InlineData(Other.Driven, true)]
    [InlineData(Other.Driven, false)]
    [InlineData(Other.Copy, true)]
    [InlineData(Other.Copy, false)]
    public void Cars_that_meet_stay_on_the_ground_side_by_side_and_drive_on(Other other, bool headOn)
    {
        var world = TestWorlds.Make(1f / 60f);
        Ground(world);

        // The car under test drives along +z; the other comes at it head-on, slightly off its line, or from behind in its lane.
        var car = Car(world, "car", new Vector3(0f, RestHeight, 0f), 0f);
        var body = car.GetComponent<RigidBody>()!;
        body.Velocity = new Vector3(0f, 0f, headOn ? 15f : 5f);
        Drive(car);

        var otherStart = headOn ? new Vector3(0.7f, RestHeight, 30f) : new Vector3(0.3f, RestHeight, -10f);
        var otherVelocity = new Vector3(0f, 0f, headOn ? -19f : 26f);
        var second = Car(world, "other", otherStart, headOn ? 180f : 0f, kinematic: other == Other.Copy);
        if (other == Other.Copy)
        {
            second.AddComponent<GlidingCopy>().Velocity = otherVelocity;
        }
        else
        {
            second.GetComponent<RigidBody>()!.Velocity = otherVelocity;
            Drive(second);
        }

        var closest = float.MaxValue;
        var slowest = float.MaxValue;
        for (var frame = 0; frame < 4 * 60; frame++)
        {
            world.Step();
            closest = MathF.Min(closest, Vector3.Distance(car.Transform.Position, second.Transform.Position));
            AssertOnTheGround(car, frame);
            if (other == Other.Driven)
            {
                AssertOnTheGround(second, frame);
            }

            if (!headOn)
            {
                slowest = MathF.Min(slowest, body.Velocity.Length());
            }
        }

        Assert.True(closest < 3.2f, $"the cars never met (closest {closest:0.00} m)");

        // Hit from behind, it is pushed on, never stopped dead; head-on, it may stop, but it drives on afterwards.
        Assert.True(headOn || slowest > 4f, $"the car stopped: slowest {slowest:0.00} m/s");
        Assert.True(body.Velocity.Length() > 10f, $"the car does not drive on: {body.Velocity}");

        // An offset head-on hit may turn both cars; hit from behind, a car keeps its heading.
        if (!headOn)
        {
            Assert.True(Vector3.Dot(car.Transform.Forward, Vector3.UnitZ) > 0.9f, $"the car hit from behind was turned: forward {car.Transform.Forward}");
        }

        if (other == Other.Driven)
        {
            var secondVelocity = second.GetComponent<RigidBody>()!.Velocity;
            Assert.True(secondVelocity.Length() > 10f, $"the other car does not drive on: {secondVelocity}");
        }
    }

    [Fact]
    public void A_copy_that_pushes_a_car_sideways_into_a_wall_never_squeezes_it_through()
    {
        var world = TestWorlds.Make(1f / 60f);
        Ground(world);
        var wall = PhysicsScenes.Box(world, "wall", new Vector3(-2f, 0.7f, 0f), new Vector3(1f, 1.4f, 200f));
        Assert.NotNull(wall);

        // The car drives along the wall; the copy slides into it from the open side, as a late copy cutting a bend does.
        var car = Car(world, "car", new Vector3(-0.6f, RestHeight, 0f), 0f);
        car.GetComponent<RigidBody>()!.Velocity = new Vector3(0f, 0f, 15f);
        Drive(car);
        var copy = Car(world, "copy", new Vector3(3f, RestHeight, 0f), 0f, kinematic: true);
        copy.AddComponent<GlidingCopy>().Velocity = new Vector3(-6f, 0f, 15f);

        for (var frame = 0; frame < 2 * 60; frame++)
        {
            world.Step();
            AssertOnTheGround(car, frame);

            // The wall's face is at x = −1.5 and the car is 1.6 wide: its centre stays at −0.7 or beyond, give or take a little.
            Assert.True(car.Transform.Position.X > -0.85f, $"frame {frame}: squeezed into the wall at x = {car.Transform.Position.X:0.00}");
        }
    }

    [Fact]
    public void A_copy_that_jumps_to_a_new_place_gives_nothing_it_touches_a_kick()
    {
        var world = TestWorlds.Make(1f / 60f);
        Ground(world);
        var car = Car(world, "car", new Vector3(0f, RestHeight, 0f), 0f);
        var copy = Car(world, "copy", new Vector3(0f, RestHeight, -40f), 0f, kinematic: true);
        world.Steps(30);

        // Put right beside the car in one go, touching it (a placement, or a copy told where its car now is).
        copy.Transform.Position = new Vector3(1.0f, RestHeight, 0f);
        world.Steps(10);

        var velocity = car.GetComponent<RigidBody>()!.Velocity;
        Assert.True(velocity.Length() < 3f, $"kicked away at {velocity}");
        Assert.True(car.Transform.Position.X < -0.02f, $"not pushed apart: x = {car.Transform.Position.X:0.00}");
    }

    private static void AssertOnTheGround(SceneObject car, int frame)
    {
        var y = car.Transform.Position.Y;
        Assert.True(y > RestHeight - 0.1f, $"frame {frame}: {car.Name} sank to y = {y:0.00}");
        Assert.True(y < RestHeight + 0.2f, $"frame {frame}: {car.Name} climbed to y = {y:0.00}");
    }

    private static void Ground(World world)
    {
        var ground = PhysicsScenes.Box(world, "ground", new Vector3(0f, -0.5f, 0f), new Vector3(400f, 1f, 400f));
        ground.GetComponent<BoxCollider>()!.Material = new PhysicsMaterial { Friction = 0.05f };
    }

    /// <summary>A car as the game builds it: a light box that cannot roll, low friction, a little bounce, contacts with other cars flat.</summary>
    private static SceneObject Car(World world, string name, Vector3 position, float yaw, bool kinematic = false)
    {
        var car = new SceneObject(world, name);
        car.Transform.Position = position;
        car.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        var body = car.AddComponent<RigidBody>();
        body.Mass = 1f;
        body.Drag = 0.9f;
        body.AngularDrag = 6f;
        body.FreezeRotationXZ = true;
        body.FlatContacts = true;
        body.IsKinematic = kinematic;
        car.AddComponent(new BoxCollider { Size = new Vector3(1.6f, 0.8f, 3.1f), Material = new PhysicsMaterial { Friction = 0.05f, Bounciness = 0.3f } });
        return car;
    }

    private static void Drive(SceneObject car)
    {
        var body = car.GetComponent<RigidBody>()!;
        car.AddComponent(new StepAction { Repeat = true }).Action = () => body.AddForce(car.Transform.Forward * Force);
    }
}
