using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Discovery;
using Blastlap.Platform.Networking.Transport;
using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Platform.Networking.Manager;

/// <summary>
/// The server side of a network manager: hosting, the connections with the host's own client first,
/// joins and leaves, ready clients, commands and the scene change. The game's rules come from the
/// manager's <see cref="INetworkPolicy"/>; the seats of dropped players and each connection's share of the
/// server are in this class's other files.
/// </summary>
internal sealed partial class ServerSession
{
    private const string HostStoppedWords = "the host stopped the game";

    private readonly NetworkManager manager;
    private readonly List<NetworkConnection> connections = new();
    private NetworkConnection? localConnection;
    private bool serverLoading;
    private bool acceptsJoins = true;

    public ServerSession(NetworkManager manager)
    {
        this.manager = manager;
        State = new StateSender(manager);
    }

    /// <summary>Every connection, the host's own client (id 0) first; empty when not hosting.</summary>
    public List<NetworkConnection> Connections => connections;

    public NetworkConnection? LocalConnection => localConnection;

    public StateSender State { get; }

    /// <summary>While a command from a remote client runs: the connection that sent it.</summary>
    public NetworkConnection? CommandSender { get; private set; }

    /// <summary>Connections that have a player object.</summary>
    public int PlayerCount
    {
        get
        {
            var count = 0;
            foreach (var connection in connections)
            {
                if (connection.PlayerObject is { IsDestroyed: false })
                {
                    count++;
                }
            }

            return count;
        }
    }

    private World World => manager.World;

    private Log Log => manager.Log;

    private NetReader Reader => manager.Reader;

    private INetworkPolicy Policy => manager.Policy;

    /// <summary>Whether new players may join now; the transport, which admits joins on its own threads, is told too.</summary>
    private bool AcceptsJoins
    {
        set
        {
            acceptsJoins = value;
            if (manager.IsServerActive && manager.Transport is { } session)
            {
                session.AcceptsJoins = value;
            }
        }
    }

    public bool StartHost()
    {
        var settings = manager.Settings;
        var port = manager.Port;
        var session = new NetTransport(settings, Math.Max(0, manager.MaxConnections - 1));
        if (!session.Listen(World.State<NetworkReach>().ListenAddress, port, out var error))
        {
            session.Dispose();
            Log.Error($"Could not host on port {port}: {error}.");
            return false;
        }

        manager.Transport = session;
        manager.IsServerActive = true;
        manager.IsClientActive = true;
        manager.Spawner.Restart();
        connections.Clear();
        localConnection = new NetworkConnection(0, "local", isLocal: true, link: null);
        connections.Add(localConnection);
        Admit(JoinRule.Players);
        manager.NetworkSceneName = World.Scenes.ActiveScene;
        serverLoading = World.Scenes.PendingScene is not null;
        Log.Info($"Hosting on port {session.ListenPort} (scene {manager.NetworkSceneName ?? "none"}).");

        manager.Spawner.SpawnSceneObjects();
        Policy.HostStarted();
        if (!serverLoading)
        {
            MakeReady(localConnection);
        }

        return true;
    }

    public void StopHost()
    {
        var session = manager.Transport!;
        manager.Transport = null;
        foreach (var connection in connections)
        {
            if (connection.Link is { } link)
            {
                manager.SendDisconnect(link, HostStoppedWords, CloseReason.HostStopped);
                link.CloseAfterFlush(HostStoppedWords);
            }
        }

        manager.Retire(session);
        manager.IsServerActive = false;
        manager.IsClientActive = false;
        ForgetSeats();
        manager.ReturnLocalBroadcasts();
        manager.ReturnCarried();
        manager.Spawner.ClearObjects();
        connections.Clear();
        localConnection = null;
        serverLoading = false;
        Policy.HostStopped();
        Log.Info("Stopped hosting.");
    }

    public void ChangeScene(string sceneName)
    {
        Log.Info($"Changing the scene to {sceneName} on every peer.");
        manager.NetworkSceneName = sceneName;

        // A new scene is a new race: the seats and tickets of the last one are void.
        GiveUpAllSeats();
        NewRace();
        Admit(Policy.SceneChanging(sceneName));
        serverLoading = true;
        foreach (var connection in connections)
        {
            connection.IsReady = false;
            connection.LoadedScene = null;
            if (connection.Link is { } link)
            {
                var w = manager.FrameWriter.StartFrame(FrameType.SceneChange);
                w.WriteString(sceneName);
                w.WriteBool(true);
                w.EndFrame();
                link.Batch(w.Written);
                manager.Trace?.Record(manager.Time.Time, "send", connection.Id, 0, null, "scene", sceneName);
            }
        }

        World.Scenes.Load(sceneName);
    }

    public void Disconnect(NetworkConnection connection, string reason)
    {
        // Sent away, not dropped: no seat waits for it.
        connection.RejoinTokenHash = null;
        connection.TakenTokenHash = null;
        if (connection.Link is { } link)
        {
            manager.SendDisconnect(link, reason, CloseReason.Unspecified);
            link.CloseAfterFlush(reason);
        }
    }

    /// <summary>Tells the transport, which admits joins on its own threads, which connections hold their slots.</summary>
    public void MarkSlotHolders()
    {
        ReserveAwaySeats();
        for (var i = 0; i < connections.Count; i++)
        {
            if (connections[i].Link is { } link)
            {
                link.HoldsSlot = Policy.HoldsSlot(connections[i]);
            }
        }
    }

