using System.Buffers;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Blastlap.Platform.Networking.Transport;

/// <summary>
/// The sockets of one hosting or joining session: an accept thread when listening, and one thread
/// per connection for its hello, its pings and its timeout. The main thread reads and writes the
/// open connections without waiting (one poll a frame finds those with something to read); what they
/// received is queued for it with the links' own news.
/// </summary>
internal sealed class NetTransport : IDisposable
{
    private readonly object gate = new();
    private readonly Queue<TransportEvent> events = new();
    private readonly List<NetLink> links = new();

    // Server links past their hello that count towards the connection limit, in the order they came.
    private readonly List<NetLink> admitted = new();

    // The main thread's copy of the links it reads, with their sockets, and the sockets one poll found readable.
    private readonly List<(NetLink Link, Socket Socket)> reading = new();
    private readonly List<Socket> readable = new();
    private readonly Dictionary<IPAddress, int> pendingBySource = new();
    private readonly RejoinPacing rejoins;
    private TcpListener? listener;
    private Thread? acceptThread;
    private int pending;
    private int nextId = 1;
    private volatile bool disposed;
    private volatile bool retired;
    private volatile bool acceptsJoins = true;
    private volatile bool acceptsWatchers;
    private volatile int reservedSlots;
    private readonly ManualResetEventSlim allClosed = new(false);

    public NetTransport(NetSettings settings, int maxRemote)
    {
        Settings = settings;
        MaxRemote = maxRemote;
        rejoins = new RejoinPacing(settings.RejoinInterval, TimeProvider.System);
    }

    public NetSettings Settings { get; }

    /// <summary>Remote connections allowed at once.</summary>
    public int MaxRemote { get; }

    /// <summary>What a join is told while <see cref="AcceptsJoins"/> is false.</summary>
    public const string GameStartedWords = "The game has already started.";

    /// <summary>What a join is told when every slot is taken.</summary>
    public static string FullWords(int players) => $"The game is full ({players} players).";

    /// <summary>What a rejoin is told when the last one from its address came less than a second ago.</summary>
    public const string RejoinTooSoonWords = "Another rejoin from this address came less than a second ago; try again.";

    /// <summary>Set by the main thread: false while the game is under way, so a hello is refused.</summary>
    public bool AcceptsJoins
    {
        get => acceptsJoins;
        set => acceptsJoins = value;
    }

    /// <summary>
    /// Set by the main thread: while joins are not accepted, a hello is still let in to watch the game
    /// under way (and play the next one), as long as a slot is free for it.
    /// </summary>
    public bool AcceptsWatchers
    {
        get => acceptsWatchers;
        set => acceptsWatchers = value;
    }

    /// <summary>
    /// Set by the main thread: slots held for players who dropped and may come back. A newcomer cannot
    /// take them; a rejoin can.
    /// </summary>
    public int ReservedSlots
    {
        get => reservedSlots;
        set => reservedSlots = Math.Max(0, value);
    }

    /// <summary>The port actually bound (useful when 0 asked for any free port).</summary>
    public int ListenPort { get; private set; }

    public bool IsDisposed => disposed;

