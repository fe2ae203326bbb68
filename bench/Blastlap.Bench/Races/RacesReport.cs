namespace Blastlap.Bench.Races;

/// <summary>What a run of whole races showed: whether they end, how even the laps are, how often cars got stuck or hit.</summary>
internal sealed record RacesReport(
    int Races,
    int RacesFinished,
    double LongestLapRatio,
    int Recoveries,
    int BombsThrown,
    int BlastHits,
    IReadOnlyList<int> WinsBySlot)
{
    /// <summary>Longest and median lap in seconds, for the table.</summary>
    public double LongestLap { get; init; }

    public double MedianLap { get; init; }

    /// <summary>Game seconds from the release to the last finish, per race (or to the time limit).</summary>
    public IReadOnlyList<double> RaceSeconds { get; init; } = [];

    /// <summary>The fastest a car moved between two poses it sent, in m/s of game time, blasts included (a recovery's jump is not).</summary>
    public double FastestPoseSpeed { get; init; }

    /// <summary>Lap claims and poses the host refused (its warnings, each a line a second at most).</summary>
    public int RefusedLaps { get; init; }

    public int RefusedPoses { get; init; }
}
