namespace Blastlap.Game.Race;

/// <summary>
/// The laps this peer's races last when the command line sets them, for short races in tests and
/// demos; null keeps each racetrack's own count. The host's count decides the finish, so every peer
/// of a game is given the same.
/// </summary>
public sealed class RaceLaps
{
    public const int Most = 99;

    public int? Laps { get; set; }
}
