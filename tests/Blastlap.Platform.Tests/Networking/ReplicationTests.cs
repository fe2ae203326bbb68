/*
 * Runs a host and up to two clients in one process and checks that spawned objects, changed
 * values, lists, commands and broadcasts reach the clients with the right content, order and
 * number of hook calls. A test usually finds a component on the host, waits until a client holds
 * the copy with the same NetId, clears the recorded calls, changes the host's side and steps the
 * rig until the copy shows it. Since some recorded calls come from the spawn itself, the order of
 * waiting, clearing and changing matters. To show that something was not sent, tests send a later
 * marker broadcast or step extra rounds before they assert.
 */
using Blastlap.Platform.Networking.Manager;
using Blastlap.Platform.Networking.Objects;
using Blastlap.Testing;
using static Blastlap.Platform.Tests.Networking.NetTestScenes;

namespace Blastlap.Platform.Tests.Networking;

public sealed class ReplicationTests
{
    [Fact]
    public void Spawn_sends_full_state_and_remote_hooks_run_in_bit_order_with_the_server_values()
    {
        // The client joins only after the values are set, so it must learn them from the spawn
        // state and not from deltas.
        using var rig = new LoopbackRig(1, SetUp);
        Assert.True(rig.HostManager.StartHost());
        var car = rig.HostManager.Spawn(Car, new(3, 0, 4), System.Numerics.Quaternion.Identity);
        var info = car.GetComponent<TestPlayerInfo>()!;
        info.NetworkSetLaps(2);
        info.NetworkSetUID("");
        info.NetworkSetPlayerColor(3);
        rig.StepAll();

        rig.Join(rig.Clients[0]);
        rig.WaitFor(() => Copy<TestPlayerInfo>(rig.Clients[0], info.NetId) is not null, "the car reaches the client");

        var copy = Copy<TestPlayerInfo>(rig.Clients[0], info.NetId)!;
        // The list follows the bits, not the order of the setter calls. It also holds hooks for
        // values the test never set: the null name shows as absent, distinct from the empty uID,
        // and the car as -1.
        Assert.Equal(
            ["OnLapsChange 2", "OnUIDChange \"\"", "OnPlayerNameChange absent", "OnPlayerCarChange -1", "OnPlayerColorChange 3"],
            copy.Calls);
        Assert.Equal("", copy.uID);
        Assert.Null(copy.playerName);
        Assert.Equal(new System.Numerics.Vector3(3, 0, 4), copy.Transform.Position);
        Assert.False(copy.IsServer);
        Assert.True(copy.IsClient);
        Assert.False(copy.HasAuthority);
    }

    [Fact]
    public void Changes_within_one_interval_reach_clients_once_as_their_last_value()
    {
        using var rig = new LoopbackRig(2, WithCars).Start();
        var hostCar = Find<TestPlayerInfo>(rig.Host, c => c.IsLocalPlayer)!;
        var id = hostCar.NetId;
        rig.WaitFor(() => rig.Clients.All(c => Copy<TestPlayerInfo>(c, id) is not null), "the host's car on every client");
        var copies = rig.Clients.Select(c => Copy<TestPlayerInfo>(c, id)!).ToArray();
        foreach (var copy in copies)
        {
            // The spawn has already run the hooks on each copy; without clearing, the count of one
            // below would be met before any delta came.
            copy.Calls.Clear();
        }

        hostCar.Calls.Clear();

        // 0 -> 1 -> 0 inside one send interval: the host's hook runs twice, the clients' once with 0.
        hostCar.NetworkSetLaps(1);
        hostCar.NetworkSetLaps(0);
        Assert.Equal(["OnLapsChange 1", "OnLapsChange 0"], hostCar.Calls);
        // Bit 0 stands for laps. It stays set though the value is back at 0, because each setter
        // call compares with the stored value and not with the one last sent.
        Assert.Equal(1UL, hostCar.ChangeMask);
        rig.WaitFor(() => copies.All(c => c.Calls.Count == 1), "the delta on both clients");
        // The wait ends at the first hook call; thirty more rounds give a second, unwanted delta
        // time to show itself.
        rig.StepAll(30);
        foreach (var copy in copies)
        {
            Assert.Equal(["OnLapsChange 0"], copy.Calls);
        }
    }

