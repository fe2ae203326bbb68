using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Manager;

namespace Blastlap.Platform.Networking.Lobby;

/// <summary>
/// The network manager of the start scene: one lobby player per connection in its lobby slots, their
/// ready flags, and the ready-status re-check that loads the gameplay scene on every peer, where
/// each connection then gets its game player in place of its lobby player. It is its own
/// <see cref="INetworkPolicy"/>: the lobby's rules for joins, slots, seats and player objects.
/// </summary>
public partial class LobbyManager : NetworkManager, INetworkPolicy
{
    /// <summary>More slots than a client will make room for, whatever a server says.</summary>
    private const int MaxSlots = 64;

    private readonly List<LobbyPlayer?> slots = new();

    // Remote connections that joined in the lobby and are not ready yet, with the moment of their hello (a Stopwatch timestamp).
    private readonly List<(NetworkConnection Connection, long Since)> notReady = new();
    private bool recheckWanted;

    public LobbyManager() => Policy = this;

    public Template? LobbyPlayerTemplate { get; set; }

    /// <summary>The scene the re-check loads; the racetrack dropdown writes it.</summary>
    public string GameplayScene { get; set; } = "";

    /// <summary>The scene in which the lobby runs; when not set, the scene active when hosting started.</summary>
    public string? LobbyScene { get; set; }

    /// <summary>Ready players needed before the re-check starts the game.</summary>
    public int MinPlayers { get; set; } = 1;

    /// <summary>
    /// Real seconds after its hello within which a joining player must be ready in the lobby, else it is closed;
    /// real time like the transport's own limits, so a slow machine or a paused clock changes nothing.
    /// </summary>
    public double ReadyTimeout { get; set; } = 15.0;

    /// <summary>The lobby players in slot order; empty entries where a player left.</summary>
    public IReadOnlyList<LobbyPlayer?> LobbySlots => slots;

    /// <summary>
    /// The ready-status re-check: when the lobby scene is active and every occupied slot is ready
    /// (at least <see cref="MinPlayers"/>), loads <see cref="GameplayScene"/> on every peer. A check that
    /// finds a player not ready runs again when a ready flag or a slot changes.
    /// </summary>
    public void CheckReadyToBegin()
    {
        if (!IsServerActive)
        {
            return;
        }

        if (World.Scenes.ActiveScene != LobbyScene || World.Scenes.PendingScene is not null)
        {
            recheckWanted = false;
            return;
        }

        var ready = 0;
        foreach (var player in slots)
        {
            if (player is null || player.IsDestroyed)
            {
                continue;
            }

            if (!player.IsReady)
            {
                recheckWanted = true;
                return;
            }

            ready++;
        }

        if (ready < MinPlayers)
        {
            recheckWanted = true;
            return;
        }

        recheckWanted = false;
        if (string.IsNullOrEmpty(GameplayScene))
        {
            Log.Error("Every lobby player is ready, but no gameplay scene is set.");
            return;
        }

        Log.Info($"Lobby: all {ready} players are ready.");
        ServerChangeScene(GameplayScene);
    }

    /// <summary>The lobby player of a connection on this peer, or none (not made yet, or in a race).</summary>
    public static LobbyPlayer? LobbyPlayerOf(NetworkConnection connection) =>
        connection.PlayerObject is { IsDestroyed: false } player ? player.GetComponent<LobbyPlayer>() : null;

    /// <summary>The host sends one joined player away; the host's own client cannot be removed.</summary>
    public bool RemovePlayer(NetworkConnection connection)
    {
        if (!IsServerActive || connection.IsLocal || !Connections.Contains(connection))
        {
            return false;
        }

        Log.Info($"Lobby: the host removed {connection}.");
        Disconnect(connection, "the host removed this player from the game");
        return true;
    }

    protected override void OnLateFrame()
    {
        base.OnLateFrame();
        CloseUnready();
    }

    void INetworkPolicy.HostStarted()
    {
        LobbyScene ??= World.Scenes.ActiveScene;
        if (LobbyPlayerTemplate is { } template)
        {
            RegisterSpawnable(template);
        }

        slots.Clear();
        notReady.Clear();
        watchers.Clear();
        recheckWanted = false;
    }

    void INetworkPolicy.HostStopped()
    {
        slots.Clear();
        notReady.Clear();
        watchers.Clear();
        recheckWanted = false;
    }

    /// <summary>
    /// Once the game leaves the lobby nobody joins as a player: the newcomer would get a player outside the
    /// lobby that nothing starts. They watch instead, and every scene change seats those who watched.
    /// </summary>
    JoinRule INetworkPolicy.SceneChanging(string sceneName)
    {
        SeatWatchers();
        return sceneName == LobbyScene ? JoinRule.Players : WatcherTemplate is not null ? JoinRule.Watchers : JoinRule.Nobody;
    }

    void INetworkPolicy.ClientConnected(NetworkConnection connection)
    {
        if (World.Scenes.ActiveScene == LobbyScene)
        {
            notReady.Add((connection, System.Diagnostics.Stopwatch.GetTimestamp()));
        }
    }

    void INetworkPolicy.ClientLeaving(NetworkConnection connection)
    {
        ForgetUnready(connection);
        watchers.Remove(connection);
    }

    /// <summary>In the lobby a connection gets a lobby player in a free slot; in a race its game player replaces the lobby player.</summary>
    void INetworkPolicy.ClientReady(NetworkConnection connection)
    {
        var current = connection.PlayerObject is { IsDestroyed: false } p ? p : null;
        if (watchers.Contains(connection))
        {
            AddWatcher(connection);
            return;
        }

        if (World.Scenes.ActiveScene == LobbyScene)
        {
            if (current is null)
            {
                AddLobbyPlayer(connection);
            }

            return;
        }

        if (current is null || current.GetComponent<LobbyPlayer>() is not null)
        {
            if (PlayerTemplate is { } template && SpawnPlayer(connection, template) is not null)
            {
                IssueRejoinTicket(connection);
            }

            World.Destroy(current);
        }
    }

