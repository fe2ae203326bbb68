namespace Blastlap.Platform.Networking;

/// <summary>
/// How many messages one connection may send in each second of unscaled time. Past the budget the
/// excess is dropped unread; the seconds over it in a row are counted, so a peer that keeps it up can be closed.
/// </summary>
internal sealed class MessageBudget
{
    private double windowStart = double.NaN;
    private int taken;
    private int dropped;

    /// <summary>Seconds in a row, up to the last closed one, in which messages were dropped.</summary>
    public int SecondsOver { get; private set; }

    /// <summary>Set once the connection is being closed for flooding: everything it still sends is dropped.</summary>
    public bool Closing { get; set; }

    /// <summary>Counts one message; false when it is over the budget (or the connection is closing) and must be dropped.</summary>
    public bool Take(double now, int perSecond)
    {
        if (double.IsNaN(windowStart))
        {
            windowStart = now;
        }

        if (!Closing && taken < perSecond)
        {
            taken++;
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
        taken = 0;
        dropped = 0;
        return droppedNow;
    }
}
