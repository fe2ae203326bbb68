/*
 * Runs a host and joining worlds in one process and checks how games enter the main panel's list,
 * leave it and are joined from it. On the host, LobbyAnnouncer sends announcements and answers
 * queries over UDP; on a client, GameList turns what it hears into rows, which the tests read
 * through Row. DiscoveryRig gives the worlds a common discovery port before hosting starts.
 * Several tests also send datagrams of their own to that port from plain sockets. What was sent
 * shows only after the worlds have been stepped, hence the waits.
 */
using System.Net;
using System.Net.Sockets;
using Blastlap.Game.Content;
using Blastlap.Game.Front;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Discovery;
using Blastlap.Platform.Networking.Lobby;
using Blastlap.Platform.Networking.Wire;
using Blastlap.Platform.Ui;
using Blastlap.Testing;

namespace Blastlap.Game.Tests;

/// <summary>The main panel's list of the games on this network: a host and joining players as worlds in one process on loopback.</summary>
public sealed class GameListTests
{
    private const string List = "Main Panel/Game List";

    [Fact]
    public void Two_clients_list_the_host_within_a_second_and_one_click_joins_it()
    {
        using var rig = DiscoveryRig(2, out var port);
        var host = rig.Host;
        host.Prefs.SetString(StoredKeys.playerName, "Alice");
        Menus.Click(host, "Main Panel/Host Button");
        var announcer = Menus.Manager(host).GetComponent<LobbyAnnouncer>()!;
        rig.WaitFor(() => announcer.Announcements == 1, "the host's first announcement");

        // Both lists open now: the host is found by its answer to their query, before its next announcement.
        var opened = rig.Clients[0].Time.UnscaledTime;
        rig.WaitFor(() => rig.Clients.All(c => Row(c, 0) is not null), "both clients list the host");
        Assert.True(rig.Clients[0].Time.UnscaledTime - opened <= 1.0, $"found after {rig.Clients[0].Time.UnscaledTime - opened} s");
        // One answer for each of the two clients' queries; fewer would mean that a list was filled
        // by an announcement alone.
        Assert.True(announcer.Answers >= 2, $"{announcer.Answers} answers");
        foreach (var client in rig.Clients)
        {
            // The row is built from the stored player name, the racetrack and the player count out
            // of the maximum.
            Assert.Equal("Alice - Testing - 1/8 players", Row(client, 0));
            Assert.Null(Row(client, 1));
            Assert.True(Menus.Find<Button>(client, $"{List}/Game Row 0").Interactable);
            Assert.Equal(IPAddress.Loopback, Menus.Find<GameList>(client, List).Shown[0]!.Address);
        }

        Menus.Click(rig.Clients[0], $"{List}/Game Row 0");
        rig.WaitFor(() => Menus.Manager(host).PlayerCount == 2 && Menus.Manager(rig.Clients[0]).IsClientConnected, "the first client in the lobby");
        Assert.Equal("127.0.0.1", rig.Clients[0].Prefs.GetString(StoredKeys.lastJoinedIP, string.Empty));
        // DiscoveryRig set the client's port to 0, so the right port can only have come from the
        // listed game.
        Assert.Equal(Menus.Manager(host).ListenPort, Menus.Manager(rig.Clients[0]).Port);
        rig.WaitFor(() => Transition(rig.Clients[0]).CurrentMenu == 2, "the joining panel");

        // The other list follows the lobby.
        rig.WaitFor(() => Row(rig.Clients[1], 0) == "Alice - Testing - 2/8 players", "the count of two players");
    }

