using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Discovery;
using Blastlap.Platform.Networking.Transport;
using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Platform.Networking.Manager;

/// <summary>The server side: hosting, connections, commands and the scene change.</summary>
public partial class NetworkManager
{
    private const string HostStoppedWords = "the host stopped the game";

    private bool serverLoading;
    private bool acceptsJoins = true;

    /// <summary>
    /// On the server: whether new players may join now. While false a join is refused with the reason
    /// that the game has started; true again each time hosting starts.
    /// </summary>
    protected bool AcceptsJoins
    {
        get => acceptsJoins;
        set
        {
            acceptsJoins = value;
            if (IsServerActive && transport is { } session)
            {
                session.AcceptsJoins = value;
            }
        }
    }

    /// <summary>
    /// While a command from a remote client runs on the server: the connection that sent it, so a body
    /// can check an argument that names another object against its sender. Null otherwise (on the host a
    /// command is a plain call of the host's own).
    /// </summary>
    public NetworkConnection? CommandSender { get; private set; }

    /// <summary>Hosts on <see cref="Port"/>: a server with this peer's own client. False, with a clear log line, when the port cannot be bound.</summary>
    public bool StartHost()
    {
        if (inert)
        {
            return false;
        }

        if (IsServerActive || IsClientActive)
        {
            Log.Warning("Already hosting or joined; stop first.");
            return false;
        }

        var session = new NetTransport(Settings, Math.Max(0, MaxConnections - 1));
        if (!session.Listen(World.State<NetworkReach>().ListenAddress, Port, out var error))
        {
            session.Dispose();
            Log.Error($"Could not host on port {Port}: {error}.");
            return false;
        }

        transport = session;
        IsServerActive = true;
        IsClientActive = true;
        nextNetId = 1;
        destroyedIds.Clear();
        connections.Clear();
        localConnection = new NetworkConnection(0, "local", isLocal: true, link: null);
        connections.Add(localConnection);
        AcceptsJoins = true;
        AcceptsWatchers = false;
        NetworkSceneName = World.Scenes.ActiveScene;
        serverLoading = World.Scenes.PendingScene is not null;
        Log.Info($"Hosting on port {session.ListenPort} (scene {NetworkSceneName ?? "none"}).");

        foreach (var networkObject in sceneObjects.Values.OrderBy(o => o.SceneId).ToArray())
        {
            if (networkObject.Exists() && !networkObject.IsSpawned)
            {
                SpawnSceneObject(networkObject);
            }
        }

        OnStartHost();
        if (!serverLoading)
        {
            MakeReady(localConnection);
        }

        return true;
    }

    /// <summary>Stops hosting: every client is told and disconnected, then this peer's own client stops. On a client, stops the client.</summary>
    public void StopHost()
    {
        if (!IsServerActive)
        {
            if (IsClientActive)
            {
                StopClient();
            }

            return;
        }

        var session = transport!;
        transport = null;
        foreach (var connection in connections)
        {
            if (connection.Link is { } link)
            {
                SendDisconnect(link, HostStoppedWords, CloseReason.HostStopped);
                link.CloseAfterFlush(HostStoppedWords);
            }
        }

        session.Retire();
        retiring.Add(session);

        IsServerActive = false;
        IsClientActive = false;
        awaySeats.Clear();
        raceId = null;
        ReturnLocalBroadcasts();
        ReturnCarried();
        ClearObjects();
        connections.Clear();
        localConnection = null;
        serverLoading = false;
        OnStopHost();
        Log.Info("Stopped hosting.");
    }

    /// <summary>Asks every peer to load the scene; once a peer has loaded it, its connection gets its player object.</summary>
    public void ServerChangeScene(string sceneName)
    {
        if (!IsServerActive)
        {
            Log.Warning($"Scene change to {sceneName} ignored: the server is not active.");
            return;
        }

        if (!World.Scenes.IsRegistered(sceneName))
        {
            Log.Error($"No scene named \"{sceneName}\" is registered.");
            return;
        }

        Log.Info($"Changing the scene to {sceneName} on every peer.");
        NetworkSceneName = sceneName;

        // A new scene is a new race: the seats and tickets of the last one are void.
        GiveUpAllSeats();
        raceId = RejoinTokens.NewRaceId();
        OnServerChangeScene(sceneName);
        serverLoading = true;
        foreach (var connection in connections)
        {
            connection.IsReady = false;
            connection.LoadedScene = null;
            if (connection.Link is { } link)
            {
                var w = frameWriter.StartFrame(FrameType.SceneChange);
                w.WriteString(sceneName);
                w.WriteBool(true);
                w.EndFrame();
                link.Batch(w.Written);
                Trace?.Record(Time.Time, "send", connection.Id, 0, null, "scene", sceneName);
            }
        }

        World.Scenes.Load(sceneName);
    }

