namespace Blastlap.Platform.Networking.Manager;

/// <summary>
/// How many messages one connection may send, counted over real time as the host reads them: a bucket
/// that refills at the budget's rate and holds a few seconds' worth, so what a stall of the host's own
/// frames left waiting and then handed over at once is taken from the bucket instead of counted as one
/// second's flood. Once the bucket is empty the excess is dropped unread; the seconds with drops in a row
/// are counted, so a peer that keeps it up can be closed.
/// </summary>
internal sealed class MessageBudget
{
    private double tokens = double.NaN;
    private double refilledAt;
    private double windowStart = double.NaN;
    private int dropped;

    /// <summary>Seconds in a row, up to the last closed one, in which messages were dropped.</summary>
    public int SecondsOver { get; private set; }

    /// <summary>Set once the connection is being closed for flooding: everything it still sends is dropped.</summary>
    public bool Closing { get; set; }

    /// <summary>
    /// Counts one message read at <paramref name="now"/> (real seconds); false when the bucket is empty
    /// (or the connection is closing) and it must be dropped. A new connection starts with a full bucket.
    /// </summary>
    public bool Take(double now, int perSecond, double burstSeconds)
    {
        var capacity = Math.Max(1.0, perSecond * burstSeconds);
        if (double.IsNaN(tokens))
        {
            tokens = capacity;
            refilledAt = now;
            windowStart = now;
        }
        else if (now > refilledAt)
        {
            tokens = Math.Min(capacity, tokens + ((now - refilledAt) * perSecond));
            refilledAt = now;
        }

        if (!Closing && tokens >= 1.0)
        {
            tokens -= 1.0;
            return true;
        }

        dropped++;
        return false;
    }

    /// <summary>Closes the second once it is over; returns how many messages it dropped (0 while it runs).</summary>
    public int Tick(double now)
    {
        if (double.IsNaN(windowStart) || now - windowStart < 1.0)
        {
            return 0;
        }

        var droppedNow = dropped;

        // A quiet second in between starts the count again.
        SecondsOver = droppedNow > 0 ? (now - windowStart < 2.0 ? SecondsOver + 1 : 1) : 0;
        windowStart = now;
        dropped = 0;
        return droppedNow;
    }
}
