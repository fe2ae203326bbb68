using Blastlap.Platform.Engine;

namespace Blastlap.Platform.Networking.Manager;

/// <summary>
/// The game's rules that a network manager asks at the moments they decide something: which player
/// object a connection gets and when, who holds a slot, who keeps a seat on a drop, when joins close.
/// The manager does the networking around each call; <see cref="DefaultNetworkPolicy"/> is the plain
/// game, one player object per connection.
/// </summary>
public interface INetworkPolicy
{
    /// <summary>On the server: hosting started, before the host's own client is ready.</summary>
    void HostStarted();

    /// <summary>On the server: hosting stopped and every spawned object is gone.</summary>
    void HostStopped();

    /// <summary>On the server, as it asks every peer to load the scene: who may join while that scene runs.</summary>
    JoinRule SceneChanging(string sceneName);

    /// <summary>
    /// On the server, for a connection that came in while the rule is <see cref="JoinRule.Watchers"/>:
    /// true keeps it as one who watches, false turns it away (the game has started).
    /// </summary>
    bool AdmitsWatcher(NetworkConnection connection);

    /// <summary>On the server: a client finished its handshake and is one of the connections.</summary>
    void ClientConnected(NetworkConnection connection);

    /// <summary>On the server: a client has gone for good; its player object and owned objects are destroyed next.</summary>
    void ClientLeaving(NetworkConnection connection);

    /// <summary>On the server: the connection has loaded the server's scene; makes or replaces its player object.</summary>
    void ClientReady(NetworkConnection connection);

    /// <summary>
    /// On the server: whether a remote connection is a player who holds its slot; one that does not
    /// gives way to a newcomer when such connections keep half the free slots.
    /// </summary>
    bool HoldsSlot(NetworkConnection connection);

    /// <summary>On the server: whether a connection that dropped (no goodbye) keeps its seat for the rejoin grace.</summary>
    bool KeepsSeatOnDrop(NetworkConnection connection);

    /// <summary>On both sides, while a spawned copy of the template is built and before its callbacks: may add components.</summary>
    void PrepareSpawn(SceneObject root, string templateName);

    /// <summary>On a client: its connection to the host is up.</summary>
    void ConnectedToHost(NetworkConnection connection);

    /// <summary>On a client: it stopped and its spawned objects are gone.</summary>
    void DisconnectedFromHost();
}
