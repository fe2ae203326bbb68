using Blastlap.Platform.Networking.Objects;
using System.Diagnostics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Manager;
using Blastlap.Platform.Networking.Transport;
using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Testing;

/// <summary>
/// A host and clients as worlds in one process over loopback TCP, stepped in turn on the calling
/// thread with manual clocks: for tests of networked behaviour. Waiting steps every world until a
/// condition holds, bounded by real time (messages cross real sockets). A warning or error in any
/// world's log that the test did not say it expects (<see cref="ExpectLog"/>) fails the test when the
/// rig is disposed, unless the test has already failed.
/// </summary>
public sealed class LoopbackRig : IDisposable
{
    private readonly List<World> clients = new();
    private readonly List<World> all = new();
    private readonly List<string> expected = new();
    private readonly int thread = Environment.CurrentManagedThreadId;
    private readonly Action<World, NetworkManager>? setUp;
    private readonly Func<SceneObject, NetworkManager>? makeManager;
    private readonly float frameSeconds;
    private bool failed;

    /// <param name="clientCount">Remote clients to make.</param>
    /// <param name="setUp">Runs on every world before its manager starts: register scenes and templates, set the manager up.</param>
    /// <param name="makeManager">Adds the network manager to its object; a plain <see cref="NetworkManager"/> when not given.</param>
    public LoopbackRig(int clientCount = 2, Action<World, NetworkManager>? setUp = null, Func<SceneObject, NetworkManager>? makeManager = null, float frameSeconds = 1f / 60f)
    {
        AppDomain.CurrentDomain.FirstChanceException += NoteFailure;
        this.setUp = setUp;
        this.makeManager = makeManager;
        this.frameSeconds = frameSeconds;
        Host = MakeWorld("host", setUp, makeManager, frameSeconds);
        for (var i = 0; i < clientCount; i++)
        {
            var world = MakeWorld($"client{i + 1}", setUp, makeManager, frameSeconds);
            clients.Add(world);
        }
    }

    public World Host { get; }

    public IReadOnlyList<World> Clients => clients;

    /// <summary>Host first, then the clients in order.</summary>
    public IReadOnlyList<World> All => all;

    /// <summary>Says that warnings or errors whose text starts with one of <paramref name="textStarts"/> are part of what the test does.</summary>
    public LoopbackRig ExpectLog(params string[] textStarts)
    {
        expected.AddRange(textStarts);
        return this;
    }

    /// <summary>Longest real time a wait may take before it fails.</summary>
    public TimeSpan WaitLimit { get; set; } = TimeSpan.FromSeconds(15);

    public NetworkManager HostManager => Manager(Host);

    public static NetworkManager Manager(World world) =>
        NetworkManager.Find(world) ?? throw new InvalidOperationException($"{world.Name} has no network manager.");

    /// <summary>Hosts on a free port, joins every client and waits until the host counts each as ready.</summary>
    public LoopbackRig Start()
    {
        if (!HostManager.StartHost())
        {
            throw new InvalidOperationException("The host could not start: " + LastLog(Host));
        }

        // One after another, as players join: the host takes only a few hellos from one address at a time.
        foreach (var client in clients)
        {
            Join(client);
            WaitFor(() => Manager(client).IsClientConnected, "the client connected");
        }

        WaitFor(() => clients.TrueForAll(c => Manager(c).ServerConnection is { IsReady: true }) && HostManager.Connections.Count == clients.Count + 1 && HostManager.Connections.All(c => c.IsReady), "every client joined");

        // What the host made for the joiners leaves on its next tick; the round that ticks delivers it.
        var ticks = HostManager.StateTicks;
        WaitFor(() => HostManager.StateTicks > ticks, "the host's next tick");
        return this;
    }

    /// <summary>One more client, set up like the others, joining the host now (without waiting): a player who comes late.</summary>
    public World AddClient()
    {
        var world = MakeWorld($"client{clients.Count + 1}", setUp, makeManager, frameSeconds);
        clients.Add(world);
        Join(world);
        return world;
    }

    /// <summary>
    /// Makes this peer's copy of the object send commands as if it were its own, as a hostile peer that
    /// skips its own layer's check would: only the host's checks stand in the way.
    /// </summary>
    public static void ActAsOwner(NetworkedComponent component) => component.NetworkObject!.ClientAuthority = true;

    /// <summary>Joins one client to the host's port (without waiting).</summary>
    public void Join(World client)
    {
        var manager = Manager(client);
        manager.Port = HostManager.ListenPort;
        manager.StartClient("127.0.0.1");
    }

    /// <summary>Cuts a client's socket as a failing network would: no goodbye, the connection is simply gone at both ends.</summary>
    public static void Cut(World client)
    {
        if (Manager(client).ServerConnection?.Link is { } link)
        {
            link.Close("the test cut the connection");
        }
    }

    /// <summary>
    /// A bare connection to the host that opens with a rejoin for the ticket and then does nothing more,
    /// like an attempt that its client already gave up on; closing it is the attempt dying.
    /// </summary>
    public static System.Net.Sockets.Socket OpenRejoin(int port, RejoinTicket ticket)
    {
        var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        socket.Connect("127.0.0.1", port);
        var w = new NetWriter(64).StartFrame(FrameType.Rejoin);
        w.WriteUInt32(Protocol.Magic);
        w.WritePackedUInt(Protocol.Version);
        w.WriteString(ticket.RaceId);
        w.WriteBytes(ticket.Token);
        w.EndFrame();
        socket.Send(w.Written);
        return socket;
    }

