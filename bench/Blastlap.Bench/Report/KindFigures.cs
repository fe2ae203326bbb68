using System.Diagnostics;
using Blastlap.Bench.Measure;

namespace Blastlap.Bench.Report;

/// <summary>Frame time (microseconds) and managed bytes allocated per frame of one kind of world.</summary>
internal sealed record KindFigures(double FrameUsMedian, double FrameUsP99, double FrameUsMax, long AllocMedian, long AllocMax)
{
    /// <summary>Frames that allocated at all, and frames measured.</summary>
    public int AllocatingFrames { get; init; }

    public int Frames { get; init; }

    public static KindFigures From(Samples frameTicks, Samples allocatedBytes)
    {
        var toUs = 1_000_000.0 / Stopwatch.Frequency;
        return new KindFigures(
            frameTicks.Median() * toUs,
            frameTicks.Percentile(99) * toUs,
            frameTicks.Max() * toUs,
            (long)allocatedBytes.Median(),
            allocatedBytes.Max())
        {
            AllocatingFrames = allocatedBytes.CountAbove(0),
            Frames = allocatedBytes.Count,
        };
    }
}
