using System.Net;

namespace Blastlap.Platform.Networking;

/// <summary>A game heard on the network: where to join it (the datagram's source and the port it names) and what its host said.</summary>
public sealed class FoundGame
{
    public FoundGame(IPAddress address, GameAnnouncement announcement, double now)
    {
        Address = address;
        Announcement = announcement;
        FirstHeard = now;
        LastHeard = now;
    }

    public IPAddress Address { get; }

    public GameAnnouncement Announcement { get; internal set; }

    public double FirstHeard { get; }

    public double LastHeard { get; internal set; }

    /// <summary>A game this copy can join: same protocol version and still in its lobby.</summary>
    public bool Joinable => Announcement.Version == Protocol.Version && !Announcement.RaceRunning;
}
