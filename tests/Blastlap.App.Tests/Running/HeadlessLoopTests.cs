/*
 * Runs HeadlessLoop.Run on small worlds and checks what ends it: a frame limit, a quit from inside
 * the game, or a stop signal. The frame count left in the world shows when the loop stopped, and
 * the physics step count shows how much game time the frames covered.
 */
using Blastlap.App.Running;
using Blastlap.Platform.Engine;

namespace Blastlap.App.Tests.Running;

public sealed class HeadlessLoopTests
{
    [Theory]
    [InlineData(true, 27)]
    [InlineData(false, 9)]
    public void Stops_after_the_given_number_of_frames_a_host_two_to_a_network_tick(bool hosting, int steps)
    {
        // A time that moves a frame per frame: every frame is on schedule, however the test machine's waits go.
        World? world = null;
        // The time function reads both world and clock, and the world needs the clock first, so
        // both start null and the lambda must not run before the world exists.
        PacedClock? clock = null;
        clock = new PacedClock(1f / 60f, () => (long)(world!.Time.FrameCount * clock!.FrameSeconds * 1_000_000), 1_000_000);
        world = new World(clock) { RethrowExceptions = true };
        using var stop = StopSignal.Manual();

        Assert.Equal(0, HeadlessLoop.Run(world, clock, hosting, 12, stop));

        Assert.Equal(12, world.Time.FrameCount);
        Assert.True(world.Log.Contains(LogLevel.Info, "Stopped after 12 frames."));

        // The first frame covers no time; then a host's 11 frames are 0.55 s of steps, a client's 11/60 s.
        Assert.Equal(steps, world.PhysicsStepCount);
    }

    [Fact]
    public void Stops_when_the_game_quits_or_the_signal_is_raised()
    {
        var quittingClock = new PacedClock(1f / 60f);
        var quitting = new World(quittingClock) { RethrowExceptions = true };
        quitting.Scenes.Register("Quits", w => new SceneObject(w, "quitter").AddComponent<QuitOnThirdFrame>());
        quitting.Scenes.Load("Quits");
        using var never = StopSignal.Manual();

        HeadlessLoop.Run(quitting, quittingClock, true, null, never);

        Assert.Equal(3, quitting.Time.FrameCount);

        var signalledClock = new PacedClock(1f / 60f);
        var signalled = new World(signalledClock) { RethrowExceptions = true };
        using var stop = StopSignal.Manual();
        // Raised before the loop starts, so not even one frame may run.
        stop.Raise();

        HeadlessLoop.Run(signalled, signalledClock, true, null, stop);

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
