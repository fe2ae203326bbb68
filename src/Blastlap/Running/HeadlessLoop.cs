using Blastlap.Platform.Engine;

namespace Blastlap.App.Running;

/// <summary>
/// Steps a world without a window, one frame per physics step of real time: nobody watches these
/// frames, so a frame between two steps would only repeat the last one's work.
/// </summary>
public static class HeadlessLoop
{
    /// <summary>
    /// Runs until <paramref name="frames"/> frames are stepped, the game quits or the signal is raised;
    /// <paramref name="clock"/> is the world's clock, paced here at the world's physics step.
    /// </summary>
    public static int Run(World world, PacedClock clock, int? frames, StopSignal stop)
    {
        clock.FrameSeconds = world.Time.FixedDeltaTime;
        long stepped = 0;
        while (!stop.IsRaised && !world.Settings.QuitRequested && (frames is not { } limit || stepped < limit))
        {
            world.Step();
            stepped++;
            var wait = clock.UntilNextFrame;
            if (wait > TimeSpan.Zero)
            {
                stop.Wait(wait);
            }
        }

        world.Log.Info($"Stopped after {stepped} frames.");
        return 0;
    }
}
