using System.Buffers;
using System.Buffers.Binary;
using System.Net.Sockets;
using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Platform.Networking.Transport;

/// <summary>
/// The hello of one link, on the link's own thread: the client sends its opening and reads the host's
/// answer; the host reads the opening and judges it (this game, this version, a rejoin not too soon,
/// joins still open, a free slot) before it welcomes or refuses. Its frames are read whole, blocking,
/// all within one deadline, so a peer that drips its hello gains nothing. Every fault closes the link.
/// </summary>
internal sealed class LinkHandshake
{
    private readonly NetLink link;
    private readonly NetTransport transport;
    private readonly Socket socket;
    private readonly KeepAliveWatch watch;
    private readonly TimeProvider clock;
    private readonly byte[] header = new byte[4];

    // The hello's reads must finish by this moment (a timestamp of the clock).
    private readonly long deadline;

    public LinkHandshake(NetLink link, NetTransport transport, Socket socket, KeepAliveWatch watch, TimeProvider clock, long deadline)
    {
        this.link = link;
        this.transport = transport;
        this.socket = socket;
        this.watch = watch;
        this.clock = clock;
        this.deadline = deadline;
    }

    private NetSettings Settings => link.Settings;

    /// <summary>The client's connect, bounded by <see cref="NetSettings.ConnectTimeout"/>; false once the link closed with how the join failed.</summary>
    public static bool Connect(NetLink link, Socket s, string host, int port, Action<Socket> configure)
    {
        try
        {
            configure(s);
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(link.Settings.ConnectTimeout));
#pragma warning disable RS0030 // this connecting thread is the link's own: it waits here, and the cancellation bounds the wait
            s.ConnectAsync(host, port, cts.Token).AsTask().GetAwaiter().GetResult();
#pragma warning restore RS0030
            return true;
        }
        catch (OperationCanceledException)
        {
            link.Close($"no answer within {link.Settings.ConnectTimeout} s", ClientStopKind.NoAnswer, null);
            return false;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or ArgumentException)
        {
            var kind = e is SocketException { SocketErrorCode: SocketError.ConnectionRefused } ? ClientStopKind.NobodyHosting : ClientStopKind.NoAnswer;
            link.Close(e.Message, kind, null);
            return false;
        }
    }

    /// <summary>The client's side: sends the opening (a rejoin with a ticket), then reads the answer. True once welcomed.</summary>
    public bool Client(RejoinTicket? rejoin)
    {
        var w = new NetWriter(64);
        HelloFrames.WriteOpening(w, rejoin);
        link.Send(w.Written);
        if (!ReadFrame(out var buffer, out var length))
        {
            return false;
        }

        link.Stats.CountReceived(buffer[0], length);
        var r = new NetReader();
        r.Reset(buffer, 0, length);
        var refused = HelloFrames.ReadAnswer(r, link.Address);
        ArrayPool<byte>.Shared.Return(buffer);
        if (refused is { } why)
        {
            link.Close(why.Reason, why.Kind, why.HostWords);
            return false;
        }

        return true;
    }

    /// <summary>
    /// The host's side: reads and judges the opening; a refused one is told why and closed. Once it
    /// passes, the link holds a slot and a peer that waited unready for it is sent away; the welcome is
    /// the link's to send. Its race and token for a rejoin, or null for a join, in <paramref name="rejoin"/>.
    /// </summary>
    public bool Server(out (string? RaceId, byte[] Token)? rejoin)
    {
        rejoin = null;
        if (!ReadFrame(out var buffer, out var length))
        {
            return false;
        }

        link.Stats.CountReceived(buffer[0], length);
        var r = new NetReader();
        r.Reset(buffer, 0, length);
        var ours = HelloFrames.ReadOpening(r, out var version, out var opening);
        ArrayPool<byte>.Shared.Return(buffer);
        if (!ours)
        {
            link.Close("it did not open with this game's hello");
            return false;
        }

        if (version != Protocol.Version)
        {
            Refuse($"Protocol version mismatch: the host speaks {Protocol.Version}, this peer speaks {version}.", CloseReason.VersionMismatch);
            return false;
        }

        if (opening is not null && !transport.TakeRejoinAttempt(link.Source))
        {
            Refuse(NetTransport.RejoinTooSoonWords, CloseReason.TryLater);
            return false;
        }

        // A rejoin passes while the game is under way; the main thread judges its ticket. Anybody else
        // may come in to watch, where the host lets them.
        var watcher = opening is null && !transport.AcceptsJoins;
        if (watcher && !transport.AcceptsWatchers)
        {
            Refuse(NetTransport.GameStartedWords, CloseReason.GameStarted);
            return false;
        }

        if (!transport.TryOpen(link, opening is not null, out var makeRoom, out var onlyReserved))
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

            return false;
        }

        makeRoom?.SendAway(NetLink.MadeRoomWords, "it was not ready while a new player joined and needed its slot");
        rejoin = opening;
        return true;
    }

    private void Refuse(string reason, CloseReason code)
    {
        var w = new NetWriter(64);
        HelloFrames.WriteWords(w, FrameType.Refuse, reason, code);
        link.Send(w.Written);
        transport.Post(new TransportEvent(TransportEventKind.Log, link, null, 0, $"Connection from {link.Address} refused: {reason}", true));
        link.CloseAfterFlush(reason);
    }

    /// <summary>Reads one frame of the hello into a pooled buffer; on any fault closes the link and returns false.</summary>
    private bool ReadFrame(out byte[] buffer, out int length)
    {
        buffer = [];
        length = 0;
        var inBody = false;
        try
        {
            if (!ReadExactly(header))
            {
                link.Close("the peer closed the connection");
                return false;
            }

            var size = BinaryPrimitives.ReadUInt32LittleEndian(header);
            if (size == 0 || size > (uint)Settings.MaxFrameSize)
            {
                // A first answer that is no frame of ours comes from some other program on that port.
                link.Close($"a frame of {size} bytes is outside the limit of {Settings.MaxFrameSize}", link.IsServerSide ? ClientStopKind.Lost : ClientStopKind.NotThisGame, null);
                return false;
            }

            length = (int)size;
            buffer = ArrayPool<byte>.Shared.Rent(length);
            inBody = true;
            if (!ReadExactly(buffer.AsSpan(0, length)))
            {
                ArrayPool<byte>.Shared.Return(buffer);
                link.Close("the connection closed in the middle of a frame");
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

            link.Close($"no hello within {Settings.HelloTimeout} s");
            return false;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
        {
            if (inBody)
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }

            link.Close(link.IsClosed ? "closed" : inBody ? $"the connection broke in the middle of a frame ({e.Message})" : $"the connection failed ({e.Message})");
            return false;
        }
    }

    private bool ReadExactly(Span<byte> into)
    {
        var got = 0;
        while (got < into.Length)
        {
            var n = socket.Receive(into[got..], SocketFlags.None, out var error);
            if (error == SocketError.Success)
            {
                if (n == 0)
                {
                    return false;
                }

                got += n;
                watch.Heard();
                continue;
            }

            if (error != SocketError.WouldBlock)
            {
                throw new SocketException((int)error);
            }

            WaitReadable();
        }

        return true;
    }

    /// <summary>Waits in a poll until the socket has something to read; throws a timeout once the hello's deadline passes.</summary>
    private void WaitReadable()
    {
        while (true)
        {
            var wait = deadline - clock.GetTimestamp();
            if (wait <= 0)
            {
                throw new SocketException((int)SocketError.TimedOut);
            }

            if (link.IsClosed)
            {
                throw new ObjectDisposedException(nameof(NetLink));
            }

            var micros = (int)Math.Clamp(wait * 1_000_000 / clock.TimestampFrequency, 1000, int.MaxValue);
            if (socket.Poll(micros, SelectMode.SelectRead))
            {
                return;
            }
        }
    }
}
