/*
 * Checks how forces, torques, explosions, drag and rotation limits change a body's velocity,
 * mostly against values worked out by hand for steps of 1/50 s. FreeBox gives most tests a lone
 * unit cube without gravity or angular drag, so that only the effect under test acts. Some pushes
 * show in the velocity at once, others only after the next step, so it matters whether a test
 * steps before it reads.
 */
using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Physics;

namespace Blastlap.Platform.Tests.Physics;

public class ForceTests
{
    // Mass 2, one step of 1/50 s, push of 10 along x.
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]
    [InlineData(ForceMode.Acceleration, 0.2f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Each_force_mode_changes_velocity_by_its_rule_in_one_step(ForceMode mode, float expected)
    {
        var world = PhysicsScenes.MakeWorld();
        var body = FreeBox(world, mass: 2f);
        var pusher = body.SceneObject.AddComponent(new StepAction());
        // The pusher has no action yet, so this step passes without a run; the push then falls
        // inside the next step and nowhere else.
        world.Step();
        pusher.Action = () => body.AddForce(new Vector3(10f, 0f, 0f), mode);

        world.Step();

        Assert.Equal(1, pusher.Runs);
        // Force gives 10 / 2 / 50 = 0.1, Acceleration leaves out the mass for 10 / 50 = 0.2,
        // Impulse leaves out the time for 10 / 2 = 5, and VelocityChange leaves out both.
        Assert.Equal(expected, body.Velocity.X, 4);
        Assert.Equal(0f, body.Velocity.Y, 4);
    }

    // Unit cube of mass 2: inertia about y is 2/6, so its inverse is 3.
    [Theory]
    [InlineData(ForceMode.Force, 0.06f)]
    [InlineData(ForceMode.Acceleration, 0.02f)]
    [InlineData(ForceMode.Impulse, 3f)]
    [InlineData(ForceMode.VelocityChange, 1f)]
    public void Each_torque_mode_changes_angular_velocity_by_its_rule(ForceMode mode, float expected)
    {
        var world = PhysicsScenes.MakeWorld();
        var body = FreeBox(world, mass: 2f);
        body.AngularDrag = 0f;
        // Added between steps, unlike the push above, so it must be kept until the next step uses
        // it. Force gives 1 × 3 / 50 = 0.06 and Impulse 1 × 3 = 3; the other two modes ignore the
        // inertia.
        body.AddTorque(new Vector3(0f, 1f, 0f), mode);

        world.Step();

        Assert.Equal(expected, body.AngularVelocity.Y, 3);
    }

    [Fact]
    public void A_positive_torque_about_up_turns_forward_towards_right()
    {
        var world = PhysicsScenes.MakeWorld();
        var body = FreeBox(world, mass: 1f);
        body.AddTorque(new Vector3(0f, 1f, 0f), ForceMode.VelocityChange);

        world.Step();
        world.Step();

        var forward = body.Transform.Forward;
        // At 1 rad/s each step turns the cube by 0.02 rad, so forward leans a few hundredths
        // towards +x while z stays close to 1.
        Assert.True(forward.X > 0.01f, $"forward {forward}");
        Assert.True(forward.Z > 0.9f, $"forward {forward}");
    }

    [Fact]
    public void A_kinematic_body_ignores_forces_and_gravity_until_released()
    {
        var world = PhysicsScenes.MakeWorld();
        var obj = PhysicsScenes.Box(world, "k", new Vector3(0, 5, 0), Vector3.One, mass: 1f);
        var body = obj.GetComponent<RigidBody>()!;
        body.IsKinematic = true;

        // These pushes must be dropped, not saved up: if they were kept, releasing the body would
        // add them to the second push and z would end at 10 instead of 5.
        body.AddForce(new Vector3(0, 0, 5), ForceMode.VelocityChange);
        body.AddTorque(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        for (var i = 0; i < 10; i++)
        {
            world.Step();
        }

        Assert.Equal(new Vector3(0, 5, 0), obj.Transform.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);

        body.IsKinematic = false;
        body.AddForce(new Vector3(0, 0, 5), ForceMode.VelocityChange);
        for (var i = 0; i < 10; i++)
        {
            world.Step();
        }

        // Ten steps are 0.2 s of free fall, enough under ordinary gravity to drop nearly 0.2 m and
        // reach almost 2 m/s.
        Assert.True(obj.Transform.Position.Y < 4.9f, $"position {obj.Transform.Position}");
        Assert.True(body.Velocity.Y < -1f, $"velocity {body.Velocity}");
        Assert.Equal(5f, body.Velocity.Z, 3);
    }

    [Fact]
    public void Explosion_push_falls_to_nothing_at_the_radius()
    {
        float PushAt(float distance, float upwards = 0f)
        {
            var world = PhysicsScenes.MakeWorld();
            var body = FreeBox(world, mass: 1f);
            body.AddExplosionForce(10f, body.Transform.Position - new Vector3(distance, 0, 0), 4f, upwards, ForceMode.VelocityChange);
            // Read without a step, since a velocity change applies at once.
            return body.Velocity.Length();
        }

        // The push shrinks in a straight line with distance, 10 × (1 − d / 4): 5 at 2 m, 7.5 at 1
        // m, and zero at the radius and beyond, never negative.
        Assert.Equal(0f, PushAt(4f));
        Assert.Equal(0f, PushAt(6f));
        Assert.Equal(5f, PushAt(2f), 4);
        Assert.Equal(7.5f, PushAt(1f), 4);
        Assert.True(PushAt(0.1f) > PushAt(1f));

        var world = PhysicsScenes.MakeWorld();
        var lifted = FreeBox(world, mass: 1f);
        // The blast is level with the body, so any upward speed can come only from the upwards
        // argument of 1.
        lifted.AddExplosionForce(10f, lifted.Transform.Position - new Vector3(1, 0, 0), 4f, 1f, ForceMode.VelocityChange);
        Assert.True(lifted.Velocity.X > 0f && lifted.Velocity.Y > 0f, $"velocity {lifted.Velocity}");
    }

    [Fact]
    public void Drag_slows_a_body_by_the_documented_factor()
    {
        var world = PhysicsScenes.MakeWorld();
        var body = FreeBox(world, mass: 1f);
        body.Drag = 5f;
        body.Velocity = new Vector3(10f, 0f, 0f);

        world.Step();

        // Drag divides the speed by 1 + drag × step, here 10 / 1.1 ≈ 9.09, rather than subtracting
        // from it, so even a large drag cannot reverse the motion.
        Assert.Equal(10f / (1f + 5f / 50f), body.Velocity.X, 3);
    }

    [Fact]
    public void Frozen_rotation_keeps_a_body_from_rolling_but_lets_it_turn()
    {
        var world = PhysicsScenes.MakeWorld();
        var body = FreeBox(world, mass: 1f);
        body.FreezeRotationXZ = true;

        // The x and z parts must be stripped as the torque is added; only the turn about y
        // survives.
        body.AddTorque(new Vector3(3f, 2f, 3f), ForceMode.VelocityChange);

        // Already so before the step reads it.
        Assert.Equal(new Vector3(0f, 2f, 0f), body.AngularVelocity);
        world.Step();

        Assert.Equal(0f, body.AngularVelocity.X, 4);
        Assert.Equal(0f, body.AngularVelocity.Z, 4);
        Assert.Equal(2f, body.AngularVelocity.Y, 3);
    }

    /// <summary>
    /// Hangs a unit cube at y = 10 with nothing near it to touch. Linear drag keeps its default, so
    /// a test that depends on it sets its own.
    /// </summary>
    private static RigidBody FreeBox(World world, float mass)
    {
        var obj = PhysicsScenes.Box(world, "box", new Vector3(0, 10, 0), Vector3.One, mass);
        var body = obj.GetComponent<RigidBody>()!;
        body.UseGravity = false;
        body.AngularDrag = 0f;
        return body;
    }
}
