using Blastlap.App.Running;
using Blastlap.Platform.Engine;

namespace Blastlap.App.Tests.Running;

public sealed class HeadlessLoopTests
{
    [Fact]
    public void Stops_after_the_given_number_of_frames()
    {
        // A time that moves a step per frame: every frame is on schedule, however the test machine's waits go.
        World? world = null;
        var clock = new PacedClock(1f / 60f, () => 20 * world!.Time.FrameCount, 1000);
        world = new World(clock) { RethrowExceptions = true };
        using var stop = StopSignal.Manual();

        Assert.Equal(0, HeadlessLoop.Run(world, clock, 12, stop));

        Assert.Equal(12, world.Time.FrameCount);

        // Paced at the physics step: after the first frame, each one ran exactly one step.
        Assert.Equal(11, world.PhysicsStepCount);
        Assert.True(world.Log.Contains(LogLevel.Info, "Stopped after 12 frames."));
    }

    [Fact]
    public void Stops_when_the_game_quits_or_the_signal_is_raised()
    {
        var quittingClock = new PacedClock(1f / 60f);
        var quitting = new World(quittingClock) { RethrowExceptions = true };
        quitting.Scenes.Register("Quits", w => new SceneObject(w, "quitter").AddComponent<QuitOnThirdFrame>());
        quitting.Scenes.Load("Quits");
        using var never = StopSignal.Manual();

        HeadlessLoop.Run(quitting, quittingClock, null, never);

        Assert.Equal(3, quitting.Time.FrameCount);

        var signalledClock = new PacedClock(1f / 60f);
        var signalled = new World(signalledClock) { RethrowExceptions = true };
        using var stop = StopSignal.Manual();
        stop.Raise();

        HeadlessLoop.Run(signalled, signalledClock, null, stop);

        Assert.Equal(0, signalled.Time.FrameCount);
    }

    private sealed class QuitOnThirdFrame : Component
    {
        protected override void OnFrame()
        {
            if (World.Time.FrameCount == 3)
            {
                World.Settings.Quit();
            }
        }
    }
}
