using System.Net;
using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Platform.Networking.Discovery;

/// <summary>
/// A game heard on the network: where to join it (the datagram's source and the port it names), what
/// its host said, and whether it answered this browser's own query.
/// </summary>
public sealed class FoundGame
{
    public FoundGame(IPAddress address, int sourcePort, GameAnnouncement announcement, double now)
    {
        Address = address;
        SourcePort = sourcePort;
        Announcement = announcement;
        FirstHeard = now;
        LastHeard = now;
    }

    public IPAddress Address { get; }

    /// <summary>The UDP port the host speaks from; with <see cref="Address"/>, what makes a game one game.</summary>
    public int SourcePort { get; }

    /// <summary>It answered a query of this browser, which a forged broadcast cannot: such games are listed first.</summary>
    public bool Answered { get; internal set; }

    public GameAnnouncement Announcement { get; internal set; }

    public double FirstHeard { get; }

    public double LastHeard { get; internal set; }

    /// <summary>A game this copy can join: same protocol version. One whose race runs takes the join as a watcher, or says why not.</summary>
    public bool Joinable => Announcement.Version == Protocol.Version;
}
