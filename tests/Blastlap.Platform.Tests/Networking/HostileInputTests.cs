/*
 * Sends a running host broken frames, commands that match nothing and connections that stay
 * silent, then proves that the game goes on. RawPeer writes the bytes directly, with or without a
 * handshake first, beside a client that plays by the rules. The host's log shows which check
 * caught the input, and the connection count shows who was closed. AssertStillPlaying ends the
 * tests that have a game under way, by sending a change from the host to the honest client.
 */
using System.Net.Sockets;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Transport;
using Blastlap.Platform.Networking.Wire;
using Blastlap.Testing;
using static Blastlap.Platform.Tests.Networking.NetTestScenes;

namespace Blastlap.Platform.Tests.Networking;

/// <summary>Whatever bytes reach the host's port, the host and the honest clients carry on.</summary>
public sealed class HostileInputTests
{
    /// <summary>
    /// Rounds 0, 3, 6 and 9 skip the handshake, so their bytes are judged as an opening; the others
    /// are judged as frames of a connected peer. Each peer is closed at the end of its round.
    /// </summary>
    [Fact]
    public void Random_truncated_and_oversized_frames_close_only_their_own_connection()
    {
        using var rig = new LoopbackRig(1, WithCars).Start();
        rig.ExpectLog("Command for unknown object", "Connection from", "connection ");
        var port = rig.HostManager.ListenPort;
        // A fixed seed repeats the same random frames on each run, so a failure can be reproduced.
        var random = new Random(7);

        for (var round = 0; round < 12; round++)
        {
            using var peer = new RawPeer(port);
            if (round % 3 != 0)
            {
                peer.Handshake();
            }

            // Round 1 claims a length of 4,294,967,295. Round 2 claims 100 bytes but sends three,
            // so closing the peer cuts the frame short. Round 3 sends a length of zero without a
            // handshake, and the rest send random frames.
            TrySend(peer, round switch
            {
                1 => [0xFF, 0xFF, 0xFF, 0xFF, 1, 2, 3],
                2 => [100, 0, 0, 0, (byte)FrameType.Command, 1, 0],
                3 => [0, 0, 0, 0],
                _ => RandomFrames(random),
            });
            // Steps before the peer is disposed, giving the host a chance to read the bytes while
            // the connection is open.
            rig.StepAll(3);
        }

        // The host counts as a connection too, so 2 is the host and its client.
        rig.WaitFor(() => rig.HostManager.Connections.Count == 2, "only the honest client left");
        AssertStillPlaying(rig);
        Assert.Contains(rig.Host.Log.Entries, e => e.Text.Contains("a frame of 4294967295 bytes is outside the limit", StringComparison.Ordinal));
        Assert.Contains(rig.Host.Log.Entries, e => e.Text.Contains("in the middle of a frame", StringComparison.Ordinal));
        Assert.Contains(rig.Host.Log.Entries, e => e.Text.Contains("it did not open with this game's hello", StringComparison.Ordinal));
    }

    /// <summary>
    /// Unlike broken framing, a well-formed command that matches nothing costs only a warning. The
    /// peer walks through the join by hand, because it needs the net id of its own car to get past
    /// the ownership check.
    /// </summary>
    [Fact]
    public void An_unknown_message_id_for_an_owned_object_is_dropped_and_the_sender_stays()
    {
        using var rig = new LoopbackRig(1, WithCars).Start();
        rig.ExpectLog("Message for component", "Unknown command");
        using var peer = new RawPeer(rig.HostManager.ListenPort);
        Assert.Equal((byte)FrameType.Welcome, peer.Handshake()![0]);
        Assert.Equal((byte)FrameType.SceneChange, peer.ReadFrame(rig)![0]);
        peer.Send(RawPeer.Frame(FrameType.ClientReady, w => w.WriteString(null)));
        uint own = 0;
        // Skips other frames and other players' spawns until one is marked as this peer's; 0 means
        // not found yet.
        while (own == 0)
        {
            var frame = peer.ReadFrame(rig)!;
            if (frame[0] != (byte)FrameType.Spawn)
            {
                continue;
            }

            var r = new NetReader(frame);
            r.ReadByte();
            var netId = r.ReadPackedUInt();
            // The name, position and rotation are read only to move on to the flags byte behind
            // them.
            r.ReadString();
            r.ReadVector3();
            r.ReadQuaternion();
            // The bit with value 2 marks the object that belongs to the receiving peer: flags of 3
            // match, 1 do not.
            if ((r.ReadByte() & 2) != 0)
            {
                own = netId;
            }
        }

        // Right object and component, but a message id that belongs to no command.
        peer.Send(RawPeer.Frame(FrameType.Command, w =>
        {
            w.WritePackedUInt(own);
            w.WritePackedUInt(0);
            w.WriteUInt32(0xDEADBEEF);
        }));
        // The other way round: a real message id, sent to component 7, which the car does not
        // have.
        peer.Send(RawPeer.Frame(FrameType.Command, w =>
        {
            w.WritePackedUInt(own);
            w.WritePackedUInt(7);
            w.WriteUInt32(TestPlayerInfo.Message("CmdAddLaps").Id);
        }));
        rig.WaitFor(() => rig.Host.Log.Contains(LogLevel.Warning, "Unknown command 0xDEADBEEF for TestPlayerInfo on TestCar dropped."), "the unknown message");
        rig.WaitFor(() => rig.Host.Log.Contains(LogLevel.Warning, $"Message for component 7 of TestCar ({own}), which has no such component, dropped."), "the unknown component");
        // The host, the honest client and this peer, which must not be closed for either command.
        Assert.Equal(3, rig.HostManager.Connections.Count);
        AssertStillPlaying(rig);
    }

