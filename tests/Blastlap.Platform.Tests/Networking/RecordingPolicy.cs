/*
 * Stands in for a game's rules: callbacks append a line to Calls, and questions are answered from
 * properties that a test may change at any time, since they are read at each call. ClientReady
 * does more than record, as it spawns the car and issues the rejoin ticket.
 */
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Manager;

namespace Blastlap.Platform.Tests.Networking;

/// <summary>A policy that writes down every moment its manager asks it, with answers a test sets.</summary>
internal sealed class RecordingPolicy : INetworkPolicy
{
    private readonly NetworkManager manager;

    public RecordingPolicy(NetworkManager manager) => this.manager = manager;

    /// <summary>
    /// Kept in call order; tests compare the whole list or its last entry, so a new or reworded
    /// entry affects them.
    /// </summary>
    public List<string> Calls { get; } = new();

    public JoinRule Joins { get; set; } = JoinRule.Players;

    public bool AdmitsWatchers { get; set; }

    public bool HoldsSlots { get; set; } = true;

    public bool KeepsSeats { get; set; }

    /// <summary>Made for each connection once it is ready; none when null.</summary>
    public Template? Car { get; set; }

    public void HostStarted() => Calls.Add("host started");

    public void HostStopped() => Calls.Add($"host stopped, {manager.Objects.Count} objects");

    public JoinRule SceneChanging(string sceneName)
    {
        Calls.Add($"scene changing to {sceneName}");
        return Joins;
    }

    public bool AdmitsWatcher(NetworkConnection connection)
    {
        Calls.Add($"watcher {connection.Id}");
        return AdmitsWatchers;
    }

    public void ClientConnected(NetworkConnection connection) => Calls.Add($"connected {connection.Id}");

    /// <summary>
    /// Reads the player object at the moment of the call; a connection without one also gives
    /// "gone".
    /// </summary>
    public void ClientLeaving(NetworkConnection connection) =>
        Calls.Add($"leaving {connection.Id}, car {(connection.PlayerObject is { IsDestroyed: false } ? "still here" : "gone")}");

    public void ClientReady(NetworkConnection connection)
    {
        Calls.Add($"ready {connection.Id}");
        // The ticket is issued only when a car was really made; without a template or a spawned
        // player nothing follows the entry.
        if (Car is { } car && manager.SpawnPlayer(connection, car) is not null)
        {
            manager.IssueRejoinTicket(connection);
        }
    }

    /// <summary>
    /// Leaves no entry, because it is asked every frame and would swamp the exact lists that tests
    /// compare. KeepsSeatOnDrop is silent too.
    /// </summary>
    public bool HoldsSlot(NetworkConnection connection) => HoldsSlots;

    public bool KeepsSeatOnDrop(NetworkConnection connection) => KeepsSeats;

    public void PrepareSpawn(SceneObject root, string templateName) => Calls.Add($"prepare {templateName}");

    public void ConnectedToHost(NetworkConnection connection) => Calls.Add("connected to host");

    public void DisconnectedFromHost() => Calls.Add($"disconnected from host, {manager.Objects.Count} objects");
}