    /// <summary>Disconnects one remote client.</summary>
    public void Disconnect(NetworkConnection connection, string reason)
    {
        // Sent away, not dropped: no seat waits for it.
        connection.RejoinTokenHash = null;
        connection.TakenTokenHash = null;
        if (connection.Link is { } link)
        {
            SendDisconnect(link, reason, CloseReason.Unspecified);
            link.CloseAfterFlush(reason);
        }
    }

    protected virtual void OnStartHost()
    {
    }

    /// <summary>
    /// Whether a remote connection is a player who holds its slot; one that does not gives way to a
    /// newcomer when such connections keep half the free slots. Here: it has loaded the server's scene.
    /// </summary>
    protected virtual bool HoldsSlot(NetworkConnection connection) => connection.IsReady;

    /// <summary>Tells the transport, which admits joins on its own threads, which connections hold their slots.</summary>
    private void MarkSlotHolders()
    {
        ReserveAwaySeats();
        for (var i = 0; i < connections.Count; i++)
        {
            if (connections[i].Link is { } link)
            {
                link.HoldsSlot = HoldsSlot(connections[i]);
            }
        }
    }

    protected virtual void OnStopHost()
    {
    }

    /// <summary>The server asks every peer to load the scene; it has not loaded it yet.</summary>
    protected virtual void OnServerChangeScene(string sceneName)
    {
    }

    /// <summary>A client finished its handshake.</summary>
    protected virtual void OnServerConnect(NetworkConnection connection)
    {
    }

    /// <summary>A client left: by default its player object and owned objects are destroyed on every peer.</summary>
    protected virtual void OnServerDisconnect(NetworkConnection connection)
    {
        foreach (var owned in connection.Owned.ToArray())
        {
            World.Destroy(owned.SceneObject);
        }

        World.Destroy(connection.PlayerObject);
    }

    /// <summary>A connection has loaded the server's scene; by default it gets a player object if it has none.</summary>
    protected virtual void OnServerReady(NetworkConnection connection)
    {
        if (connection.PlayerObject is null || connection.PlayerObject.IsDestroyed)
        {
            OnServerAddPlayer(connection);
        }
    }

    /// <summary>Makes the connection's player object; by default one copy of <see cref="PlayerTemplate"/>.</summary>
    protected virtual void OnServerAddPlayer(NetworkConnection connection)
    {
        if (PlayerTemplate is { } template)
        {
            SpawnPlayer(connection, template);
        }
    }

    /// <summary>The server has loaded the scene that <see cref="ServerChangeScene"/> asked for.</summary>
    protected virtual void OnServerSceneChanged(string sceneName)
    {
    }

    private void MakeReady(NetworkConnection connection)
    {
        if (connection.IsReady)
        {
            return;
        }

        connection.IsReady = true;

        // Back in the race with its new ticket: the token it came back with is spent.
        connection.TakenTokenHash = null;
        if (!connection.IsLocal)
        {
            for (var i = 0; i < spawned.Count; i++)
            {
                // Objects that survived the scene change are still on the client.
                if (spawned[i].Exists() && !connection.Observing.Contains(spawned[i].NetId))
                {
                    SendSpawn(connection, spawned[i]);
                }
            }
        }

        OnServerReady(connection);
    }

    private void ServerConnected(NetLink link)
    {
        var connection = new NetworkConnection(link.Id, link.Address, isLocal: false, link);
        link.Owner = connection;

        var rejoined = false;
        if (link.RejoinRequest is { } request)
        {
            if (TakeSeat(connection, request.RaceId, request.Token) is { } refusal)
            {
                Log.Info($"Rejoin from {connection.Address} refused: {refusal}.");
                SendDisconnect(link, $"{refusal}.", CloseReason.RejoinRefused);
                link.CloseAfterFlush("rejoin refused");
                return;
            }

            rejoined = true;
        }

        // Its hello passed just before the game started, or it came to watch and there is no room: it never becomes one of the connections.
        else if (!acceptsJoins && !AdmitsWatcher(connection))
        {
            var (words, code) = WatcherRefusal();
            Log.Info($"Client from {connection.Address} turned away: {words}");
            SendDisconnect(link, words, code);
            link.CloseAfterFlush(words);
            return;
        }

        connections.Add(connection);
        Log.Info($"Client {connection.Id} connected from {connection.Address}.");
        var w = frameWriter.StartFrame(FrameType.SceneChange);
        w.WriteString(NetworkSceneName);
        w.WriteBool(false);
        w.EndFrame();
        link.Batch(w.Written);
        Trace?.Record(Time.Time, "send", connection.Id, 0, null, "scene", NetworkSceneName);
        OnServerConnect(connection);
        if (rejoined)
        {
            IssueRejoinTicket(connection);
        }
    }

