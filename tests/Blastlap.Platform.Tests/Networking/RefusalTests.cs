/*
 * Checks which commands and broadcasts are turned down, on which side, and with what log text. A
 * command passes two gates: the sending peer checks it first, and the server checks it again on
 * arrival, so several tests alter the client's copy or write a frame by hand to get past the
 * first. Refusals on the calling peer are read from its log at once, while those on the server
 * need a wait. Each test also checks that the refused message changed nothing, through laps,
 * Calls, uID or the object still being there.
 */
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Wire;
using Blastlap.Testing;
using static Blastlap.Platform.Tests.Networking.NetTestScenes;

namespace Blastlap.Platform.Tests.Networking;

public sealed class RefusalTests
{
    [Fact]
    public void The_server_drops_a_command_for_an_object_the_sender_neither_plays_nor_owns()
    {
        using var rig = new LoopbackRig(1, WithCars).Start();
        // Names both refusals this test provokes, the client's own and the server's, before either
        // can be logged.
        rig.ExpectLog("Command CmdAddLaps not sent: this peer neither plays nor has authority over TestCar.", "Command from connection");
        var hostCar = Find<TestPlayerInfo>(rig.Host, c => c.IsLocalPlayer)!;
        rig.WaitFor(() => Copy<TestPlayerInfo>(rig.Clients[0], hostCar.NetId) is not null, "the host's car on the client");
        var copy = Copy<TestPlayerInfo>(rig.Clients[0], hostCar.NetId)!;

        // The client's own layer refuses first.
        copy.CmdAddLaps(1);
        Assert.True(rig.Clients[0].Log.Contains(LogLevel.Warning, "Command CmdAddLaps not sent: this peer neither plays nor has authority over TestCar."));

        // A peer that skips that check is stopped by the server.
        copy.NetworkObject!.ClientAuthority = true;
        // The flag was changed on the client's copy alone: that is enough for the local check, but
        // the host goes by its own record of the owner.
        copy.CmdAddLaps(1);
        var connection = rig.HostManager.Connections.Single(c => !c.IsLocal);
        var text = $"Command from {connection} for TestCar ({hostCar.NetId}), which it neither plays nor owns, dropped.";
        rig.WaitFor(() => rig.Host.Log.Contains(LogLevel.Warning, text), "the server's refusal");
        // Both calls would have added a lap, so zero shows that neither ran.
        Assert.Equal(0, hostCar.laps);
    }

    [Fact]
    public void A_command_for_an_object_the_host_just_destroyed_is_dropped_without_a_warning()
    {
        using var rig = new LoopbackRig(1, WithCars).Start();
        rig.WaitFor(() => Find<TestPlayerInfo>(rig.Clients[0], c => c.IsLocalPlayer) is not null, "the client's car");
        var own = Find<TestPlayerInfo>(rig.Clients[0], c => c.IsLocalPlayer)!;
        var onHost = Copy<TestPlayerInfo>(rig.Host, own.NetId)!;

        // The host destroys the car; its owner sends once more before the destroy arrives.
        rig.Host.Destroy(onHost.SceneObject);
        // Only the host steps, so the client has not handled the destroy and still holds a car it
        // may command.
        rig.Host.Step();
        own.CmdAddLaps(1);
        rig.WaitFor(() => Find<TestPlayerInfo>(rig.Clients[0], c => c.IsLocalPlayer) is null, "the car gone on the client");
        // Gives the late command time to reach the host; searching the log for a missing entry any
        // earlier would prove nothing.
        rig.StepAll(10);

        Assert.DoesNotContain(rig.Host.Log.Entries, e => e.Text.StartsWith("Command for unknown object", StringComparison.Ordinal));
        Assert.True(LoopbackRig.Manager(rig.Clients[0]).IsClientConnected);
    }

