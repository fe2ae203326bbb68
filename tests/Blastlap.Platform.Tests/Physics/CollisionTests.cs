/*
 * Checks that a thin wall stops a fast small body only under the continuous detection modes, and
 * that bounciness decides how high a ball rebounds. Each case builds its own world, advances it in
 * 1/50 s steps and then reads transforms and velocities.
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

        // Twenty steps cover 80 m. The ball stands at z = 4, 8, then 12, so without sweeping it
        // has passed the wall, which fills only 9.9 to 10.1.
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
            // Runs to the first contact: a lively ball shows upward speed, a dull one is caught
            // lying near its rest height of 0.5. Measuring only from here keeps the 3 m drop
            // height out of the maximum.
            world.StepUntil(() => body.Velocity.Y > 0f || ball.Transform.Position.Y < 0.6f && body.Velocity.Y > -0.1f, 200);
            var highest = 0f;
            for (var i = 0; i < 75; i++)
            {
                world.Step();
                highest = MathF.Max(highest, ball.Transform.Position.Y);
            }

            return highest;
        }

        // The centre falls 2.5 m, so an ideal 0.9 rebound regains 0.81 of that and peaks near 2.5.
        Assert.True(HighestAfterBounce(0.9f) > 2f);
        Assert.True(HighestAfterBounce(0f) < 0.7f);
    }
}