    [Fact]
    public void A_value_equal_to_the_stored_one_sends_nothing_but_still_runs_the_host_hook()
    {
        using var rig = new LoopbackRig(1, WithCars).Start();
        var hostCar = Find<TestPlayerInfo>(rig.Host, c => c.IsLocalPlayer)!;
        var pause = hostCar.GetComponent<TestPause>()!;
        rig.WaitFor(() => Copy<TestPause>(rig.Clients[0], hostCar.NetId) is not null, "the car on the client");
        var copy = Copy<TestPlayerInfo>(rig.Clients[0], hostCar.NetId)!;
        copy.Calls.Clear();
        hostCar.Calls.Clear();

        // Laps is already 0, so no bit is set and nothing becomes due, yet the host's hook still
        // runs.
        hostCar.NetworkSetLaps(0);
        Assert.Equal(["OnLapsChange 0"], hostCar.Calls);
        Assert.Equal(0UL, hostCar.ChangeMask);
        rig.StepAll(20);

        // A broadcast sent later arrives after any state sent earlier: the order on one connection holds.
        pause.RpcMarker(null);
        var copyPause = Copy<TestPause>(rig.Clients[0], hostCar.NetId)!;
        rig.WaitFor(() => copyPause.Events.Contains("RpcMarker none"), "the marker");
        Assert.Empty(copy.Calls);
    }

