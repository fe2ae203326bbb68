using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;
using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Platform.Networking.Transport;

/// <summary>
/// One TCP connection with one thread of its own. That thread does the handshake; then the main
/// thread reads whole frames (a 4-byte little-endian length, then the body) without waiting, in any
/// frame whose poll finds the socket readable, and the link's thread only pings when nothing was sent
/// for a while and watches for a silent peer, so a received packet wakes no thread. The main thread
/// batches the frames of one network tick and flushes them as one non-blocking socket write, so a tick
/// costs one packet and no thread wake-up; what the socket cannot take at once waits in order and goes
/// with the next flush.
/// Every failure closes this link only.
/// </summary>
internal sealed class NetLink
{
    private static readonly byte[] PingFrame = [1, 0, 0, 0, (byte)FrameType.Ping];

    private readonly NetTransport transport;
    private readonly bool serverSide;
    private readonly object sendGate = new();
    private readonly byte[] header = new byte[4];
    private byte[]? batch;
    private int batchLength;

    // Flushed bytes the socket has not taken yet, in order; under the send gate.
    private byte[]? unsent;
    private int unsentStart;
    private int unsentLength;
    private Socket? socket;
    private volatile bool canSend;
    private int queuedBytes;
    private long lastSent;
    private long lastHeard;

    // When what waits unsent last got smaller (or began to wait): a peer that reads moves it on.
    private long lastDrained;

    // The bytes handed over per second lately, and the second being counted; under the send gate.
    private double recentRate;
    private long rateSince;
    private long rateBytes;
    private int receivedBacklog;
    private int closed;
    private volatile bool isOpen;
    private volatile bool flushThenClose;
    private volatile bool holdsSlot;
    private string? flushReason;
    private bool pendingHandshake;

    // Set once the hello is done: the main thread reads from then on, into this buffer.
    private volatile bool mainReads;
    private byte[] received = new byte[8 * 1024];
    private int receivedLength;

    // Wakes the watching thread when the link closes. No spinning before it sleeps: it waits up to a
    // second at a time, and spinning made each wake-up yield the core a dozen times or more.
    private readonly ManualResetEventSlim closedSignal = new(false, spinCount: 0);

    // The hello's reads must finish by this moment (a Stopwatch timestamp).
    private long helloDeadline;

    public NetLink(NetTransport transport, int id, string address, bool serverSide, System.Net.IPAddress? source = null)
    {
        Source = source;
        this.transport = transport;
        Id = id;
        Address = address;
        this.serverSide = serverSide;
        pendingHandshake = serverSide;
    }

    public int Id { get; }

    /// <summary>The far end's address on the server side; pending hellos are counted per source.</summary>
    public System.Net.IPAddress? Source { get; }

    public string Address { get; }

    public bool IsOpen => isOpen && Volatile.Read(ref closed) == 0;

    public bool IsClosed => Volatile.Read(ref closed) != 0;

    /// <summary>Sending what is queued before it closes.</summary>
    public bool IsFlushing => flushThenClose;

    /// <summary>What crossed this link, by frame type.</summary>
    public NetworkStats Stats { get; } = new();

    /// <summary>On a client link, once closed: how the join or the connection ended, for the player.</summary>
    public ClientStopKind StopKind { get; private set; } = ClientStopKind.Lost;

    /// <summary>On a client link, once closed: the host's own words, where it refused or ended the link.</summary>
    public string? HostWords { get; private set; }

    /// <summary>On a client link: the ticket it opens with, to take a kept seat back; null for a plain join.</summary>
    public RejoinTicket? Rejoin { get; init; }

    /// <summary>On a server link that opened with a rejoin: the race and token it presented, for the main thread to judge.</summary>
    public (string? RaceId, byte[] Token)? RejoinRequest { get; private set; }

    /// <summary>On a server link: the client said goodbye before it closed, so it left and did not drop.</summary>
    public bool LeftCleanly { get; private set; }

    /// <summary>What the layer above keeps with this link (the network manager's connection); the transport never reads it.</summary>
    public object? Owner { get; set; }

    /// <summary>
    /// Set by the main thread: the peer is a player who holds its slot (ready in the lobby). One that
    /// holds none gives way to a newcomer once such links keep half the free slots.
    /// </summary>
    public bool HoldsSlot
    {
        get => holdsSlot;
        set => holdsSlot = value;
    }

