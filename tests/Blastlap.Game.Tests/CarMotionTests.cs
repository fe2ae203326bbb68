/*
 * Checks how a car is steered, spun and shown driving, on small worlds without a track or network.
 * Each test builds a car from just the components it needs and steps the world by hand, so turns
 * can be counted in steps. The movement component holds the state the others share: a spin clears
 * its forward flag and sets it again at the end, and the wheels turn only while it is both
 * released and moving forward.
 */
using System.Numerics;
using Blastlap.Game.Car;
using Blastlap.Platform.Engine;

namespace Blastlap.Game.Tests;

public class CarMotionTests
{
    [Theory]
    [InlineData(false, false, 0f)]
    [InlineData(true, false, -1f)]
    [InlineData(false, true, 1f)]
    [InlineData(true, true, 0f)]
    public void Touch_buttons_give_the_axis(bool left, bool right, float axis)
    {
        var controls = new TouchControls();
        if (left)
        {
            controls.LeftButtonDown();
        }

        if (right)
        {
            controls.RightButtonDown();
        }

        // Left counts -1 and right +1, so both held cancel out to 0.
        Assert.Equal(axis, controls.Axis);
        controls.LeftButtonUp();
        controls.RightDuttonUp();
        Assert.Equal(0f, controls.Axis);
    }

    /// <summary>
    /// The speed is in degrees per physics step and a spin ends on a whole step: at 20, 18 steps
    /// make 360; at 50, seven give only 350, so an eighth takes it to 400.
    /// </summary>
    [Theory]
    [InlineData(20f, 18, 360f)]
    [InlineData(50f, 8, 400f)]
    public void A_spin_turns_whole_multiples_of_its_speed_then_drives_again(float speed, int steps, float degrees)
    {
        var world = Worlds.Make(1f / 60f);
        using var scope = world.Enter();
        var car = new SceneObject("car");
        var move = car.AddComponent<PlayerMove>();
        var spin = car.AddComponent<PlayerSpin>();
        spin.speed = speed;
        world.Step();
        var heading = car.Transform.Forward;

        spin.Spin(1);
        Assert.False(move.MovingForward);
        var firstStep = world.PhysicsStepCount;
        Assert.True(world.StepUntil(() => move.MovingForward, 200));

        Assert.Equal(steps, world.PhysicsStepCount - firstStep);
        // The heading from before the spin is turned by the full amount, so the 400 degree case
        // must end 40 degrees off its start.
        var expected = Vector3.Transform(heading, Quaternion.CreateFromAxisAngle(Axes.Up, degrees * MathF.PI / 180f));
        Assert.True(Vector3.Distance(expected, car.Transform.Forward) < 1e-3f, $"{car.Transform.Forward}");
        Assert.Equal(0f, spin.degreesLeft);
    }

    [Fact]
    public void A_car_that_finishes_during_its_spin_does_not_drive_on()
    {
        var world = Worlds.Make(1f / 60f);
        using var scope = world.Enter();
        var car = new SceneObject("car");
        var info = car.AddComponent<Race.PlayerInfo>();
        var move = car.AddComponent<PlayerMove>();
        var spin = car.AddComponent<PlayerSpin>();
        spin.speed = 60f;
        world.Step();

        spin.Spin(1);
        // Set while the spin is still running; its end would otherwise set the car driving again.
        info.finished = true;
        Assert.True(world.StepUntil(() => spin.degreesLeft == 0f, 100));
        Assert.False(move.MovingForward);
    }

    [Fact]
    public void Wheels_turn_only_while_the_car_is_released_and_driving()
    {
        var world = Worlds.Make(1f / 50f);
        using var scope = world.Enter();
        var car = new SceneObject("car");
        var move = car.AddComponent<PlayerMove>();
        move.moveForce = 10f;
        var wheel = new SceneObject("wheel", car.Transform).AddComponent<SpinWheels>();
        var reversed = new SceneObject("wheel", car.Transform).AddComponent<SpinWheels>(w => w.reverseDirection = true);
        world.Step();
        // The car is not released yet, so a step leaves the wheel as it was.
        Assert.Equal(Quaternion.Identity, wheel.Transform.LocalRotation);

        move.moveable = true;
        world.Step();
        Assert.Equal(25f, wheel.speed);
        Assert.Equal(-25f, reversed.speed);
        // One step turns the wheel by its speed in degrees.
        Assert.Equal(25f, wheel.Transform.LocalEulerAngles.X, 3);

        // The car stays released here, which shows that the forward flag alone stops the wheels.
        move.MovingForward = false;
        var before = wheel.Transform.LocalRotation;
        world.Steps(3);
        Assert.Equal(before, wheel.Transform.LocalRotation);
    }
}
