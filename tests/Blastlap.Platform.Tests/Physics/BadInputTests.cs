/*
 * Hands the physics poses, pushes, speeds and query shapes that are not finite or not valid, and
 * checks that the damage stays with the one body or call concerned. The simulation tests put a
 * second, healthy falling box or a known velocity beside the bad input, as proof that stepping
 * goes on. They also check the log, since the bad input is refused with an entry and not an
 * exception. The bodies in the pose and runaway tests go through Fast, which turns on swept
 * contacts.
 */
using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Physics;
using Blastlap.Platform.Tests.Engine;

namespace Blastlap.Platform.Tests.Physics;

/// <summary>What the physics is handed that is no real number: it is left out, and the other bodies step on.</summary>
public class BadInputTests
{
    /// <summary>
    /// Ten metres along x from the falling box, so the two bodies never touch and any effect of one
    /// on the other comes from the simulation itself.
    /// </summary>
    private static readonly Vector3 Start = new(-5f, 0.5f, 0f);

    /// <summary>
    /// Each row breaks one thing only: bad positions come with the identity rotation, and bad
    /// rotations with the good Start. The last row is finite but not of unit length, so a check for
    /// finite numbers alone would let it through.
    /// </summary>
    public static TheoryData<string, Vector3, Quaternion> BadPoses => new()
    {
        { "a position that is not a number", new Vector3(float.NaN, 2f, 0f), Quaternion.Identity },
        { "an infinite position", new Vector3(0f, float.NegativeInfinity, 0f), Quaternion.Identity },
        { "a rotation that is not a number", Start, new Quaternion(float.NaN, 0f, 0f, 1f) },
        { "a zero rotation", Start, new Quaternion(0f, 0f, 0f, 0f) },
        { "a rotation of length two", Start, new Quaternion(0f, 0f, 0f, 2f) },
    };

    [Theory]
    [MemberData(nameof(BadPoses))]
    public void A_body_put_at_a_bad_pose_keeps_its_last_one_and_the_others_step_on(string what, Vector3 position, Quaternion rotation)
    {
        var world = PhysicsScenes.MakeWorld();
        PhysicsScenes.MeshFloor(world);
        var falling = Fast(PhysicsScenes.Box(world, "falling", new Vector3(5f, 10f, 0f), Vector3.One, mass: 1f));
        var bad = Fast(PhysicsScenes.Box(world, "bad", Start, Vector3.One, mass: 1f));
        // A kinematic body is not moved by gravity, so its centre can later be compared exactly
        // with the one kept here.
        bad.IsKinematic = true;
        world.Steps(5);
        var kept = bad.WorldCenterOfMass;

        bad.Transform.SetPositionAndRotation(position, rotation);
        world.Steps(25);

        // At 50 steps a second, the 30 steps so far are 0.6 s, a fall of about 1.8 m from 10. Had
        // the world stopped at the bad pose, after 5 steps, the box would still be near 9.95.
        Assert.True(falling.Transform.Position.Y < 9f, $"the other body falls on after {what}: {falling.Transform.Position}");
        Assert.Equal(kept, bad.WorldCenterOfMass);
        Assert.True(PoseCheck.IsUsable(bad.Transform.Position, bad.Transform.Rotation), $"the bad body's transform is a real pose again: {bad.Transform.Position} {bad.Transform.Rotation}");
        // Exactly one warning after 25 steps: the refusal is not logged again on each step.
        Assert.Single(world.Log.Entries, e => e.Level == LogLevel.Warning && e.Text == "bad was put at a pose that is no real pose; its body keeps its last one.");

        // The refusal must not stick: the next valid pose is taken up within one step.
        bad.Transform.SetPositionAndRotation(new Vector3(-5f, 3f, 0f), Quaternion.Identity);
        world.Step();
        Assert.Equal(new Vector3(-5f, 3f, 0f), bad.WorldCenterOfMass);
    }

