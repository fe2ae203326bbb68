using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Objects;
using Blastlap.Platform.Networking.Transport;
using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Platform.Networking.Manager;

/// <summary>
/// Hosting (a server with its own client in this process) or joining a host: connections, spawned
/// objects, commands, broadcasts and replicated state. One per world, on a scene object tagged
/// <see cref="ObjectTag"/> that survives scene loads. It coordinates a server session, a client session
/// and the object spawner, and asks its <see cref="Policy"/> what the game's rules decide. Everything
/// runs on the main thread, in this component's late frame tick: received messages, then the state
/// send, then one write per connection for all it was sent, then the host's own broadcasts.
/// </summary>
public partial class NetworkManager : Component
{
    /// <summary>The tag of the manager's scene object.</summary>
    public const string ObjectTag = "NetworkManager";

    private readonly List<NetTransport> retiring = new();
    private bool inert;

    public NetworkManager()
    {
        Spawner = new ObjectSpawner(this);
        Server = new ServerSession(this);
        Client = new ClientSession(this);
        Policy = new DefaultNetworkPolicy(this);
    }

    /// <summary>Port to host on or join; 0 hosts on any free port (tests).</summary>
    public int Port { get; set; } = Protocol.DefaultPort;

    /// <summary>Players in one game, the host included.</summary>
    public int MaxConnections { get; set; } = 8;

    public NetSettings Settings { get; set; } = new();

    /// <summary>The game player template (the car), made once per connection when a peer has loaded a scene.</summary>
    public Template? PlayerTemplate { get; set; }

    /// <summary>The game's rules this manager asks; set it before hosting or joining.</summary>
    public INetworkPolicy Policy { get; set; }

    /// <summary>Set to trace every network event of this peer; null costs nothing.</summary>
    public NetTrace? Trace { get; set; }

    /// <summary>The server is active on this peer.</summary>
    public bool IsServerActive { get; internal set; }

    /// <summary>A client is active on this peer (joining, joined, or the host's own).</summary>
    public bool IsClientActive { get; internal set; }

    /// <summary>This peer's server has its own client active.</summary>
    public bool IsHost => IsServerActive && IsClientActive;

    /// <summary>This peer's client connection is up; on the host its own client counts.</summary>
    public bool IsClientConnected => IsHost || Client.Connection is not null;

    /// <summary>A server runs in this process and its own client is attached.</summary>
    public bool LocalClientActive => IsHost;

    /// <summary>Connections on the server that have a player object; 0 on a peer that is not the server.</summary>
    public int PlayerCount => IsServerActive ? Server.PlayerCount : 0;

    /// <summary>The port actually listened on while hosting; 0 otherwise.</summary>
    public int ListenPort => IsServerActive ? Transport?.ListenPort ?? 0 : 0;

    /// <summary>On the server: every connection, the host's own client (id 0) first.</summary>
    public IReadOnlyList<NetworkConnection> Connections => Server.Connections;

    /// <summary>On the host: its own client's connection.</summary>
    public NetworkConnection? LocalConnection => Server.LocalConnection;

    /// <summary>On a client: its connection to the server once the handshake is done.</summary>
    public NetworkConnection? ServerConnection => Client.Connection;

    /// <summary>The scene the server runs and every peer is told to load.</summary>
    public string? NetworkSceneName { get; internal set; }

    /// <summary>The spawned objects this peer knows, by network id.</summary>
    public IReadOnlyDictionary<uint, NetworkObject> Objects => Spawner.Objects;

    /// <summary>
    /// On the server: remote players it has now or keeps a seat for, what a newcomer counts against; one
    /// the transport is sending away to make room no longer counts.
    /// </summary>
    internal int SlotsTaken => Server.SlotsTaken;

    /// <summary>
    /// While a command from a remote client runs on the server: the connection that sent it, so a body
    /// can check an argument that names another object against its sender. Null otherwise (on the host a
    /// command is a plain call of the host's own).
    /// </summary>
    public NetworkConnection? CommandSender => Server.CommandSender;

    /// <summary>Why the client last stopped without this peer stopping it; null once taken, and when a join starts or the player leaves.</summary>
    public ClientStop? LastClientStop => Client.LastStop;

