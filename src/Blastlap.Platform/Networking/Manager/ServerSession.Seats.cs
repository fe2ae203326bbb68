using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Objects;
using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Platform.Networking.Manager;

/// <summary>
/// Identity across a drop, the server's side. A connection that drops mid-race (it did not say goodbye)
/// leaves its player object and owned objects behind for the manager's rejoin grace; the token handed
/// to it lets a new connection take them back, the same network objects with their authority.
/// </summary>
internal sealed partial class ServerSession
{
    private readonly List<AwaySeat> awaySeats = new();
    private string? raceId;

    /// <summary>The identity of the race under way, new with every scene change; null before the first.</summary>
    public string? RaceId => raceId;

    public int AwaySeatCount => awaySeats.Count;

    private double RejoinGrace => manager.RejoinGrace;

    /// <summary>Hands the connection a new rejoin token for the race under way (any earlier one is void); the server keeps its hash only.</summary>
    public void IssueRejoinTicket(NetworkConnection connection)
    {
        if (connection.Link is not { } link || RejoinGrace <= 0)
        {
            return;
        }

        raceId ??= RejoinTokens.NewRaceId();
        var (token, hash) = RejoinTokens.Issue();
        connection.RejoinTokenHash = hash;
        var w = manager.FrameWriter.StartFrame(FrameType.RejoinTicket);
        w.WriteString(raceId);
        w.WriteBytes(token);
        w.WritePackedUInt((uint)Math.Ceiling(RejoinGrace));
        w.EndFrame();
        link.Batch(w.Written);
        manager.Trace?.Record(manager.Time.Time, "send", connection.Id, 0, null, "ticket", raceId);
    }

    public void ExpireSeats()
    {
        for (var i = awaySeats.Count - 1; i >= 0; i--)
        {
            var seat = awaySeats[i];
            var gone = !seat.Player.Exists();
            if (!gone && manager.Time.UnscaledTime - seat.Since < RejoinGrace)
            {
                continue;
            }

            awaySeats.RemoveAt(i);
            if (!gone)
            {
                Log.Info($"Nobody came back for {seat.Connection} within {Seconds(RejoinGrace)} s; its car leaves the race.");
            }

            GiveUpSeat(seat);
        }
    }

    private void NewRace() => raceId = RejoinTokens.NewRaceId();

    /// <summary>Hosting stopped: no seat is kept and no race is under way.</summary>
    private void ForgetSeats()
    {
        awaySeats.Clear();
        raceId = null;
    }

    private void GiveUpSeat(AwaySeat seat)
    {
        if (seat.Player.GetComponent<NetworkObject>() is { } networkObject)
        {
            networkObject.OwnerAway = false;
        }

        LetGo(seat.Connection);
    }

    private void GiveUpAllSeats()
    {
        var seats = awaySeats.ToArray();
        awaySeats.Clear();
        foreach (var seat in seats)
        {
            GiveUpSeat(seat);
        }

        foreach (var connection in connections)
        {
            connection.RejoinTokenHash = null;
            connection.TakenTokenHash = null;
        }
    }

    /// <summary>A connection that dropped (no goodbye) mid-race keeps its car and what it owns, waiting, instead of losing them.</summary>
    private bool TryKeepSeat(NetworkConnection connection, bool leftCleanly)
    {
        if (leftCleanly || RejoinGrace <= 0 || connection.RejoinTokenHash is not { } hash ||
            connection.PlayerObject is not { IsDestroyed: false } player || !Policy.KeepsSeatOnDrop(connection))
        {
            return false;
        }

        var hashes = connection.TakenTokenHash is { } taken ? new[] { hash, taken } : new[] { hash };
        connection.RejoinTokenHash = null;
        connection.TakenTokenHash = null;
        awaySeats.Add(new AwaySeat(connection, player, hashes, manager.Time.UnscaledTime));
        if (player.GetComponent<NetworkObject>() is { } networkObject)
        {
            networkObject.OwnerAway = true;
        }

        Log.Info($"Keeping the car of {connection} for {Seconds(RejoinGrace)} s: it dropped mid-race.");
        return true;
    }

    /// <summary>
    /// Judges a connection that opened with a rejoin: with a valid, unused token for a seat still kept,
    /// it gets that seat's objects, the same network objects with their authority; otherwise the reason.
    /// A token whose connection still looks alive takes over too: the token proves it, and the old link
    /// is one the server has not yet seen die.
    /// </summary>
    private string? TakeSeat(NetworkConnection connection, string? presentedRace, byte[] token)
    {
        if (raceId is null || presentedRace != raceId)
        {
            return "that race is over";
        }

        var hash = RejoinTokens.HashOf(token);
        foreach (var live in connections.ToArray())
        {
            var holds = (live.RejoinTokenHash is { } kept && RejoinTokens.Same(hash, kept)) |
                (live.TakenTokenHash is { } taken && RejoinTokens.Same(hash, taken));
            if (holds && live.Link is { } oldLink)
            {
                Log.Info($"{live} is replaced by a rejoin with its ticket; closing the old link.");
                live.IsReady = false;
                if (!TryKeepSeat(live, leftCleanly: false))
                {
                    break;
                }

                connections.Remove(live);
                oldLink.Close("replaced by a rejoin");
                break;
            }
        }

        AwaySeat? found = null;
        foreach (var seat in awaySeats)
        {
            // Every kept hash is compared, so the time taken does not depend on which one matched.
            foreach (var kept in seat.TokenHashes)
            {
                if (RejoinTokens.Same(hash, kept) && found is null)
                {
                    found = seat;
                }
            }
        }

        if (found is null || !found.Player.Exists())
        {
            return "no car is kept for that ticket (it was used, has expired, or was never given)";
        }

        awaySeats.Remove(found);
        connection.TakenTokenHash = hash;
        var old = found.Connection;
        connection.PlayerObject = found.Player;
        foreach (var owned in old.Owned)
        {
            owned.Owner = connection;
            connection.Owned.Add(owned);
        }

        old.Owned.Clear();
        old.PlayerObject = null;
        if (found.Player.GetComponent<NetworkObject>() is { } networkObject)
        {
            networkObject.OwnerAway = false;
            Log.Info($"{connection} took back its car {found.Player.Name} (network id {networkObject.NetId}).");
        }

        return null;
    }

    private static string Seconds(double seconds) => NetworkManager.Seconds(seconds);
}
