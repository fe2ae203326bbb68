using Blastlap.Platform.Engine;

namespace Blastlap.Platform.Networking;

/// <summary>
/// Identity across a drop. On the server, a connection that drops mid-race (it did not say goodbye)
/// leaves its player object and owned objects behind for <see cref="RejoinGrace"/> seconds; the token
/// handed to it lets a new connection take them back. On a client that holds a ticket, a lost
/// connection is retried every <see cref="RejoinRetryInterval"/> seconds while the seat is kept.
/// </summary>
public partial class NetworkManager
{
    private readonly List<AwaySeat> awaySeats = new();
    private string? raceId;

    private RejoinTicket? ticket;
    private bool reconnecting;
    private double reconnectUntil;
    private double nextAttemptAt;
    private int attempts;

    // The link being tried opened with a ticket and the host has not yet put it back in the race.
    private bool rejoinPending;

    // The rejoin was asked for by a fresh join (a restarted game), not by a drop: a refusal joins afresh.
    private bool rejoinFromJoin;

    /// <summary>Seconds the server keeps a dropped player's seat; 0 keeps none.</summary>
    public double RejoinGrace { get; set; } = 60;

    /// <summary>Seconds between two attempts of a client to get back in.</summary>
    public double RejoinRetryInterval { get; set; } = 2;

    /// <summary>On the server: the identity of the race under way, new with every scene change; null before the first.</summary>
    public string? RaceId => IsServerActive ? raceId : null;

    /// <summary>On a client: the ticket it holds for the race it is in; null when it has none.</summary>
    public RejoinTicket? Ticket => ticket;

    /// <summary>A ticket kept from an earlier run (the profile's); a join to its host and port tries to rejoin with it.</summary>
    public RejoinTicket? StoredTicket { get; set; }

    /// <summary>Raised on a client when its ticket changes, with the new one or null; the game keeps it in the profile.</summary>
    public event Action<RejoinTicket?>? TicketChanged;

    /// <summary>The client lost the host mid-race and is trying to get back in.</summary>
    public bool IsReconnecting => reconnecting;

    /// <summary>While reconnecting: whole seconds left before the host gives the seat up.</summary>
    public int ReconnectSecondsLeft => reconnecting ? (int)Math.Max(0, Math.Ceiling(reconnectUntil - Time.UnscaledTime)) : 0;

    /// <summary>The address this client joins or rejoins, as typed.</summary>
    public string? JoinAddress => IsClientActive && !IsServerActive ? joinAddress : null;

    /// <summary>On the server: how many dropped players' seats are kept now.</summary>
    public int AwaySeatCount => awaySeats.Count;

    /// <summary>
    /// On the server, whether a connection that dropped keeps its seat for <see cref="RejoinGrace"/>;
    /// by default never. A player who left by saying goodbye never does.
    /// </summary>
    protected virtual bool KeepsSeatOnDrop(NetworkConnection connection) => false;

    /// <summary>
    /// On the server: hands the connection a new rejoin token for the race under way (any earlier one
    /// is void). Only the connection gets it; the server keeps its hash only.
    /// </summary>
    public void IssueRejoinTicket(NetworkConnection connection)
    {
        if (!IsServerActive || connection.Link is not { } link || RejoinGrace <= 0)
        {
            return;
        }

        raceId ??= RejoinTokens.NewRaceId();
        var (token, hash) = RejoinTokens.Issue();
        connection.RejoinTokenHash = hash;
        var w = frameWriter.StartFrame(FrameType.RejoinTicket);
        w.WriteString(raceId);
        w.WriteBytes(token);
        w.WritePackedUInt((uint)Math.Ceiling(RejoinGrace));
        w.EndFrame();
        link.Batch(w.Written);
        Trace?.Record(Time.Time, "send", connection.Id, 0, null, "ticket", raceId);
    }

    /// <summary>The player gives up getting back in: the client stops, and its ticket is dropped.</summary>
    public void CancelReconnect()
    {
        if (reconnecting)
        {
            Log.Info("The player stopped trying to rejoin.");
            StopClient();
        }
    }

    /// <summary>Seats and attempts that run on time, whether or not a session is open: a reconnecting client has none.</summary>
    private void TickRejoin()
    {
        if (IsServerActive)
        {
            ExpireSeats();
        }
        else if (reconnecting)
        {
            TickReconnect();
        }
    }