    [Fact]
    public void Pushes_that_are_not_finite_are_left_out_and_say_so_once_a_second()
    {
        var world = PhysicsScenes.MakeWorld();
        var body = PhysicsScenes.Box(world, "box", new Vector3(0f, 10f, 0f), Vector3.One, mass: 1f).GetComponent<RigidBody>()!;
        // Without gravity nothing but the pushes can change the velocity, so it must still be 1
        // along x at the end.
        body.UseGravity = false;
        body.Velocity = new Vector3(1f, 0f, 0f);
        world.Step();

        Action[] pushes =
        [
            () => body.Velocity = new Vector3(float.NaN, 0f, 0f),
            () => body.AngularVelocity = new Vector3(0f, float.PositiveInfinity, 0f),
            () => body.AddForce(new Vector3(0f, float.NaN, 0f), ForceMode.Impulse),
            () => body.AddTorque(new Vector3(0f, float.NegativeInfinity, 0f)),
            () => body.AddExplosionForce(10f, new Vector3(float.NaN, 0f, 0f), 5f, 0f, ForceMode.VelocityChange),
            () => body.AddExplosionForce(10f, body.WorldCenterOfMass, float.PositiveInfinity, 0f, ForceMode.VelocityChange),
            () => body.AddExplosionForce(float.NaN, body.WorldCenterOfMass, 5f, 0f, ForceMode.VelocityChange),
        ];
        // Stepping after each push lets a bad number that slipped through spread into the pose.
        // The seven steps take 0.14 s, well inside the one second in which a single entry is
        // allowed.
        foreach (var push in pushes)
        {
            push();
            world.Step();
        }

        Assert.Equal(1f, body.Velocity.X, 3);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
        Assert.True(PoseCheck.IsFinite(body.Transform.Position));
        var refusals = world.Log.Entries.Where(e => e.Text.EndsWith("ignored: a number in it is not finite.", StringComparison.Ordinal)).ToList();
        Assert.Single(refusals);
        // The velocity push comes first in the array, so the one entry names it; reordering the
        // pushes changes this text.
        Assert.Equal("Velocity on box ignored: a number in it is not finite.", refusals[0].Text);
    }

    [Fact]
    public void A_body_whose_numbers_run_out_of_range_is_put_back_and_the_others_step_on()
    {
        var world = PhysicsScenes.MakeWorld();
        PhysicsScenes.MeshFloor(world);
        var falling = Fast(PhysicsScenes.Box(world, "falling", new Vector3(5f, 10f, 0f), Vector3.One, mass: 1f));
        var runaway = Fast(PhysicsScenes.Box(world, "runaway", Start, Vector3.One, mass: 1f));
        runaway.UseGravity = false;
        world.Step();
        // This value is finite, so it is a different case from a refused push: the numbers go out
        // of range only when the body is stepped.
        runaway.Velocity = new Vector3(float.MaxValue, 0f, 0f);

        // 120 steps are 2.4 s, and the fall to the floor takes about 1.4 s, so the other box has
        // time to land.
        world.Steps(120);

        Assert.True(falling.Transform.Position.Y < 2f, $"the other body fell: {falling.Transform.Position}");
        Assert.True(PoseCheck.IsUsable(runaway.Transform.Position, runaway.Transform.Rotation), $"runaway at {runaway.Transform.Position}");
        Assert.Contains(world.Log.Entries, e => e.Text.StartsWith("The body of runaway went out of the world's numbers", StringComparison.Ordinal));
    }

    [Fact]
    public void An_overlap_query_at_no_real_place_finds_nothing()
    {
        var world = PhysicsScenes.MakeWorld();
        PhysicsScenes.Box(world, "box", Vector3.Zero, Vector3.One);
        world.Step();

        // The same query with good numbers finds the box, so the empty results below come from the
        // bad numbers and not from an empty scene. An infinite radius finds nothing, rather than
        // everything.
        Assert.Single(world.Physics.OverlapSphere(Vector3.Zero, 1f));
        Assert.Empty(world.Physics.OverlapSphere(new Vector3(float.NaN, 0f, 0f), 1f));
        Assert.Empty(world.Physics.OverlapSphere(new Vector3(0f, float.PositiveInfinity, 0f), 1f));
        Assert.Empty(world.Physics.OverlapSphere(Vector3.Zero, float.PositiveInfinity));
        Assert.Empty(world.Physics.OverlapSphere(Vector3.Zero, float.NaN));
    }

    // Cars sweep for fast contacts; the sweep is what failed for every body when one pose was broken.
    private static RigidBody Fast(SceneObject obj)
    {
        // Needs an object that has a RigidBody; the callers here pass boxes made with a mass.
        var body = obj.GetComponent<RigidBody>()!;
        body.CollisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        return body;
    }
}
