/*
 * Tests how moving bodies meet fixed surfaces: whether a fast ball is caught by a thin wall, how
 * high a ball bounces, and what speed a sliding box keeps after hitting a wall. Each test builds a
 * fresh world, gives a body its start, steps the world and then checks position or velocity
 * against simple arithmetic.
 */
using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Physics;
using Blastlap.Platform.Tests.Engine;

namespace Blastlap.Platform.Tests.Physics;

public class CollisionTests
{
    // 200 m/s is 4 m per step: far more than the wall is thick.
    [Theory]
    [InlineData(CollisionDetectionMode.Discrete, false)]
    [InlineData(CollisionDetectionMode.Continuous, true)]
    [InlineData(CollisionDetectionMode.ContinuousDynamic, true)]
    [InlineData(CollisionDetectionMode.ContinuousSpeculative, true)]
    public void Continuous_modes_stop_a_fast_small_body_at_a_thin_wall(CollisionDetectionMode mode, bool stopped)
    {
        var world = PhysicsScenes.MakeWorld();
        PhysicsScenes.Box(world, "wall", new Vector3(0, 0, 10), new Vector3(10, 10, 0.2f));
        var ball = new SceneObject(world, "ball");
        ball.AddComponent(new SphereCollider { Radius = 0.1f });
        var body = ball.AddComponent(new RigidBody { UseGravity = false, CollisionDetectionMode = mode });
        body.Velocity = new Vector3(0, 0, 200);

        // The ball's steps end near z = 4, 8 and 12, so none ends inside the wall, which spans 9.9
        // to 10.1. Twenty steps would carry it about 80 m, so a ball short of 10 was stopped.
        world.Steps(20);

        Assert.Equal(stopped, ball.Transform.Position.Z < 10f);
    }

    [Fact]
    public void A_bouncy_ball_comes_back_up_and_a_dull_one_does_not()
    {
        float HighestAfterBounce(float bounciness)
        {
            var world = PhysicsScenes.MakeWorld();
            PhysicsScenes.MeshFloor(world).GetComponent<Collider>()!.Material = new PhysicsMaterial { Bounciness = bounciness };
            var ball = new SceneObject(world, "ball");
            ball.Transform.Position = new Vector3(0, 3, 0);
            ball.AddComponent(new SphereCollider { Radius = 0.5f, Material = new PhysicsMaterial { Bounciness = bounciness } });
            var body = ball.AddComponent<RigidBody>();
            // The wait ends when the ball rises, or when it lies almost still near its resting
            // height of 0.5, as a dull ball may never rise. At the start it is at rest but at
            // height 3, so neither condition holds.
            world.StepUntil(() => body.Velocity.Y > 0f || ball.Transform.Position.Y < 0.6f && body.Velocity.Y > -0.1f, 200);
            var highest = 0f;
            for (var i = 0; i < 75; i++)
            {
                world.Step();
                highest = MathF.Max(highest, ball.Transform.Position.Y);
            }

            return highest;
        }

        // The drop is 2.5 m and the height regained goes with the square of the bounciness: 0.81 ×
        // 2.5 + 0.5 is about 2.5 m, while a dull ball stays near 0.5.
        Assert.True(HighestAfterBounce(0.9f) > 2f);
        Assert.True(HighestAfterBounce(0f) < 0.7f);
    }

    // A box sliding at speed into a wall meets it between steps, where the engine alone stops it dead.
    [Theory]
    [InlineData(0.7f, 0f, CollisionDetectionMode.ContinuousSpeculative)]
    [InlineData(0.7f, 0f, CollisionDetectionMode.Discrete)]
    [InlineData(0f, 0f, CollisionDetectionMode.ContinuousSpeculative)]
    [InlineData(0.7f, 0.6f, CollisionDetectionMode.ContinuousSpeculative)]
    public void A_fast_body_leaves_a_bouncy_wall_at_the_wall_s_share_of_its_speed_and_its_friction_takes_from_the_speed_along_it(float bounciness, float friction, CollisionDetectionMode mode)
    {
        var world = PhysicsScenes.MakeWorld();
        var wall = PhysicsScenes.Box(world, "wall", new Vector3(0f, 1f, 10f), new Vector3(40f, 2f, 1f));
        wall.GetComponent<Collider>()!.Material = new PhysicsMaterial { Bounciness = bounciness, Friction = friction };
        var box = new SceneObject(world, "box");
        box.Transform.Position = new Vector3(0f, 1f, 0f);
        box.AddComponent(new BoxCollider { Size = new Vector3(1f, 1f, 1f), Material = new PhysicsMaterial { Friction = 0f } });
        var body = box.AddComponent(new RigidBody { UseGravity = false, CollisionDetectionMode = mode });
        body.Velocity = new Vector3(6f, 0f, 20f);

        Assert.True(world.StepUntil(() => body.Velocity.Z < 19f, 100), "the box never reached the wall");
        // The first drop in speed may show before the rebound is complete, so one more step runs
        // before the velocity is read.
        world.Step();

        Assert.Equal(-20f * bounciness, body.Velocity.Z, 1f);
        // Friction takes its share of the push away from the wall: with 0.6 and 0.7 that is 8.4
        // m/s, more than the 6 available, so the sideways speed ends at 0 and does not reverse.
        var expectedAlong = MathF.Max(0f, 6f - (friction * bounciness * 20f));
        Assert.Equal(expectedAlong, body.Velocity.X, 1f);
        // The wall's near face is at 9.5 and the box reaches 0.5 ahead of its centre, so 9 is
        // where they touch.
        Assert.True(box.Transform.Position.Z < 9f, $"the box went into the wall: {box.Transform.Position}");
    }
}