    /// <summary>A bare connection to the host that says hello and then nothing more, like an idle socket holding a slot; closing it is the socket going.</summary>
    public static System.Net.Sockets.Socket OpenHello(int port)
    {
        var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        socket.Connect("127.0.0.1", port);
        var w = new NetWriter(16).StartFrame(FrameType.Hello);
        w.WriteUInt32(Protocol.Magic);
        w.WritePackedUInt(Protocol.Version);
        w.EndFrame();
        socket.Send(w.Written);
        return socket;
    }

    /// <summary>
    /// After each world's step, wait (bounded) until what it sent has reached the other worlds' queues,
    /// so a message sent in one frame is handled in the next world's step whatever the machine's load:
    /// runs become repeatable frame by frame. On by default.
    /// </summary>
    public bool SettleDelivery { get; set; } = true;

    /// <summary>Longest real time one settle waits before stepping on anyway.</summary>
    public TimeSpan SettleLimit { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>One frame of every world, host first.</summary>
    public void StepAll(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            foreach (var world in all)
            {
                world.Step();
                Settle();
            }
        }
    }

    /// <summary>Waits until every byte queued between the host and the rig's clients has reached the other end.</summary>
    public void Settle()
    {
        if (!SettleDelivery || Delivered())
        {
            return;
        }

        var clock = Stopwatch.StartNew();
        var spin = new SpinWait();
        while (!Delivered() && clock.Elapsed < SettleLimit)
        {
            spin.SpinOnce();
        }
    }

    /// <summary>Steps every world until the condition holds; false if it did not within the wait limit.</summary>
    public bool StepUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (condition())
            {
                return true;
            }

            if (clock.Elapsed > WaitLimit)
            {
                return false;
            }

            StepAll();

            // Lets the transport threads run on a busy machine; no fixed sleep.
            Thread.Yield();
        }
    }

    /// <summary>Steps until the condition holds, or throws naming what did not happen.</summary>
    public void WaitFor(Func<bool> condition, string what)
    {
        if (!StepUntil(condition))
        {
            throw new TimeoutException($"Not reached within {WaitLimit.TotalSeconds} s: {what}. {string.Join(" ", all.Select(w => $"[{w.Name}: {LastLog(w)}]"))}");
        }
    }

    /// <summary>Steps for a stretch of real time (a bound for checking that something does not happen).</summary>
    public void StepFor(TimeSpan span)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < span)
        {
            StepAll();
            Thread.Yield();
        }
    }

    public void Dispose()
    {
        foreach (var world in all)
        {
            var manager = NetworkManager.Find(world);
            if (manager is null)
            {
                continue;
            }

            if (manager.IsServerActive)
            {
                manager.StopHost();
            }
            else
            {
                manager.StopClient();
            }

            manager.Trace?.Dispose();
        }

        AppDomain.CurrentDomain.FirstChanceException -= NoteFailure;
        if (!failed && Unexpected() is { Count: > 0 } lines)
        {
            throw new InvalidOperationException("The game logged what the test did not expect (ExpectLog declares what it does): " + string.Join(" | ", lines));
        }
    }

    private List<string> Unexpected()
    {
        var lines = new List<string>();
        foreach (var world in all)
        {
            foreach (var entry in world.Log.Entries)
            {
                if (entry.Level != LogLevel.Info && !expected.Exists(start => entry.Text.StartsWith(start, StringComparison.Ordinal)))
                {
                    lines.Add($"{world.Name} {entry.Level}: {entry.Text}");
                }
            }
        }

        return lines;
    }

    // A test that has failed already says why; the log check would only hide that.
    private void NoteFailure(object? sender, System.Runtime.ExceptionServices.FirstChanceExceptionEventArgs e)
    {
        if (Environment.CurrentManagedThreadId == thread && (e.Exception is TimeoutException || e.Exception.GetType().FullName?.StartsWith("Xunit.", StringComparison.Ordinal) == true))
        {
            failed = true;
        }
    }

    private bool Delivered()
    {
        var host = NetworkManager.Find(Host);
        if (host is null || !host.IsServerActive)
        {
            return true;
        }

        foreach (var client in clients)
        {
            var toServer = NetworkManager.Find(client)?.ServerConnection;
            if (toServer?.Link is not { IsOpen: true } link)
            {
                continue;
            }

            foreach (var connection in host.Connections)
            {
                if (connection.Link is { IsOpen: true } far && far.RemotePort == link.LocalPort)
                {
                    // Arrived once it is in the far socket: the far world reads it in its next frame.
                    if (connection.Stats.TotalSentBytes != toServer.Stats.TotalReceivedBytes + link.UnreadBytes ||
                        toServer.Stats.TotalSentBytes != connection.Stats.TotalReceivedBytes + far.UnreadBytes)
                    {
                        return false;
                    }
                }
            }
        }

        return true;
    }

    private static string LastLog(World world) =>
        world.Log.Entries.Count == 0 ? "(empty)" : string.Join(" | ", world.Log.Entries.TakeLast(3).Select(e => e.Text));

    private World MakeWorld(string name, Action<World, NetworkManager>? setUp, Func<SceneObject, NetworkManager>? makeManager, float frameSeconds)
    {
        var world = new World(new ManualClock(frameSeconds), name: name) { RethrowExceptions = true };
        var holder = new SceneObject(world, "NetworkManager") { Tag = NetworkManager.ObjectTag };
        var manager = makeManager?.Invoke(holder) ?? holder.AddComponent<NetworkManager>();
        manager.Port = 0;
        setUp?.Invoke(world, manager);
        all.Add(world);
        return world;
    }
}
