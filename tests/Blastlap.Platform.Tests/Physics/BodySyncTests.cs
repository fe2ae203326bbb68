/*
 * Checks that scene transforms and physics bodies stay in step in both directions: stepping writes
 * the simulated pose to the transform, while moving, scaling, disabling or reparenting an object
 * reaches the physics. Most edits are checked with an overlap query straight after the change and
 * before any step, so a query must already see the new state. The last test runs one scene twice
 * and expects identical results.
 */
using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Physics;
using Blastlap.Platform.Tests.Engine;

namespace Blastlap.Platform.Tests.Physics;

public class BodySyncTests
{
    [Fact]
    public void Simulation_moves_the_transform()
    {
        var world = PhysicsScenes.MakeWorld();
        var obj = PhysicsScenes.Box(world, "falling", new Vector3(1, 10, 2), Vector3.One, mass: 1f);

        // Fifty steps of 0.02 s. Adding gravity to the speed before moving gives a fall of about
        // 5.0 m, a little over the exact 4.9, and the range below admits both.
        world.Steps(50);

        // One second of free fall: about 4.9 m.
        Assert.InRange(obj.Transform.Position.Y, 4.8f, 5.3f);
        Assert.Equal(1f, obj.Transform.Position.X, 4);
        Assert.Equal(2f, obj.Transform.Position.Z, 4);
    }

    [Fact]
    public void Setting_the_transform_moves_the_body_and_keeps_its_velocity()
    {
        var world = PhysicsScenes.MakeWorld();
        var obj = PhysicsScenes.Box(world, "moved", Vector3.Zero, Vector3.One, mass: 1f);
        var body = obj.GetComponent<RigidBody>()!;
        body.UseGravity = false;
        body.Velocity = new Vector3(0, 0, 5);
        world.Step();

        obj.Transform.Position = new Vector3(20, 0, 0);
        obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.PI / 2f);
        Assert.Contains(obj.GetComponent<Collider>()!, world.Physics.OverlapSphere(new Vector3(20, 0, 0), 0.1f));
        // The step before the move carried the box 5 / 50 = 0.1 along z, so this looks at the
        // place it has just left.
        Assert.Empty(world.Physics.OverlapSphere(new Vector3(0, 0, 0.1f), 0.1f));

        world.Step();

        Assert.Equal(20f, obj.Transform.Position.X, 3);
        // Setting the position put z back to 0, so this 0.1 is the one step since then and shows
        // that the velocity survived the move.
        Assert.Equal(5f / 50f, obj.Transform.Position.Z, 3);
        // A quarter turn about y swings forward from +z to +x, yet the velocity below still points
        // along z: it is kept in world space and does not turn with the object.
        Assert.Equal(1f, obj.Transform.Forward.X, 3);
        Assert.Equal(5f, body.Velocity.Z, 3);
    }

    [Fact]
    public void A_static_collider_follows_its_parent()
    {
        var world = PhysicsScenes.MakeWorld();
        var parent = new SceneObject(world, "parent");
        var child = PhysicsScenes.Box(world, "child", new Vector3(0, 0, 1), Vector3.One);
        // The child keeps (0, 0, 1) as its local position, so moving the parent to x = 10 puts it
        // at (10, 0, 1), where the query looks.
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);

        parent.Transform.Position = new Vector3(10, 0, 0);

        var hits = world.Physics.OverlapSphere(new Vector3(10, 0, 1), 0.1f);
        Assert.Equal([child.GetComponent<Collider>()!], hits);
    }

    [Fact]
    public void Scaling_an_object_scales_its_collider()
    {
        var world = PhysicsScenes.MakeWorld();
        var obj = PhysicsScenes.Box(world, "wall", Vector3.Zero, Vector3.One);
        // The unit box ends at x = 0.5 and the query begins at 1.4. Scaled by 4 the box ends at 2,
        // which takes in the same query.
        Assert.Empty(world.Physics.OverlapSphere(new Vector3(1.5f, 0, 0), 0.1f));

        obj.Transform.LocalScale = new Vector3(4, 1, 1);

        Assert.Single(world.Physics.OverlapSphere(new Vector3(1.5f, 0, 0), 0.1f));
    }

    [Fact]
    public void A_disabled_collider_leaves_the_simulation_and_comes_back_when_enabled()
    {
        var world = PhysicsScenes.MakeWorld();
        PhysicsScenes.Box(world, "floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // Spans y from 1.5 to 2.5 while the floor's top is at 0, so queries at y = 2 can find only
        // the block. With no step before the last one, it has not moved.
        var block = PhysicsScenes.Box(world, "block", new Vector3(0, 2, 0), Vector3.One);
        var collider = block.GetComponent<Collider>()!;

        collider.Enabled = false;
        Assert.Empty(world.Physics.OverlapSphere(new Vector3(0, 2, 0), 0.1f));
        collider.Enabled = true;
        Assert.Single(world.Physics.OverlapSphere(new Vector3(0, 2, 0), 0.1f));

        block.SetActive(false);
        Assert.Empty(world.Physics.OverlapSphere(new Vector3(0, 2, 0), 0.1f));
        block.SetActive(true);
        Assert.Single(world.Physics.OverlapSphere(new Vector3(0, 2, 0), 0.1f));

        world.Destroy(block);
        // Disabling and deactivating are checked without a step; destruction is given one before
        // the query.
        world.Step();
        Assert.Empty(world.Physics.OverlapSphere(new Vector3(0, 2, 0), 0.1f));
    }

    [Fact]
    public void Runs_with_the_same_inputs_give_the_same_poses()
    {
        Vector3 Run()
        {
            var world = PhysicsScenes.MakeWorld();
            PhysicsScenes.MeshFloor(world);
            var a = PhysicsScenes.Box(world, "a", new Vector3(0, 3, 0), new Vector3(1.5f, 1, 3), mass: 3f);
            // Dropped off-centre onto a spinning box, so the result depends on contacts and not on
            // free fall alone.
            PhysicsScenes.Box(world, "b", new Vector3(0.4f, 5, 0.3f), Vector3.One, mass: 1f);
            a.GetComponent<RigidBody>()!.AngularVelocity = new Vector3(1, 2, 3);
            world.Steps(100);
            return a.Transform.Position;
        }

        // Compares without a tolerance: the two runs, each in its own world, must agree exactly.
        Assert.Equal(Run(), Run());
    }
}
