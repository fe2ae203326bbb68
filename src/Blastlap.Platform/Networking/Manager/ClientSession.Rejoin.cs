using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Transport;

namespace Blastlap.Platform.Networking.Manager;

/// <summary>
/// The client's side of a drop: the ticket the host handed out, kept for the game to store; after a
/// lost connection, a new attempt every rejoin retry interval for as long as the host keeps the seat;
/// and a join that opens with a stored ticket, which joins afresh if the host refuses it.
/// </summary>
internal sealed partial class ClientSession
{
    private RejoinTicket? ticket;
    private bool reconnecting;
    private double reconnectUntil;
    private double nextAttemptAt;
    private int attempts;

    // The link being tried opened with a ticket and the host has not yet put it back in the race.
    private bool rejoinPending;

    // The rejoin was asked for by a fresh join (a restarted game), not by a drop: a refusal joins afresh.
    private bool rejoinFromJoin;

    public RejoinTicket? Ticket => ticket;

    public bool IsReconnecting => reconnecting;

    /// <summary>While reconnecting: whole seconds left before the host gives the seat up.</summary>
    public int ReconnectSecondsLeft => reconnecting ? (int)Math.Max(0, Math.Ceiling(reconnectUntil - manager.Time.UnscaledTime)) : 0;

    private double RejoinRetryInterval => manager.RejoinRetryInterval;

    public void CancelReconnect()
    {
        if (reconnecting)
        {
            Log.Info("The player stopped trying to rejoin.");
            manager.StopClient();
        }
    }

    public void TickReconnect()
    {
        if (!reconnecting)
        {
            return;
        }

        var now = manager.Time.UnscaledTime;
        if (now >= reconnectUntil)
        {
            Log.Info($"Could not rejoin {joinAddress}:{Port} within {ticket?.GraceSeconds ?? 0} s.");
            reconnecting = false;
            rejoinPending = false;
            clientStop = new ClientStop(ClientStopKind.Lost, $"{joinAddress}:{Port}", true, null);
            End();
            return;
        }

        if (manager.Transport is not null || now < nextAttemptAt || ticket is null)
        {
            return;
        }

        attempts++;
        nextAttemptAt = now + RejoinRetryInterval;
        rejoinPending = true;
        Log.Info($"Rejoining {joinAddress}:{Port} (attempt {attempts}).");
        var transport = new NetTransport(manager.Settings, 0);
        manager.Transport = transport;
        transport.Connect(joinAddress!, Port, ticket);
    }

    private void SetTicket(RejoinTicket? value)
    {
        if (ticket == value)
        {
            return;
        }

        ticket = value;
        manager.OnTicketChanged(value);
    }

    private void TicketReceived(int length)
    {
        var reader = Reader;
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

        manager.TraceReceive(0, 0, null, "ticket", race, length);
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
                Log.Info($"The host did not take this player back; joining as a new player. {NetworkManager.Sentence(Printable(link?.HostWords) ?? "No reason given")}");
                manager.StoredTicket = null;
                SetTicket(null);
                manager.RetireTransport();
                var transport = new NetTransport(manager.Settings, 0);
                manager.Transport = transport;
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
            manager.RetireTransport();
            serverConnection = null;
            if (kind is ClientStopKind.RejoinRefused or ClientStopKind.HostLeft or ClientStopKind.VersionMismatch or ClientStopKind.NotThisGame or ClientStopKind.SentAway)
            {
                Log.Info($"Could not rejoin {joinAddress}:{Port}: {NetworkManager.Sentence(Printable(link?.HostWords) ?? kind.ToString())}");
                reconnecting = false;
                return false;
            }

            return true;
        }

        if (joined && ticket is not null && kind == ClientStopKind.Lost && !rejoinPending)
        {
            Log.Info($"Lost the host; trying to rejoin every {NetworkManager.Seconds(RejoinRetryInterval)} s for up to {ticket.GraceSeconds} s.");
            StartReconnecting();
            return true;
        }

        return false;
    }

    private void StartReconnecting()
    {
        reconnecting = true;
        attempts = 0;
        reconnectUntil = manager.Time.UnscaledTime + ticket!.GraceSeconds;
        nextAttemptAt = manager.Time.UnscaledTime + RejoinRetryInterval;
        manager.RetireTransport();
        serverConnection = null;
    }

    /// <summary>A join that may be a rejoin: with a stored ticket for this host and port, it opens with it.</summary>
    private void ConnectFresh()
    {
        rejoinPending = false;
        rejoinFromJoin = false;
        var transport = manager.Transport!;
        if (manager.StoredTicket is { } stored && stored.IsFor(joinAddress!, Port))
        {
            rejoinPending = true;
            rejoinFromJoin = true;
            ticket = stored;
            Log.Info($"Joining {joinAddress}:{Port} to take back a seat in race {stored.RaceId}.");
            transport.Connect(joinAddress!, Port, stored);
            return;
        }

        transport.Connect(joinAddress!, Port);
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
        manager.Spawner.ClearObjects();
        Log.Info($"Back in the race at {joinAddress}:{Port}.");
        return true;
    }

    private void EndRejoin()
    {
        reconnecting = false;
        rejoinPending = false;
        rejoinFromJoin = false;
        manager.StoredTicket = null;
        SetTicket(null);
    }
}
