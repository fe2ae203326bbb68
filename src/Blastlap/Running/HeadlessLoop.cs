using Blastlap.Platform.Engine;

namespace Blastlap.App.Running;

/// <summary>
/// Steps a world without a window. A host runs one frame per physics step of real time: nobody watches
/// its frames, so one between two steps would only repeat the last one's work. A client keeps 60 frames a
/// second: it answers a host's tick a frame after reading it, and at that rate the answer still leaves
/// before the tick's acknowledgement would go out as a packet of its own.
/// </summary>
public static class HeadlessLoop
{
    public const float ClientFrameSeconds = 1f / 60f;

    /// <summary>
    /// Runs until <paramref name="frames"/> frames are stepped, the game quits or the signal is raised;
    /// <paramref name="clock"/> is the world's clock, paced here.
    /// </summary>
    public static int Run(World world, PacedClock clock, bool hosting, int? frames, StopSignal stop)
    {
        clock.FrameSeconds = hosting ? world.Time.FixedDeltaTime : ClientFrameSeconds;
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
