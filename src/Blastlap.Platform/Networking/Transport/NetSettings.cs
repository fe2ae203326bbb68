using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Platform.Networking.Transport;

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

    /// <summary>
    /// Seconds after its hello in which a joining player may still be on its way to ready; after that a
    /// connection that holds no slot gives way to a newcomer once such connections keep half the free slots.
    /// </summary>
    public double JoinGrace { get; init; } = 3.0;

    /// <summary>Messages one connection may send in a second, on average over real time; the excess is dropped.</summary>
    public int MaxMessagesPerSecond { get; init; } = 120;

    /// <summary>
    /// Seconds of the message budget a connection may use at once: what waited out a stall of the host's
    /// frames arrives together and still passes.
    /// </summary>
    public double MessageBurstSeconds { get; init; } = 3.0;

    /// <summary>A connection over its message budget for this many seconds in a row is closed.</summary>
    public int MaxSecondsOverBudget { get; init; } = 3;

    /// <summary>Messages from one connection handled in one frame; the rest wait for the next frames.</summary>
    public int MaxMessagesPerFrame { get; init; } = 64;

    /// <summary>
    /// Bytes waiting to be sent to one peer (what its socket would not take) before it counts as stuck and
    /// is closed: a race sends a peer about 3 kB a second, and the socket's own buffers hold a minute of it before anything waits here.
    /// </summary>
    public int MaxSendBacklog { get; init; } = 1024 * 1024;

    /// <summary>What the socket would not take may hold this many seconds of what the link is sent, at least <see cref="MinSendBacklog"/>; more closes it.</summary>
    public double SendBacklogSeconds { get; init; } = 5.0;

    /// <summary>Waiting bytes always allowed, whatever the link's traffic: a full state for a joining peer fits.</summary>
    public int MinSendBacklog { get; init; } = 64 * 1024;

    /// <summary>The host's socket send buffer for each client, in bytes (0: the system's own, which grows to megabytes).</summary>
    public int SocketSendBuffer { get; init; } = 64 * 1024;

    /// <summary>A peer whose waiting bytes have not got fewer for this many seconds has stopped reading and is closed.</summary>
    public double SendStallTimeout { get; init; } = 10.0;

    /// <summary>Bytes received from one peer and not yet handled before it counts as flooding and is closed.</summary>
    public int MaxReceiveBacklog { get; init; } = 8 * 1024 * 1024;
}
