using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Platform.Networking.Transport;

/// <summary>
/// Frames and bytes that crossed one connection, each way, by frame type; bytes count the whole
/// frame as it goes on the wire (its 4-byte length included). Always on: a few interlocked adds per
/// frame, written by the link's threads and the main thread, readable from any thread.
/// </summary>
public sealed class NetworkStats
{
    private const int Kinds = 256;
    private const int FrameHeader = 4;

    private readonly long[] sentBytes = new long[Kinds];
    private readonly long[] sentFrames = new long[Kinds];
    private readonly long[] receivedBytes = new long[Kinds];
    private readonly long[] receivedFrames = new long[Kinds];
    private long writes;

    /// <summary>Socket writes made so far; a network tick's frames go out in one.</summary>
    public long Writes => Interlocked.Read(ref writes);

    public long SentBytes(FrameType type) => Interlocked.Read(ref sentBytes[(byte)type]);

    public long SentFrames(FrameType type) => Interlocked.Read(ref sentFrames[(byte)type]);

    public long ReceivedBytes(FrameType type) => Interlocked.Read(ref receivedBytes[(byte)type]);

    public long ReceivedFrames(FrameType type) => Interlocked.Read(ref receivedFrames[(byte)type]);

    public long TotalSentBytes => Sum(sentBytes);

    public long TotalSentFrames => Sum(sentFrames);

    public long TotalReceivedBytes => Sum(receivedBytes);

    public long TotalReceivedFrames => Sum(receivedFrames);

    /// <summary>A whole frame (length prefix, then the body starting with its type) was queued to send.</summary>
    internal void CountSent(ReadOnlySpan<byte> frame)
    {
        if (frame.Length > FrameHeader)
        {
            Count(sentBytes, sentFrames, frame[FrameHeader], frame.Length);
        }
    }

    internal void CountWrite() => Interlocked.Increment(ref writes);

    /// <summary>A frame body (starting with its type) of this length was read.</summary>
    internal void CountReceived(byte type, int bodyLength) => Count(receivedBytes, receivedFrames, type, bodyLength + FrameHeader);

    private static void Count(long[] bytes, long[] frames, byte type, int length)
    {
        Interlocked.Add(ref bytes[type], length);
        Interlocked.Increment(ref frames[type]);
    }

    private static long Sum(long[] counts)
    {
        long total = 0;
        for (var i = 0; i < counts.Length; i++)
        {
            total += Interlocked.Read(ref counts[i]);
        }

        return total;
    }
}
