using System.Net;
using Blastlap.Platform.Engine;

namespace Blastlap.Platform.Networking.Discovery;

/// <summary>
/// A joining player's list of the games on the network: listens for announcements on the discovery
/// port and asks from a port of its own, so answers reach this browser and no other window's.
/// Games that answered this browser's query first, then those only heard announcing, newest first in
/// each; a game not heard for <see cref="ForgetAfter"/> seconds goes. <see cref="Update"/> runs on the main thread.
/// </summary>
public sealed class GameBrowser : IDisposable
{
    public const double ForgetAfter = 3.0;

    /// <summary>More games than a list can show are not kept, so a flood of forged hosts costs nothing.</summary>
    public const int MaxGames = 32;

    private readonly DiscoverySocket? listener;
    private readonly DiscoverySocket asker;
    private readonly List<FoundGame> games = new();
    private readonly LogThrottle summary = new(60.0);
    private readonly Log? log;
    private readonly HashSet<IPAddress> ownAddresses;
    private int ignored;

    private GameBrowser(DiscoverySocket? listener, DiscoverySocket asker, Log? log)
    {
        this.listener = listener;
        this.asker = asker;
        this.log = log;
        ownAddresses = OwnAddresses();
    }

    /// <summary>Answered games first, newest first within each rank.</summary>
    public IReadOnlyList<FoundGame> Games => games;

    /// <summary>Goes up whenever the list or an entry in it changes.</summary>
    public int Changes { get; private set; }

    /// <summary>
    /// A browser on <paramref name="port"/> that asks and listens on <paramref name="interfaces"/>; null when not even a port of its own can be had. Another
    /// program holding the discovery port leaves the queries, which still find every host that answers.
    /// </summary>
    public static GameBrowser? Open(int port, LanInterfaces interfaces, Log? log)
    {
        var listener = DiscoverySocket.Open(port, port, interfaces, out _);
        var asker = DiscoverySocket.Open(0, port, interfaces, out var error);
        if (asker is null)
        {
            listener?.Dispose();
            log?.Warning($"Discovery: cannot open a UDP socket ({error}); type the host's address to join.");
            return null;
        }

        return new GameBrowser(listener, asker, log);
    }

    /// <summary>Asks every broadcast address, and each of <paramref name="alsoAsk"/> (a host whose network drops broadcasts), who hosts.</summary>
    public void Query(IEnumerable<IPAddress>? alsoAsk = null)
    {
        var query = DiscoveryPacket.Query();
        asker.Broadcast(query);
        foreach (var address in alsoAsk ?? [])
        {
            if (!asker.IsBroadcastLike(address))
            {
                asker.SendTo(query, new IPEndPoint(address, asker.DestinationPort));
            }
        }
    }

    /// <summary>Takes what arrived and forgets the games gone quiet; <paramref name="now"/> in seconds of unscaled time.</summary>
    public void Update(double now)
    {
        if (listener is not null)
        {
            Take(listener, now);
        }

        Take(asker, now);
        for (var i = games.Count - 1; i >= 0; i--)
        {
            if (now - games[i].LastHeard > ForgetAfter)
            {
                games.RemoveAt(i);
                Changes++;
            }
        }

        if (ignored > 0 && log is not null && summary.TryTake(now, out _))
        {
            log.Warning($"Discovery: ignored {ignored} datagrams that were not this game's or were malformed.");
            ignored = 0;
        }
    }

    public void Dispose()
    {
        listener?.Dispose();
        asker.Dispose();
    }

    private void Take(DiscoverySocket socket, double now)
    {
        ignored += socket.TakeDropped();
        while (socket.TryReceive(out var datagram))
        {
            if (!DiscoveryPacket.TryReadHeader(datagram.Data, out var kind, out _))
            {
                ignored++;
                continue;
            }

            // Other windows' queries pass by on the shared port.
            if (kind == DiscoveryKind.Query)
            {
                continue;
            }

            if (!DiscoveryPacket.TryReadGame(datagram.Data, out var announcement) || socket.IsBroadcastLike(datagram.Source.Address))
            {
                ignored++;
                continue;
            }

            // A host on this machine is heard on every interface at once; it is one game, joined by loopback.
            var address = ownAddresses.Contains(datagram.Source.Address) ? IPAddress.Loopback : datagram.Source.Address;
            Heard(address, datagram.Source.Port, announcement!, kind == DiscoveryKind.Answer && socket == asker, now);
        }
    }

    private static HashSet<IPAddress> OwnAddresses()
    {
        var own = new HashSet<IPAddress>();
        try
        {
            foreach (var nic in System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces())
            {
                foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
                {
                    own.Add(unicast.Address);
                }
            }
        }
        catch (System.Net.NetworkInformation.NetworkInformationException)
        {
            // Without the list a host on this machine may show once per interface; still joinable.
        }

        return own;
    }

    private void Heard(IPAddress address, int sourcePort, GameAnnouncement announcement, bool answered, double now)
    {
        for (var i = 0; i < games.Count; i++)
        {
            // One game per source: a forger's many announcements from one socket are one row.
            var game = games[i];
            if (!game.Address.Equals(address) || game.SourcePort != sourcePort)
            {
                continue;
            }

            game.LastHeard = now;
            if (game.Announcement != announcement)
            {
                game.Announcement = announcement;
                Changes++;
            }

            if (answered && !game.Answered)
            {
                game.Answered = true;
                games.RemoveAt(i);
                games.Insert(0, game);
                Changes++;
            }

            return;
        }

        if (games.Count >= MaxGames && !MakeRoomFor(answered))
        {
            return;
        }

        // Newest first within each rank: answered games, then those only heard in broadcasts.
        var at = answered ? 0 : FirstUnanswered();
        games.Insert(at, new FoundGame(address, sourcePort, announcement, now) { Answered = answered });
        Changes++;
    }

    /// <summary>A game that answered takes the place of the oldest that never did; nothing else pushes a game out.</summary>
    private bool MakeRoomFor(bool answered)
    {
        if (!answered || games[^1].Answered)
        {
            return false;
        }

        games.RemoveAt(games.Count - 1);
        return true;
    }

    private int FirstUnanswered()
    {
        var at = 0;
        while (at < games.Count && games[at].Answered)
        {
            at++;
        }

        return at;
    }
}