    /// <summary>
    /// The limit per address is set to 12, as many as the flood opens, so the total limit of 4 is
    /// the one that refuses the rest.
    /// </summary>
    [Fact]
    public void A_flood_of_connections_that_never_say_hello_does_not_lock_out_a_real_player()
    {
        // Long enough for the real player's own hello on a machine busy with other tests.
        var settings = new NetSettings { HelloTimeout = 1, MaxPendingHandshakes = 4, MaxPendingHandshakesPerSource = 12 };
        using var rig = new LoopbackRig(1, (w, m) => { SetUp(w, m); m.Settings = settings; });
        rig.ExpectLog("Connection from");
        Assert.True(rig.HostManager.StartHost());
        // ToList opens all twelve connections now; the bare Select would open none until it was
        // enumerated.
        var flood = Enumerable.Range(0, 12).Select(_ => new RawPeer(rig.HostManager.ListenPort)).ToList();
        try
        {
            rig.WaitFor(() => rig.Host.Log.Entries.Any(e => e.Text.EndsWith("too many connections are still saying hello.", StringComparison.Ordinal)), "the excess closed at once");
            // The real player joins only after four slots have timed out. Joining earlier, it
            // could be refused along with the excess.
            rig.WaitFor(() => rig.Host.Log.Entries.Count(e => e.Text.EndsWith("no hello within 1 s.", StringComparison.Ordinal)) >= 4, "the silent ones timed out");
            rig.Join(rig.Clients[0]);
            rig.WaitFor(() => LoopbackRig.Manager(rig.Clients[0]).ServerConnection is { IsReady: true }, "the real player joins");
        }
        finally
        {
            flood.ForEach(p => p.Dispose());
        }
    }

    /// <summary>
    /// Raises the host car's laps and waits for the client's copy to follow, which needs the host's
    /// loop, its sending and the client all working. The log check catches an exception that was
    /// caught and logged while play went on.
    /// </summary>
    private static void AssertStillPlaying(LoopbackRig rig)
    {
        Assert.True(rig.HostManager.IsServerActive);
        var hostCar = Find<TestPlayerInfo>(rig.Host, c => c.IsLocalPlayer)!;
        hostCar.NetworkSetLaps(hostCar.laps + 1);
        var client = rig.Clients[0];
        rig.WaitFor(() => Copy<TestPlayerInfo>(client, hostCar.NetId)?.laps == hostCar.laps, "a change still reaches the client");
        Assert.DoesNotContain(rig.Host.Log.Entries, e => e.Text.StartsWith("Unhandled", StringComparison.Ordinal));
    }

    /// <summary>
    /// Twenty frames with correct lengths of 1 to 39 bytes, so the framing holds and the random
    /// content reaches the code behind it.
    /// </summary>
    private static byte[] RandomFrames(Random random)
    {
        var bytes = new List<byte>();
        for (var i = 0; i < 20; i++)
        {
            var body = new byte[random.Next(1, 40)];
            random.NextBytes(body);
            // Written after the random fill, or it would be overwritten. Types 0 to 19 keep most
            // of the frames near the real type numbers; a fully random byte would seldom be one.
            body[0] = (byte)random.Next(0, 20);
            bytes.AddRange(BitConverter.GetBytes((uint)body.Length));
            bytes.AddRange(body);
        }

        return bytes.ToArray();
    }

    /// <summary>
    /// A refused send is a normal outcome here, so it must not fail the test; other exceptions
    /// still do.
    /// </summary>
    private static void TrySend(RawPeer peer, byte[] bytes)
    {
        try
        {
            peer.Send(bytes);
        }
        catch (SocketException)
        {
            // The host may already have closed this connection.
        }
    }
}