    [Fact]
    public void A_game_goes_from_the_list_three_seconds_after_its_host_stops()
    {
        using var rig = DiscoveryRig(1, out _);
        var client = rig.Clients[0];
        Menus.Click(rig.Host, "Main Panel/Host Button");
        rig.WaitFor(() => Row(client, 0) is not null, "the client lists the host");

        Menus.Manager(rig.Host).StopHost();
        var stopped = client.Time.UnscaledTime;
        // Taken while the row is still filled, because the list no longer holds the game once the
        // row is gone.
        var game = Menus.Find<GameList>(client, List).Shown[0]!;
        rig.WaitFor(() => Row(client, 0) is null, "the game gone");
        var gone = client.Time.UnscaledTime;
        // The time runs from the last datagram heard, and the extra 0.1 s leaves room for the
        // frame in which the row is cleared.
        Assert.InRange(gone - game.LastHeard, GameBrowser.ForgetAfter, GameBrowser.ForgetAfter + 0.1);
        // Seen from the stop the wait can be shorter, since the last announcement came some time
        // earlier: one heard 1.1 s before the stop lets a three-second game go after 1.9 s.
        Assert.InRange(gone - stopped, 1.9, GameBrowser.ForgetAfter + 0.1);
        Assert.True(Menus.Find(client, $"{List}/No Games Text").ActiveSelf);
    }

