namespace Blastlap.Platform.Networking.Discovery;

/// <summary>What a discovery datagram is; the byte after the header.</summary>
public enum DiscoveryKind : byte
{
    /// <summary>A host's once-a-second word to every broadcast address while its lobby is open.</summary>
    Announcement = 1,

    /// <summary>A joining player asking who hosts.</summary>
    Query = 2,

    /// <summary>A host's reply to one query, sent only to its sender.</summary>
    Answer = 3,
}
