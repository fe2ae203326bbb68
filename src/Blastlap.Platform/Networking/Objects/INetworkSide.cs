using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Platform.Networking.Objects;

/// <summary>
/// The world's network side as its networked objects need it: which roles this peer plays, the host's
/// ticks heard, sending a command or broadcast, and hearing that an object went. The network manager
/// registers itself as this in <see cref="NetworkRegistry"/>, one per world.
/// </summary>
internal interface INetworkSide
{
    /// <summary>The manager behind it is destroyed: the objects then see no network.</summary>
    bool IsDestroyed { get; }

    bool IsServerActive { get; }

    bool IsClientActive { get; }

    /// <summary>On a remote client: the host's network ticks heard so far; 0 on the host.</summary>
    long HostTicks { get; }

    /// <summary>Starts a command's payload, or null when it is refused (logged).</summary>
    NetWriter? BeginCommand(NetworkedComponent component, NetMessage message);

    /// <summary>Sends the command written since <see cref="BeginCommand"/>.</summary>
    void EndCommand(NetworkedComponent component, NetMessage message);

    /// <summary>Starts a broadcast's payload, or null when it is refused (logged).</summary>
    NetWriter? BeginBroadcast(NetworkedComponent component, NetMessage message);

    /// <summary>Sends the broadcast written since <see cref="BeginBroadcast"/>.</summary>
    void EndBroadcast(NetworkedComponent component, NetMessage message);

    void OnNetworkObjectDestroyed(NetworkObject networkObject);
}
