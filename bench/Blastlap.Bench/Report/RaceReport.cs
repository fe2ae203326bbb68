using Blastlap.Bench.Measure;

namespace Blastlap.Bench.Report;

/// <summary>The figures of one headless race.</summary>
internal sealed record RaceReport(
    int Players,
    double Seconds,
    int Frames,
    KindFigures Host,
    KindFigures Client,
    IReadOnlyList<ConnectionRates> Connections,
    double LatencyMsMedian,
    double LatencyMsP99,
    double PeakWorkingSetMB)
{
    /// <summary>The racetrack raced on.</summary>
    public string Race { get; init; } = "Testing";

    /// <summary>True when the host was stepped at a headless host's 20 frames a second instead of 60.</summary>
    public bool HeadlessHost { get; init; }

    /// <summary>Targets timed for the latency.</summary>
    public int LatencyCount { get; init; }

    /// <summary>Arrived targets that matched no recorded sample.</summary>
    public int LatencyUnmatched { get; init; }

    /// <summary>Replicated-state bytes per second to each client while every car stood on the grid in the countdown.</summary>
    public double RestStateBytesPerSec { get; init; }

    /// <summary>Cars that had finished by the end of the measured stretch.</summary>
    public int FinishedCars { get; init; }
}
