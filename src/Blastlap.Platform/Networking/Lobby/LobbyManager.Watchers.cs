using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Manager;

namespace Blastlap.Platform.Networking.Lobby;

/// <summary>
/// A seat for the next race: a player who joins while a race runs watches it instead of being turned
/// away. The watcher takes a slot but no car: it gets no player object (so the race does not wait for
/// it) and no rejoin ticket, only an object of <see cref="WatcherTemplate"/> that it owns, and the next
/// scene change (Race again) makes it a player like the others.
/// </summary>
public partial class LobbyManager
{
    private readonly HashSet<NetworkConnection> watchers = new();

    /// <summary>What a watcher gets in the race, owned by its connection; without one, joins mid-race are refused.</summary>
    public Template? WatcherTemplate { get; set; }

    /// <summary>On the server: how many connections watch the race under way.</summary>
    public int WatcherCount => watchers.Count;

    /// <summary>On the server: whether the connection watches the race under way (it joined during it).</summary>
    public bool IsWatching(NetworkConnection connection) => watchers.Contains(connection);

    bool INetworkPolicy.AdmitsWatcher(NetworkConnection connection)
    {
        if (SlotsTaken >= MaxConnections - 1)
        {
            Log.Info($"Lobby: no slot is free for {connection} to watch the race; every slot is taken or kept for a player who dropped.");
            return false;
        }

        watchers.Add(connection);
        Log.Info($"Lobby: {connection} joined during the race; it watches and races the next one.");
        return true;
    }

    /// <summary>The scene changes: whoever watched is a player of the next race.</summary>
    private void SeatWatchers()
    {
        if (watchers.Count > 0)
        {
            Log.Info($"Lobby: {watchers.Count} watching player(s) race the next one.");
        }

        watchers.Clear();
    }

    /// <summary>A watcher that has loaded the race gets its watcher object, once; no car, no ticket.</summary>
    private void AddWatcher(NetworkConnection connection)
    {
        if (WatcherTemplate is not { } template)
        {
            return;
        }

        foreach (var owned in connection.Owned)
        {
            if (owned.TemplateName == template.Name && owned.Exists())
            {
                return;
            }
        }

        Spawn(template, Vector3.Zero, Quaternion.Identity, connection);
    }
}
