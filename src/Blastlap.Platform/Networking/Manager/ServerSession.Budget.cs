using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Transport;

namespace Blastlap.Platform.Networking.Manager;

/// <summary>Each connection's share of the server: messages handled per frame, and per second.</summary>
internal sealed partial class ServerSession
{
    /// <summary>
    /// One connection gets at most <see cref="NetSettings.MaxMessagesPerFrame"/> messages handled per frame, so
    /// a burst cannot stall the frame of everyone else; once its share is used, everything after it from
    /// that link (its leaving too) waits, in order.
    /// </summary>
    public bool Throttle(in TransportEvent e, long receiveFrame)
    {
        if (e.Link?.Owner is not NetworkConnection connection)
        {
            return false;
        }

        if (e.Kind == TransportEventKind.Data && Discardable(e.Link))
        {
            return false;
        }

        if (connection.ThrottledFrame == receiveFrame)
        {
            return true;
        }

        if (e.Kind != TransportEventKind.Data)
        {
            return false;
        }

        if (connection.CountedFrame != receiveFrame)
        {
            connection.CountedFrame = receiveFrame;
            connection.FrameMessages = 0;
        }

        if (connection.FrameMessages >= Math.Max(1, manager.Settings.MaxMessagesPerFrame))
        {
            connection.ThrottledFrame = receiveFrame;
            return true;
        }

        connection.FrameMessages++;
        return false;
    }

    /// <summary>What a flooder still has waiting, once it is being closed, is dropped unread and costs no share of a frame.</summary>
    public static bool Discardable(NetLink? link) =>
        link?.Owner is NetworkConnection connection && (connection.Budget.Closing || (link.IsClosed && connection.ThrottledFrame >= 0));

    /// <summary>Once a second per connection: one line for what its budget dropped, and closing one that keeps flooding.</summary>
    public void CloseBudgetSeconds()
    {
        var now = manager.Time.RealTime;
        var settings = manager.Settings;
        for (var i = 0; i < connections.Count; i++)
        {
            var connection = connections[i];
            if (connection.IsLocal)
            {
                continue;
            }

            var dropped = connection.Budget.Tick(now);
            if (dropped == 0 || connection.Budget.Closing)
            {
                continue;
            }

            Log.Warning($"Dropped {dropped} messages from {connection}: more than {settings.MaxMessagesPerSecond} a second.");
            if (connection.Budget.SecondsOver >= settings.MaxSecondsOverBudget)
            {
                connection.Budget.Closing = true;
                Log.Warning($"{connection} sent more than {settings.MaxMessagesPerSecond} messages a second for {connection.Budget.SecondsOver} s; disconnecting it.");
                Disconnect(connection, "it sent more messages than the game allows");
            }
        }
    }
}
