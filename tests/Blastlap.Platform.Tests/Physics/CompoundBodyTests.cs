/*
 * Checks bodies whose colliders sit on child objects: the shape must follow the body, carry its
 * weight, report triggers and come loose when the body is disabled. The scenes parent a collider
 * object to an object with a RigidBody, then compare transforms, AttachedRigidBody and
 * OverlapSphere results. Some queries run straight after a change with no step between, so those
 * changes must reach the physics side at once.
 */
using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Physics;
using Blastlap.Platform.Tests.Engine;

namespace Blastlap.Platform.Tests.Physics;

public class CompoundBodyTests
{
    [Fact]
    public void A_collider_on_a_child_moves_with_the_body_turned_as_the_child_is()
    {
        var world = PhysicsScenes.MakeWorld();
        var car = new SceneObject(world, "car");
        var body = car.AddComponent(new RigidBody { UseGravity = false });
        var bar = new SceneObject(world, "bar", car.Transform);
        bar.Transform.LocalPosition = new Vector3(0, 0, 2);
        // A quarter turn about y lays the bar's 3 m side along the car's x axis, so a collider
        // that ignored the child's rotation would fail the probes below.
        bar.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.PI / 2f);
        var collider = bar.AddComponent(new BoxCollider { Size = new Vector3(0.2f, 0.2f, 3f) });
        Assert.Same(body, collider.AttachedRigidBody);

        body.Velocity = new Vector3(10, 0, 0);
        world.Steps(50);

        Assert.Equal(10f, car.Transform.Position.X, 2);
        var barCentre = car.Transform.Position + new Vector3(0, 0, 2);
        // The turned bar reaches 1.5 m along x but only 0.1 m along z, so a probe 1.2 m out hits
        // in the first direction and misses in the second.
        Assert.Equal([collider], world.Physics.OverlapSphere(barCentre + new Vector3(1.2f, 0, 0), 0.05f));
        Assert.Empty(world.Physics.OverlapSphere(barCentre + new Vector3(0, 0, 1.2f), 0.05f));
        // Nothing may be left at the starting place: after 10 m of travel the bar spans about x =
        // 8.5 to 11.5.
        Assert.Empty(world.Physics.OverlapSphere(new Vector3(0, 0, 2), 1f));
    }

    [Fact]
    public void A_body_shaped_only_by_a_child_collider_rests_on_it()
    {
        var world = PhysicsScenes.MakeWorld();
        PhysicsScenes.MeshFloor(world);
        var car = new SceneObject(world, "car");
        car.Transform.Position = new Vector3(0, 2, 0);
        var shell = new SceneObject(world, "shell", car.Transform);
        shell.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        shell.AddComponent(new BoxCollider { Size = Vector3.One });
        car.AddComponent(new RigidBody { Mass = 3f });

        world.Steps(150);

        // The box's underside is 0.5 below its centre, and the centre is 0.5 above the car, so at
        // rest the car's own origin lies on the floor.
        Assert.Equal(0f, car.Transform.Position.Y, 1);
        Assert.Equal(0.5f, shell.Transform.Position.Y, 1);
    }

    [Fact]
    public void Trigger_events_of_a_child_collider_reach_the_body_object_too()
    {
        var world = PhysicsScenes.MakeWorld();
        var journal = new List<string>();
        var gate = PhysicsScenes.Box(world, "gate", new Vector3(0, 0, 10), new Vector3(4, 4, 2), trigger: true);
        gate.AddComponent(new TriggerLog { Journal = journal, Label = "gate" });
        var car = new SceneObject(world, "car");
        var body = car.AddComponent(new RigidBody { UseGravity = false });
        car.AddComponent(new TriggerLog { Journal = journal, Label = "car" });
        var shell = new SceneObject(world, "shell", car.Transform);
        shell.AddComponent(new BoxCollider { Size = new Vector3(1.5f, 1, 3) });
        shell.AddComponent(new TriggerLog { Journal = journal, Label = "shell" });

        // The shell's nose is 1.5 m ahead of the car, so it touches the gate at z = 7.5 and clears
        // it at 12.5; 150 steps carry it about 30 m.
        body.Velocity = new Vector3(0, 0, 10);
        world.Steps(150);

        // The collider's own object hears each event before the body's object does. The gate is
        // told of the collider, so it names the shell and hears of it once, not again for the car.
        Assert.Equal(
            ["gate:enter:shell", "shell:enter:gate", "car:enter:gate", "gate:exit:shell", "shell:exit:gate", "car:exit:gate"],
            journal);
    }

    [Fact]
    public void Without_its_rigid_body_a_child_collider_stays_behind_as_a_static_one()
    {
        var world = PhysicsScenes.MakeWorld();
        var car = new SceneObject(world, "car");
        var body = car.AddComponent(new RigidBody { UseGravity = false });
        var shell = new SceneObject(world, "shell", car.Transform);
        shell.Transform.LocalPosition = new Vector3(0, 0, 1);
        var collider = shell.AddComponent(new BoxCollider());

        body.Enabled = false;
        // Asked without a step: disabling the body detaches the collider immediately, yet it can
        // still be found where it stood.
        Assert.Null(collider.AttachedRigidBody);
        Assert.Equal([collider], world.Physics.OverlapSphere(new Vector3(0, 0, 1), 0.1f));

        body.Enabled = true;
        Assert.Same(body, collider.AttachedRigidBody);
        // Movement proves the collider is truly attached again: 5 m/s for one second must bring it
        // from x = 0 to x = 5.
        body.Velocity = new Vector3(5, 0, 0);
        world.Steps(50);
        Assert.Equal([collider], world.Physics.OverlapSphere(new Vector3(5, 0, 1), 0.1f));
    }

    [Fact]
    public void Moving_a_child_within_its_body_moves_its_collider()
    {
        var world = PhysicsScenes.MakeWorld();
        var car = new SceneObject(world, "car");
        car.AddComponent(new RigidBody { UseGravity = false });
        var shell = new SceneObject(world, "shell", car.Transform);
        var collider = shell.AddComponent(new BoxCollider());
        // One step lets the simulation take in the old pose, so the move below changes a shape
        // already in use.
        world.Step();

        shell.Transform.LocalPosition = new Vector3(0, 0, 3);

        // No step follows the move, so the query itself must see the new place and no longer the
        // old one.
        Assert.Equal([collider], world.Physics.OverlapSphere(new Vector3(0, 0, 3), 0.1f));
        Assert.Empty(world.Physics.OverlapSphere(Vector3.Zero, 0.1f));
    }
}
