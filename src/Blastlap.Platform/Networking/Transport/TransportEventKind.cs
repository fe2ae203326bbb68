namespace Blastlap.Platform.Networking.Transport;

internal enum TransportEventKind
{
    /// <summary>The handshake completed.</summary>
    Connected,

    /// <summary>One whole frame body.</summary>
    Data,

    /// <summary>A connected link closed; Text says why.</summary>
    Disconnected,

    /// <summary>Something for the log from a transport thread (refused or failed connection attempts).</summary>
    Log,
}
