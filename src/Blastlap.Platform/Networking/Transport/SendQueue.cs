using System.Buffers;
using System.Buffers.Binary;
using System.Net.Sockets;
using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Platform.Networking.Transport;

/// <summary>
/// What one connection sends: the frames of this network tick's batch, and behind the last flush the
/// bytes its socket has not taken yet, in order. A flush hands the batch over as one non-blocking write;
/// what the socket cannot take waits for the next. It judges when a peer is not keeping up: more queued
/// than <see cref="NetSettings.MaxSendBacklog"/>, more waiting than a few seconds of its traffic, or
/// nothing taken for <see cref="NetSettings.SendStallTimeout"/>. Safe from any thread; its buffers are
/// pooled and reused, so a steady tick allocates nothing.
/// </summary>
internal sealed class SendQueue
{
    private static readonly byte[] PingFrame = [1, 0, 0, 0, (byte)FrameType.Ping];

    private readonly object gate = new();
    private readonly NetSettings settings;
    private readonly NetworkStats stats;
    private readonly TimeProvider clock;
    private readonly SocketWrite write;
    private byte[]? batch;
    private int batchLength;

    // Flushed bytes the socket has not taken yet, in order; under the gate.
    private byte[]? unsent;
    private int unsentStart;
    private int unsentLength;
    private int queuedBytes;
    private volatile bool canSend;
    private volatile bool stopped;
    private long lastSent;

    // When what waits unsent last got smaller (or began to wait): a peer that reads moves it on.
    private long lastDrained;

    // The bytes handed over per second lately, and the second being counted; under the gate.
    private double recentRate;
    private long rateSince;
    private long rateBytes;

    public SendQueue(NetSettings settings, NetworkStats stats, TimeProvider clock, SocketWrite write)
    {
        this.settings = settings;
        this.stats = stats;
        this.clock = clock;
        this.write = write;
    }

    /// <summary>Bytes wait that the socket would not take.</summary>
    public bool HasUnsent => Volatile.Read(ref unsentLength) > 0;

    /// <summary>When the socket last took bytes (a timestamp of the clock).</summary>
    public long LastSent => Volatile.Read(ref lastSent);

    /// <summary>The socket is connected: from now on flushes write to it.</summary>
    public void Begin()
    {
        Volatile.Write(ref lastSent, clock.GetTimestamp());
        canSend = true;
    }

    /// <summary>The link is closing: nothing more is written.</summary>
    public void Stop() => stopped = true;

    /// <summary>Gives the buffers back once the link has closed.</summary>
    public void Release()
    {
        lock (gate)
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
    }

