/*
 * Checks the table in which the physics engine keeps its pairs of nearby shapes: it can be made
 * small while empty, must grow on demand and must not lose pairs. The first test works on a bare
 * Jitter2 world to read slot and pair counts directly; the second goes through scene objects and
 * looks for the visible result of lost pairs.
 */
using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Physics;
using Blastlap.Platform.Tests.Engine;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Blastlap.Platform.Tests.Physics;

public sealed class PairTableTests
{
    [Fact]
    public void A_new_engines_table_starts_small_and_the_engine_grows_it_for_more_pairs()
    {
        var engine = new Jitter2.World();
        Assert.True(PairTable.StartSmall(engine.DynamicTree));
        Assert.Equal((PairTable.StartSlots, 0), engine.DynamicTree.HashSetInfo);

        // 48 boxes in one place: 1128 pairs, more than half of the small table.
        for (var i = 0; i < 48; i++)
        {
            var body = engine.CreateRigidBody();
            body.AddShape(new BoxShape(1f));
            // The whole row is only 0.47 m long and each cube is 1 m wide, so every box overlaps
            // every other.
            body.Position = new JVector(0f, 0f, i * 0.01f);
        }

        engine.Step(0.02f, multiThread: false);

        var (slots, pairs) = engine.DynamicTree.HashSetInfo;
        Assert.Equal(48 * 47 / 2, pairs);
        // Growth must leave the table at most half full: 1128 pairs need at least 2256 slots.
        Assert.True(slots >= 2 * pairs, $"{slots} slots for {pairs} pairs");

        // A table that already holds pairs is never swapped: they would be lost.
        Assert.False(PairTable.StartSmall(engine.DynamicTree));
        Assert.Equal((slots, pairs), engine.DynamicTree.HashSetInfo);
    }

    [Fact]
    public void A_pile_of_bodies_in_one_place_pushes_every_one_apart()
    {
        var world = PhysicsScenes.MakeWorld();
        var balls = new List<SceneObject>();
        for (var i = 0; i < 40; i++)
        {
            var ball = new SceneObject(world, $"ball {i}");
            // Offsets of 1 mm keep the centres distinct, so each of the 780 pairs has a direction
            // in which to part.
            ball.Transform.Position = new Vector3(i * 0.001f, 0f, 0f);
            ball.AddComponent(new SphereCollider { Radius = 0.5f });
            ball.AddComponent(new RigidBody { UseGravity = false });
            balls.Add(ball);
        }

        world.Steps(150);

        Assert.False(world.Log.Contains(LogLevel.Warning, "pair table"));
        var closest = float.MaxValue;
        // Compares every pair, because a single lost one would leave two balls inside each other
        // while the rest spread out.
        for (var a = 0; a < balls.Count; a++)
        {
            for (var b = a + 1; b < balls.Count; b++)
            {
                closest = MathF.Min(closest, Vector3.Distance(balls[a].Transform.Position, balls[b].Transform.Position));
            }
        }

        Assert.True(closest > 0.8f, $"two balls of 1 m only {closest:0.00} m apart");
    }
}