    public override int ExecutionOrder => 1_000_000;

    internal ObjectSpawner Spawner { get; }

    internal ServerSession Server { get; }

    internal ClientSession Client { get; }

    /// <summary>The open session's transport: the server's listener, or the client's link to the host.</summary>
    internal NetTransport? Transport { get; set; }

    /// <summary>
    /// The world's network manager: the one registered, else one on the object tagged <see cref="ObjectTag"/>
    /// that is not created yet. The registry comes first, so callers in a frame tick do not search the scene.
    /// </summary>
    public static NetworkManager? Find(World world) =>
        ForWorld(world) ?? world.FindWithTag(ObjectTag)?.GetComponent<NetworkManager>();

    /// <summary>
    /// Blocks until the goodbyes of stopped sessions have gone out (or the timeout passed), so a peer
    /// that exits right after stopping still closes cleanly. For the app's exit, never inside a frame.
    /// </summary>
    public bool FinishClosing(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        var all = true;
        foreach (var session in retiring)
        {
            var left = deadline - DateTime.UtcNow;
            all &= session.WaitClosed(left > TimeSpan.Zero ? left : TimeSpan.Zero);
        }

        retiring.Clear();
        return all;
    }

    /// <summary>Makes a template known by name, so spawn messages can copy it; every peer registers the same ones.</summary>
    public void RegisterSpawnable(Template template) => Spawner.RegisterSpawnable(template);

    /// <summary>The object with that network id on this peer, or none.</summary>
    public SceneObject? FindObject(uint netId) =>
        Spawner.Objects.TryGetValue(netId, out var found) && found.Exists() ? found.SceneObject : null;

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

