using Blastlap.Platform.Networking.Manager;

namespace Blastlap.Platform.Networking.Transport;

/// <summary>How a join failed or a connection to the host ended, for telling the player.</summary>
public enum ClientStopKind
{
    /// <summary>The connection was refused: nothing listens at the address.</summary>
    NobodyHosting,

    /// <summary>No answer in time, or no way to the address.</summary>
    NoAnswer,

    /// <summary>Something answered, but not with this game's protocol.</summary>
    NotThisGame,

    /// <summary>The host speaks another protocol version.</summary>
    VersionMismatch,

    /// <summary>The host had no room for another player.</summary>
    GameFull,

    /// <summary>The host's game had already left its lobby.</summary>
    GameStarted,

    /// <summary>The host refused the join for a reason of its own, in <see cref="ClientStop.HostWords"/>.</summary>
    Refused,

    /// <summary>The host stopped hosting.</summary>
    HostLeft,

    /// <summary>The host ended the connection for a reason of its own, in <see cref="ClientStop.HostWords"/>.</summary>
    SentAway,

    /// <summary>The host runs a scene this peer does not have, named in <see cref="ClientStop.HostWords"/>.</summary>
    MissingScene,

    /// <summary>The host would not give back the seat this peer had, for the reason in <see cref="ClientStop.HostWords"/>.</summary>
    RejoinRefused,

    /// <summary>The connection broke or went silent.</summary>
    Lost,
}
