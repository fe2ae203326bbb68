/*
 * Checks what a player reads on the main panel after a join fails or a connection ends. Most tests
 * cause a real ending over loopback: a closed port, a host that leaves, a full game, a running
 * race, or a bare listener that sends a refusal built by Frame. They step the worlds until the
 * message has text, then check the words and that the menu is back at panel 0. Join insists on an
 * empty message first, so a wait cannot be satisfied by an older one. The closing theory covers
 * further endings by calling ClientStopMessage.Describe without a network.
 */
using System.Net;
using System.Net.Sockets;
using Blastlap.Game.Content;
using Blastlap.Game.Front;
using Blastlap.Game.Scenes;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Manager;
using Blastlap.Platform.Networking.Transport;
using Blastlap.Platform.Networking.Wire;
using Blastlap.Platform.Ui;
using Blastlap.Testing;

namespace Blastlap.Game.Tests;

public sealed class JoinMessageTests
{
    private const string Message = "Main Panel/Join Message";

    [Fact]
    public void Joining_where_nobody_hosts_says_so_on_the_main_panel_until_the_address_changes()
    {
        var world = Menus.StartWorld();
        var port = ClosedPort();
        Menus.Manager(world).Port = port;
        var field = Menus.Find<InputField>(world, "Main Panel/Address Field");
        field.Text = "127.0.0.1";

        Menus.Click(world, "Main Panel/Join Button");
        // The click opens the joining panel at once, before the outcome is known; the failure then
        // has to lead back to panel 0.
        Assert.Equal(2, Menus.Transition(world).CurrentMenu);
        Assert.True(Menus.StepUntil(world, () => Text(world) != string.Empty), "a message shows");

        Assert.Equal($"Nobody is hosting at 127.0.0.1:{port}.", Text(world));
        Assert.Equal(0, Menus.Transition(world).CurrentMenu);
        Assert.Equal("Looking for Host", Menus.Find<Text>(world, "Joining Panel/Connected Text").Value);
        // Thirty more frames show that the message does not fade by itself and goes only when the
        // address is edited.
        world.Steps(30);
        Assert.Equal($"Nobody is hosting at 127.0.0.1:{port}.", Text(world));

        Menus.Click(world, "Main Panel/Address Field");
        UiEventSystem.Of(world).TypeCharacter('5');
        Assert.Equal(string.Empty, Text(world));
        Assert.Equal("127.0.0.15", field.Text);
    }

    [Fact]
    public void A_host_that_leaves_the_lobby_sends_the_joining_player_to_the_main_panel_with_the_reason()
    {
        using var rig = Menus.Rig(1);
        var (host, client) = Joined(rig);

        Menus.Click(host, "Hosting Panel/Back Button");
        rig.WaitFor(() => Text(client) != string.Empty, "the message on the joining peer");
        Assert.Equal("The host left the game.", Text(client));
        Assert.Equal(0, Menus.Transition(client).CurrentMenu);
        Menus.Settle(rig);
        Assert.True(Menus.Shown(client, 0) && Menus.Hidden(client, 2));

        // The host's own leave is no news to the host.
        Assert.Equal(string.Empty, Text(host));
    }

    [Fact]
    public void A_host_that_quits_mid_race_leaves_the_reason_on_the_main_panel_back_in_the_start_scene()
    {
        using var rig = new RaceRig(1, (world, _) => Menus.Prepare(world)).EnterRace();
        var client = rig.All[1];

        Menus.Manager(rig.Host).StopHost();
        // Both are awaited together, because the message has to be there after the change from the
        // race to the start scene.
        rig.Net.WaitFor(() => client.Scenes.ActiveScene == StartScene.Name && Text(client) != string.Empty, "the joining peer back at the start with a message");
        Assert.Equal("The host left the game.", Text(client));
        Assert.Equal(0, Menus.Transition(client).CurrentMenu);
    }

    [Fact]
    public void A_full_game_and_a_host_of_another_version_are_explained()
    {
        // A full game: a host that takes nobody but itself.
        using var rig = Menus.Rig(1);
        rig.ExpectLog("Connection from", "Could not join");
        // The host's own connection uses up the single place, so the first client to come is
        // refused.
        Menus.Manager(rig.Host).MaxConnections = 1;
        Menus.Manager(rig.Host).Port = 0;
        Menus.Click(rig.Host, "Main Panel/Host Button");
        var client = rig.Clients[0];
        var port = Menus.Manager(rig.Host).ListenPort;
        Join(client, port);
        rig.WaitFor(() => Text(client) != string.Empty, "the refusal shown");
        Assert.Equal($"The game at 127.0.0.1:{port} is full.", Text(client));
        Assert.Equal(0, Menus.Transition(client).CurrentMenu);

        // A host of another version refuses in the hello, with the reason's code after its words.
        using var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        var otherPort = ((IPEndPoint)other.LocalEndpoint).Port;
        // The first refusal has just sent the client back to the main panel, and that move has to
        // finish before Join is clicked again.
        Menus.Settle(rig);
        Join(client, otherPort);
        // AcceptSocket blocks this thread and no world is stepped meanwhile, so the click in Join
        // must already have started the connection. The socket stays open until the message shows,
        // so that a closed connection is not reported in place of the refusal.
        using (var accepted = other.AcceptSocket())
        {
            accepted.Send(Frame(FrameType.Refuse, w =>
            {
                w.WriteString("Protocol version mismatch: the host speaks 9, this peer speaks 1.");
                // The panel's words follow from this code: the text expected below repeats nothing
                // of the sentence sent before it.
                w.WriteByte((byte)CloseReason.VersionMismatch);
            }));
            rig.WaitFor(() => Text(client).Contains("another version", StringComparison.Ordinal), "the version refusal shown");
        }

        Assert.Equal($"The host at 127.0.0.1:{otherPort} has another version of the game. Both players need the same version.", Text(client));
        Assert.Equal(0, Menus.Transition(client).CurrentMenu);
    }

