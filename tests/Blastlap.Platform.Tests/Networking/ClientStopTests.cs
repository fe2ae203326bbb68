/*
 * Checks the ClientStop a client keeps when its join or game ends: the kind, the host's address,
 * whether it had joined and the host's words. Two tests put a bare TCP listener where the host
 * would be and send hand-made frames, so the client can be given answers of any shape; the third
 * runs against a real host. The usual path is StartClient, an answer, a wait until IsClientActive
 * turns false, and only then a look at LastClientStop.
 */
using System.Net;
using System.Net.Sockets;
using Blastlap.Platform.Networking.Manager;
using Blastlap.Platform.Networking.Transport;
using Blastlap.Platform.Networking.Wire;
using Blastlap.Testing;
using static Blastlap.Platform.Tests.Networking.NetTestScenes;

namespace Blastlap.Platform.Tests.Networking;

public sealed class ClientStopTests
{
    /// <summary>
    /// Each value picks one branch of the switch below. The Goodbye values and CloseAfterWelcome
    /// send a valid Welcome first, which is why their rows expect wasJoined to be true.
    /// </summary>
    public enum Answer
    {
        RefuseWithVersionCode,
        RefuseWithFullCode,
        RefuseWithoutCode,
        RefuseWithUnknownCode,
        WelcomeWithAnotherVersion,
        NotThisProtocol,
        GoodbyeHostStopped,
        GoodbyeGameStarted,
        GoodbyeWithoutCode,
        CloseAfterWelcome,
    }

    /// <summary>What a host (this version, an older one, or something else) answers, and what the client makes of it.</summary>
    [Theory]
    [InlineData(Answer.RefuseWithVersionCode, ClientStopKind.VersionMismatch, false, "Protocol version mismatch: the host speaks 9, this peer speaks 1.")]
    [InlineData(Answer.RefuseWithFullCode, ClientStopKind.GameFull, false, "The game is full (8 players).")]
    [InlineData(Answer.RefuseWithoutCode, ClientStopKind.Refused, false, "Come back later.")]
    [InlineData(Answer.RefuseWithUnknownCode, ClientStopKind.Refused, false, "Come back later.")]
    [InlineData(Answer.WelcomeWithAnotherVersion, ClientStopKind.VersionMismatch, false, null)]
    [InlineData(Answer.NotThisProtocol, ClientStopKind.NotThisGame, false, null)]
    [InlineData(Answer.GoodbyeHostStopped, ClientStopKind.HostLeft, true, "the host stopped the game")]
    [InlineData(Answer.GoodbyeGameStarted, ClientStopKind.GameStarted, true, "The game has already started.")]
    [InlineData(Answer.GoodbyeWithoutCode, ClientStopKind.SentAway, true, "protocol error")]
    [InlineData(Answer.CloseAfterWelcome, ClientStopKind.Lost, true, null)]
    public void A_client_keeps_how_its_join_or_game_ended(Answer answer, ClientStopKind kind, bool wasJoined, string? words)
    {
        // Port 0 lets the system choose a free port; the client is given the chosen one from
        // LocalEndpoint.
        using var fake = new TcpListener(IPAddress.Loopback, 0);
        fake.Start();
        using var rig = new LoopbackRig(1, SetUp);
        rig.ExpectLog("Could not join");
        var client = LoopbackRig.Manager(rig.Clients[0]);
        client.Port = ((IPEndPoint)fake.LocalEndpoint).Port;
        client.StartClient("127.0.0.1");
        // This blocks the test's thread until a connection arrives, so StartClient has to come
        // first and has to connect without the rig being stepped.
        using var accepted = fake.AcceptSocket();
        // Carries the client's own version, so the client accepts it and counts as joined.
        var welcome = RawPeer.Frame(FrameType.Welcome, w => w.WritePackedUInt(Protocol.Version));
        switch (answer)
        {
            case Answer.RefuseWithVersionCode:
                // The body is the host's words and then one byte with the reason. The byte decides
                // the kind; the words are only passed on.
                accepted.Send(RawPeer.Frame(FrameType.Refuse, w => { w.WriteString(words); w.WriteByte((byte)CloseReason.VersionMismatch); }));
                break;
            case Answer.RefuseWithFullCode:
                accepted.Send(RawPeer.Frame(FrameType.Refuse, w => { w.WriteString(words); w.WriteByte((byte)CloseReason.GameFull); }));
                break;
            case Answer.RefuseWithoutCode:
                // Nothing follows the words here. The frame must still be read, with the general
                // kind Refused and the words kept.
                accepted.Send(RawPeer.Frame(FrameType.Refuse, w => w.WriteString(words)));
                break;
            case Answer.RefuseWithUnknownCode:
                // 200 is a reason the client does not know. It must end like a missing one, as
                // Refused with the words intact.
                accepted.Send(RawPeer.Frame(FrameType.Refuse, w => { w.WriteString(words); w.WriteByte(200); }));
                break;
            case Answer.WelcomeWithAnotherVersion:
                // One above the client's own version. The client itself finds the mismatch, so
                // there are no host's words to keep, and the Welcome does not count as joining.
                accepted.Send(RawPeer.Frame(FrameType.Welcome, w => w.WritePackedUInt(Protocol.Version + 1)));
                break;
            case Answer.NotThisProtocol:
                // A web server's reply instead of a frame. None of its text may turn up as the
                // host's words.
                accepted.Send("HTTP/1.1 400 Bad Request\r\n\r\n"u8.ToArray());
                break;
            case Answer.GoodbyeHostStopped:
                accepted.Send(welcome);
                accepted.Send(RawPeer.Frame(FrameType.Disconnect, w => { w.WriteString(words); w.WriteByte((byte)CloseReason.HostStopped); }));
                break;
            case Answer.GoodbyeGameStarted:
                accepted.Send(welcome);
                accepted.Send(RawPeer.Frame(FrameType.Disconnect, w => { w.WriteString(words); w.WriteByte((byte)CloseReason.GameStarted); }));
                break;
            case Answer.GoodbyeWithoutCode:
                accepted.Send(welcome);
                accepted.Send(RawPeer.Frame(FrameType.Disconnect, w => w.WriteString(words)));
                break;
            case Answer.CloseAfterWelcome:
                accepted.Send(welcome);
                // The close must fall in a joined game, so the test first waits until the Welcome
                // has been taken in.
                rig.WaitFor(() => client.IsClientConnected, "the client in");
                accepted.Close();
                break;
        }

        rig.WaitFor(() => !client.IsClientActive, "the client stops");
        Assert.Equal(new ClientStop(kind, $"127.0.0.1:{client.Port}", wasJoined, words), client.LastClientStop);
        // Taking hands out the kept object itself and clears it, so a second take gets null and
        // the same end is not reported twice.
        Assert.Same(client.LastClientStop, client.TakeClientStop());
        Assert.Null(client.TakeClientStop());
    }

