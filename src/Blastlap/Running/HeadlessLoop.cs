using System.Diagnostics;
using Blastlap.Platform.Engine;

namespace Blastlap.App.Running;

/// <summary>Steps a world without a window at about 60 frames per second of real time.</summary>
public static class HeadlessLoop
{
    public static readonly TimeSpan FrameTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);

    /// <summary>Runs until <paramref name="frames"/> frames are stepped, the game quits or the signal is raised.</summary>
    public static int Run(World world, int? frames, StopSignal stop)
    {
        var clock = Stopwatch.StartNew();
        var due = TimeSpan.Zero;
        long stepped = 0;
        while (!stop.IsRaised && !world.Settings.QuitRequested && (frames is not { } limit || stepped < limit))
        {
            world.Step();
            stepped++;
            due += FrameTime;
            var wait = due - clock.Elapsed;
            if (wait > TimeSpan.Zero)
            {
                stop.Wait(wait);
            }
            else if (wait < -4 * FrameTime)
            {
                // After a long stall keep the pace from now on rather than rushing to catch up.
                due = clock.Elapsed;
            }
        }

        world.Log.Info($"Stopped after {stepped} frames.");
        return 0;
    }
}
