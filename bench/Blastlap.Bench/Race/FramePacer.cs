using System.Diagnostics;

namespace Blastlap.Bench.Race;

/// <summary>Holds a loop to a steady number of rounds per second, as a display's frame rate would.</summary>
internal sealed class FramePacer
{
    private readonly long period;
    private long next;

    public FramePacer(double framesPerSecond)
    {
        period = (long)(Stopwatch.Frequency / framesPerSecond);
        next = Stopwatch.GetTimestamp() + period;
    }

    /// <summary>Waits for the start of the next frame; a loop that fell more than a frame behind starts afresh instead of racing to catch up.</summary>
    public void Wait()
    {
        var now = Stopwatch.GetTimestamp();
        if (now - next > period)
        {
            next = now + period;
            return;
        }

        var sleepUntil = next - (Stopwatch.Frequency / 1000);
        if (sleepUntil > now)
        {
            Thread.Sleep(TimeSpan.FromTicks((sleepUntil - now) * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
        }

        while (Stopwatch.GetTimestamp() < next)
        {
            Thread.Yield();
        }

        next += period;
    }
}