    /// <summary>When the transport let it take a slot (a Stopwatch timestamp); under the transport's gate.</summary>
    internal long AdmittedAt { get; set; }

    /// <summary>What a peer closed to make room for a newcomer is told.</summary>
    internal const string MadeRoomWords = "You were not ready when another player joined, so your place went to them.";

    private NetSettings Settings => transport.Settings;

    /// <summary>The port of the far end (the client's, on the server), once connected; pairs the two ends of a loopback test.</summary>
    public int RemotePort { get; private set; }

    /// <summary>This end's port, once connected.</summary>
    public int LocalPort { get; private set; }

    public void StartServer(Socket accepted, long acceptedAt)
    {
        socket = accepted;
        // One deadline for the whole hello, from the accept: a peer that drips bytes gains nothing.
        helloDeadline = acceptedAt + (long)(Settings.HelloTimeout * Stopwatch.Frequency);
        RemotePort = (accepted.RemoteEndPoint as System.Net.IPEndPoint)?.Port ?? 0;
        LocalPort = (accepted.LocalEndPoint as System.Net.IPEndPoint)?.Port ?? 0;
        Configure(accepted);
        BeginSending(accepted);
        StartThreads();
    }

    public void StartClient(string host, int port)
    {
        var reader = new Thread(() => Guarded(() => ClientMain(host, port))) { IsBackground = true, Name = $"net link {Address}" };
        reader.Start();
    }

    /// <summary>Queues one whole frame behind the batch (which goes first); never blocks. False when the link is closed.</summary>
    public bool Send(ReadOnlySpan<byte> frame)
    {
        if (!Batch(frame))
        {
            return false;
        }

        Flush();
        return true;
    }

    /// <summary>Adds one whole frame to this tick's batch; nothing goes out before <see cref="Flush"/>. False when the link is closed.</summary>
    public bool Batch(ReadOnlySpan<byte> frame)
    {
        if (IsClosed)
        {
            return false;
        }

        bool overflow;
        lock (sendGate)
        {
            var needed = batchLength + frame.Length;
            if (batch is null || batch.Length < needed)
            {
                var grown = ArrayPool<byte>.Shared.Rent(Math.Max(needed, 1024));
                if (batch is not null)
                {
                    batch.AsSpan(0, batchLength).CopyTo(grown);
                    ArrayPool<byte>.Shared.Return(batch);
                }

                batch = grown;
            }

            frame.CopyTo(batch.AsSpan(batchLength));
            batchLength = needed;
            queuedBytes += frame.Length;
            overflow = queuedBytes > Settings.MaxSendBacklog;
        }

        if (overflow)
        {
            Close($"more than {Settings.MaxSendBacklog} bytes are waiting to be sent; the peer is not reading");
            return false;
        }

        return true;
    }

    /// <summary>
    /// Writes the batch, behind anything still unsent, as one non-blocking socket write; an empty
    /// batch writes nothing but still retries what waits. Never blocks.
    /// </summary>
    public void Flush()
    {
        string? failure;
        lock (sendGate)
        {
            if (batch is not null && batchLength > 0)
            {
                // Counted once handed over, so counts that match the far end's mean nothing is still held here.
                for (var at = 0; at + 4 < batchLength;)
                {
                    var frame = batch.AsSpan(at, 4 + (int)BinaryPrimitives.ReadUInt32LittleEndian(batch.AsSpan(at, 4)));
                    Stats.CountSent(frame);
                    at += frame.Length;
                }

                Hold(batch.AsSpan(0, batchLength));
                CountRate(batchLength);
                ArrayPool<byte>.Shared.Return(batch);
                batch = null;
                batchLength = 0;
            }

            failure = WriteUnsent() ?? BacklogTooLong();
        }

        AfterWrite(failure);
    }

    /// <summary>Under the send gate: bytes handed over per second, the larger of the last second's and half the one before, so a burst raises it at once.</summary>
    private void CountRate(int bytes)
    {
        var now = Stopwatch.GetTimestamp();
        if (rateSince == 0)
        {
            rateSince = now;
        }

        rateBytes += bytes;
        var seconds = (now - rateSince) / (double)Stopwatch.Frequency;
        if (seconds >= 1.0)
        {
            recentRate = Math.Max(rateBytes / seconds, recentRate / 2);
            rateBytes = 0;
            rateSince = now;
        }
    }

