namespace Blastlap.Platform.Engine;

/// <summary>
/// Lets one kind of log line through at most once per interval of real time, so a peer that repeats
/// a refused message thousands of times costs a line a second, not a line a message. The lines held
/// back are counted and the count goes with the next line let through.
/// </summary>
public sealed class LogThrottle
{
    private readonly double intervalSeconds;
    private double nextAllowed = double.NegativeInfinity;
    private int heldBack;

    public LogThrottle(double intervalSeconds = 1.0)
    {
        this.intervalSeconds = intervalSeconds;
    }

    /// <summary>
    /// True if a line may be written at <paramref name="now"/> (seconds of unscaled time, so a paused game
    /// still lets one through a second); <paramref name="skipped"/> is how many were held back since the
    /// last one. Ask before building the text, so a held-back line costs nothing.
    /// </summary>
    public bool TryTake(double now, out int skipped)
    {
        if (now < nextAllowed)
        {
            heldBack++;
            skipped = 0;
            return false;
        }

        skipped = heldBack;
        heldBack = 0;
        nextAllowed = now + intervalSeconds;
        return true;
    }

    /// <summary>Writes the warning if the interval allows, with the count of those held back before it.</summary>
    public void Warning(Log log, double now, string text)
    {
        if (TryTake(now, out var skipped))
        {
            log.Warning(WithSkipped(text, skipped));
        }
    }

    /// <summary>The text with the held-back count after it, when there were any.</summary>
    public static string WithSkipped(string text, int skipped) =>
        skipped == 0 ? text : $"{text} ({skipped} more like it not logged.)";
}
