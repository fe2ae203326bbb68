using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;

namespace Blastlap.Platform.Networking;

/// <summary>
/// One TCP connection. Its reader thread does the handshake, then reads whole frames (a 4-byte
/// little-endian length, then the body) and queues them; its writer thread sends what the main
/// thread queued and pings when idle. Every failure closes this link only. The main thread batches
/// the frames of one network tick and flushes them as one queue item; the writer sends whatever it
/// finds queued as one socket write, so a tick costs one packet, not one per frame.
/// </summary>
internal sealed class NetLink
{
    private static readonly byte[] PingFrame = [1, 0, 0, 0, (byte)FrameType.Ping];

    private readonly NetTransport transport;
    private readonly bool serverSide;
    private readonly object sendGate = new();
    private readonly Queue<(byte[] Buffer, int Length)> sendQueue = new();
    private readonly SemaphoreSlim sendSignal = new(0);
    private readonly byte[] header = new byte[4];
    private readonly List<ArraySegment<byte>> gathered = new();
    private readonly List<byte[]> sending = new();
    private byte[]? batch;
    private int batchLength;
    private Socket? socket;
    private int queuedBytes;
    private int receivedBacklog;
    private int closed;
    private volatile bool isOpen;
    private volatile bool flushThenClose;
    private string? flushReason;
    private bool pendingHandshake;

    // While saying hello, reads must finish by this moment (a Stopwatch timestamp); 0 after the hello.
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

