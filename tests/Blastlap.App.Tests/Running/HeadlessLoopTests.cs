using Blastlap.App.Running;
using Blastlap.Platform.Engine;

namespace Blastlap.App.Tests.Running;

public sealed class HeadlessLoopTests
{
    [Fact]
    public void Stops_after_the_given_number_of_frames()
    {
        var world = new World(new ManualClock(1f / 60f)) { RethrowExceptions = true };
        using var stop = StopSignal.Manual();

        Assert.Equal(0, HeadlessLoop.Run(world, 12, stop));

        Assert.Equal(12, world.Time.FrameCount);
        Assert.True(world.Log.Contains(LogLevel.Info, "Stopped after 12 frames."));
    }

    [Fact]
    public void Stops_when_the_game_quits_or_the_signal_is_raised()
    {
        var quitting = new World(new ManualClock(1f / 60f)) { RethrowExceptions = true };
        quitting.Scenes.Register("Quits", w => new SceneObject(w, "quitter").AddComponent<QuitOnThirdFrame>());
        quitting.Scenes.Load("Quits");
        using var never = StopSignal.Manual();

        HeadlessLoop.Run(quitting, null, never);

        Assert.Equal(3, quitting.Time.FrameCount);

        var signalled = new World(new ManualClock(1f / 60f)) { RethrowExceptions = true };
        using var stop = StopSignal.Manual();
        stop.Raise();

        HeadlessLoop.Run(signalled, null, stop);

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
