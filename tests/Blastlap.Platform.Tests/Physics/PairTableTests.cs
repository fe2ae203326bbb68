using System.Numerics;
using Blastlap.Platform.Physics;
using Blastlap.Platform.Tests.Engine;

namespace Blastlap.Platform.Tests.Physics;

public class PairTableTests
{
    [Fact]
    public void The_pair_table_starts_small_and_still_grows_for_a_crowd_whose_bodies_all_part()
    {
        var world = PhysicsScenes.MakeWorld();
        var boxes = new List<RigidBody>();
        boxes.Add(PhysicsScenes.Box(world, "first", Vector3.Zero, Vector3.One, mass: 1f).GetComponent<RigidBody>()!);
        world.Step();

        Assert.Equal(PairTable.StartSlots, world.Physics.CandidatePairs.Slots);

        // 40 boxes in one heap: 780 pairs, more than the small table holds.
        for (var i = 1; i < 40; i++)
        {
            boxes.Add(PhysicsScenes.Box(world, $"box{i}", new Vector3(0f, i * 0.01f, 0f), Vector3.One, mass: 1f).GetComponent<RigidBody>()!);
        }

        world.Steps(2);
        Assert.True(world.Physics.CandidatePairs.Pairs > 512, $"{world.Physics.CandidatePairs}");
        Assert.True(world.Physics.CandidatePairs.Slots >= 16384, $"{world.Physics.CandidatePairs}");

        // Every pair was solved: the heap flies apart.
        world.Steps(50);
        var positions = boxes.Select(b => b.SceneObject.Transform.Position).ToList();
        Assert.All(positions, p => Assert.True(float.IsFinite(p.X + p.Y + p.Z), $"{p}"));
        Assert.True(positions.Max(p => p.Y) - positions.Min(p => p.Y) > 5f, string.Join(" ", positions));
    }
}
