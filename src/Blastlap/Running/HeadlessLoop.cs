using Blastlap.Platform.Engine;

namespace Blastlap.App.Running;

/// <summary>
/// Steps a world without a window. A host runs two frames per network tick: nobody watches its frames,
/// and what it reads from its clients leaves only at a tick, so frames between would only repeat work,
/// while a frame at every half tick keeps each tick on a frame and reads in time for it. A client keeps
/// 60 frames a second: it answers a host's tick a frame after reading it, and at that rate the answer
/// still leaves before the tick's acknowledgement would go out as a packet of its own.
/// </summary>
public static class HeadlessLoop
{
    public const float ClientFrameSeconds = 1f / 60f;

    /// <summary>Half the host's network tick of 0.1 s; the physics catches up in two or three steps a frame.</summary>
    public const float HostFrameSeconds = 0.05f;

    /// <summary>
    /// Runs until <paramref name="frames"/> frames are stepped, the game quits or the signal is raised;
    /// <paramref name="clock"/> is the world's clock, paced here.
    /// </summary>
    public static int Run(World world, PacedClock clock, bool hosting, int? frames, StopSignal stop)
    {
        clock.FrameSeconds = hosting ? HostFrameSeconds : ClientFrameSeconds;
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
