namespace Blastlap.Bench.Driving;

/// <summary>One track's lone-car races: seconds from the release to the finish, null where the car did not finish.</summary>
internal sealed record DrivingReport(
    string Track,
    double? AutopilotSeconds,
    double? HandsOffSeconds,
    int HandsOffRecoveries,
    double? EasySeconds,
    double? NormalSeconds,
    double? HardSeconds)
{
    /// <summary>Times each car was put back: autopilot, hands-off, easy, normal, hard; for the summary.</summary>
    public IReadOnlyList<int> Recoveries { get; init; } = [];
}