    /// <summary>
    /// Under the send gate: what the socket would not take may hold a few seconds of this link's traffic
    /// (never less than <see cref="NetSettings.MinSendBacklog"/>); more means the peer is not keeping up with what it is sent.
    /// </summary>
    private string? BacklogTooLong()
    {
        // The second being counted counts too, so a burst (a full state) raises the limit with it.
        var limit = Math.Clamp((long)(Math.Max(recentRate, rateBytes) * Settings.SendBacklogSeconds), Settings.MinSendBacklog, Settings.MaxSendBacklog);
        return unsentLength > limit
            ? $"{unsentLength} bytes, more than {Settings.SendBacklogSeconds} s of what it is sent, wait to be sent to it; it does not keep up"
            : null;
    }

    /// <summary>Retries what a full socket left, leaving the batch for the next flush. Never blocks.</summary>
    public void WriteWaiting()
    {
        if (!HasUnsent)
        {
            return;
        }

        string? failure;
        lock (sendGate)
        {
            failure = WriteUnsent();
        }

        AfterWrite(failure);
    }

    /// <summary>A failed write closes the link; a goodbye whose last byte went closes it cleanly.</summary>
    private void AfterWrite(string? failure)
    {
        if (failure is not null)
        {
            Close(failure);
        }
        else if (flushThenClose && !HasUnsent)
        {
            Close(flushReason ?? "closed");
        }
    }

    /// <summary>Sends what is queued, then closes (a clean close).</summary>
    public void CloseAfterFlush(string reason)
    {
        flushReason = reason;
        flushThenClose = true;
        Flush();
        if (!IsClosed && HasUnsent)
        {
            // The socket is full: a short-lived thread finishes the goodbye, bounded by the timeout.
            new Thread(() => Guarded(FinishGoodbye)) { IsBackground = true, Name = $"net goodbye {Address}" }.Start();
        }
    }

    /// <summary>The main thread has handled a received frame of this size.</summary>
    public void Handled(int length) => Interlocked.Add(ref receivedBacklog, -length);

    public void Close(string reason) => Close(reason, ClientStopKind.Lost, null);

    /// <summary>Closes the link; a client link keeps how it ended for the player.</summary>
    public void Close(string reason, ClientStopKind kind, string? hostWords)
    {
        if (Interlocked.Exchange(ref closed, 1) != 0)
        {
            return;
        }

        StopKind = kind;
        HostWords = hostWords;

        var wasOpen = isOpen;
        isOpen = false;
        closedSignal.Set();
        try
        {
            socket?.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }

        socket?.Close();
        lock (sendGate)
        {
            if (batch is not null)
            {
                ArrayPool<byte>.Shared.Return(batch);
                batch = null;
                batchLength = 0;
            }

            if (unsent is not null)
            {
                ArrayPool<byte>.Shared.Return(unsent);
                unsent = null;
                unsentStart = unsentLength = 0;
            }
        }

        var wasPending = pendingHandshake;
        pendingHandshake = false;
        transport.Closed(this, wasPending);
        // A join that never completed is reported to the main thread too.
        if (wasOpen || !serverSide)
        {
            transport.Post(new TransportEvent(TransportEventKind.Disconnected, this, null, 0, reason));
        }
        else
        {
            transport.Post(new TransportEvent(TransportEventKind.Log, this, null, 0, $"Connection from {Address} closed: {(reason.EndsWith('.') ? reason : reason + ".")}", true));
        }
    }

    private void Configure(Socket s)
    {
        // A fixed send buffer instead of one the system grows to megabytes: a peer that stops reading
        // shows as bytes waiting here within a minute of racing, not after hours.
        if (serverSide && Settings.SocketSendBuffer > 0)
        {
            s.SendBufferSize = Settings.SocketSendBuffer;
        }

        s.NoDelay = true;
        s.LingerState = new LingerOption(false, 0);
    }

    /// <summary>From here on the main thread writes without waiting and the link's thread waits in a poll.</summary>
    private void BeginSending(Socket s)
    {
        s.Blocking = false;
        var now = Stopwatch.GetTimestamp();
        Volatile.Write(ref lastSent, now);
        Volatile.Write(ref lastHeard, now);
        canSend = true;
        Flush();
    }

    private void StartThreads()
    {
        var reader = new Thread(() => Guarded(serverSide ? ServerMain : HandOver)) { IsBackground = true, Name = $"net link {Address}" };
        reader.Start();
    }