    [Fact]
    public void A_join_while_the_race_runs_and_no_slot_is_free_to_watch_in_is_refused_and_the_joiner_told_why()
    {
        // Two players in all; the one who joined has dropped, and the host keeps the car for them.
        using var rig = new RaceRig(1, (world, _) =>
        {
            Menus.Prepare(world);
            LoopbackRig.Manager(world).MaxConnections = 2;
        }).EnterRace();
        rig.ExpectLog("Connection from");
        var dropper = rig.Net.Clients[0];
        LoopbackRig.Cut(dropper);
        LoopbackRig.Manager(dropper).StopClient();
        // The host and the kept seat now fill both places, which leaves none for a late joiner
        // even to watch.
        rig.Net.WaitFor(() => rig.Net.HostManager.AwaySeatCount == 1, "the host keeps the dropped player's car");
        var late = Menus.StartWorld();
        var port = Menus.Manager(rig.Host).ListenPort;
        Join(late, port);

        Assert.True(Menus.StepUntil(late, () => Text(late) != string.Empty), "the refusal shown");
        Assert.Equal($"The race at 127.0.0.1:{port} has already started. You can join the next one.", Text(late));
        Assert.Equal(StartScene.Name, late.Scenes.ActiveScene);
        Assert.Equal(0, Menus.Transition(late).CurrentMenu);
        Assert.False(Menus.Manager(late).IsClientActive);

        rig.Net.StepAll(10);
        // The one connection is the host's own and the two cars are the host's and the dropped
        // player's, so the refused joiner has left nothing behind.
        Assert.Single(Menus.Manager(rig.Host).Connections);
        Assert.Equal(2, rig.Host.FindAllWithTag(Tags.Player).Count);
    }

    /// <summary>
    /// The flag tells whether the player had already been let in. It decides between the two Lost
    /// rows: true says that the connection was lost, false that the join did not succeed. Words
    /// from the host are quoted at the end of the sentence, or as the racetrack's name for
    /// MissingScene.
    /// </summary>
    [Theory]
    [InlineData(ClientStopKind.NoAnswer, false, null, "Nobody answered at 10.0.0.9:7777. Check the address on the host's screen.")]
    [InlineData(ClientStopKind.NotThisGame, false, null, "Something answered at 10.0.0.9:7777, but it is not a host of this game.")]
    [InlineData(ClientStopKind.Refused, false, "Come back later.", "The host at 10.0.0.9:7777 did not let you in: Come back later.")]
    [InlineData(ClientStopKind.SentAway, true, "protocol error", "The host ended the game for you: protocol error")]
    [InlineData(ClientStopKind.MissingScene, true, "Moon", "The host's racetrack \"Moon\" is not in this copy of the game.")]
    [InlineData(ClientStopKind.RejoinRefused, true, "that race is over.", "The host at 10.0.0.9:7777 could not take you back into the race: that race is over.")]
    [InlineData(ClientStopKind.Lost, true, null, "The connection to the host was lost.")]
    [InlineData(ClientStopKind.Lost, false, null, "Could not join 10.0.0.9:7777: the connection closed before the host let you in.")]
    public void Every_other_end_has_plain_words(ClientStopKind kind, bool joined, string? words, string expected) =>
        Assert.Equal(expected, ClientStopMessage.Describe(new ClientStop(kind, "10.0.0.9:7777", joined, words)));

    /// <summary>
    /// Starts hosting, joins the client and returns once both are in the lobby. The pattern passes
    /// over empty slots, and a count of one means that only the joining player is ready.
    /// </summary>
    private static (World Host, World Client) Joined(LoopbackRig rig)
    {
        var host = rig.Host;
        var client = rig.Clients[0];
        Menus.Manager(host).Port = 0;
        Menus.Click(host, "Main Panel/Host Button");
        Join(client, Menus.Manager(host).ListenPort);
        rig.WaitFor(() => Menus.Manager(host).LobbySlots.Count(p => p is { IsReady: true }) == 1, "the joining player ready on the host");
        Menus.Settle(rig);
        return (host, client);
    }

    /// <summary>
    /// The port goes to the manager because the field takes only the address. The last check makes
    /// sure that a message from an earlier attempt is gone as soon as a new one starts.
    /// </summary>
    private static void Join(World client, int port)
    {
        Menus.Manager(client).Port = port;
        Menus.Find<InputField>(client, "Main Panel/Address Field").Text = "127.0.0.1";
        Menus.Click(client, "Main Panel/Join Button");
        Assert.Equal(string.Empty, Text(client));
    }

    private static string Text(World world) => Menus.Find<Text>(world, Message).Value;

    /// <summary>
    /// Builds one wire frame: a four-byte little-endian length, the type byte and the body. The
    /// length is unknown until the body is written, so zero holds its place and is overwritten in
    /// the copied array. It leaves out its own four bytes: a body of 10 bytes gives 15 in all and a
    /// length of 11.
    /// </summary>
    private static byte[] Frame(FrameType type, Action<NetWriter> body)
    {
        var w = new NetWriter();
        w.WriteUInt32(0);
        w.WriteByte((byte)type);
        body(w);
        var bytes = w.Written.ToArray();
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes, (uint)(bytes.Length - 4));
        return bytes;
    }

    /// <summary>
    /// Takes a port that was free a moment ago and closes the listener on return, so a connection
    /// to it is refused because nobody listens.
    /// </summary>
    private static int ClosedPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
