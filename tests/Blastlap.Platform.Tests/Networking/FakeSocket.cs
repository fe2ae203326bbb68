using System.Net.Sockets;

namespace Blastlap.Platform.Tests.Networking;

/// <summary>
/// The socket under one room of a link, without a network: reads get the chunks the test queued, one
/// chunk (or what fits of it) a read, then "would block" until more come; writes take at most
/// <see cref="Takes"/> bytes each, in order.
/// </summary>
internal sealed class FakeSocket
{
    private readonly Queue<byte[]> chunks = new();
    private int chunkAt;

    /// <summary>Bytes one write takes at most: 0 is a full socket (the write would block).</summary>
    public int Takes { get; set; } = int.MaxValue;

    /// <summary>Everything the writes took, in order (while <see cref="KeepsTaken"/>).</summary>
    public List<byte> Taken { get; } = new();

    /// <summary>False: writes only count what they take, so a test can watch the writer allocate nothing.</summary>
    public bool KeepsTaken { get; set; } = true;

    public long TakenBytes { get; private set; }

    public int Writes { get; private set; }

    public int Reads { get; private set; }

    /// <summary>Once the queued chunks are read: the peer closed (reads give 0), or this error.</summary>
    public bool PeerClosed { get; set; }

    public SocketError? Error { get; set; }

    public void Arrive(ReadOnlySpan<byte> bytes) => chunks.Enqueue(bytes.ToArray());

    /// <summary>Queues this very array, without a copy (for tests that watch reading allocate nothing).</summary>
    public void Arrive(byte[] chunk) => chunks.Enqueue(chunk);

    /// <summary>Bytes queued and not read yet.</summary>
    public int Waiting => chunks.Sum(c => c.Length) - chunkAt;

    public int Read(Span<byte> into, out SocketError error)
    {
        Reads++;
        if (chunks.Count == 0)
        {
            error = Error ?? SocketError.Success;
            if (Error is null && !PeerClosed)
            {
                error = SocketError.WouldBlock;
            }

            return 0;
        }

        var chunk = chunks.Peek();
        var n = Math.Min(into.Length, chunk.Length - chunkAt);
        chunk.AsSpan(chunkAt, n).CopyTo(into);
        chunkAt += n;
        if (chunkAt == chunk.Length)
        {
            chunks.Dequeue();
            chunkAt = 0;
        }

        error = SocketError.Success;
        return n;
    }

    public int Write(ReadOnlySpan<byte> bytes, out SocketError error)
    {
        Writes++;
        var n = Math.Min(bytes.Length, Takes);
        if (n == 0)
        {
            error = SocketError.WouldBlock;
            return 0;
        }

        TakenBytes += n;
        for (var i = 0; KeepsTaken && i < n; i++)
        {
            Taken.Add(bytes[i]);
        }

        error = SocketError.Success;
        return n;
    }
}
