namespace Blastlap.Platform.Networking.Transport;

/// <summary>
/// Why a peer refused or ended a connection: one byte after the words of a refuse or disconnect
/// frame, so the other side can tell the player in its own words. Peers that send none mean
/// <see cref="Unspecified"/>; a value this peer does not know counts as that too.
/// </summary>
public enum CloseReason : byte
{
    Unspecified = 0,

    /// <summary>The two peers speak different protocol versions.</summary>
    VersionMismatch = 1,

    /// <summary>The host has no room for another player.</summary>
    GameFull = 2,

    /// <summary>The host's game has left its lobby, so nobody can join it now.</summary>
    GameStarted = 3,

    /// <summary>The host stopped hosting.</summary>
    HostStopped = 4,

    /// <summary>The player left.</summary>
    PlayerLeft = 5,

    /// <summary>A rejoin that the host will not take: no seat is kept for that ticket.</summary>
    RejoinRefused = 6,

    /// <summary>The host turned a rejoin away for now (too soon after the last one); trying again later may work.</summary>
    TryLater = 7,
}
