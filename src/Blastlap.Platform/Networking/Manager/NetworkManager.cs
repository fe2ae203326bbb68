using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Objects;
using Blastlap.Platform.Networking.Transport;
using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Platform.Networking.Manager;

/// <summary>
/// Hosting (a server with its own client in this process) or joining a host: connections, spawned
/// objects, commands, broadcasts and replicated state. One per world, on a scene object tagged
/// <see cref="ObjectTag"/> that survives scene loads. Everything runs on the main thread, in this
/// component's late frame tick: received messages, then the state send, then one write per
/// connection for all it was sent, then the host's own broadcasts.
/// </summary>
public partial class NetworkManager : Component
{
    /// <summary>The tag of the manager's scene object.</summary>
    public const string ObjectTag = "NetworkManager";

    private readonly List<TransportEvent> drained = new();
    private readonly Dictionary<uint, NetworkObject> objects = new();

    // Ids this host destroyed lately; ids only grow within a session, so one is never another object's.
    private readonly RecentIds destroyedIds = new(64);
    private readonly List<NetworkObject> spawned = new();
    private readonly Dictionary<uint, NetworkObject> sceneObjects = new();
    private readonly Dictionary<string, Template> spawnables = new(StringComparer.Ordinal);
    private readonly List<NetworkConnection> connections = new();
    private readonly NetWriter frameWriter = new(1024);
    private readonly NetWriter stateWriter = new(1024);
    private readonly NetReader reader = new();
    private NetTransport? transport;
    private readonly List<NetTransport> retiring = new();
    private NetworkConnection? localConnection;
    private NetworkConnection? serverConnection;
    private uint nextNetId = 1;
    private bool inert;

    /// <summary>Port to host on or join; 0 hosts on any free port (tests).</summary>
    public int Port { get; set; } = Protocol.DefaultPort;

    /// <summary>Players in one game, the host included.</summary>
    public int MaxConnections { get; set; } = 8;

    public NetSettings Settings { get; set; } = new();

    /// <summary>The game player template (the car), made once per connection when a peer has loaded a scene.</summary>
    public Template? PlayerTemplate { get; set; }

    /// <summary>Set to trace every network event of this peer; null costs nothing.</summary>
    public NetTrace? Trace { get; set; }

    /// <summary>The server is active on this peer.</summary>
    public bool IsServerActive { get; private set; }

    /// <summary>A client is active on this peer (joining, joined, or the host's own).</summary>
    public bool IsClientActive { get; private set; }

    /// <summary>This peer's server has its own client active.</summary>
    public bool IsHost => IsServerActive && IsClientActive;

    /// <summary>This peer's client connection is up; on the host its own client counts.</summary>
    public bool IsClientConnected => IsHost || serverConnection is not null;

    /// <summary>A server runs in this process and its own client is attached.</summary>
    public bool LocalClientActive => IsHost;

    /// <summary>Connections on the server that have a player object; 0 on a peer that is not the server.</summary>
    public int PlayerCount
    {
        get
        {
            if (!IsServerActive)
            {
                return 0;
            }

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

    /// <summary>The port actually listened on while hosting; 0 otherwise.</summary>
    public int ListenPort => IsServerActive ? transport?.ListenPort ?? 0 : 0;

    /// <summary>On the server: every connection, the host's own client (id 0) first.</summary>
    public IReadOnlyList<NetworkConnection> Connections => connections;

    /// <summary>On the host: its own client's connection.</summary>
    public NetworkConnection? LocalConnection => localConnection;

    /// <summary>On a client: its connection to the server once the handshake is done.</summary>
    public NetworkConnection? ServerConnection => serverConnection;

    /// <summary>The scene the server runs and every peer is told to load.</summary>
    public string? NetworkSceneName { get; private set; }

    /// <summary>The spawned objects this peer knows, by network id.</summary>
    public IReadOnlyDictionary<uint, NetworkObject> Objects => objects;

    public override int ExecutionOrder => 1_000_000;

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
    public void RegisterSpawnable(Template template) => spawnables[template.Name] = template;

    /// <summary>The object with that network id on this peer, or none.</summary>
    public SceneObject? FindObject(uint netId) =>
        objects.TryGetValue(netId, out var found) && found.Exists() ? found.SceneObject : null;

    internal static NetworkManager? ForWorld(World world)
    {
        var manager = world.State<NetworkRegistry>().Manager;
        return manager is { IsDestroyed: false, inert: false } ? manager : null;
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
        reader.ObjectLookup = FindObject;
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

        TickRejoin();
        if (transport is null)
        {
            return;
        }

        HandleTransportEvents();
        if (IsServerActive)
        {
            MarkSlotHolders();
        }

        var tick = IsServerActive && StateTickDue();
        if (tick)
        {
            SendState();
        }

        // One write per connection for all queued since the last tick, broadcasts and commands in call order, then the state.
        FlushConnections(tick);
        if (IsServerActive)
        {
            RunLocalBroadcasts();
        }
    }

    /// <summary>Spawns a copy of the template on every ready client, with an optional owner (client authority).</summary>
    public SceneObject Spawn(Template template, Vector3 position, Quaternion rotation, NetworkConnection? owner = null)
    {
        if (!IsServerActive)
        {
            Log.Warning($"Spawn of {template.Name} on a peer without an active server: made here only.");
            return World.Instantiate(template, position, rotation);
        }

        RegisterSpawnable(template);
        NetworkObject? made = null;
        var root = World.Instantiate(template, position, rotation, null, r => made = PrepareServerObject(r, template.Name, owner));
        FinishSpawn(made!);
        return root;
    }
}
