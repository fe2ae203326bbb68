namespace Blastlap.Bench.Measure;

/// <summary>One client's traffic over the measured stretch, per second (up is client to host).</summary>
internal sealed record ConnectionRates(
    double UpBytesPerSec,
    double DownBytesPerSec,
    double UpMsgsPerSec,
    double DownMsgsPerSec,
    double DownCommandBytesPerSec,
    double DownBroadcastBytesPerSec,
    double DownStateBytesPerSec,
    double UpCommandBytesPerSec,
    double DownWritesPerSec = 0)
{
    /// <summary>Rates from the counters at the start and at the end of a stretch of <paramref name="seconds"/>.</summary>
    public static ConnectionRates Between(TrafficSnapshot start, TrafficSnapshot end, double seconds)
    {
        if (seconds <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), "The stretch must last some time.");
        }

        var d = end - start;
        return new ConnectionRates(
            d.UpBytes / seconds,
            d.DownBytes / seconds,
            d.UpFrames / seconds,
            d.DownFrames / seconds,
            d.DownCommandBytes / seconds,
            d.DownBroadcastBytes / seconds,
            d.DownStateBytes / seconds,
            d.UpCommandBytes / seconds,
            d.DownWrites / seconds);
    }
}
