using Blastlap.Platform.Networking.Transport;

namespace Blastlap.Platform.Networking.Manager;

/// <summary>
/// Players who join while a game is under way, the server's side: the transport lets them in while
/// <see cref="AcceptsWatchers"/> holds and a slot is free that no dropped player's seat keeps, and a
/// subclass decides what they get (<see cref="AdmitsWatcher"/>).
/// </summary>
public partial class NetworkManager
{
    private bool acceptsWatchers;

    /// <summary>
    /// On the server, while <see cref="AcceptsJoins"/> is false: whether a join is let in to watch
    /// instead of being refused because the game has started. False each time hosting starts.
    /// </summary>
    protected bool AcceptsWatchers
    {
        get => acceptsWatchers;
        set
        {
            acceptsWatchers = value;
            if (IsServerActive && transport is { } session)
            {
                session.AcceptsWatchers = value;
            }
        }
    }

    /// <summary>
    /// Remote players the server has now or keeps a seat for: what a newcomer counts against. One the
    /// transport is sending away (to make room for this very newcomer) no longer counts.
    /// </summary>
    protected int SlotsTaken
    {
        get
        {
            var remote = 0;
            foreach (var connection in connections)
            {
                if (!connection.IsLocal && connection.Link is not { IsFlushing: true })
                {
                    remote++;
                }
            }

            return remote + awaySeats.Count;
        }
    }

    /// <summary>
    /// On the server, for a connection that joined while joins are not accepted: true to keep it as one
    /// who watches, false to turn it away as before (the game has started). By default nobody watches.
    /// </summary>
    protected virtual bool AdmitsWatcher(NetworkConnection connection) => false;

    /// <summary>
    /// What a join turned away while joins are not accepted is told: that the game is full when the players
    /// there fill it, else that the game has started (the seats kept for dropped players free up with the next).
    /// </summary>
    private (string Words, CloseReason Code) WatcherRefusal() =>
        acceptsWatchers && SlotsTaken - awaySeats.Count >= MaxConnections - 1
            ? (NetTransport.FullWords(MaxConnections), CloseReason.GameFull)
            : (NetTransport.GameStartedWords, CloseReason.GameStarted);

    /// <summary>Tells the transport how many slots wait for dropped players, so a newcomer leaves them be.</summary>
    private void ReserveAwaySeats()
    {
        if (transport is { } session)
        {
            session.ReservedSlots = awaySeats.Count;
        }
    }
}