    /// <summary>Binds <paramref name="address"/> and starts accepting; false with a reason when the port cannot be bound.</summary>
    public bool Listen(IPAddress address, int port, out string? error)
    {
        try
        {
            var l = new TcpListener(address, port);
            l.Start(16);
            listener = l;
            ListenPort = ((IPEndPoint)l.LocalEndpoint).Port;
        }
        catch (SocketException e)
        {
            error = e.SocketErrorCode == SocketError.AddressAlreadyInUse ? "the port is already in use" : e.Message;
            return false;
        }

        acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "net accept" };
        acceptThread.Start();
        error = null;
        return true;
    }

    /// <summary>At most one rejoin a second per address (<see cref="RejoinPacing"/>); false when this one comes too soon.</summary>
    internal bool TakeRejoinAttempt(IPAddress? source) => rejoins.TryTake(source);

    /// <summary>Starts connecting on the link's own thread; the outcome arrives as an event. With a ticket, the link opens with a rejoin.</summary>
    public NetLink Connect(string host, int port, RejoinTicket? rejoin = null)
    {
        var link = new NetLink(this, 0, $"{host}:{port}", serverSide: false) { Rejoin = rejoin };
        Track(link);
        link.StartClient(host, port);
        return link;
    }

    public void Post(in TransportEvent e)
    {
        if (disposed || retired)
        {
            if (e.Buffer is not null)
            {
                ArrayPool<byte>.Shared.Return(e.Buffer);
            }

            return;
        }

        lock (gate)
        {
            events.Enqueue(e);
        }
    }

    /// <summary>Reads every open link that has something to read, then moves every queued event into <paramref name="into"/>; on the main thread.</summary>
    public void Drain(List<TransportEvent> into)
    {
        lock (gate)
        {
            foreach (var link in links)
            {
                if (link.ReadableSocket is { } socket)
                {
                    reading.Add((link, socket));
                    readable.Add(socket);
                }
            }
        }

        ReadReady();
        reading.Clear();
        readable.Clear();
        lock (gate)
        {
            while (events.TryDequeue(out var e))
            {
                into.Add(e);
            }
        }
    }

    /// <summary>
    /// One poll, without waiting, over every link the main thread reads, then a read of the readable ones
    /// only, in the links' order. A peer that closed or a broken connection also counts as readable, so
    /// the read sees it and closes the link.
    /// </summary>
    private void ReadReady()
    {
        if (readable.Count == 0)
        {
            return;
        }

        try
        {
            Socket.Select(readable, null, null, 0);
        }
        catch (Exception e) when (e is ObjectDisposedException or SocketException)
        {
            // A link closed on its own thread since it was listed: this once every link is read; a closed one reads nothing.
            foreach (var (link, _) in reading)
            {
                link.ReadWaiting();
            }

            return;
        }

        // What the poll left is in the order it was listed.
        var next = 0;
        foreach (var (link, socket) in reading)
        {
            if (next < readable.Count && ReferenceEquals(readable[next], socket))
            {
                next++;
                link.ReadWaiting();
            }
        }
    }

    /// <summary>
    /// A server link finished its hello: it takes a slot unless players who hold theirs (see
    /// <see cref="NetLink.HoldsSlot"/>) and links still within <see cref="NetSettings.JoinGrace"/> of
    /// their hello have them all. Links past that grace that hold none (idle sockets, players that did
    /// not stay ready) count against at most half of the slots those leave free, at least one: once
    /// they keep that many, a newcomer still comes in and the longest waiting of them, from the address
    /// with the most of them (the newcomer's own first), is closed to make room (<paramref name="makeRoom"/>).
    /// So sockets that wait out their time to become ready never keep a real player out. A newcomer that
    /// is no rejoin also leaves the <see cref="ReservedSlots"/> free; <paramref name="onlyReserved"/> says
    /// when those were all that stood in its way.
    /// </summary>
    internal bool TryOpen(NetLink newcomer, bool rejoin, out NetLink? makeRoom, out bool onlyReserved)
    {
        makeRoom = null;
        onlyReserved = false;
        var now = Stopwatch.GetTimestamp();
        var grace = (long)(Settings.JoinGrace * Stopwatch.Frequency);
        lock (gate)
        {
            var taken = 0;
            var waiting = 0;
            foreach (var link in admitted)
            {
                _ = link.HoldsSlot || now - link.AdmittedAt < grace ? taken++ : waiting++;
            }

            var free = MaxRemote - taken - (rejoin ? 0 : reservedSlots);
            if (free <= 0)
            {
                onlyReserved = MaxRemote - taken > 0;
                return false;
            }

            if (waiting >= Math.Max(1, free / 2))
            {
                makeRoom = LongestWaiting(newcomer, now - grace);
                admitted.Remove(makeRoom!);
            }

            newcomer.AdmittedAt = now;
            admitted.Add(newcomer);
            return true;
        }
    }

    // Under the gate: of the links past their grace that hold no slot, one from the address with the
    // most of them (counting the newcomer), the newcomer's own address on a tie, and of those the one admitted first.
    private NetLink? LongestWaiting(NetLink newcomer, long admittedBefore)
    {
        NetLink? best = null;
        var bestCount = -1;
        foreach (var link in admitted)
        {
            if (link.HoldsSlot || link.AdmittedAt > admittedBefore)
            {
                continue;
            }

            var count = Equals(link.Source, newcomer.Source) ? 1 : 0;
            foreach (var other in admitted)
            {
                if (!other.HoldsSlot && other.AdmittedAt <= admittedBefore && Equals(other.Source, link.Source))
                {
                    count++;
                }
            }

            // The list is in the order of admission, so the first of a count is the longest waiting.
            if (count > bestCount)
            {
                best = link;
                bestCount = count;
            }
        }

        return best;
    }

    internal void Closed(NetLink link, bool wasPending)
    {
        lock (gate)
        {
            admitted.Remove(link);

            if (wasPending)
            {
                EndPending(link);
            }

            links.Remove(link);
            if (retired && links.Count == 0)
            {
                allClosed.Set();
            }
        }
    }

    internal void HandshakeDone(NetLink link)
    {
        lock (gate)
        {
            EndPending(link);
        }
    }

    // Under the gate.
    private void EndPending(NetLink link)
    {
        pending--;
        if (link.Source is { } source && pendingBySource.TryGetValue(source, out var count))
        {
            if (count <= 1)
            {
                pendingBySource.Remove(source);
            }
            else
            {
                pendingBySource[source] = count - 1;
            }
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        StopListening();
        NetLink[] all;
        lock (gate)
        {
            all = links.ToArray();
        }

        foreach (var link in all)
        {
            link.Close("the session ended");
        }

        lock (gate)
        {
            while (events.TryDequeue(out var e))
            {
                if (e.Buffer is not null)
                {
                    ArrayPool<byte>.Shared.Return(e.Buffer);
                }
            }
        }
    }

    /// <summary>The session is over: links sending their goodbye finish it, the others close; whatever they report is dropped.</summary>
    public void Retire()
    {
        retired = true;
        StopListening();
        NetLink[] all;
        lock (gate)
        {
            all = links.ToArray();
            if (links.Count == 0)
            {
                allClosed.Set();
            }
        }

        // Links not already sending their goodbye (still connecting, saying hello, or not yet seen by the main thread) close now.
        foreach (var link in all)
        {
            if (!link.IsFlushing)
            {
                link.Close("the session ended");
            }
        }
    }

    /// <summary>Blocks until every link of a retired session has sent its last frames and closed; for the app's exit only.</summary>
    public bool WaitClosed(TimeSpan timeout) => allClosed.Wait(timeout);

    /// <summary>Stops accepting; open links carry on.</summary>
    internal void StopListening()
    {
        try
        {
            listener?.Stop();
        }
        catch (SocketException)
        {
        }
    }

    private void Track(NetLink link)
    {
        lock (gate)
        {
            links.Add(link);
        }
    }

    private void AcceptLoop()
    {
        try
        {
            AcceptConnections();
        }
        catch (Exception e) when (disposed || retired || e is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            // Stopping the listener ends the wait for a connection this way.
        }
    }

    private void AcceptConnections()
    {
        var l = listener!;
        while (!disposed && !retired)
        {
            Socket socket;
            try
            {
                socket = l.AcceptSocket();
            }
            catch (SocketException) when (!disposed && !retired)
            {
                continue;
            }

            var acceptedAt = Stopwatch.GetTimestamp();
            var address = socket.RemoteEndPoint?.ToString() ?? "unknown";
            var source = (socket.RemoteEndPoint as IPEndPoint)?.Address;
            string? refusal = null;
            int id;
            lock (gate)
            {
                var fromSource = source is not null && pendingBySource.TryGetValue(source, out var n) ? n : 0;
                if (pending >= Settings.MaxPendingHandshakes)
                {
                    refusal = "too many connections are still saying hello";
                }
                else if (fromSource >= Settings.MaxPendingHandshakesPerSource)
                {
                    // Only hellos in progress count: several players on one machine join one after another.
                    refusal = "too many connections from that address are still saying hello";
                }
                else
                {
                    pending++;
                    if (source is not null)
                    {
                        pendingBySource[source] = fromSource + 1;
                    }
                }

                id = nextId++;
            }

            if (refusal is not null)
            {
                Post(new TransportEvent(TransportEventKind.Log, null, null, 0, $"Connection from {address} closed: {refusal}.", true));
                socket.Close(0);
                continue;
            }

            var link = new NetLink(this, id, address, serverSide: true, source);
            Track(link);
            link.StartServer(socket, acceptedAt);
        }
    }
}