    /// <summary>The main thread's connection object for this link.</summary>
    public NetworkConnection? Connection { get; set; }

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
        StartThreads();
    }

    public void StartClient(string host, int port)
    {
        var reader = new Thread(() => Guarded(() => ClientMain(host, port))) { IsBackground = true, Name = $"net read {Address}" };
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

    /// <summary>Hands the batch to the writer thread as one write; an empty batch writes nothing.</summary>
    public void Flush()
    {
        lock (sendGate)
        {
            if (batch is null || batchLength == 0)
            {
                return;
            }

            // Counted once handed over, so counts that match the far end's mean nothing is still held here.
            for (var at = 0; at + 4 < batchLength;)
            {
                var frame = batch.AsSpan(at, 4 + (int)BinaryPrimitives.ReadUInt32LittleEndian(batch.AsSpan(at, 4)));
                Stats.CountSent(frame);
                at += frame.Length;
            }

            sendQueue.Enqueue((batch, batchLength));
            batch = null;
            batchLength = 0;
        }

        try
        {
            sendSignal.Release();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>Sends what is queued, then closes (a clean close).</summary>
    public void CloseAfterFlush(string reason)
    {
        Flush();
        flushReason = reason;
        flushThenClose = true;
        try
        {
            sendSignal.Release();
        }
        catch (ObjectDisposedException)
        {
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
        try
        {
            socket?.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }

        socket?.Close();
        try
        {
            sendSignal.Release();
        }
        catch (ObjectDisposedException)
        {
        }

        var wasPending = pendingHandshake;
        pendingHandshake = false;
        transport.Closed(this, wasOpen && serverSide, wasPending);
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

    private static void Configure(Socket s)
    {
        s.NoDelay = true;
        s.LingerState = new LingerOption(false, 0);
    }

    private void StartThreads()
    {
        var reader = new Thread(() => Guarded(serverSide ? ServerMain : ReadLoop)) { IsBackground = true, Name = $"net read {Address}" };
        var writer = new Thread(() => Guarded(WriteLoop)) { IsBackground = true, Name = $"net write {Address}" };
        reader.Start();
        writer.Start();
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

        var writer = new Thread(() => Guarded(WriteLoop)) { IsBackground = true, Name = $"net write {Address}" };
        writer.Start();

        var w = new NetWriter(16);
        w.StartFrame(FrameType.Hello);
        w.WriteUInt32(Protocol.Magic);
        w.WritePackedUInt(Protocol.Version);
        w.EndFrame();
        Send(w.Written);

        helloDeadline = Stopwatch.GetTimestamp() + (long)(Settings.HelloTimeout * Stopwatch.Frequency);
        if (!ReadFrame(out var buffer, out var length))
        {
            return;
        }

        helloDeadline = 0;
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
        transport.Post(new TransportEvent(TransportEventKind.Connected, this, null, 0, null));
        s.ReceiveTimeout = Millis(Settings.Timeout);
        ReadLoop();
    }

    private void ServerMain()
    {
        var s = socket!;
        if (!ReadFrame(out var buffer, out var length))
        {
            return;
        }

        helloDeadline = 0;
        Stats.CountReceived(buffer[0], length);
        var r = new NetReader();
        r.Reset(buffer, 0, length);
        var type = (FrameType)r.ReadByte();
        var magic = r.ReadUInt32();
        var version = r.ReadPackedUInt();
        var failed = r.Failed;
        ArrayPool<byte>.Shared.Return(buffer);
        if (type != FrameType.Hello || failed || magic != Protocol.Magic)
        {
            Close("it did not open with this game's hello");
            return;
        }

        if (version != Protocol.Version)
        {
            Refuse($"Protocol version mismatch: the host speaks {Protocol.Version}, this peer speaks {version}.", CloseReason.VersionMismatch);
            return;
        }

        if (!transport.AcceptsJoins)
        {
            Refuse(NetTransport.GameStartedWords, CloseReason.GameStarted);
            return;
        }

        if (!transport.TryOpen())
        {
            Refuse($"The game is full ({transport.MaxRemote + 1} players).", CloseReason.GameFull);
            return;
        }

        pendingHandshake = false;
        transport.HandshakeDone(this);
        var w = new NetWriter(16);
        w.StartFrame(FrameType.Welcome);
        w.WritePackedUInt(Protocol.Version);
        w.EndFrame();
        isOpen = true;
        Send(w.Written);
        transport.Post(new TransportEvent(TransportEventKind.Connected, this, null, 0, null));
        s.ReceiveTimeout = Millis(Settings.Timeout);
        ReadLoop();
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

    private void ReadLoop()
    {
        while (!IsClosed)
        {
            if (!ReadFrame(out var buffer, out var length))
            {
                return;
            }

            var type = (FrameType)buffer[0];
            if (type == FrameType.Ping)
            {
                ArrayPool<byte>.Shared.Return(buffer);
                Stats.CountReceived((byte)type, length);
                continue;
            }

            if (type == FrameType.Disconnect)
            {
                Stats.CountReceived((byte)type, length);
                var r = new NetReader();
                r.Reset(buffer, 1, length - 1);
                var reason = r.ReadString() ?? "no reason given";
                var code = ReadCloseReason(r);
                ArrayPool<byte>.Shared.Return(buffer);
                if (serverSide)
                {
                    Close($"the client left ({reason})");
                }
                else
                {
                    Close(reason, KindOf(code, ClientStopKind.SentAway), reason);
                }

                return;
            }

            if (Interlocked.Add(ref receivedBacklog, length) > Settings.MaxReceiveBacklog)
            {
                Stats.CountReceived((byte)type, length);
                ArrayPool<byte>.Shared.Return(buffer);
                Close("it sent more than this peer can handle");
                return;
            }

            transport.Post(new TransportEvent(TransportEventKind.Data, this, buffer, length, null));

            // Counted once queued, so a peer that sees the counts match knows the frame awaits the main thread.
            Stats.CountReceived((byte)type, length);
        }
    }

    /// <summary>Reads one frame into a pooled buffer; on any fault closes the link and returns false.</summary>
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

            Close(helloDeadline == 0 ? $"nothing heard from the peer for {Settings.Timeout} s" : $"no hello within {Settings.HelloTimeout} s");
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
            if (helloDeadline != 0)
            {
                var left = helloDeadline - Stopwatch.GetTimestamp();
                if (left <= 0)
                {
                    throw new SocketException((int)SocketError.TimedOut);
                }

                s.ReceiveTimeout = Millis((double)left / Stopwatch.Frequency);
            }

            var n = s.Receive(into[got..]);
            if (n == 0)
            {
                return false;
            }

            got += n;
        }

        return true;
    }

    private void WriteLoop()
    {
        var s = socket!;
        var pingMillis = Millis(Settings.PingInterval);
        var lastSend = Stopwatch.GetTimestamp();
        try
        {
            while (!IsClosed)
            {
                sendSignal.Wait(pingMillis);
                if (IsClosed)
                {
                    break;
                }

                if (SendQueued(s))
                {
                    lastSend = Stopwatch.GetTimestamp();
                }

                if (flushThenClose)
                {
                    Close(flushReason ?? "closed");
                    break;
                }

                if (isOpen && Stopwatch.GetElapsedTime(lastSend).TotalSeconds >= Settings.PingInterval)
                {
                    Stats.CountWrite();
                    SendAll(s, PingFrame);
                    Stats.CountSent(PingFrame);
                    lastSend = Stopwatch.GetTimestamp();
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
        {
            Close(IsClosed ? "closed" : $"sending failed ({e.Message})");
        }
        finally
        {
            ReturnSending();
            lock (sendGate)
            {
                if (batch is not null)
                {
                    ArrayPool<byte>.Shared.Return(batch);
                    batch = null;
                    batchLength = 0;
                }
            }

            while (TryDequeue(out var item))
            {
                ArrayPool<byte>.Shared.Return(item.Buffer);
            }
        }
    }

    /// <summary>Everything queued goes out in one gathered socket write; false when nothing was queued.</summary>
    private bool SendQueued(Socket s)
    {
        while (TryDequeue(out var item))
        {
            sending.Add(item.Buffer);
            gathered.Add(new ArraySegment<byte>(item.Buffer, 0, item.Length));
        }

        if (gathered.Count == 0)
        {
            return false;
        }

        try
        {
            var total = 0;
            foreach (var segment in gathered)
            {
                total += segment.Count;
            }

            // Counted before the write, so a peer that has read it never sees the count behind.
            Stats.CountWrite();
            var sent = gathered.Count == 1 ? s.Send(gathered[0].AsSpan()) : s.Send(gathered);
            // A blocking send normally takes all; whatever it left goes out in order after it.
            for (var i = 0; i < gathered.Count && sent < total; i++)
            {
                var segment = gathered[i];
                if (sent >= segment.Count)
                {
                    sent -= segment.Count;
                    continue;
                }

                Stats.CountWrite();
                SendAll(s, segment.AsSpan(sent));
                sent = 0;
            }
        }
        finally
        {
            ReturnSending();
        }

        return true;
    }

    private void ReturnSending()
    {
        foreach (var buffer in sending)
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        sending.Clear();
        gathered.Clear();
    }

    private bool TryDequeue(out (byte[] Buffer, int Length) item)
    {
        lock (sendGate)
        {
            if (sendQueue.TryDequeue(out item))
            {
                queuedBytes -= item.Length;
                return true;
            }

            return false;
        }
    }

    private static void SendAll(Socket s, ReadOnlySpan<byte> bytes)
    {
        while (bytes.Length > 0)
        {
            var n = s.Send(bytes);
            bytes = bytes[n..];
        }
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
        _ => otherwise,
    };

    private static int Millis(double seconds) => (int)Math.Clamp(seconds * 1000.0, 1, int.MaxValue);
}