    [Fact]
    public void A_joins_end_is_kept_against_nobody_hosting_a_real_host_stopping_and_not_the_players_own_leave()
    {
        using var rig = new LoopbackRig(2, WithCars);
        rig.ExpectLog("Could not join");
        var closedPort = ClosedPort();
        var client = LoopbackRig.Manager(rig.Clients[0]);
        client.Port = closedPort;
        client.StartClient("127.0.0.1");
        rig.WaitFor(() => !client.IsClientActive, "the failed join ends");
        // No host was reached, so wasJoined is false and there are no words.
        Assert.Equal(new ClientStop(ClientStopKind.NobodyHosting, $"127.0.0.1:{closedPort}", false, null), client.LastClientStop);

        rig.Start();
        // The record of the failed join must not outlive the next, successful one.
        Assert.Null(client.LastClientStop);
        // A leave by the player's own StopClient records nothing.
        LoopbackRig.Manager(rig.Clients[1]).StopClient();
        Assert.Null(LoopbackRig.Manager(rig.Clients[1]).LastClientStop);

        rig.HostManager.StopHost();
        rig.WaitFor(() => !client.IsClientActive, "the client dropped");
        Assert.Equal(ClientStopKind.HostLeft, client.LastClientStop?.Kind);
        Assert.True(client.LastClientStop!.WasJoined);
        // A few more steps give a late record the chance to show: the host's stop must not be
        // noted by a client that had already left.
        rig.StepAll(5);
        Assert.Null(LoopbackRig.Manager(rig.Clients[1]).LastClientStop);
    }

    [Fact]
    public void The_hosts_words_reach_the_player_printable_and_short()
    {
        using var fake = new TcpListener(IPAddress.Loopback, 0);
        fake.Start();
        using var rig = new LoopbackRig(1, SetUp);
        rig.ExpectLog("Could not join");
        var client = LoopbackRig.Manager(rig.Clients[0]);
        client.Port = ((IPEndPoint)fake.LocalEndpoint).Port;
        client.StartClient("127.0.0.1");
        using var accepted = fake.AcceptSocket();
        var words = "Go\u0007 away\n" + new string('x', 5000) + "\ud800";
        accepted.Send(RawPeer.Frame(FrameType.Refuse, w => w.WriteString(words)));

        rig.WaitFor(() => !client.IsClientActive, "the client stops");
        var shown = client.LastClientStop!.HostWords!;
        Assert.StartsWith("Go  away x", shown, StringComparison.Ordinal);
        // Room for 160 characters and the ellipsis, which is a single char.
        Assert.True(shown.Length <= 161, $"{shown.Length} characters");
        Assert.DoesNotContain(shown, char.IsControl);
        Assert.EndsWith("…", shown, StringComparison.Ordinal);
    }

    /// <summary>
    /// Has the system pick a free port and releases it when the probe is disposed on return, so
    /// that nobody is listening there when the client tries it.
    /// </summary>
    private static int ClosedPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