    /// <summary>In the lobby a player holds its slot only while its lobby player is ready; in a race, once it has loaded the scene.</summary>
    bool INetworkPolicy.HoldsSlot(NetworkConnection connection) =>
        World.Scenes.ActiveScene != LobbyScene ? connection.IsReady : LobbyPlayerOf(connection) is { IsReady: true };

    /// <summary>A player who drops mid-race keeps the car for a while; in the lobby a drop is a leave.</summary>
    bool INetworkPolicy.KeepsSeatOnDrop(NetworkConnection connection) =>
        World.Scenes.ActiveScene != LobbyScene && World.Scenes.PendingScene is null;

    void INetworkPolicy.PrepareSpawn(SceneObject root, string templateName)
    {
        if (LobbyPlayerTemplate is { } template && template.Name == templateName)
        {
            if (root.GetComponent<LobbyPlayer>() is null)
            {
                root.AddComponent<LobbyPlayer>();
            }

            // Lobby players stay their connection's player object until the game player replaces them.
            root.SurvivesSceneLoads = true;
        }
    }

    void INetworkPolicy.ConnectedToHost(NetworkConnection connection)
    {
        if (LobbyPlayerTemplate is { } template)
        {
            RegisterSpawnable(template);
        }

        if (PlayerTemplate is { } player)
        {
            RegisterSpawnable(player);
        }

        if (WatcherTemplate is { } watcher)
        {
            RegisterSpawnable(watcher);
        }
    }

    void INetworkPolicy.DisconnectedFromHost() => slots.Clear();

    internal void OnReadyChanged(LobbyPlayer player, bool was)
    {
        if (IsServerActive && player.IsReady && !was)
        {
            Log.Info($"Lobby: the player in slot {player.Slot} is ready.");
        }

        // Ready and then not again: the watch starts over, so turning the flag off cannot hold a slot for good.
        if (IsServerActive && was && !player.IsReady && World.Scenes.ActiveScene == LobbyScene && OwnerOf(player) is { IsLocal: false } connection)
        {
            ForgetUnready(connection);
            notReady.Add((connection, System.Diagnostics.Stopwatch.GetTimestamp()));
            Log.Info($"Lobby: the player in slot {player.Slot} is no longer ready; it has {ReadyTimeout.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)} s to be ready again.");
        }

        // A flag that arrives after Start found someone not ready starts the game after all.
        if (IsServerActive && recheckWanted && player.IsReady)
        {
            CheckReadyToBegin();
        }
    }

    internal void PlaceInSlot(LobbyPlayer player, int slot)
    {
        if (slot < 0 || slot >= MaxSlots)
        {
            return;
        }

        RemoveFromSlots(player, recheck: false);
        while (slots.Count <= slot)
        {
            slots.Add(null);
        }

        slots[slot] = player;
    }

    internal void RemoveFromSlots(LobbyPlayer player) => RemoveFromSlots(player, recheck: true);

    private void RemoveFromSlots(LobbyPlayer player, bool recheck)
    {
        var index = slots.IndexOf(player);
        if (index < 0)
        {
            return;
        }

        slots[index] = null;
        if (recheck && IsServerActive && World.Scenes.ActiveScene == LobbyScene)
        {
            Log.Info($"Lobby: the player in slot {index} left.");
            if (recheckWanted)
            {
                CheckReadyToBegin();
            }
        }
    }

    /// <summary>A joined connection that is not ready in the lobby in time holds a slot and the host's start: it is closed.</summary>
    private void CloseUnready()
    {
        if (notReady.Count == 0 || !IsServerActive || World.Scenes.ActiveScene != LobbyScene || World.Scenes.PendingScene is not null)
        {
            return;
        }

        for (var i = notReady.Count - 1; i >= 0; i--)
        {
            var (connection, since) = notReady[i];
            if (LobbyPlayerOf(connection) is { IsReady: true })
            {
                notReady.RemoveAt(i);
                continue;
            }

            if (System.Diagnostics.Stopwatch.GetElapsedTime(since).TotalSeconds < ReadyTimeout)
            {
                continue;
            }

            notReady.RemoveAt(i);
            var seconds = ReadyTimeout.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
            Log.Warning($"Lobby: {connection} was not ready within {seconds} s of joining; disconnecting it.");
            Disconnect(connection, $"not ready in the lobby within {seconds} s of joining");
        }
    }

    private NetworkConnection? OwnerOf(LobbyPlayer player)
    {
        foreach (var connection in Connections)
        {
            if (connection.PlayerObject == player.SceneObject)
            {
                return connection;
            }
        }

        return null;
    }

    private void ForgetUnready(NetworkConnection connection)
    {
        for (var i = notReady.Count - 1; i >= 0; i--)
        {
            if (notReady[i].Connection == connection)
            {
                notReady.RemoveAt(i);
            }
        }
    }

    private void AddLobbyPlayer(NetworkConnection connection)
    {
        if (LobbyPlayerTemplate is not { } template)
        {
            Log.Error("The lobby manager has no lobby player template.");
            return;
        }

        var free = slots.IndexOf(null);
        if (free < 0)
        {
            free = slots.Count;
        }

        SpawnPlayer(connection, template, root => root.GetComponent<LobbyPlayer>()!.NetworkSetSlot(free));
        Log.Info($"Lobby: {connection} takes slot {free}.");
    }
}