    private void ClientMain(string host, int port)
    {
        var s = new Socket(SocketType.Stream, ProtocolType.Tcp);
        socket = s;
        try
        {
            Configure(s);
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(Settings.ConnectTimeout));
#pragma warning disable RS0030 // this connecting thread is the link's own: it waits here, and the cancellation bounds the wait
            s.ConnectAsync(host, port, cts.Token).AsTask().GetAwaiter().GetResult();
#pragma warning restore RS0030
            LocalPort = (s.LocalEndPoint as System.Net.IPEndPoint)?.Port ?? 0;
            RemotePort = (s.RemoteEndPoint as System.Net.IPEndPoint)?.Port ?? 0;
        }
        catch (OperationCanceledException)
        {
            Close($"no answer within {Settings.ConnectTimeout} s", ClientStopKind.NoAnswer, null);
            return;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or ArgumentException)
        {
            var kind = e is SocketException { SocketErrorCode: SocketError.ConnectionRefused } ? ClientStopKind.NobodyHosting : ClientStopKind.NoAnswer;
            Close(e.Message, kind, null);
            return;
        }

        if (IsClosed)
        {
            return;
        }

        BeginSending(s);
        var w = new NetWriter(64);
        w.StartFrame(Rejoin is null ? FrameType.Hello : FrameType.Rejoin);
        w.WriteUInt32(Protocol.Magic);
        w.WritePackedUInt(Protocol.Version);
        if (Rejoin is { } ticket)
        {
            w.WriteString(ticket.RaceId);
            w.WriteBytes(ticket.Token);
        }

        w.EndFrame();
        Send(w.Written);

        helloDeadline = Stopwatch.GetTimestamp() + (long)(Settings.HelloTimeout * Stopwatch.Frequency);
        if (!ReadFrame(out var buffer, out var length))
        {
            return;
        }

        Stats.CountReceived(buffer[0], length);
        var r = new NetReader();
        r.Reset(buffer, 0, length);
        var type = (FrameType)r.ReadByte();
        if (type == FrameType.Welcome)
        {
            var version = r.ReadPackedUInt();
            ArrayPool<byte>.Shared.Return(buffer);
            if (r.Failed || version != Protocol.Version)
            {
                Close($"the host at {Address} answered with protocol version {version}; this peer speaks {Protocol.Version}", ClientStopKind.VersionMismatch, null);
                return;
            }
        }
        else if (type == FrameType.Refuse)
        {
            var reason = r.ReadString() ?? "no reason given";
            var code = ReadCloseReason(r);
            ArrayPool<byte>.Shared.Return(buffer);
            Close($"Refused by the host: {reason}", KindOf(code, ClientStopKind.Refused), reason);
            return;
        }
        else
        {
            ArrayPool<byte>.Shared.Return(buffer);
            Close($"the peer at {Address} does not speak this game's protocol", ClientStopKind.NotThisGame, null);
            return;
        }

