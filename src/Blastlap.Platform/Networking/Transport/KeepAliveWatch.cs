namespace Blastlap.Platform.Networking.Transport;

/// <summary>
/// The link's own thread's look at an open connection, once per wake-up: it pings when nothing was
/// sent for <see cref="NetSettings.PingInterval"/> (also while the main thread holds frames it has not
/// flushed), gives up on a peer that has read nothing for <see cref="NetSettings.SendStallTimeout"/>, and
/// on one that fell silent for <see cref="NetSettings.Timeout"/>; bytes waiting unread (a busy main
/// thread) count as heard. Between looks the thread sleeps until the next thing is due.
/// </summary>
internal sealed class KeepAliveWatch
{
    private readonly NetSettings settings;
    private readonly TimeProvider clock;
    private readonly SendQueue sending;
    private readonly Func<int> unreadBytes;
    private readonly long pingTicks;
    private readonly long silentTicks;
    private long lastHeard;

    /// <param name="unreadBytes">What the socket holds that nobody has read yet.</param>
    public KeepAliveWatch(NetSettings settings, TimeProvider clock, SendQueue sending, Func<int> unreadBytes)
    {
        this.settings = settings;
        this.clock = clock;
        this.sending = sending;
        this.unreadBytes = unreadBytes;
        pingTicks = (long)(settings.PingInterval * clock.TimestampFrequency);
        silentTicks = (long)(settings.Timeout * clock.TimestampFrequency);
    }

    /// <summary>Something arrived from the peer just now.</summary>
    public void Heard() => Volatile.Write(ref lastHeard, clock.GetTimestamp());

    /// <summary>One look: pings if due; why the link must close, or null and how many milliseconds to sleep before the next look.</summary>
    public string? Look(out int sleepMs)
    {
        var now = clock.GetTimestamp();
        sleepMs = 0;
        var pingDue = sending.LastSent + pingTicks;
        if (now >= pingDue)
        {
            if (sending.Ping() is { } failure)
            {
                return failure;
            }

            pingDue = now + pingTicks;
        }

        if (sending.MayBeStalled(now) && sending.Stalled() is { } stalled)
        {
            return stalled;
        }

        if (now - Volatile.Read(ref lastHeard) >= silentTicks)
        {
            if (unreadBytes() == 0)
            {
                return $"nothing heard from the peer for {settings.Timeout} s";
            }

            Volatile.Write(ref lastHeard, now);
        }

        var wake = Math.Min(pingDue, Volatile.Read(ref lastHeard) + silentTicks) - now;
        sleepMs = (int)Math.Clamp(wake * 1000 / clock.TimestampFrequency, 1, 1000);
        return null;
    }
}