    private void ServerDisconnected(NetLink link, string reason)
    {
        if (link.Owner is not NetworkConnection connection || !connections.Contains(connection))
        {
            return;
        }

        Log.Info($"Client {connection.Id} ({connection.Address}) disconnected: {Sentence(reason)}");
        connection.IsReady = false;
        if (!TryKeepSeat(connection, link.LeftCleanly))
        {
            OnServerDisconnect(connection);
        }

        connections.Remove(connection);
    }

    private void ServerReceived(NetLink link, int length)
    {
        if (link.Owner is not NetworkConnection connection || !connections.Contains(connection))
        {
            return;
        }

        // Over its budget a message is dropped unread; the once-a-second summary says how many.
        if (!connection.Budget.Take(Time.RealTime, Settings.MaxMessagesPerSecond, Settings.MessageBurstSeconds))
        {
            return;
        }

        var type = (FrameType)reader.ReadByte();
        switch (type)
        {
            case FrameType.ClientReady:
            {
                var scene = reader.ReadString();
                if (reader.Failed)
                {
                    Drop(connection, $"a malformed ready message ({reader.Error})");
                    return;
                }

                TraceReceive(connection.Id, 0, null, "scene", scene, length);
                connection.LoadedScene = scene;
                if (!serverLoading && scene == NetworkSceneName)
                {
                    MakeReady(connection);
                }

                return;
            }

            case FrameType.Command:
                ServerCommand(connection);
                return;

            default:
                Drop(connection, $"a frame of type {TypeName(type)} that clients do not send");
                return;
        }
    }

    private void ServerCommand(NetworkConnection connection)
    {
        var netId = reader.ReadPackedUInt();
        var index = reader.ReadPackedUInt();
        var messageId = reader.ReadUInt32();
        if (reader.Failed)
        {
            Log.Warning($"Malformed command frame from {connection} dropped: {reader.Error}.");
            return;
        }

        if (!objects.TryGetValue(netId, out var networkObject) || !networkObject.Exists())
        {
            // An owner keeps sending for an object until the host's destroy reaches it: nothing to report.
            if (!destroyedIds.Contains(netId))
            {
                Log.Warning($"Command for unknown object {netId} from {connection} dropped.");
            }

            TraceReceive(connection.Id, netId, null, "refused", null, reader.Remaining);
            return;
        }

        if (networkObject.SceneObject != connection.PlayerObject && networkObject.Owner != connection)
        {
            Log.Warning($"Command from {connection} for {networkObject.SceneObject.Name} ({netId}), which it neither plays nor owns, dropped.");
            TraceReceive(connection.Id, netId, null, "refused", null, reader.Remaining);
            return;
        }

        var component = Address(networkObject, index, messageId, command: true, out var message);
        if (component is null)
        {
            TraceReceive(connection.Id, netId, null, "refused", null, reader.Remaining);
            return;
        }

        if (message!.HostOnly)
        {
            Log.Warning($"Command {message.Name} from {connection} dropped: only the host calls it.");
            TraceReceive(connection.Id, netId, message.ClassName, "refused", message.Name, reader.Remaining);
            return;
        }

        TraceReceive(connection.Id, netId, message.ClassName, "command", message.Name, reader.Remaining);
        CommandSender = connection;
        try
        {
            if (!RunStub(message, component))
            {
                Log.Warning($"Command {message.Name} from {connection} dropped: {reader.Error}.");
            }
        }
        finally
        {
            CommandSender = null;
        }
    }

    /// <summary>A client that breaks the protocol is disconnected; everyone else carries on.</summary>
    private void Drop(NetworkConnection connection, string what)
    {
        Log.Warning($"{connection} sent {what}; disconnecting it.");
        Disconnect(connection, "protocol error");
    }

    private void SendDisconnect(NetLink link, string reason, CloseReason code)
    {
        var w = frameWriter.StartFrame(FrameType.Disconnect);
        w.WriteString(reason);
        w.WriteByte((byte)code);
        w.EndFrame();
        link.Send(w.Written);
    }

    private void ReturnLocalBroadcasts()
    {
        foreach (var item in localBroadcasts)
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(item.Payload);
        }

        localBroadcasts.Clear();
    }

    private void OnSceneLoaded(string sceneName)
    {
        if (inert)
        {
            return;
        }

        if (IsServerActive && serverLoading && sceneName == NetworkSceneName)
        {
            serverLoading = false;
            OnServerSceneChanged(sceneName);
            foreach (var connection in connections.ToArray())
            {
                if (connection.IsLocal || connection.LoadedScene == sceneName)
                {
                    MakeReady(connection);
                }
            }
        }
        else if (!IsServerActive && serverConnection is not null && sceneName == NetworkSceneName)
        {
            SendClientReady(sceneName);
        }
    }
}