        isOpen = true;
        Volatile.Write(ref lastHeard, Stopwatch.GetTimestamp());
        transport.Post(new TransportEvent(TransportEventKind.Connected, this, null, 0, null));
        HandOver();
    }

    private void ServerMain()
    {
        var s = socket!;
        if (!ReadFrame(out var buffer, out var length))
        {
            return;
        }

        Stats.CountReceived(buffer[0], length);
        var r = new NetReader();
        r.Reset(buffer, 0, length);
        var type = (FrameType)r.ReadByte();
        var magic = r.ReadUInt32();
        var version = r.ReadPackedUInt();
        var rejoin = type == FrameType.Rejoin ? ReadRejoin(r) : null;
        var failed = r.Failed;
        ArrayPool<byte>.Shared.Return(buffer);
        if ((type != FrameType.Hello && !(type == FrameType.Rejoin && rejoin is not null)) || failed || magic != Protocol.Magic)
        {
            Close("it did not open with this game's hello");
            return;
        }

        if (version != Protocol.Version)
        {
            Refuse($"Protocol version mismatch: the host speaks {Protocol.Version}, this peer speaks {version}.", CloseReason.VersionMismatch);
            return;
        }

        if (rejoin is not null && !transport.TakeRejoinAttempt(Source))
        {
            Refuse(NetTransport.RejoinTooSoonWords, CloseReason.TryLater);
            return;
        }

        // A rejoin passes while the game is under way; the main thread judges its ticket. Anybody else
        // may come in to watch, where the host lets them.
        var watcher = rejoin is null && !transport.AcceptsJoins;
        if (watcher && !transport.AcceptsWatchers)
        {
            Refuse(NetTransport.GameStartedWords, CloseReason.GameStarted);
            return;
        }

        if (!transport.TryOpen(this, rejoin is not null, out var makeRoom, out var onlyReserved))
        {
            // The slots kept for dropped players come free with the next race.
            if (watcher && onlyReserved)
            {
                Refuse(NetTransport.GameStartedWords, CloseReason.GameStarted);
            }
            else
            {
                Refuse(NetTransport.FullWords(transport.MaxRemote + 1), CloseReason.GameFull);
            }

            return;
        }

        makeRoom?.SendAway(MadeRoomWords, "it was not ready while a new player joined and needed its slot");

        pendingHandshake = false;
        transport.HandshakeDone(this);
        RejoinRequest = rejoin;
        var w = new NetWriter(16);
        w.StartFrame(FrameType.Welcome);
        w.WritePackedUInt(Protocol.Version);
        w.EndFrame();
        isOpen = true;
        Send(w.Written);
        Volatile.Write(ref lastHeard, Stopwatch.GetTimestamp());
        transport.Post(new TransportEvent(TransportEventKind.Connected, this, null, 0, null));
        HandOver();
    }

    /// <summary>From any thread: says goodbye with the peer's words, sends what is queued, then closes; <paramref name="reason"/> is logged.</summary>
    public void SendAway(string words, string reason)
    {
        var w = new NetWriter(64);
        w.StartFrame(FrameType.Disconnect);
        w.WriteString(words);
        w.WriteByte((byte)CloseReason.Unspecified);
        w.EndFrame();
        Send(w.Written);
        CloseAfterFlush(reason);
    }

    private void Refuse(string reason, CloseReason code)
    {
        var w = new NetWriter(64);
        w.StartFrame(FrameType.Refuse);
        w.WriteString(reason);
        w.WriteByte((byte)code);
        w.EndFrame();
        Send(w.Written);
        transport.Post(new TransportEvent(TransportEventKind.Log, this, null, 0, $"Connection from {Address} refused: {reason}", true));
        CloseAfterFlush(reason);
    }

    /// <summary>
    /// The hello is done: from here the main thread reads this link (<see cref="ReadWaiting"/>), so a
    /// received packet wakes no thread. This thread only pings an idle link and watches for silence.
    /// </summary>
    private void HandOver()
    {
        mainReads = true;
        WatchLoop();
    }

    /// <summary>
    /// Pings when nothing was sent for the ping interval, also while the main thread holds frames it has
    /// not flushed (a long stall), and closes a link whose peer fell silent; bytes waiting unread (a busy
    /// main thread) count as heard.
    /// </summary>
    private void WatchLoop()
    {
        var pingTicks = (long)(Settings.PingInterval * Stopwatch.Frequency);
        var silentTicks = (long)(Settings.Timeout * Stopwatch.Frequency);
        var stuckTicks = (long)(Settings.SendStallTimeout * Stopwatch.Frequency);
        while (!IsClosed)
        {
            var now = Stopwatch.GetTimestamp();
            var pingDue = Volatile.Read(ref lastSent) + pingTicks;
            if (now >= pingDue)
            {
                Ping();
                pingDue = now + pingTicks;
            }

            if (HasUnsent && now - Volatile.Read(ref lastDrained) >= stuckTicks && Stuck())
            {
                return;
            }

            if (now - Volatile.Read(ref lastHeard) >= silentTicks)
            {
                if (SocketUnread() == 0)
                {
                    Close($"nothing heard from the peer for {Settings.Timeout} s");
                    return;
                }

                Volatile.Write(ref lastHeard, now);
            }

            var wake = Math.Min(pingDue, Volatile.Read(ref lastHeard) + silentTicks) - now;
            closedSignal.Wait((int)Math.Clamp(wake * 1000 / Stopwatch.Frequency, 1, 1000));
        }
    }

    /// <summary>
    /// What waits unsent has not got smaller for <see cref="NetSettings.SendStallTimeout"/>: one more try
    /// (a main thread that stalled may only have left it), and if the socket still takes nothing the peer
    /// has stopped reading and is closed, so the host keeps no state and no bytes for it. True once closed.
    /// </summary>
    private bool Stuck()
    {
        string? failure;
        int waiting;
        lock (sendGate)
        {
            failure = WriteUnsent();
            waiting = unsentLength;
        }

        if (failure is not null)
        {
            Close(failure);
            return true;
        }

        if (waiting == 0 || Stopwatch.GetTimestamp() - Volatile.Read(ref lastDrained) < (long)(Settings.SendStallTimeout * Stopwatch.Frequency))
        {
            return false;
        }

        Close($"it has read nothing for {Settings.SendStallTimeout} s ({waiting} bytes wait to be sent to it)");
        return true;
    }

    /// <summary>The socket the main thread polls for reading: only once the hello is done and while open.</summary>
    internal Socket? ReadableSocket => mainReads && !IsClosed ? socket : null;

    /// <summary>
    /// On the main thread, once the hello is done: takes what the socket holds without waiting (at most
    /// <see cref="ReadBudget"/> bytes a call, so a flood cannot hold the frame up) and queues each whole
    /// frame; a frame cut across packets waits here for the rest. A read that leaves room unfilled ends
    /// the call: the socket held no more just then, and the next frame's poll finds anything newer.
    /// Any fault closes the link.
    /// </summary>
    public void ReadWaiting()
    {
        if (ReadableSocket is not { } s)
        {
            return;
        }

        var budget = ReadBudget;
        try
        {
            while (budget > 0 && !IsClosed)
            {
                MakeRoom();
                var room = received.Length - receivedLength;
                var n = s.Receive(received.AsSpan(receivedLength), SocketFlags.None, out var error);
                if (error == SocketError.WouldBlock)
                {
                    return;
                }

                if (error != SocketError.Success)
                {
                    throw new SocketException((int)error);
                }

                if (n == 0)
                {
                    Close(receivedLength > 0 ? "the connection closed in the middle of a frame" : "the peer closed the connection");
                    return;
                }

                receivedLength += n;
                budget -= n;
                Volatile.Write(ref lastHeard, Stopwatch.GetTimestamp());
                if (!TakeFrames() || n < room)
                {
                    return;
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
        {
            Close(IsClosed ? "closed" : receivedLength > 0 ? $"the connection broke in the middle of a frame ({e.Message})" : $"the connection failed ({e.Message})");
        }
    }

    /// <summary>What arrived for this link and the main thread has not read yet (for tests that wait for delivery).</summary>
    internal int UnreadBytes => receivedLength + SocketUnread();

    private int ReadBudget => Math.Max(64 * 1024, Settings.MaxFrameSize + 4);

    private int SocketUnread()
    {
        try
        {
            return socket?.Available ?? 0;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return 0;
        }
    }

    /// <summary>Room for the next read: at least a few kilobytes, and the whole of a frame whose length has arrived.</summary>
    private void MakeRoom()
    {
        var needed = receivedLength + 4096;
        if (receivedLength >= 4)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(received);
            needed = Math.Max(needed, 4 + (int)Math.Min(size, (uint)Settings.MaxFrameSize));
        }

        if (received.Length >= needed)
        {
            return;
        }

        var grown = new byte[Math.Max(needed, received.Length * 2)];
        received.AsSpan(0, receivedLength).CopyTo(grown);
        received = grown;
    }

    /// <summary>Queues every whole frame read so far and keeps the rest; false once the link closed.</summary>
    private bool TakeFrames()
    {
        var at = 0;
        var ok = true;
        while (ok && receivedLength - at >= 4)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(received.AsSpan(at));
            if (size == 0 || size > (uint)Settings.MaxFrameSize)
            {
                Close($"a frame of {size} bytes is outside the limit of {Settings.MaxFrameSize}");
                return false;
            }

            if (receivedLength - at - 4 < size)
            {
                break;
            }

            ok = Deliver(received.AsSpan(at + 4, (int)size));
            at += 4 + (int)size;
        }

        received.AsSpan(at, receivedLength - at).CopyTo(received);
        receivedLength -= at;
        return ok;
    }

    /// <summary>One whole frame: a ping is only counted, a goodbye closes the link, anything else goes to the main thread's queue.</summary>
    private bool Deliver(ReadOnlySpan<byte> frame)
    {
        var type = (FrameType)frame[0];
        var length = frame.Length;
        Stats.CountReceived((byte)type, length);
        if (type == FrameType.Ping)
        {
            return true;
        }

        if (type == FrameType.Disconnect)
        {
            var r = new NetReader(frame[1..]);
            var reason = r.ReadString() ?? "no reason given";
            var code = ReadCloseReason(r);
            if (serverSide)
            {
                LeftCleanly = true;
                Close($"the client left ({reason})");
            }
            else
            {
                Close(reason, KindOf(code, ClientStopKind.SentAway), reason);
            }

            return false;
        }

        if (Interlocked.Add(ref receivedBacklog, length) > Settings.MaxReceiveBacklog)
        {
            Close("it sent more than this peer can handle");
            return false;
        }

        var buffer = ArrayPool<byte>.Shared.Rent(length);
        frame.CopyTo(buffer);
        transport.Post(new TransportEvent(TransportEventKind.Data, this, buffer, length, null));
        return true;
    }

    /// <summary>Reads one frame of the hello into a pooled buffer; on any fault closes the link and returns false.</summary>
    private bool ReadFrame(out byte[] buffer, out int length)
    {
        buffer = [];
        length = 0;
        var s = socket!;
        var inBody = false;
        try
        {
            if (!ReadExactly(s, header))
            {
                Close("the peer closed the connection");
                return false;
            }

            var size = BinaryPrimitives.ReadUInt32LittleEndian(header);
            if (size == 0 || size > (uint)Settings.MaxFrameSize)
            {
                // A first answer that is no frame of ours comes from some other program on that port.
                Close($"a frame of {size} bytes is outside the limit of {Settings.MaxFrameSize}", !serverSide && !isOpen ? ClientStopKind.NotThisGame : ClientStopKind.Lost, null);
                return false;
            }

            length = (int)size;
            buffer = ArrayPool<byte>.Shared.Rent(length);
            inBody = true;
            if (!ReadExactly(s, buffer.AsSpan(0, length)))
            {
                ArrayPool<byte>.Shared.Return(buffer);
                Close("the connection closed in the middle of a frame");
                return false;
            }

            return true;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut || e.SocketErrorCode == SocketError.WouldBlock)
        {
            if (inBody)
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }

            Close($"no hello within {Settings.HelloTimeout} s");
            return false;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
        {
            if (inBody)
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }

            Close(IsClosed ? "closed" : inBody ? $"the connection broke in the middle of a frame ({e.Message})" : $"the connection failed ({e.Message})");
            return false;
        }
    }

    private bool ReadExactly(Socket s, Span<byte> into)
    {
        var got = 0;
        while (got < into.Length)
        {
            var n = s.Receive(into[got..], SocketFlags.None, out var error);
            if (error == SocketError.Success)
            {
                if (n == 0)
                {
                    return false;
                }

                got += n;
                Volatile.Write(ref lastHeard, Stopwatch.GetTimestamp());
                continue;
            }

            if (error != SocketError.WouldBlock)
            {
                throw new SocketException((int)error);
            }

            WaitReadable(s);
        }

        return true;
    }

    /// <summary>Waits in a poll until the socket has something to read; throws a timeout once the hello's deadline passes.</summary>
    private void WaitReadable(Socket s)
    {
        while (true)
        {
            var wait = helloDeadline - Stopwatch.GetTimestamp();
            if (wait <= 0)
            {
                throw new SocketException((int)SocketError.TimedOut);
            }

            if (IsClosed)
            {
                throw new ObjectDisposedException(nameof(NetLink));
            }

            var micros = (int)Math.Clamp(wait * 1_000_000 / Stopwatch.Frequency, 1000, int.MaxValue);
            if (s.Poll(micros, SelectMode.SelectRead))
            {
                return;
            }
        }
    }

    /// <summary>
    /// An idle link says it is alive, also while the main thread holds frames it has not flushed (a long
    /// stall); skipped while written bytes wait, since the peer is then not reading anyway.
    /// </summary>
    private void Ping()
    {
        string? failure = null;
        lock (sendGate)
        {
            if (!HasUnsent && !IsClosed)
            {
                Hold(PingFrame);
                queuedBytes += PingFrame.Length;
                Stats.CountSent(PingFrame);
                failure = WriteUnsent();
            }
        }

        if (failure is not null)
        {
            Close(failure);
        }
    }

    private bool HasUnsent => Volatile.Read(ref unsentLength) > 0;

    /// <summary>Bytes wait that the socket would not take (for tests that watch a peer stop reading).</summary>
    internal bool HasUnsentBytes => HasUnsent;

    /// <summary>Appends bytes behind what waits to be written; under the send gate.</summary>
    private void Hold(ReadOnlySpan<byte> bytes)
    {
        if (unsent is null || unsentStart + unsentLength + bytes.Length > unsent.Length)
        {
            var grown = unsentLength + bytes.Length <= (unsent?.Length ?? 0) ? unsent! : ArrayPool<byte>.Shared.Rent(Math.Max(unsentLength + bytes.Length, 1024));
            if (unsent is not null)
            {
                // Slide what waits to the front (or into the larger buffer).
                unsent.AsSpan(unsentStart, unsentLength).CopyTo(grown);
                if (!ReferenceEquals(grown, unsent))
                {
                    ArrayPool<byte>.Shared.Return(unsent);
                }
            }

            unsent = grown;
            unsentStart = 0;
        }

        if (unsentLength == 0)
        {
            Volatile.Write(ref lastDrained, Stopwatch.GetTimestamp());
        }

        bytes.CopyTo(unsent.AsSpan(unsentStart + unsentLength));
        unsentLength += bytes.Length;
    }

    /// <summary>One non-blocking write of what waits; what the socket did not take stays. Under the send gate; a failure's reason or null.</summary>
    private string? WriteUnsent()
    {
        if (unsentLength == 0 || !canSend || IsClosed)
        {
            return null;
        }

        try
        {
            // Counted before the write, so a peer that has read it never sees the count behind.
            Stats.CountWrite();
            var n = socket!.Send(unsent.AsSpan(unsentStart, unsentLength), SocketFlags.None, out var error);
            if (error != SocketError.Success && error != SocketError.WouldBlock)
            {
                return $"sending failed ({new SocketException((int)error).Message})";
            }

            if (n > 0)
            {
                unsentStart += n;
                unsentLength -= n;
                queuedBytes -= n;
                var now = Stopwatch.GetTimestamp();
                Volatile.Write(ref lastSent, now);
                Volatile.Write(ref lastDrained, now);
            }

            if (unsentLength == 0)
            {
                unsentStart = 0;
            }

            return null;
        }
        catch (ObjectDisposedException)
        {
            return "closed";
        }
    }

    /// <summary>Writes what is left of a goodbye as the socket takes it, then closes; bounded by the link's timeout.</summary>
    private void FinishGoodbye()
    {
        var s = socket!;
        var deadline = Stopwatch.GetTimestamp() + (long)(Settings.Timeout * Stopwatch.Frequency);
        while (!IsClosed && HasUnsent && Stopwatch.GetTimestamp() < deadline)
        {
            try
            {
                s.Poll(100_000, SelectMode.SelectWrite);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                break;
            }

            string? failure;
            lock (sendGate)
            {
                failure = WriteUnsent();
            }

            if (failure is not null)
            {
                Close(failure);
                return;
            }
        }

        Close(HasUnsent ? $"the goodbye could not be sent within {Settings.Timeout} s" : flushReason ?? "closed");
    }

    /// <summary>A transport thread never takes the process down: whatever escapes closes this link.</summary>
    private void Guarded(Action run)
    {
        try
        {
            run();
        }
        catch (Exception e)
        {
            Close($"the connection failed ({e.GetType().Name}: {e.Message})");
        }
    }

    /// <summary>The race and token after a rejoin's version; a token of the wrong size fails the read.</summary>
    private static (string? RaceId, byte[] Token)? ReadRejoin(NetReader r)
    {
        var raceId = r.ReadString();
        var token = new byte[RejoinTicket.TokenSize];
        for (var i = 0; i < token.Length; i++)
        {
            token[i] = r.ReadByte();
        }

        return r.Failed || !r.IsAtEnd ? null : (raceId, token);
    }

    /// <summary>The byte after a refusal's or goodbye's words; peers that send none, or one unknown here, leave it unspecified.</summary>
    private static CloseReason ReadCloseReason(NetReader r)
    {
        if (r.Remaining < 1)
        {
            return CloseReason.Unspecified;
        }

        var code = (CloseReason)r.ReadByte();
        return Enum.IsDefined(code) ? code : CloseReason.Unspecified;
    }

    private static ClientStopKind KindOf(CloseReason code, ClientStopKind otherwise) => code switch
    {
        CloseReason.VersionMismatch => ClientStopKind.VersionMismatch,
        CloseReason.GameFull => ClientStopKind.GameFull,
        CloseReason.GameStarted => ClientStopKind.GameStarted,
        CloseReason.HostStopped => ClientStopKind.HostLeft,
        CloseReason.RejoinRefused => ClientStopKind.RejoinRefused,
        _ => otherwise,
    };
}