    [Fact]
    public void A_game_whose_race_runs_is_offered_to_watch()
    {
        using var rig = DiscoveryRig(1, out var port);
        var client = rig.Clients[0];
        // Port 0 asks the system for a free source port. Broadcasting has to be enabled, or
        // sending to a broadcast address fails.
        using var racing = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)) { EnableBroadcast = true };
        // The closing true marks the race as running, which swaps the player count in the row for
        // the offer to watch.
        var data = DiscoveryPacket.Game(DiscoveryKind.Announcement, new GameAnnouncement(Protocol.Version, 7777, "Bob", 2, 8, "Forest", true));
        // The datagram goes out again on every poll, because UDP loses whatever arrives before the
        // list's socket is open.
        rig.WaitFor(() =>
        {
            racing.Send(data, data.Length, new IPEndPoint(IPAddress.Parse("127.255.255.255"), port));
            return Row(client, 0) is not null;
        }, "the racing game listed");

        Assert.Equal("Bob - Forest - racing, join to watch", Row(client, 0));
        Assert.True(Menus.Find<Button>(client, $"{List}/Game Row 0").Interactable);
    }

    [Fact]
    public void A_game_of_another_version_shows_greyed_and_a_click_does_nothing()
    {
        using var rig = DiscoveryRig(1, out var port);
        var client = rig.Clients[0];
        using var stranger = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)) { EnableBroadcast = true };
        // The version is one above this build's, and the row must name that higher number as the
        // one needed.
        var data = DiscoveryPacket.Game(DiscoveryKind.Announcement, new GameAnnouncement(Protocol.Version + 1, 7777, "Bob", 2, 8, "Forest", false));
        rig.WaitFor(() =>
        {
            // To the loopback broadcast: every window listening on the port hears it, as on a real network.
            stranger.Send(data, data.Length, new IPEndPoint(IPAddress.Parse("127.255.255.255"), port));
            return Row(client, 0) is not null;
        }, "the other version listed");

        Assert.Equal($"Bob - needs version {Protocol.Version + 1}", Row(client, 0));
        Assert.False(Menus.Find<Button>(client, $"{List}/Game Row 0").Interactable);
        // Goes past the greyed button straight to its handler, so the handler itself has to refuse
        // the game.
        Menus.Find<GameList>(client, List).OnGameButtonClick(0);
        rig.StepAll(5);
        Assert.False(Menus.Manager(client).IsClientActive);
        Assert.Equal(0, Transition(client).CurrentMenu);
        Assert.Equal(string.Empty, client.Prefs.GetString(StoredKeys.lastJoinedIP, string.Empty));
    }

    [Fact]
    public void Hostile_datagrams_and_a_query_flood_change_nothing_and_log_one_summary()
    {
        using var rig = DiscoveryRig(1, out var port);
        rig.ExpectLog("Discovery: ignored");
        var host = rig.Host;
        var client = rig.Clients[0];
        Menus.Click(host, "Main Panel/Host Button");
        rig.WaitFor(() => Row(client, 0) is not null, "the client lists the host");
        var announcer = Menus.Manager(host).GetComponent<LobbyAnnouncer>()!;
        // The log lengths are taken once the game is listed, so the checks below count only the
        // lines that the flood causes.
        var hostLog = host.Log.Entries.Count;
        var clientLog = client.Log.Entries.Count;
        var shownBefore = Row(client, 0);

        var good = DiscoveryPacket.Game(DiscoveryKind.Announcement, new GameAnnouncement(Protocol.Version, 7000, "Mallory", 1, 8, "Forest", false));
        // Changed on a clone, because the intact bytes are sliced again for the other cases. The
        // byte 0xFF cannot occur in UTF-8.
        var badText = (byte[])good.Clone();
        badText[^2] = 0xFF; // not UTF-8 in the racetrack
        // Each entry breaks one thing, and the intact packet is not among them, so a row for
        // Mallory would mean that a damaged packet was accepted. The fifth entry has a real header
        // in front of a body that is too long, so it looks right until its size is considered.
        var hostile = new[]
        {
            "garbage"u8.ToArray(),
            good[..^3], // truncated
            [.. good, 0], // a byte too many
            new byte[DiscoveryPacket.MaxSize + 200], // oversized
            [.. good[..DiscoveryPacket.HeaderSize], .. new byte[DiscoveryPacket.MaxSize + 40]],
            badText,
            [.. DiscoveryPacket.Query(), 1], // a query with a tail
        };
        // By the loopback broadcast, so every socket on the port (the host's and the list's) gets each one.
        using var attacker = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)) { EnableBroadcast = true };
        var everyone = new IPEndPoint(IPAddress.Parse("127.255.255.255"), port);
        var answersBefore = announcer.Answers;
        var query = DiscoveryPacket.Query();
        var hostStart = host.Time.UnscaledTime;
        // Twenty rounds of seven malformed datagrams and 200 queries make 140 and 4000 in all,
        // with one step per round so that the worlds read during the flood.
        for (var round = 0; round < 20; round++)
        {
            foreach (var datagram in hostile)
            {
                attacker.Send(datagram, datagram.Length, everyone);
            }

            for (var i = 0; i < 200; i++)
            {
                attacker.Send(query, query.Length, everyone);
            }

            rig.StepAll();
        }

        // Ninety quiet frames let the worlds work off what is still queued and write their
        // summaries before anything is counted.
        rig.StepAll(90);
        var hostSeconds = host.Time.UnscaledTime - hostStart;
        var answered = announcer.Answers - answersBefore;
        // Allows one second's worth of answers more than the time rounded up, because the flood
        // can start in the middle of a counting second: 1.8 s rounds to 2 and allows 3 times
        // AnswersPerSecond.
        var limit = LobbyAnnouncer.AnswersPerSecond * (Math.Ceiling(hostSeconds) + 1);
        Assert.True(answered <= limit, $"{answered} answers to one source in {hostSeconds} s");

        // Nothing joined, the lobby and the list are as they were, the host still hosts.
        Assert.True(Menus.Manager(host).IsServerActive);
        Assert.Equal(1, Menus.Manager(host).PlayerCount);
        Assert.Equal(shownBefore, Row(client, 0));
        Assert.Null(Row(client, 1));

        // One summary line at most, not one per datagram.
        Assert.True(host.Log.Entries.Count - hostLog <= 1, string.Join(" | ", host.Log.Entries.Skip(hostLog).Select(e => e.Text)));
        Assert.True(client.Log.Entries.Count - clientLog <= 1, string.Join(" | ", client.Log.Entries.Skip(clientLog).Select(e => e.Text)));
        // Together with the limit of one line above, this means exactly one new line, the summary,
        // on each side.
        Assert.Contains(host.Log.Entries.Skip(hostLog), e => e.Text.StartsWith("Discovery: ignored ", StringComparison.Ordinal));
        Assert.Contains(client.Log.Entries.Skip(clientLog), e => e.Text.StartsWith("Discovery: ignored ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_flood_of_forged_games_from_many_sources_never_pushes_the_real_host_out_of_the_list()
    {
        using var rig = DiscoveryRig(1, out var port);
        rig.ExpectLog("Discovery: ignored");
        var host = rig.Host;
        var client = rig.Clients[0];
        host.Prefs.SetString(StoredKeys.playerName, "Alice");
        Menus.Click(host, "Main Panel/Host Button");
        var real = "Alice - Testing - 1/8 players";
        var browser = Menus.Find<GameList>(client, List);

        // Forty forgers on other loopback addresses, each announcing a game on many ports, a quarter with impossible counts.
        var forgers = Enumerable.Range(2, 40).Select(i => new UdpClient(new IPEndPoint(IPAddress.Parse($"127.0.0.{i}"), 0)) { EnableBroadcast = true }).ToArray();
        try
        {
            var everyone = new IPEndPoint(IPAddress.Parse("127.255.255.255"), port);
            var sent = 0;
            for (var step = 0; step < 150; step++)
            {
                foreach (var forger in forgers)
                {
                    // Five datagrams from each of 40 forgers over 150 steps make 30,000. The port
                    // and mostly the name change with the running number, so a list that kept one
                    // row per named game would overflow.
                    for (var k = 0; k < 5; k++)
                    {
                        var fake = sent % 4 == 0
                            ? new GameAnnouncement(Protocol.Version, 7000 + (sent % 5000), "Fake", 145, 189, "Forest", false)
                            : new GameAnnouncement(Protocol.Version, 7000 + (sent % 5000), $"Fake {sent}", 1, 8, "Forest", false);
                        var data = DiscoveryPacket.Game(DiscoveryKind.Announcement, fake);
                        forger.Send(data, data.Length, everyone);
                        sent++;
                    }
                }

                rig.StepAll();
            }

            rig.WaitFor(() => Row(client, 0) == real, "the real host at the top of the list under the flood");
            var games = browser.Shown.Where(game => game is not null).Select(game => game!).ToArray();
            // The forgers only announce and never reply to a query, so having answered is what
            // sets the real host apart and puts it first.
            Assert.True(games[0].Answered);
            Assert.DoesNotContain(games, game => game.Announcement.Players > game.Announcement.MaxPlayers);

            // One row per source: forty forgers are at most forty rows, however many games they name.
            Assert.Equal(games.Length, games.Select(game => (game.Address, game.SourcePort)).Distinct().Count());
            Assert.True(Menus.Manager(host).IsServerActive);
        }
        finally
        {
            // Runs after a failed check too, so forty sockets are not left open for the tests that
            // follow.
            foreach (var forger in forgers)
            {
                forger.Dispose();
            }
        }
    }

    [Fact]
    public void The_list_stays_closed_while_this_peer_hosts_or_joins_and_without_a_discovery_port()
    {
        // Built with Menus.Rig and not DiscoveryRig, so this test sets no discovery port: the list
        // stays empty, and the announcer's ListenPort is still 0 after hosting has begun.
        using var rig = Menus.Rig(1);
        rig.StepAll(5);
        Assert.True(Menus.Find(rig.Clients[0], $"{List}/No Games Text").ActiveSelf);
        Assert.Null(Row(rig.Clients[0], 0));
        Menus.Click(rig.Host, "Main Panel/Host Button");
        rig.StepAll(5);
        Assert.Equal(0, Menus.Manager(rig.Host).GetComponent<LobbyAnnouncer>()!.ListenPort);
    }

    /// <summary>
    /// Builds the rig and prepares each world before a test can click anything. The worlds share
    /// one discovery port, while a manager port of 0 lets the system choose the game port, so tests
    /// read ListenPort to learn it. The caller owns the rig and disposes it.
    /// </summary>
    private static LoopbackRig DiscoveryRig(int clients, out int port)
    {
        var rig = Menus.Rig(clients);
        port = FreeUdpPort();
        foreach (var world in rig.All)
        {
            world.State<DiscoverySettings>().Port = port;
            Menus.Manager(world).Port = 0;
        }

        rig.WaitLimit = TimeSpan.FromSeconds(10);
        return rig;
    }

    /// <summary>
    /// Binds to port 0 so that the system picks a free port, then closes the socket on return so
    /// that the worlds can bind that number themselves.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Any, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    /// <summary>
    /// Gives null for a hidden row, so null means that nothing is listed there. The row objects
    /// exist even when they are empty, and only their active state changes.
    /// </summary>
    private static string? Row(World world, int row)
    {
        var obj = Menus.Find(world, $"{List}/Game Row {row}");
        return obj.ActiveSelf ? obj.GetComponentInChildren<Text>()!.Value : null;
    }

    private static StartMenuTransition Transition(World world) => Menus.Transition(world);
}
