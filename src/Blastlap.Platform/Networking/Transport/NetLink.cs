using System.Buffers;
using System.Net.Sockets;
using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Platform.Networking.Transport;

/// <summary>
/// One TCP connection with one thread of its own. That thread does the handshake (<see cref="LinkHandshake"/>);
/// then the main thread reads whole frames (<see cref="FrameReader"/>) without waiting, in any frame
/// whose poll finds the socket readable, and the link's thread only pings when nothing was sent for a
/// while and watches for a silent peer (<see cref="KeepAliveWatch"/>), so a received packet wakes no
/// thread. The main thread batches the frames of one network tick and flushes them as one non-blocking
/// socket write (<see cref="SendQueue"/>), so a tick costs one packet and no thread wake-up; what the
/// socket cannot take at once waits in order and goes with the next flush.
/// Every failure closes this link only.
/// </summary>
internal sealed class NetLink
{
    private readonly NetTransport transport;
    private readonly bool serverSide;
    private readonly TimeProvider clock = TimeProvider.System;
    private readonly SendQueue sending;
    private readonly KeepAliveWatch watch;
    private readonly FrameReader frames;
    private Socket? socket;
    private int receivedBacklog;
    private int closed;
    private volatile bool isOpen;
    private volatile bool flushThenClose;
    private volatile bool holdsSlot;
    private string? flushReason;
    private bool pendingHandshake;

    // Set once the hello is done: the main thread reads from then on.
    private volatile bool mainReads;

    // Wakes the watching thread when the link closes. No spinning before it sleeps: it waits up to a
    // second at a time, and spinning made each wake-up yield the core a dozen times or more.
    private readonly ManualResetEventSlim closedSignal = new(false, spinCount: 0);

    // The server's hello must be done by this moment (a timestamp of the clock), counted from the
    // transport's accept; the system clock's timestamps are the Stopwatch's that the transport takes.
    private long helloDeadline;

    public NetLink(NetTransport transport, int id, string address, bool serverSide, System.Net.IPAddress? source = null)
    {
        Source = source;
        this.transport = transport;
        Id = id;
        Address = address;
        this.serverSide = serverSide;
        pendingHandshake = serverSide;
        sending = new SendQueue(transport.Settings, Stats, clock, WriteSocket);
        watch = new KeepAliveWatch(transport.Settings, clock, sending, SocketUnread);
        frames = new FrameReader(transport.Settings.MaxFrameSize, ReadSocket, Deliver);
    }

    public int Id { get; }

    /// <summary>The far end's address on the server side; pending hellos are counted per source.</summary>
    public System.Net.IPAddress? Source { get; }

    public string Address { get; }

    public bool IsOpen => isOpen && Volatile.Read(ref closed) == 0;

    public bool IsClosed => Volatile.Read(ref closed) != 0;

    /// <summary>The host's end of a connection (false: a client's).</summary>
    internal bool IsServerSide => serverSide;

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

    internal NetSettings Settings => transport.Settings;

    /// <summary>The port of the far end (the client's, on the server), once connected; pairs the two ends of a loopback test.</summary>
    public int RemotePort { get; private set; }

    /// <summary>This end's port, once connected.</summary>
    public int LocalPort { get; private set; }

    /// <summary>Bytes wait that the socket would not take (for tests that watch a peer stop reading).</summary>
    internal bool HasUnsentBytes => sending.HasUnsent;

    /// <summary>What arrived for this link and the main thread has not read yet (for tests that wait for delivery).</summary>
    internal int UnreadBytes => frames.Buffered + SocketUnread();

    /// <summary>The socket the main thread polls for reading: only once the hello is done and while open.</summary>
    internal Socket? ReadableSocket => mainReads && !IsClosed ? socket : null;

    private int ReadBudget => Math.Max(64 * 1024, Settings.MaxFrameSize + 4);

    public void StartServer(Socket accepted, long acceptedAt)
    {
        socket = accepted;
        // One deadline for the whole hello, from the accept: a peer that drips bytes gains nothing.
        helloDeadline = acceptedAt + (long)(Settings.HelloTimeout * clock.TimestampFrequency);
        RemotePort = (accepted.RemoteEndPoint as System.Net.IPEndPoint)?.Port ?? 0;
        LocalPort = (accepted.LocalEndPoint as System.Net.IPEndPoint)?.Port ?? 0;
        Configure(accepted);
        BeginSending(accepted);
        var reader = new Thread(() => Guarded(ServerMain)) { IsBackground = true, Name = $"net link {Address}" };
        reader.Start();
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

        if (sending.Add(frame) is { } overflow)
        {
            Close(overflow);
            return false;
        }

        return true;
    }

    /// <summary>
    /// Writes the batch, behind anything still unsent, as one non-blocking socket write; an empty
    /// batch writes nothing but still retries what waits. Never blocks.
    /// </summary>
    public void Flush() => AfterWrite(sending.Flush());

    /// <summary>Retries what a full socket left, leaving the batch for the next flush. Never blocks.</summary>
    public void WriteWaiting()
    {
        if (sending.HasUnsent)
        {
            AfterWrite(sending.WriteWaiting());
        }
    }

