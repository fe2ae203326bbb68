using Blastlap.Platform.Engine;

namespace Blastlap.Platform.Networking.Objects;

/// <summary>One peer as its networked objects see it: who owns an object, and which object it plays.</summary>
public interface INetPeer
{
    /// <summary>0 for the host's own client and for a client's connection to its server; remote clients from 1.</summary>
    int Id { get; }

    /// <summary>The host's own client, in the server's process.</summary>
    bool IsLocal { get; }

    /// <summary>The peer's player object (a lobby player in the lobby, a car in a race).</summary>
    SceneObject? PlayerObject { get; }
}
