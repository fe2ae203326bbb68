using Blastlap.Platform.Networking.Transport;

namespace Blastlap.Platform.Networking.Manager;

/// <summary>
/// Identity across a drop: on the server, a dropped player's seat kept for <see cref="RejoinGrace"/>
/// seconds and the tickets that take it back; on a client, the ticket it holds and the attempts to get back in.
/// </summary>
public partial class NetworkManager
{
    /// <summary>Seconds the server keeps a dropped player's seat; 0 keeps none.</summary>
    public double RejoinGrace { get; set; } = 60;

    /// <summary>On the server: the identity of the race under way, new with every scene change; null before the first.</summary>
    public string? RaceId => IsServerActive ? Server.RaceId : null;

    /// <summary>On the server: how many dropped players' seats are kept now.</summary>
    public int AwaySeatCount => Server.AwaySeatCount;

    /// <summary>Seconds between two attempts of a client to get back in.</summary>
    public double RejoinRetryInterval { get; set; } = 2;

    /// <summary>On a client: the ticket it holds for the race it is in; null when it has none.</summary>
    public RejoinTicket? Ticket => Client.Ticket;

    /// <summary>A ticket kept from an earlier run (the profile's); a join to its host and port tries to rejoin with it.</summary>
    public RejoinTicket? StoredTicket { get; set; }

    /// <summary>Raised on a client when its ticket changes, with the new one or null; the game keeps it in the profile.</summary>
    public event Action<RejoinTicket?>? TicketChanged;

    /// <summary>The client lost the host mid-race and is trying to get back in.</summary>
    public bool IsReconnecting => Client.IsReconnecting;

    /// <summary>While reconnecting: whole seconds left before the host gives the seat up.</summary>
    public int ReconnectSecondsLeft => Client.ReconnectSecondsLeft;

    /// <summary>The address this client joins or rejoins, as typed.</summary>
    public string? JoinAddress => IsClientActive && !IsServerActive ? Client.JoinAddress : null;

    /// <summary>
    /// On the server: hands the connection a new rejoin token for the race under way (any earlier one
    /// is void). Only the connection gets it; the server keeps its hash only.
    /// </summary>
    public void IssueRejoinTicket(NetworkConnection connection)
    {
        if (IsServerActive)
        {
            Server.IssueRejoinTicket(connection);
        }
    }

    /// <summary>The player gives up getting back in: the client stops, and its ticket is dropped.</summary>
    public void CancelReconnect() => Client.CancelReconnect();

    internal void OnTicketChanged(RejoinTicket? ticket) => TicketChanged?.Invoke(ticket);

    internal static string Seconds(double seconds) => seconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
}