    /// <summary>Sends what is queued, then closes (a clean close).</summary>
    public void CloseAfterFlush(string reason)
    {
        flushReason = reason;
        flushThenClose = true;
        Flush();
        if (!IsClosed && sending.HasUnsent)
        {
            // The socket is full: a short-lived thread finishes the goodbye, bounded by the timeout.
            new Thread(() => Guarded(FinishGoodbye)) { IsBackground = true, Name = $"net goodbye {Address}" }.Start();
        }
    }

    /// <summary>From any thread: says goodbye with the peer's words, sends what is queued, then closes; <paramref name="reason"/> is logged.</summary>
    public void SendAway(string words, string reason)
    {
        var w = new NetWriter(64);
        HelloFrames.WriteWords(w, FrameType.Disconnect, words, CloseReason.Unspecified);
        Send(w.Written);
        CloseAfterFlush(reason);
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

        sending.Stop();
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
        sending.Release();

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

    /// <summary>
    /// On the main thread, once the hello is done: takes what the socket holds without waiting (at most
    /// <see cref="ReadBudget"/> bytes a call) and queues each whole frame; a frame cut across packets
    /// waits for the rest. Any fault closes the link.
    /// </summary>
    public void ReadWaiting()
    {
        if (ReadableSocket is not null && frames.ReadWaiting(ReadBudget) is { } reason)
        {
            Close(reason);
        }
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
            var (reason, code) = HelloFrames.ReadWords(new NetReader(frame[1..]));
            if (serverSide)
            {
                LeftCleanly = true;
                Close($"the client left ({reason})");
            }
            else
            {
                Close(reason, HelloFrames.KindOf(code, ClientStopKind.SentAway), reason);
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
        sending.Begin();
        watch.Heard();
        Flush();
    }

    private int WriteSocket(ReadOnlySpan<byte> bytes, out SocketError error) => socket!.Send(bytes, SocketFlags.None, out error);

    private int ReadSocket(Span<byte> into, out SocketError error)
    {
        var n = socket!.Receive(into, SocketFlags.None, out error);
        if (error == SocketError.Success && n > 0)
        {
            watch.Heard();
        }

        return n;
    }

    private void ClientMain(string host, int port)
    {
        var s = new Socket(SocketType.Stream, ProtocolType.Tcp);
        socket = s;
        if (!LinkHandshake.Connect(this, s, host, port, Configure))
        {
            return;
        }

        LocalPort = (s.LocalEndPoint as System.Net.IPEndPoint)?.Port ?? 0;
        RemotePort = (s.RemoteEndPoint as System.Net.IPEndPoint)?.Port ?? 0;
        if (IsClosed)
        {
            return;
        }

        BeginSending(s);
        var deadline = clock.GetTimestamp() + (long)(Settings.HelloTimeout * clock.TimestampFrequency);
        if (new LinkHandshake(this, transport, s, watch, clock, deadline).Client(Rejoin))
        {
            Opened();
        }
    }

    private void ServerMain()
    {
        if (!new LinkHandshake(this, transport, socket!, watch, clock, helloDeadline).Server(out var rejoin))
        {
            return;
        }

        pendingHandshake = false;
        transport.HandshakeDone(this);
        RejoinRequest = rejoin;
        var w = new NetWriter(16);
        HelloFrames.WriteWelcome(w);
        isOpen = true;
        Send(w.Written);
        Opened();
    }

    /// <summary>
    /// The hello is done: from here the main thread reads this link (<see cref="ReadWaiting"/>), so a
    /// received packet wakes no thread. This thread only pings an idle link and watches for silence.
    /// </summary>
    private void Opened()
    {
        isOpen = true;
        watch.Heard();
        transport.Post(new TransportEvent(TransportEventKind.Connected, this, null, 0, null));
        mainReads = true;
        while (!IsClosed)
        {
            if (watch.Look(out var sleepMs) is { } reason)
            {
                Close(reason);
                return;
            }

            closedSignal.Wait(sleepMs);
        }
    }

    /// <summary>A failed write closes the link; a goodbye whose last byte went closes it cleanly.</summary>
    private void AfterWrite(string? failure)
    {
        if (failure is not null)
        {
            Close(failure);
        }
        else if (flushThenClose && !sending.HasUnsent)
        {
            Close(flushReason ?? "closed");
        }
    }

    /// <summary>Writes what is left of a goodbye as the socket takes it, then closes; bounded by the link's timeout.</summary>
    private void FinishGoodbye()
    {
        var s = socket!;
        var deadline = clock.GetTimestamp() + (long)(Settings.Timeout * clock.TimestampFrequency);
        while (!IsClosed && sending.HasUnsent && clock.GetTimestamp() < deadline)
        {
            try
            {
                s.Poll(100_000, SelectMode.SelectWrite);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                break;
            }

            if (sending.WriteWaiting() is { } failure)
            {
                Close(failure);
                return;
            }
        }

        Close(sending.HasUnsent ? $"the goodbye could not be sent within {Settings.Timeout} s" : flushReason ?? "closed");
    }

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
}