        return Server.StartHost();
    }

    /// <summary>Stops hosting: every client is told and disconnected, then this peer's own client stops. On a client, stops the client.</summary>
    public void StopHost()
    {
        if (IsServerActive)
        {
            Server.StopHost();
        }
        else if (IsClientActive)
        {
            StopClient();
        }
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

        Server.ChangeScene(sceneName);
    }

    /// <summary>Disconnects one remote client.</summary>
    public void Disconnect(NetworkConnection connection, string reason) => Server.Disconnect(connection, reason);

    /// <summary>Joins the host at the address on <see cref="Port"/>. Connecting happens off the main thread; a failure is logged and the client stops.</summary>
    public void StartClient(string address)
    {
        if (inert)
        {
            return;
        }

        if (IsServerActive || IsClientActive)
        {
            Log.Warning("Already hosting or joined; stop first.");
            return;
        }

        if (string.IsNullOrWhiteSpace(address))
        {
            Log.Error("Could not join: no address given.");
            return;
        }

        Client.Start(address);
    }

    /// <summary>Leaves the host (telling it), or on the host stops hosting.</summary>
    public void StopClient()
    {
        if (IsServerActive)
        {
            StopHost();
        }
        else if (IsClientActive)
        {
            Client.Stop();
        }
    }

    /// <summary>Hands over, once, why the client stopped without the player stopping it; null when it did not.</summary>
    public ClientStop? TakeClientStop() => Client.TakeStop();

    /// <summary>Spawns a copy of the template on every ready client, with an optional owner (client authority).</summary>
    public SceneObject Spawn(Template template, Vector3 position, Quaternion rotation, NetworkConnection? owner = null)
    {
        if (!IsServerActive)
        {
            Log.Warning($"Spawn of {template.Name} on a peer without an active server: made here only.");
            return World.Instantiate(template, position, rotation);
        }

        return Spawner.Spawn(template, position, rotation, owner);
    }

    /// <summary>Spawns an object already in the scene (made from a registered template) on every ready client.</summary>
    public void Spawn(SceneObject obj, NetworkConnection? owner = null)
    {
        if (!IsServerActive)
        {
            Log.Warning($"Spawn of {obj.Name} on a peer without an active server ignored.");
            return;
        }

        Spawner.Spawn(obj, owner);
    }

    /// <summary>
    /// Makes one player object for the connection from the template, at the next start position, and
    /// spawns it on every ready client; <paramref name="prepare"/> runs before its callbacks and its full state.
    /// </summary>
    public SceneObject? SpawnPlayer(NetworkConnection connection, Template template, Action<SceneObject>? prepare = null)
    {
        if (!IsServerActive)
        {
            return null;
        }

        var root = Spawner.SpawnAtStart(template, connection, prepare);
        Log.Info($"Player object {template.Name} made for {connection}.");
        return root;
    }

    /// <summary>
    /// Makes an object that the server itself owns from the template, at the next start position, and
    /// spawns it on every ready client; <paramref name="prepare"/> runs before its callbacks and its full state.
    /// </summary>
    public SceneObject? SpawnAtStart(Template template, Action<SceneObject>? prepare = null) =>
        IsServerActive ? Spawner.SpawnAtStart(template, null, prepare) : null;

    internal void OnNetworkObjectDestroyed(NetworkObject networkObject) => Spawner.OnNetworkObjectDestroyed(networkObject);

    internal static NetworkManager? ForWorld(World world)
    {
        var manager = world.State<NetworkRegistry>().Manager;
        return manager is { IsDestroyed: false, inert: false } ? manager : null;
    }

    /// <summary>A session's transport stops; its goodbyes still go out, and <see cref="FinishClosing"/> can wait for them.</summary>
    internal void Retire(NetTransport session)
    {
        session.Retire();
        retiring.Add(session);
    }

    internal void RetireTransport()
    {
        var session = Transport;
        Transport = null;
        if (session is not null)
        {
            Retire(session);
        }
    }

    protected override void OnCreated()
    {
        var registry = World.State<NetworkRegistry>();
        if (registry.Manager is { IsDestroyed: false } other && other != this)
        {
            inert = true;
            Log.Warning($"A second network manager ({SceneObject.Name}) was removed; the first one ({other.SceneObject.Name}) stays.");
            World.Destroy(SceneObject);
            return;
        }

        registry.Manager = this;
        SceneObject.Tag = ObjectTag;
        SceneObject.SurvivesSceneLoads = true;
        World.Scenes.Loading += OnSceneLoading;
        World.Scenes.Built += OnSceneBuilt;
        World.Scenes.Loaded += OnSceneLoaded;
        Reader.ObjectLookup = FindObject;
    }

    protected override void OnDestroyed()
    {
        if (inert)
        {
            return;
        }

        if (IsServerActive)
        {
            StopHost();
        }
        else if (IsClientActive)
        {
            StopClient();
        }

        Trace?.Dispose();
        Trace = null;
        World.Scenes.Loading -= OnSceneLoading;
        World.Scenes.Built -= OnSceneBuilt;
        World.Scenes.Loaded -= OnSceneLoaded;
        var registry = World.State<NetworkRegistry>();
        if (registry.Manager == this)
        {
            registry.Manager = null;
        }
    }

    protected override void OnLateFrame()
    {
        if (inert)
        {
            return;
        }

        // Seats and attempts run on time, whether or not a session is open: a reconnecting client has none.
        if (IsServerActive)
        {
            Server.ExpireSeats();
        }
        else
        {
            Client.TickReconnect();
        }

        if (Transport is null)
        {
            return;
        }

        HandleTransportEvents();
        if (IsServerActive)
        {
            Server.MarkSlotHolders();
        }

        var tick = IsServerActive && Server.State.StateTickDue();
        if (tick)
        {
            Server.State.SendState();
        }

        // One write per connection for all queued since the last tick, broadcasts and commands in call order, then the state.
        FlushConnections(tick);
        if (IsServerActive)
        {
            RunLocalBroadcasts();
        }
    }

    /// <summary>After a scene is built and before its callbacks: number its networked objects in creation order.</summary>
    private void OnSceneBuilt(string sceneName)
    {
        if (!inert)
        {
            Spawner.OnSceneBuilt(sceneName);
        }
    }

    private void OnSceneLoaded(string sceneName)
    {
        if (inert)
        {
            return;
        }

        if (IsServerActive)
        {
            Server.OnSceneLoaded(sceneName);
        }
        else
        {
            Client.OnSceneLoaded(sceneName);
        }
    }
}
