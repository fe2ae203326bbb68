namespace Blastlap.Platform.Networking;

/// <summary>Limits and timings of the transport; all times are real seconds, never game time.</summary>
public sealed record NetSettings
{
    /// <summary>Largest frame accepted or sent, in bytes; a larger length prefix closes the connection.</summary>
    public int MaxFrameSize { get; init; } = Protocol.DefaultMaxFrameSize;

    /// <summary>An idle connection sends a ping this often, so silence means a dead peer.</summary>
    public double PingInterval { get; init; } = 1.0;

    /// <summary>A connection that receives nothing for this long is closed.</summary>
    public double Timeout { get; init; } = 5.0;

    /// <summary>A new connection must have said its whole hello this long after it was accepted.</summary>
    public double HelloTimeout { get; init; } = 3.0;

    public double ConnectTimeout { get; init; } = 5.0;

    /// <summary>Connections still in their handshake; more are closed at once.</summary>
    public int MaxPendingHandshakes { get; init; } = 8;

    /// <summary>Connections from one address still in their handshake; more from it are closed at once.</summary>
    public int MaxPendingHandshakesPerSource { get; init; } = 4;

    /// <summary>Shortest time between two rejoins from one address; one that comes sooner is told to try again.</summary>
    public double RejoinInterval { get; init; } = 1.0;

    /// <summary>Messages one connection may send in a second; the excess is dropped.</summary>
    public int MaxMessagesPerSecond { get; init; } = 120;

    /// <summary>A connection over its message budget for this many seconds in a row is closed.</summary>
    public int MaxSecondsOverBudget { get; init; } = 3;

    /// <summary>Messages from one connection handled in one frame; the rest wait for the next frames.</summary>
    public int MaxMessagesPerFrame { get; init; } = 64;

    /// <summary>Bytes waiting to be sent to one peer before it counts as stuck and is closed.</summary>
    public int MaxSendBacklog { get; init; } = 8 * 1024 * 1024;

    /// <summary>Bytes received from one peer and not yet handled before it counts as flooding and is closed.</summary>
    public int MaxReceiveBacklog { get; init; } = 8 * 1024 * 1024;
}
