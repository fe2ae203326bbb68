using System.Buffers.Binary;
using System.Net.Sockets;

namespace Blastlap.Platform.Networking.Transport;

/// <summary>
/// The main thread's reading of one open connection: takes what its socket holds without waiting and
/// cuts it into whole frames (a 4-byte little-endian length, then the body), each handed to the sink in
/// order; a frame cut across reads waits here for the rest. A length of zero or over the limit ends
/// the connection. The buffer is kept and only grows, so steady reading allocates nothing.
/// </summary>
internal sealed class FrameReader
{
    private readonly int maxFrameSize;
    private readonly SocketRead read;
    private readonly FrameSink deliver;
    private byte[] buffer = new byte[8 * 1024];
    private int length;

    public FrameReader(int maxFrameSize, SocketRead read, FrameSink deliver)
    {
        this.maxFrameSize = maxFrameSize;
        this.read = read;
        this.deliver = deliver;
    }

    /// <summary>Bytes read and not yet handed on as a whole frame.</summary>
    public int Buffered => length;

    /// <summary>
    /// Reads until the socket is empty or <paramref name="budget"/> bytes came (so a flood cannot hold
    /// the main thread up) and delivers every whole frame. A read that leaves room unfilled ends the
    /// call: the socket held no more just then. Why the connection must close, or null (also when the
    /// sink closed it).
    /// </summary>
    public string? ReadWaiting(int budget)
    {
        try
        {
            while (budget > 0)
            {
                var room = Room();
                var n = read(room, out var error);
                if (error == SocketError.WouldBlock)
                {
                    return null;
                }

                if (error != SocketError.Success)
                {
                    throw new SocketException((int)error);
                }

                if (n == 0)
                {
                    return length > 0 ? "the connection closed in the middle of a frame" : "the peer closed the connection";
                }

                length += n;
                budget -= n;
                var (go, refused) = TakeFrames();
                if (!go || n < room.Length)
                {
                    return refused;
                }
            }

            return null;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
        {
            return length > 0 ? $"the connection broke in the middle of a frame ({e.Message})" : $"the connection failed ({e.Message})";
        }
    }

    /// <summary>Room for the next read: at least a few kilobytes, and the whole of a frame whose length has arrived.</summary>
    private Span<byte> Room()
    {
        var needed = length + 4096;
        if (length >= 4)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(buffer);
            needed = Math.Max(needed, 4 + (int)Math.Min(size, (uint)maxFrameSize));
        }

        if (buffer.Length < needed)
        {
            var grown = new byte[Math.Max(needed, buffer.Length * 2)];
            buffer.AsSpan(0, length).CopyTo(grown);
            buffer = grown;
        }

        return buffer.AsSpan(length);
    }

    /// <summary>Delivers every whole frame read so far and keeps the rest; whether to read on, and why the connection must close.</summary>
    private (bool Go, string? Refused) TakeFrames()
    {
        var at = 0;
        var go = true;
        while (go && length - at >= 4)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(at));
            if (size == 0 || size > (uint)maxFrameSize)
            {
                return (false, $"a frame of {size} bytes is outside the limit of {maxFrameSize}");
            }

            if (length - at - 4 < size)
            {
                break;
            }

            go = deliver(buffer.AsSpan(at + 4, (int)size));
            at += 4 + (int)size;
        }

        buffer.AsSpan(at, length - at).CopyTo(buffer);
        length -= at;
        return (go, null);
    }
}