    /// <summary>The server has loaded the scene it asked every peer to load: whoever loaded it too is ready.</summary>
    public void OnSceneLoaded(string sceneName)
    {
        if (!serverLoading || sceneName != manager.NetworkSceneName)
        {
            return;
        }

        serverLoading = false;
        foreach (var connection in connections.ToArray())
        {
            if (connection.IsLocal || connection.LoadedScene == sceneName)
            {
                MakeReady(connection);
            }
        }
    }

    public void Connected(NetLink link)
    {
        var connection = new NetworkConnection(link.Id, link.Address, isLocal: false, link);
        link.Owner = connection;

        var rejoined = false;
        if (link.RejoinRequest is { } request)
        {
            if (TakeSeat(connection, request.RaceId, request.Token) is { } refusal)
            {
                Log.Info($"Rejoin from {connection.Address} refused: {refusal}.");
                manager.SendDisconnect(link, $"{refusal}.", CloseReason.RejoinRefused);
                link.CloseAfterFlush("rejoin refused");
                return;
            }

            rejoined = true;
        }

        // Its hello passed just before the game started, or it came to watch and there is no room: it never becomes one of the connections.
        else if (!acceptsJoins && !(acceptsWatchers && Policy.AdmitsWatcher(connection)))
        {
            var (words, code) = WatcherRefusal();
            Log.Info($"Client from {connection.Address} turned away: {words}");
            manager.SendDisconnect(link, words, code);
            link.CloseAfterFlush(words);
            return;
        }

        connections.Add(connection);
        Log.Info($"Client {connection.Id} connected from {connection.Address}.");
        var w = manager.FrameWriter.StartFrame(FrameType.SceneChange);
        w.WriteString(manager.NetworkSceneName);
        w.WriteBool(false);
        w.EndFrame();
        link.Batch(w.Written);
        manager.Trace?.Record(manager.Time.Time, "send", connection.Id, 0, null, "scene", manager.NetworkSceneName);
        Policy.ClientConnected(connection);
        if (rejoined)
        {
            IssueRejoinTicket(connection);
        }
    }

    public void Disconnected(NetLink link, string reason)
    {
        if (link.Owner is not NetworkConnection connection || !connections.Contains(connection))
        {
            return;
        }

        Log.Info($"Client {connection.Id} ({connection.Address}) disconnected: {NetworkManager.Sentence(reason)}");
        connection.IsReady = false;
        if (!TryKeepSeat(connection, link.LeftCleanly))
        {
            LetGo(connection);
        }

        connections.Remove(connection);
    }

    public void Received(NetLink link, int length)
    {
        if (link.Owner is not NetworkConnection connection || !connections.Contains(connection))
        {
            return;
        }

        // Over its budget a message is dropped unread; the once-a-second summary says how many.
        var settings = manager.Settings;
        if (!connection.Budget.Take(manager.Time.RealTime, settings.MaxMessagesPerSecond, settings.MessageBurstSeconds))
        {
            return;
        }

        var reader = Reader;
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

                manager.TraceReceive(connection.Id, 0, null, "scene", scene, length);
                connection.LoadedScene = scene;
                if (!serverLoading && scene == manager.NetworkSceneName)
                {
                    MakeReady(connection);
                }

                return;
            }

            case FrameType.Command:
                Command(connection);
                return;

            default:
                Drop(connection, $"a frame of type {NetworkManager.TypeName(type)} that clients do not send");
                return;
        }
    }

    /// <summary>A client that left for good: its player object and owned objects are destroyed on every peer.</summary>
    private void LetGo(NetworkConnection connection)
    {
        Policy.ClientLeaving(connection);
        foreach (var owned in connection.Owned.ToArray())
        {
            World.Destroy(owned.SceneObject);
        }

        World.Destroy(connection.PlayerObject);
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
            manager.Spawner.SendMissingSpawns(connection);
        }

        Policy.ClientReady(connection);
    }

    private void Command(NetworkConnection connection)
    {
        var reader = Reader;
        var netId = reader.ReadPackedUInt();
        var index = reader.ReadPackedUInt();
        var messageId = reader.ReadUInt32();
        if (reader.Failed)
        {
            Log.Warning($"Malformed command frame from {connection} dropped: {reader.Error}.");
            return;
        }

        if (!manager.Spawner.Objects.TryGetValue(netId, out var networkObject) || !networkObject.Exists())
        {
            // An owner keeps sending for an object until the host's destroy reaches it: nothing to report.
            if (!manager.Spawner.WasDestroyedLately(netId))
            {
                Log.Warning($"Command for unknown object {netId} from {connection} dropped.");
            }

            manager.TraceReceive(connection.Id, netId, null, "refused", null, reader.Remaining);
            return;
        }

        if (networkObject.SceneObject != connection.PlayerObject && networkObject.Owner != connection)
        {
            Log.Warning($"Command from {connection} for {networkObject.SceneObject.Name} ({netId}), which it neither plays nor owns, dropped.");
            manager.TraceReceive(connection.Id, netId, null, "refused", null, reader.Remaining);
            return;
        }

        var component = manager.Address(networkObject, index, messageId, command: true, out var message);
        if (component is null)
        {
            manager.TraceReceive(connection.Id, netId, null, "refused", null, reader.Remaining);
            return;
        }

        if (message!.HostOnly)
        {
            Log.Warning($"Command {message.Name} from {connection} dropped: only the host calls it.");
            manager.TraceReceive(connection.Id, netId, message.ClassName, "refused", message.Name, reader.Remaining);
            return;
        }

        manager.TraceReceive(connection.Id, netId, message.ClassName, "command", message.Name, reader.Remaining);
        CommandSender = connection;
        try
        {
            if (!manager.RunStub(message, component))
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
}