    [Fact]
    public void Laps_and_finished_go_out_as_one_delta_with_mask_33()
    {
        using var rig = new LoopbackRig(1, WithCars).Start();
        // The host holds both cars. Its own is the local player, so the client's is the one that
        // is not local and whose owner is a remote connection.
        var clientCarOnHost = Find<TestPlayerInfo>(rig.Host, c => !c.IsLocalPlayer && c.NetworkObject!.Owner is { IsLocal: false })!;
        var hostCar = Find<TestPlayerInfo>(rig.Host, c => c.IsLocalPlayer)!;
        rig.WaitFor(() => Find<TestPlayerInfo>(rig.Clients[0], c => c.IsLocalPlayer) is not null && Copy<TestPlayerInfo>(rig.Clients[0], hostCar.NetId) is not null, "both cars on the client");
        var own = Find<TestPlayerInfo>(rig.Clients[0], c => c.IsLocalPlayer)!;
        var other = Copy<TestPlayerInfo>(rig.Clients[0], hostCar.NetId)!;
        // With a limit of 0 a single added lap finishes the race, so one command changes both laps
        // and finished.
        clientCarOnHost.maxLaps = 0;
        own.Calls.Clear();
        other.Calls.Clear();

        var trace = Path.Combine(Path.GetTempPath(), $"blastlap-trace-{Guid.NewGuid():N}.jsonl");
        // The trace is opened only now, so the spawn and earlier traffic stay out of the lines
        // searched below.
        LoopbackRig.Manager(rig.Clients[0]).Trace = NetTrace.Open(trace, out _);
        own.CmdAddLaps(1);
        rig.WaitFor(() => own.finished, "finished on the client");
        Assert.Equal(["RpcFinish", "OnLapsChange 1"], own.Calls);
        Assert.Equal(1, own.laps);
        // The host's car did not change, so its copy on the same client must see no laps hook.
        Assert.DoesNotContain(other.Calls, c => c.StartsWith("OnLaps", StringComparison.Ordinal));

        // The trace has to be closed before the file is read, so that its lines are written out
        // and the file can be deleted.
        LoopbackRig.Manager(rig.Clients[0]).Trace!.Dispose();
        var lines = File.ReadAllLines(trace);
        File.Delete(trace);
        // The comma after the id is part of the match: without it, id 1 would also match id 12.
        // Assert.Single fails if laps and finished went out as two deltas.
        var delta = Assert.Single(lines, l => l.Contains("\"kind\":\"delta\"", StringComparison.Ordinal) && l.Contains("\"netId\":" + own.NetId + ",", StringComparison.Ordinal));
        // 33 is 1 + 32: bit 0 for laps and bit 5 for finished. Only laps has a hook in the list,
        // so finished arrives without a call.
        Assert.Contains("\"mask\":33", delta, StringComparison.Ordinal);
        Assert.Contains("\"hooks\":[\"OnLapsChange\"]", delta, StringComparison.Ordinal);
        Assert.Contains(lines, l => l.Contains("\"dir\":\"send\"", StringComparison.Ordinal) && l.Contains("\"msg\":\"CmdAddLaps\"", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("\"dir\":\"recv\"", StringComparison.Ordinal) && l.Contains("\"msg\":\"RpcFinish\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_command_called_from_a_host_hook_stores_without_its_own_hook_and_still_reaches_clients()
    {
        using var rig = new LoopbackRig(1, WithCars).Start();
        var hostCar = Find<TestPlayerInfo>(rig.Host, c => c.IsLocalPlayer)!;
        rig.WaitFor(() => Copy<TestPlayerInfo>(rig.Clients[0], hostCar.NetId) is not null, "the car on the client");
        var copy = Copy<TestPlayerInfo>(rig.Clients[0], hostCar.NetId)!;
        hostCar.Calls.Clear();
        copy.Calls.Clear();

        // OnUIDChange calls CmdSetPlayerColor, a plain call on the host, while the hook guard is set.
        hostCar.CmdSetUID("abcd");
        // The colour's hook is missing here because the nested command ran under the guard; the
        // value is stored all the same, and the guard is clear again afterwards.
        Assert.Equal(["OnUIDChange \"abcd\""], hostCar.Calls);
        Assert.Equal(4, hostCar.playerColor);
        Assert.False(hostCar.HookGuard);

        rig.WaitFor(() => copy.playerColor == 4, "the colour on the client");
        // The guard on the host does not hide the change from the client: both values arrive, and
        // their hooks run in bit order, uID before colour.
        Assert.Equal(["OnUIDChange \"abcd\"", "OnPlayerColorChange 4"], copy.Calls);
    }

    [Fact]
    public void Nothing_is_sent_while_game_time_stands_still_and_the_first_change_goes_once_it_runs()
    {
        using var rig = new LoopbackRig(1, WithCars).Start();
        var hostCar = Find<TestPlayerInfo>(rig.Host, c => c.IsLocalPlayer)!;
        var pause = hostCar.GetComponent<TestPause>()!;
        rig.WaitFor(() => Copy<TestPause>(rig.Clients[0], hostCar.NetId) is not null, "the car on the client");
        var copy = Copy<TestPlayerInfo>(rig.Clients[0], hostCar.NetId)!;
        var copyPause = Copy<TestPause>(rig.Clients[0], hostCar.NetId)!;

        hostCar.NetworkSetLaps(5);
        // A cleared mask means the value 5 has left the host. Stopping time earlier could leave 5
        // unsent, and the check for 5 on the client would fail.
        rig.WaitFor(() => hostCar.ChangeMask == 0UL, "the change sent on a tick");
        rig.Host.Time.TimeScale = 0f;
        hostCar.NetworkSetLaps(6);
        rig.StepAll(10);
        // The broadcast still passes while time stands still, so its arrival shows that the link
        // works and that the value 6 was held back, not merely late.
        pause.RpcMarker(null);
        rig.WaitFor(() => copyPause.Events.Contains("RpcMarker none"), "the marker");
        Assert.Equal(5, copy.laps);
        // The held change keeps its bit, which is what lets it go out once time runs again.
        Assert.Equal(1UL, hostCar.ChangeMask);

        rig.Host.Time.TimeScale = 1f;
        rig.WaitFor(() => copy.laps == 6, "the held change once time runs");
    }

    [Fact]
    public void Send_interval_holds_back_a_component_but_not_its_neighbours()
    {
        using var rig = new LoopbackRig(1, WithCars).Start();
        var hostCar = Find<TestPlayerInfo>(rig.Host, c => c.IsLocalPlayer)!;
        var pause = hostCar.GetComponent<TestPause>()!;
        rig.WaitFor(() => Copy<TestPause>(rig.Clients[0], hostCar.NetId) is not null, "the car on the client");
        var copy = Copy<TestPlayerInfo>(rig.Clients[0], hostCar.NetId)!;
        var copyPause = Copy<TestPause>(rig.Clients[0], hostCar.NetId)!;
        // The interval is set on this component only; TestPause on the same car keeps its own.
        hostCar.SendInterval = 1000f;

        hostCar.NetworkSetLaps(1);
        rig.Host.Step();
        rig.WaitFor(() => copy.laps == 1, "the first change, sent at once");
        hostCar.NetworkSetLaps(2);
        // The neighbour's change is made after laps became 2, so its arrival shows that the object
        // was sent again while laps stayed behind.
        pause.CmdPause(true, "host");
        rig.WaitFor(() => copyPause.paused, "the neighbour's change");
        pause.RpcMarker(null);
        rig.WaitFor(() => copyPause.Events.Contains("RpcMarker none"), "the marker");
        // The marker was sent after the neighbour's state had arrived, so by now a laps value sent
        // with that state would have been seen.
        Assert.Equal(1, copy.laps);
    }

    [Fact]
    public void Broadcasts_reach_a_remote_client_before_the_state_changes_of_the_same_command()
    {
        using var rig = new LoopbackRig(2, WithCars).Start();
        var client = rig.Clients[0];
        rig.WaitFor(() => Find<TestPause>(client, c => c.IsLocalPlayer) is not null, "the client's car");
        var own = Find<TestPause>(client, c => c.IsLocalPlayer)!;
        rig.WaitFor(() => Copy<TestPause>(rig.Clients[1], own.NetId) is not null, "that car on the other client");
        var seenByOther = Copy<TestPause>(rig.Clients[1], own.NetId)!;
        // This single entry comes from the spawn. It is cleared so that the three entries counted
        // below belong to the command alone.
        Assert.Equal(["paused False"], own.Events);
        own.Events.Clear();
        seenByOther.Events.Clear();

        own.CmdPause(true, "Ann");
        rig.WaitFor(() => own.paused && seenByOther.paused, "paused everywhere");
        foreach (var events in new[] { own.Events, seenByOther.Events })
        {
            Assert.Equal(3, events.Count);
            // Only the start is compared, because this entry ends with a frame number that differs
            // from run to run.
            Assert.StartsWith("RpcPause True", events[0], StringComparison.Ordinal);
            Assert.Equal("RpcPausedGUI True Ann", events[1]);
            Assert.Equal("paused True", events[2]);
        }
    }

    [Fact]
    public void On_the_host_a_broadcast_never_runs_inside_its_stub_but_in_the_late_tick()
    {
        using var rig = new LoopbackRig(0, WithCars).Start();
        var pause = Find<TestPause>(rig.Host, c => c.IsLocalPlayer)!;
        // Taken before the command, so the broadcast's own frame number can be checked against it:
        // it must run in the very next frame.
        var frame = rig.Host.Time.FrameCount;

        pause.CmdPause(true, "Host");
        // The state hook runs at once inside the command, while both broadcasts wait. A remote
        // client sees the reverse: broadcasts first, then the state.
        Assert.Equal(["paused True"], pause.Events);
        rig.Host.Step();
        Assert.Equal(["paused True", $"RpcPause True frame {frame + 1}", "RpcPausedGUI True Host"], pause.Events);
    }

    [Fact]
    public void Replicated_lists_append_in_order_and_a_late_joiner_gets_them_whole()
    {
        using var rig = new LoopbackRig(2, SetUp);
        Assert.True(rig.HostManager.StartHost());
        rig.Join(rig.Clients[0]);
        // Both ends must be ready before the board is spawned, so that the first client gets it
        // empty and the entries reach it as later changes.
        rig.WaitFor(() => LoopbackRig.Manager(rig.Clients[0]).ServerConnection is { IsReady: true } && rig.HostManager.Connections.All(c => c.IsReady), "the first client");
        var board = rig.HostManager.Spawn(Board, default, System.Numerics.Quaternion.Identity).GetComponent<TestFinishedList>()!;
        rig.WaitFor(() => Copy<TestFinishedList>(rig.Clients[0], board.NetId) is not null, "the board on the first client");
        var early = Copy<TestFinishedList>(rig.Clients[0], board.NetId)!;

        board.Add("Ann", 61.5f);
        // A null name and an empty one are both added, since the lists must carry them as
        // different values.
        board.Add(null, 70f);
        board.Add("", 80.25f);
        rig.WaitFor(() => early.names.Count == 3, "three entries");
        Assert.Equal(new string?[] { "Ann", null, "" }, early.names.ToList());
        Assert.Equal([61.5f, 70f, 80.25f], early.times.ToArray());

        rig.Join(rig.Clients[1]);
        rig.WaitFor(() => Copy<TestFinishedList>(rig.Clients[1], board.NetId) is not null, "the board on the late client");
        var late = Copy<TestFinishedList>(rig.Clients[1], board.NetId)!;
        Assert.Equal(new string?[] { "Ann", null, "" }, late.names.ToList());
        Assert.Equal([61.5f, 70f, 80.25f], late.times.ToArray());

        // Names and times are parallel lists, so each edit is made to both at the same index.
        // Removing 1 drops the null entry, leaving Ann and the empty name; inserting at 0 gives
        // Bo, Ann and the empty name.
        board.names.RemoveAt(1);
        board.times.RemoveAt(1);
        board.names.Insert(0, "Bo");
        board.times.Insert(0, 50f);
        // The count is 3 before and after the edits, so it cannot show that they arrived; the name
        // at index 0 can.
        rig.WaitFor(() => early.names.Count == 3 && early.names[0] == "Bo" && late.names[0] == "Bo", "the edits");
        Assert.Equal(new string?[] { "Bo", "Ann", "" }, late.names.ToList());
        Assert.Equal([50f, 61.5f, 80.25f], early.times.ToArray());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_client_made_ready_while_a_change_is_unsent_gets_it_once_and_a_later_change_again(bool changedAgain)
    {
        using var rig = new LoopbackRig(2, WithCars);
        Assert.True(rig.HostManager.StartHost());
        rig.Join(rig.Clients[0]);
        var hostCar = Find<TestPlayerInfo>(rig.Host, c => c.IsLocalPlayer)!;
        rig.WaitFor(() => Copy<TestPlayerInfo>(rig.Clients[0], hostCar.NetId) is not null, "the host's car on the first client");
        var early = Copy<TestPlayerInfo>(rig.Clients[0], hostCar.NetId)!;

        // A delta just sent, then an interval long enough that a slow join on a busy machine still falls within it.
        hostCar.NetworkSetLaps(1);
        // The first delta has to go out before the interval is lengthened, so that the next
        // changes fall inside a fresh interval and stay unsent.
        rig.WaitFor(() => early.laps == 1, "the first delta");
        hostCar.SendInterval = 600f;
        hostCar.NetworkSetLaps(3);
        hostCar.NetworkSetFinished(true);
        rig.Join(rig.Clients[1]);
        rig.WaitFor(() => Copy<TestPlayerInfo>(rig.Clients[1], hostCar.NetId) is not null, "the host's car on the late client");
        var late = Copy<TestPlayerInfo>(rig.Clients[1], hostCar.NetId)!;
        // Guards the scenario itself: if the changes had already gone out, the rest would pass
        // without testing a join in the middle of an interval.
        Assert.True(hostCar.HasChanges, "the join must fall within the send interval");
        // The late client's spawn state is taken from the current values, so it has 3 and true
        // before the first client hears of them.
        Assert.Equal((3, true), (late.laps, late.finished));
        if (changedAgain)
        {
            hostCar.NetworkSetLaps(4);
        }

        var laps = changedAgain ? 4 : 3;
        // Shortening the interval makes the held delta due. It must still go to the first client,
        // though the late one already has what was pending at its join.
        hostCar.SendInterval = 0.1f;
        rig.WaitFor(() => early.laps == laps && early.finished && !hostCar.HasChanges, "the interval's delta");
        // Extra rounds let a repeated delta reach the late client before its hook calls are
        // counted.
        rig.StepAll(10);

        Assert.Equal(laps, late.laps);
        // The 3 came with the spawn and must not come again. Only when laps became 4 after the
        // join does a second hook call follow.
        Assert.Equal(changedAgain ? ["OnLapsChange 3", "OnLapsChange 4"] : ["OnLapsChange 3"], late.Calls.Where(c => c.StartsWith("OnLapsChange", StringComparison.Ordinal)));
        // The calls are 0 from the spawn, 1 from the first delta, then one for the held delta. If
        // laps went on to 4, the 3 is skipped, because only the last value is sent.
        Assert.Equal(["OnLapsChange 0", "OnLapsChange 1", "OnLapsChange " + laps], early.Calls.Where(c => c.StartsWith("OnLapsChange", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_client_made_ready_within_the_send_interval_after_an_append_gets_each_item_once()
    {
        using var rig = new LoopbackRig(2, SetUp);
        Assert.True(rig.HostManager.StartHost());
        rig.Join(rig.Clients[0]);
        rig.WaitFor(() => LoopbackRig.Manager(rig.Clients[0]).ServerConnection is { IsReady: true } && rig.HostManager.Connections.All(c => c.IsReady), "the first client");
        var board = rig.HostManager.Spawn(Board, default, System.Numerics.Quaternion.Identity).GetComponent<TestFinishedList>()!;
        // Long enough that a slow join on a busy machine still falls within one interval.
        board.SendInterval = 600f;
        // The copy must exist before Ann is added, and Ann must arrive before Bo is added; only
        // then is Bo an append held back by the interval.
        rig.WaitFor(() => Copy<TestFinishedList>(rig.Clients[0], board.NetId) is not null, "the board on the first client");
        var early = Copy<TestFinishedList>(rig.Clients[0], board.NetId)!;
        board.Add("Ann", 61.5f);
        rig.WaitFor(() => early.names.Count == 1, "the first entry");

        // Within the interval: one append before the late client is ready, one after.
        board.Add("Bo", 70f);
        rig.Join(rig.Clients[1]);
        rig.WaitFor(() => Copy<TestFinishedList>(rig.Clients[1], board.NetId) is not null, "the board on the late client");
        var late = Copy<TestFinishedList>(rig.Clients[1], board.NetId)!;
        Assert.True(board.HasChanges, "the join must fall within the send interval");
        // Bo is here through the spawn state, while the first client still has only Ann.
        Assert.Equal(new string?[] { "Ann", "Bo" }, late.names.ToList());
        // The two clients now lack different items: the first needs Bo and Cy, the late one only
        // Cy. Sending both the same appends would give the late client Bo twice.
        board.Add("Cy", 80f);
        board.SendInterval = 0.1f;

        rig.WaitFor(() => early.names.Count == 3, "the interval's delta on the first client");
        // At least 3, not exactly 3, so that a doubled item ends the wait and fails in the list
        // comparison with its contents shown.
        rig.WaitFor(() => late.names.Count >= 3, "the interval's delta on the late client");
        rig.StepAll(10);
        Assert.Equal(new string?[] { "Ann", "Bo", "Cy" }, early.names.ToList());
        Assert.Equal(new string?[] { "Ann", "Bo", "Cy" }, late.names.ToList());
        Assert.Equal([61.5f, 70f, 80f], late.times.ToArray());

        // Later deltas reach the late client whole again.
        board.Add("Di", 90f);
        rig.WaitFor(() => early.names.Count == 4 && late.names.Count == 4, "the next delta everywhere");
        Assert.Equal(new string?[] { "Ann", "Bo", "Cy", "Di" }, late.names.ToList());
    }

    [Fact]
    public void The_rig_hands_what_one_world_sent_to_the_next_world_in_the_same_round()
    {
        using var rig = new LoopbackRig(2, WithCars).Start();
        var pause = Find<TestPause>(rig.Host, c => c.IsLocalPlayer)!;
        rig.WaitFor(() => rig.Clients.All(c => Copy<TestPause>(c, pause.NetId) is not null), "the host's car everywhere");
        // The copies are looked up once and never cleared, so their marker counts grow over all
        // the rounds.
        var copies = rig.Clients.Select(c => Copy<TestPause>(c, pause.NetId)!).ToArray();
        // Every frame a network tick, so each round's broadcast leaves in that round.
        rig.HostManager.StateTickInterval = 0;
        rig.StepAll(10);
        for (var round = 0; round < 20; round++)
        {
            pause.RpcMarker(null);
            rig.StepAll();
            // One step of the rig per marker, with no waiting: after round 0 the count must be 1,
            // after round 19 it must be 20. A broadcast arriving a round late, or twice, breaks
            // the equality.
            Assert.All(copies, c => Assert.Equal(round + 1, c.Events.Count(e => e == "RpcMarker none")));
        }
    }

    [Fact]
    public void Destroying_on_the_server_removes_on_every_client()
    {
        using var rig = new LoopbackRig(2, SetUp).Start();
        var board = rig.HostManager.Spawn(Board, default, System.Numerics.Quaternion.Identity);
        // The id is read while the object still exists, since the wait below needs it to find the
        // copies.
        var id = board.GetComponent<NetworkObject>()!.NetId;
        rig.WaitFor(() => rig.Clients.All(c => Copy<TestFinishedList>(c, id) is not null), "the board everywhere");

        rig.Host.Destroy(board);
        // Counts the components in each client's world, so the check does not depend on looking up
        // the id of a destroyed object.
        rig.WaitFor(() => rig.Clients.All(c => Count<TestFinishedList>(c) == 0), "the board gone everywhere");
        Assert.Equal(0, Count<TestFinishedList>(rig.Host));
    }
}
