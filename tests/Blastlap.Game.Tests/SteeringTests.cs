/*
 * Runs the host alone in a race, feeds it a fake horizontal axis and checks that the axis drives
 * the on-screen right button and the steering value; each new axis value is read only after a
 * StepAll.
 */
using Blastlap.Game.Car;
using Blastlap.Game.Content;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Tests;

public class SteeringTests
{
    [Fact]
    public void The_arrow_keys_hold_the_on_screen_buttons()
    {
        using var rig = new RaceRig(0).EnterRace();
        var keys = new Keys();
        rig.Host.Input = keys;
        var controls = rig.Host.FindWithTag(Tags.TouchControls)!.GetComponent<TouchControls>()!;
        var right = rig.Host.FindWithTag(Tags.InteractableOverlayCanvas)!.Transform.Find("Right Button")!.SceneObject.GetComponent<Button>()!;

        keys.horizontal = 1f;
        rig.Net.StepAll();
        Assert.True(controls.rightButton);
        Assert.True(right.IsPressed);
        Assert.Equal(1f, controls.Axis);

        // Straight from right to left with no zero between, so the right button has to let go on
        // the reversal itself.
        keys.horizontal = -1f;
        rig.Net.StepAll();
        Assert.False(controls.rightButton);
        Assert.Equal(-1f, controls.Axis);

        keys.horizontal = 0f;
        rig.Net.StepAll();
        Assert.Equal(0f, controls.Axis);
    }

    private sealed class Keys : IInput
    {
        public float horizontal;

        /// <summary>
        /// Other axes read zero, so steering is the sole input.
        /// </summary>
        public float GetAxisRaw(string axis) => axis == "Horizontal" ? horizontal : 0f;
    }
}