    private void ExpireSeats()
    {
        for (var i = awaySeats.Count - 1; i >= 0; i--)
        {
            var seat = awaySeats[i];
            var gone = !seat.Player.Exists();
            if (!gone && Time.UnscaledTime - seat.Since < RejoinGrace)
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

    private void GiveUpSeat(AwaySeat seat)
    {
        if (seat.Player.GetComponent<NetworkObject>() is { } networkObject)
        {
            networkObject.OwnerAway = false;
        }

        OnServerDisconnect(seat.Connection);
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
            connection.PlayerObject is not { IsDestroyed: false } player || !KeepsSeatOnDrop(connection))
        {
            return false;
        }

        var hashes = connection.TakenTokenHash is { } taken ? new[] { hash, taken } : new[] { hash };
        connection.RejoinTokenHash = null;
        connection.TakenTokenHash = null;
        awaySeats.Add(new AwaySeat(connection, player, hashes, Time.UnscaledTime));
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

    // --- client side ---

    private void SetTicket(RejoinTicket? value)
    {
        if (ticket == value)
        {
            return;
        }

        ticket = value;
        TicketChanged?.Invoke(value);
    }

    private void ClientTicket(int length)
    {
        var race = reader.ReadString();
        var token = new byte[RejoinTicket.TokenSize];
        for (var i = 0; i < token.Length; i++)
        {
            token[i] = reader.ReadByte();
        }

        var grace = reader.ReadPackedUInt();
        if (reader.Failed || race is null || race.Length > 64 || joinAddress is null)
        {
            Log.Warning($"Malformed rejoin ticket from the host dropped: {reader.Error ?? "no race"}.");
            return;
        }

        TraceReceive(0, 0, null, "ticket", race, length);
        SetTicket(new RejoinTicket(joinAddress, Port, race, token, (int)Math.Clamp(grace, 1u, 600u)));
    }

    /// <summary>
    /// The client's link closed: true when that is not the end, because it now tries (again) to get back
    /// in, or joins afresh after a restarted game's ticket was refused.
    /// </summary>
    private bool ContinuesAfterClose(NetLink? link, bool joined)
    {
        var kind = link?.StopKind ?? ClientStopKind.Lost;
        if (rejoinPending && rejoinFromJoin && !reconnecting)
        {
            // A restarted game's ticket the host does not take: join as a new player instead.
            rejoinPending = false;
            rejoinFromJoin = false;
            if (kind == ClientStopKind.RejoinRefused)
            {
                Log.Info($"The host did not take this player back; joining as a new player. {Sentence(Printable(link?.HostWords) ?? "No reason given")}");
                StoredTicket = null;
                SetTicket(null);
                RetireTransport();
                transport = new NetTransport(Settings, 0);
                transport.Connect(joinAddress!, Port);
                return true;
            }

            // Turned away for now (too soon after another rejoin): keep trying while the seat may still be kept.
            if (kind == ClientStopKind.Refused && ticket is not null)
            {
                StartReconnecting();
                return true;
            }

            return false;
        }

        if (reconnecting)
        {
            rejoinPending = false;
            RetireTransport();
            serverConnection = null;
            if (kind is ClientStopKind.RejoinRefused or ClientStopKind.HostLeft or ClientStopKind.VersionMismatch or ClientStopKind.NotThisGame or ClientStopKind.SentAway)
            {
                Log.Info($"Could not rejoin {joinAddress}:{Port}: {Sentence(Printable(link?.HostWords) ?? kind.ToString())}");
                reconnecting = false;
                return false;
            }

            return true;
        }

        if (joined && ticket is not null && kind == ClientStopKind.Lost && !rejoinPending)
        {
            Log.Info($"Lost the host; trying to rejoin every {Seconds(RejoinRetryInterval)} s for up to {ticket.GraceSeconds} s.");
            StartReconnecting();
            return true;
        }

        return false;
    }

    private void StartReconnecting()
    {
        reconnecting = true;
        attempts = 0;
        reconnectUntil = Time.UnscaledTime + ticket!.GraceSeconds;
        nextAttemptAt = Time.UnscaledTime + RejoinRetryInterval;
        RetireTransport();
        serverConnection = null;
    }

    private void TickReconnect()
    {
        var now = Time.UnscaledTime;
        if (now >= reconnectUntil)
        {
            Log.Info($"Could not rejoin {joinAddress}:{Port} within {ticket?.GraceSeconds ?? 0} s.");
            reconnecting = false;
            rejoinPending = false;
            clientStop = new ClientStop(ClientStopKind.Lost, $"{joinAddress}:{Port}", true, null);
            var stop = clientStop;
            EndClient();
            clientStop = stop;
            return;
        }

        if (transport is not null || now < nextAttemptAt || ticket is null)
        {
            return;
        }

        attempts++;
        nextAttemptAt = now + RejoinRetryInterval;
        rejoinPending = true;
        Log.Info($"Rejoining {joinAddress}:{Port} (attempt {attempts}).");
        transport = new NetTransport(Settings, 0);
        transport.Connect(joinAddress!, Port, ticket);
    }

    /// <summary>A join that may be a rejoin: with a stored ticket for this host and port, it opens with it.</summary>
    private void ConnectFresh()
    {
        rejoinPending = false;
        rejoinFromJoin = false;
        if (StoredTicket is { } stored && stored.IsFor(joinAddress!, Port))
        {
            rejoinPending = true;
            rejoinFromJoin = true;
            ticket = stored;
            Log.Info($"Joining {joinAddress}:{Port} to take back a seat in race {stored.RaceId}.");
            transport!.Connect(joinAddress!, Port, stored);
            return;
        }

        transport!.Connect(joinAddress!, Port);
    }

    /// <summary>The host has put a rejoining client back: what this peer still had of the race goes, and the race is loaded afresh.</summary>
    private bool TakeRejoinedScene()
    {
        if (!rejoinPending)
        {
            return false;
        }

        rejoinPending = false;
        rejoinFromJoin = false;
        reconnecting = false;
        ClearObjects();
        Log.Info($"Back in the race at {joinAddress}:{Port}.");
        return true;
    }

    private void RetireTransport()
    {
        var session = transport;
        transport = null;
        if (session is not null)
        {
            session.Retire();
            retiring.Add(session);
        }
    }

    private void EndRejoin()
    {
        reconnecting = false;
        rejoinPending = false;
        rejoinFromJoin = false;
        StoredTicket = null;
        SetTicket(null);
    }

    private static string Seconds(double seconds) => seconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
}
