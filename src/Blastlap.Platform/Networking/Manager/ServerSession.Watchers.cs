using Blastlap.Platform.Networking.Transport;

namespace Blastlap.Platform.Networking.Manager;

/// <summary>
/// Players who join while a game is under way: the transport lets them in while the policy's join rule
/// is <see cref="JoinRule.Watchers"/> and a slot is free that no dropped player's seat keeps, and the
/// policy decides whether each one stays to watch (<see cref="INetworkPolicy.AdmitsWatcher"/>).
/// </summary>
internal sealed partial class ServerSession
{
    private bool acceptsWatchers;

    /// <summary>
    /// Remote players the server has now or keeps a seat for: what a newcomer counts against. One the
    /// transport is sending away (to make room for this very newcomer) no longer counts.
    /// </summary>
    public int SlotsTaken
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

    /// <summary>While joins are not accepted: whether a join is let in to watch instead of being refused; the transport is told too.</summary>
    private bool AcceptsWatchers
    {
        set
        {
            acceptsWatchers = value;
            if (manager.IsServerActive && manager.Transport is { } session)
            {
                session.AcceptsWatchers = value;
            }
        }
    }

    /// <summary>Whom the policy's rule for the scene lets in, told to this session and the transport.</summary>
    private void Admit(JoinRule rule)
    {
        AcceptsJoins = rule == JoinRule.Players;
        AcceptsWatchers = rule == JoinRule.Watchers;
    }

    /// <summary>
    /// What a join turned away while joins are not accepted is told: that the game is full when the players
    /// there fill it, else that the game has started (the seats kept for dropped players free up with the next).
    /// </summary>
    private (string Words, CloseReason Code) WatcherRefusal() =>
        acceptsWatchers && SlotsTaken - awaySeats.Count >= manager.MaxConnections - 1
            ? (NetTransport.FullWords(manager.MaxConnections), CloseReason.GameFull)
            : (NetTransport.GameStartedWords, CloseReason.GameStarted);

    /// <summary>Tells the transport how many slots wait for dropped players, so a newcomer leaves them be.</summary>
    private void ReserveAwaySeats()
    {
        if (manager.Transport is { } session)
        {
            session.ReservedSlots = awaySeats.Count;
        }
    }
}
