using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Objects;
using Blastlap.Platform.Networking.Transport;
using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Platform.Networking.Manager;

/// <summary>
/// One peer as the server sees it (the host's own client is the local connection), or, on a client,
/// its connection to the server.
/// </summary>
public sealed class NetworkConnection : INetPeer
{
    internal NetworkConnection(int id, string address, bool isLocal, NetLink? link)
    {
        Id = id;
        Address = address;
        IsLocal = isLocal;
        Link = link;
        Stats = link?.Stats ?? new NetworkStats();
    }

    /// <summary>0 for the host's own client and for a client's connection to its server; remote clients from 1.</summary>
    public int Id { get; }

    public string Address { get; }

    /// <summary>The host's own client, in the server's process.</summary>
    public bool IsLocal { get; }

    /// <summary>The connection's player object (a lobby player in the lobby, a car in a race).</summary>
    public SceneObject? PlayerObject { get; internal set; }

    /// <summary>Has loaded the server's scene, so it observes the spawned objects.</summary>
    public bool IsReady { get; internal set; }

    /// <summary>The scene the peer last said it has loaded.</summary>
    internal string? LoadedScene { get; set; }

    /// <summary>Frames and bytes sent and received on this connection; all zero for the host's own client.</summary>
    public NetworkStats Stats { get; }

    internal NetLink? Link { get; }

    /// <summary>Network ids of the objects this peer has been sent and not yet told to destroy: it gets their deltas and broadcasts.</summary>
    internal HashSet<uint> Observing { get; } = new();

    /// <summary>Its messages per second; over the budget they are dropped.</summary>
    internal MessageBudget Budget { get; } = new();

    /// <summary>The frame whose share of this connection's messages was used up; what follows waits for the next frame.</summary>
    internal long ThrottledFrame { get; set; } = -1;

    /// <summary>The frame its messages were last counted in, and how many.</summary>
    internal long CountedFrame { get; set; } = -1;

    internal int FrameMessages { get; set; }

    /// <summary>
    /// Lists whose unsent changes this peer already got in a full state, each with its count of changes
    /// at that moment: the next delta brings this peer only the changes after it, not the same items again.
    /// </summary>
    internal Dictionary<ReplicatedList, long> HeldListChanges { get; } = new();

    /// <summary>
    /// Components whose unsent variable changes this peer already got in a full state, each with the
    /// component's change mark at that moment: the next delta leaves out those not changed again since.
    /// </summary>
    internal Dictionary<NetworkedComponent, long> HeldVariableChanges { get; } = new();

    /// <summary>The state frame of the tick being written: its deltas for this peer, one entry each.</summary>
    internal NetWriter StateFrame { get; } = new(512);

    /// <summary>On the server: the hash of the rejoin token this connection holds for the race; null when it has none.</summary>
    internal byte[]? RejoinTokenHash { get; set; }

    /// <summary>
    /// On the server, for a connection that rejoined: the hash of the token it came back with, good until
    /// it has loaded the race. A rejoin that dies before then (an attempt the client had already given
    /// up on, still queued at the host) leaves the client holding that token, not the new one.
    /// </summary>
    internal byte[]? TakenTokenHash { get; set; }

    /// <summary>Objects spawned with this connection as owner.</summary>
    internal List<NetworkObject> Owned { get; } = new();

    public override string ToString() => IsLocal ? "local client" : $"connection {Id} ({Address})";
}