    [Fact]
    public void A_command_for_an_unknown_object_is_logged_and_dropped()
    {
        using var rig = new LoopbackRig(1, WithCars).Start();
        rig.ExpectLog("Command for unknown object");
        rig.WaitFor(() => Find<TestPlayerInfo>(rig.Clients[0], c => c.IsLocalPlayer) is not null, "the client's car");
        var own = Find<TestPlayerInfo>(rig.Clients[0], c => c.IsLocalPlayer)!;
        // Changes the id on the client only. It still plays the car, so its own check passes, and
        // the host is asked for an object 999 it does not have.
        own.NetworkObject!.NetId = 999;
        own.CmdAddLaps(1);
        var connection = rig.HostManager.Connections.Single(c => !c.IsLocal);
        rig.WaitFor(() => rig.Host.Log.Contains(LogLevel.Warning, $"Command for unknown object 999 from {connection} dropped."), "the refusal");
        Assert.True(LoopbackRig.Manager(rig.Clients[0]).IsClientConnected);
    }

    [Fact]
    public void A_command_only_the_host_calls_is_refused_from_a_remote_peer()
    {
        using var rig = new LoopbackRig(1, WithCars).Start();
        rig.ExpectLog("Command CmdDestroyOther from connection", "Command CmdDestroyOther not sent: only the host calls it.");
        var hostCar = Find<TestPlayerInfo>(rig.Host, c => c.IsLocalPlayer)!;
        var client = rig.Clients[0];
        rig.WaitFor(() => Find<TestPlayerInfo>(client, c => c.IsLocalPlayer) is not null && Copy<TestPlayerInfo>(client, hostCar.NetId) is not null, "both cars on the client");
        var own = Find<TestPlayerInfo>(client, c => c.IsLocalPlayer)!;

        // Sent through the car this client plays, so the refusal comes from the host-only rule and
        // not from missing authority.
        own.CmdDestroyOther(Copy<TestPlayerInfo>(client, hostCar.NetId)!.SceneObject);
        Assert.True(client.Log.Contains(LogLevel.Warning, "Command CmdDestroyOther not sent: only the host calls it."));

        // A peer that sends it anyway, for its own car, is refused by the server.
        var frame = RawPeer.Frame(FrameType.Command, w =>
        {
            // Lays the body out as RawPeer.Command does: object id, component index, message id,
            // then the payload, which here is the target object's network id.
            w.WritePackedUInt(own.NetId);
            w.WritePackedUInt((uint)own.ComponentIndex);
            w.WriteUInt32(TestPlayerInfo.Message("CmdDestroyOther").Id);
            w.WritePackedUInt(hostCar.NetId);
        });
        // Goes straight to the link, past the check that CmdDestroyOther makes on the client.
        LoopbackRig.Manager(client).ServerConnection!.Link!.Send(frame);
        var connection = rig.HostManager.Connections.Single(c => !c.IsLocal);
        rig.WaitFor(() => rig.Host.Log.Contains(LogLevel.Warning, $"Command CmdDestroyOther from {connection} dropped: only the host calls it."), "the server's refusal");
        Assert.False(hostCar.SceneObject.IsDestroyed);

        var board = rig.HostManager.Spawn(Board, default, System.Numerics.Quaternion.Identity);
        // The same command does work when the host calls it; the step lets the destroy finish.
        hostCar.CmdDestroyOther(board);
        rig.Host.Step();
        Assert.True(board.IsDestroyed);
    }

    [Fact]
    public void On_the_host_a_command_on_any_object_is_a_plain_call()
    {
        using var rig = new LoopbackRig(1, WithCars).Start();
        // The pattern needs an owner that is not local, so it passes over unowned cars and the
        // host's own.
        var clientCarOnHost = Find<TestPlayerInfo>(rig.Host, c => c.NetworkObject!.Owner is { IsLocal: false })!;
        Assert.False(clientCarOnHost.HasAuthority);
        clientCarOnHost.CmdAddLaps(2);
        // Read without a step or a wait: the call ran in place, although the host has no authority
        // over this car.
        Assert.Equal(2, clientCarOnHost.laps);
    }