    /// <summary>Adds one whole frame to this tick's batch; nothing goes out before <see cref="Flush"/>. Why the link must close, or null.</summary>
    public string? Add(ReadOnlySpan<byte> frame)
    {
        lock (gate)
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
            return queuedBytes > settings.MaxSendBacklog
                ? $"more than {settings.MaxSendBacklog} bytes are waiting to be sent; the peer is not reading"
                : null;
        }
    }

    /// <summary>
    /// Writes the batch, behind anything still unsent, as one non-blocking socket write; an empty
    /// batch writes nothing but still retries what waits. Why the link must close, or null.
    /// </summary>
    public string? Flush()
    {
        lock (gate)
        {
            if (batch is not null && batchLength > 0)
            {
                // Counted once handed over, so counts that match the far end's mean nothing is still held here.
                for (var at = 0; at + 4 < batchLength;)
                {
                    var frame = batch.AsSpan(at, 4 + (int)BinaryPrimitives.ReadUInt32LittleEndian(batch.AsSpan(at, 4)));
                    stats.CountSent(frame);
                    at += frame.Length;
                }

                Hold(batch.AsSpan(0, batchLength));
                CountRate(batchLength);
                ArrayPool<byte>.Shared.Return(batch);
                batch = null;
                batchLength = 0;
            }

            return WriteUnsent() ?? BacklogTooLong();
        }
    }

    /// <summary>Retries what a full socket left, leaving the batch for the next flush. Why the link must close, or null.</summary>
    public string? WriteWaiting()
    {
        lock (gate)
        {
            return WriteUnsent();
        }
    }

    /// <summary>
    /// An idle link says it is alive, also while frames wait in the batch unflushed (a long stall of
    /// the main thread); skipped while written bytes wait, since the peer is then not reading anyway.
    /// </summary>
    public string? Ping()
    {
        lock (gate)
        {
            if (HasUnsent || stopped)
            {
                return null;
            }

            Hold(PingFrame);
            queuedBytes += PingFrame.Length;
            stats.CountSent(PingFrame);
            return WriteUnsent();
        }
    }

    /// <summary>What waits has not got smaller for <see cref="NetSettings.SendStallTimeout"/> by <paramref name="now"/>; a cheap look without the gate.</summary>
    public bool MayBeStalled(long now) => HasUnsent && now - Volatile.Read(ref lastDrained) >= StallTicks;

    /// <summary>
    /// What waits unsent has not got smaller for <see cref="NetSettings.SendStallTimeout"/>: one more try
    /// (a main thread that stalled may only have left it), and if the socket still takes nothing the peer
    /// has stopped reading. Why the link must close, or null.
    /// </summary>
    public string? Stalled()
    {
        int waiting;
        lock (gate)
        {
            if (WriteUnsent() is { } failure)
            {
                return failure;
            }

            waiting = unsentLength;
        }

        return waiting == 0 || clock.GetTimestamp() - Volatile.Read(ref lastDrained) < StallTicks
            ? null
            : $"it has read nothing for {settings.SendStallTimeout} s ({waiting} bytes wait to be sent to it)";
    }

    private long StallTicks => (long)(settings.SendStallTimeout * clock.TimestampFrequency);

    /// <summary>Under the gate: bytes handed over per second, the larger of the last second's and half the one before, so a burst raises it at once.</summary>
    private void CountRate(int bytes)
    {
        var now = clock.GetTimestamp();
        if (rateSince == 0)
        {
            rateSince = now;
        }

        rateBytes += bytes;
        var seconds = (now - rateSince) / (double)clock.TimestampFrequency;
        if (seconds >= 1.0)
        {
            recentRate = Math.Max(rateBytes / seconds, recentRate / 2);
            rateBytes = 0;
            rateSince = now;
        }
    }

    /// <summary>
    /// Under the gate: what the socket would not take may hold a few seconds of this link's traffic
    /// (never less than <see cref="NetSettings.MinSendBacklog"/>); more means the peer is not keeping up with what it is sent.
    /// </summary>
    private string? BacklogTooLong()
    {
        // The second being counted counts too, so a burst (a full state) raises the limit with it.
        var limit = Math.Clamp((long)(Math.Max(recentRate, rateBytes) * settings.SendBacklogSeconds), settings.MinSendBacklog, settings.MaxSendBacklog);
        return unsentLength > limit
            ? $"{unsentLength} bytes, more than {settings.SendBacklogSeconds} s of what it is sent, wait to be sent to it; it does not keep up"
            : null;
    }

    /// <summary>Appends bytes behind what waits to be written; under the gate.</summary>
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
            Volatile.Write(ref lastDrained, clock.GetTimestamp());
        }

        bytes.CopyTo(unsent.AsSpan(unsentStart + unsentLength));
        unsentLength += bytes.Length;
    }

    /// <summary>One non-blocking write of what waits; what the socket did not take stays. Under the gate; a failure's reason or null.</summary>
    private string? WriteUnsent()
    {
        if (unsentLength == 0 || !canSend || stopped)
        {
            return null;
        }

        try
        {
            // Counted before the write, so a peer that has read it never sees the count behind.
            stats.CountWrite();
            var n = write(unsent.AsSpan(unsentStart, unsentLength), out var error);
            if (error != SocketError.Success && error != SocketError.WouldBlock)
            {
                return $"sending failed ({new SocketException((int)error).Message})";
            }

            if (n > 0)
            {
                unsentStart += n;
                unsentLength -= n;
                queuedBytes -= n;
                var now = clock.GetTimestamp();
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
}