    [Fact]
    public void Receiving_stubs_on_the_wrong_side_log_their_fixed_text_and_change_nothing()
    {
        using var rig = new LoopbackRig(1, WithCars).Start();
        rig.ExpectLog("Command CmdAddLaps called on client.");
        var hostCar = Find<TestPlayerInfo>(rig.Host, c => c.IsLocalPlayer)!;
        rig.WaitFor(() => Copy<TestPlayerInfo>(rig.Clients[0], hostCar.NetId) is not null, "the host's car on the client");
        var copy = Copy<TestPlayerInfo>(rig.Clients[0], hostCar.NetId)!;

        var payload = new NetWriter();
        payload.WritePackedInt(3);
        // True says that the payload was read properly, not that the command ran; the error entry
        // and the unchanged laps show that it did not.
        Assert.True(TestPlayerInfo.Message("CmdAddLaps").Receive(copy, new NetReader(payload.Written)));
        Assert.True(rig.Clients[0].Log.Contains(LogLevel.Error, "Command CmdAddLaps called on client."));
        Assert.Equal(0, copy.laps);

        var offline = new World(new ManualClock()) { RethrowExceptions = true };
        var lone = new SceneObject(offline, "car").AddComponent<TestPlayerInfo>();
        // RpcFinish takes no arguments, so an empty payload is well formed and the refusal can
        // only come from the side it was called on.
        Assert.True(TestPlayerInfo.Message("RpcFinish").Receive(lone, new NetReader([])));
        Assert.True(offline.Log.Contains(LogLevel.Error, "RPC RpcFinish called on server."));
        Assert.Empty(lone.Calls);
    }

    [Fact]
    public void A_broadcast_from_a_peer_without_a_server_is_refused()
    {
        using var rig = new LoopbackRig(1, WithCars).Start();
        rig.ExpectLog("Broadcast RpcFinish not sent: the server is not active.");
        rig.WaitFor(() => Find<TestPlayerInfo>(rig.Clients[0], c => c.IsLocalPlayer) is not null, "the client's car");
        // The client's own car is used, to show that playing an object does not give the right to
        // broadcast from it.
        var own = Find<TestPlayerInfo>(rig.Clients[0], c => c.IsLocalPlayer)!;
        own.RpcFinish();
        Assert.True(rig.Clients[0].Log.Contains(LogLevel.Warning, "Broadcast RpcFinish not sent: the server is not active."));
        // A few steps leave room for a broadcast to come round before its absence is checked.
        rig.StepAll(5);
        Assert.DoesNotContain("RpcFinish", own.Calls);
    }

    [Fact]
    public void Messages_from_a_world_without_a_network_manager_are_refused_with_the_same_words()
    {
        var offline = new World(new ManualClock()) { RethrowExceptions = true };
        var lone = new SceneObject(offline, "car").AddComponent<TestPlayerInfo>();
        // Without a manager the world has no role at all: each flag is false and the host clock
        // reads zero.
        Assert.Equal((false, false, false, 0L), (lone.IsServer, lone.IsClient, lone.IsHost, lone.HostTicks));

        lone.CmdAddLaps(1);
        lone.RpcFinish();
        lone.CmdDestroyOther(null);

        // Each call fails a check of its own: the command wants an active client, the broadcast a
        // server, and the last one the host. The entries are compared in call order.
        Assert.Equal(
            ["Command CmdAddLaps not sent: no client is active.", "Broadcast RpcFinish not sent: the server is not active.", "Command CmdDestroyOther not sent: only the host calls it."],
            offline.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text));
        Assert.Equal(0, lone.laps);
        Assert.Empty(lone.Calls);
    }

    [Fact]
    public void A_malformed_command_payload_runs_nothing()
    {
        // No clients are needed, since the payloads are handed directly to the receiving stub on
        // the host's car.
        using var rig = new LoopbackRig(0, WithCars).Start();
        var hostCar = Find<TestPlayerInfo>(rig.Host, c => c.IsLocalPlayer)!;
        var stub = TestPlayerInfo.Message("CmdSetUID");
        // The leading 9 announces a longer string than the single character that follows, so
        // reading the argument fails.
        var cut = new NetReader(new byte[] { 9, (byte)'a' });
        Assert.False(stub.Receive(hostCar, cut));
        Assert.Null(hostCar.uID);
        // Here the string takes the first two bytes and is complete, which leaves the 7 as the one
        // byte too many.
        var extra = new NetReader(new byte[] { 2, (byte)'a', 7 });
        Assert.False(stub.Receive(hostCar, extra));
        Assert.Equal("1 bytes after the last argument", extra.Error);
        // The argument itself was readable, yet uID is still null: the payload is checked to its
        // end before the command runs.
        Assert.Null(hostCar.uID);
    }
}
