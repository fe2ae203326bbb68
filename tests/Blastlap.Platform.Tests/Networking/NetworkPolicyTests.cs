/*
 * Checks the bond between a manager and its policy in both directions: which moments the manager
 * reports, read back from RecordingPolicy.Calls, and how the answers set on the host's policy
 * change the outcome. The rig runs Recording on each world, so host and clients each get a policy
 * of their own, fetched again through Policy. Answers such as Car and Joins have to be set before
 * the session reaches the moment that asks for them. The last entry of Calls is compared right
 * after an event, so an extra report in between would fail a test.
 */
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Manager;
using Blastlap.Platform.Networking.Transport;
using Blastlap.Testing;
using static Blastlap.Platform.Tests.Networking.NetTestScenes;

namespace Blastlap.Platform.Tests.Networking;

/// <summary>A plain manager with a fake policy: the manager asks it at each moment, and does what it answers.</summary>
public sealed class NetworkPolicyTests
{
    /// <summary>
    /// Uses SetUp and not WithCars, so PlayerTemplate is left unset here and the cars come from
    /// RecordingPolicy.ClientReady.
    /// </summary>
    private static void Recording(World world, NetworkManager manager)
    {
        SetUp(world, manager);
        manager.Policy = new RecordingPolicy(manager);
    }

    /// <summary>
    /// The cast holds for worlds prepared by Recording; a manager with another policy would make it
    /// throw.
    /// </summary>
    private static RecordingPolicy Policy(World world) => (RecordingPolicy)LoopbackRig.Manager(world).Policy;

    [Fact]
    public void The_manager_asks_its_policy_at_each_moment_of_a_session_in_order()
    {
        using var rig = new LoopbackRig(1, Recording);
        var host = Policy(rig.Host);
        var client = Policy(rig.Clients[0]);
        // Set on the host alone and before Start, because the host's own "ready 0" comes during
        // the start and already needs the template.
        host.Car = Car;
        rig.Start();
        rig.WaitFor(() => Count<TestPlayerInfo>(rig.Clients[0]) == 2, "both cars on the client");
        // Connection 0 is the host's own and gets no "connected" entry; the client is 1. Each
        // "prepare" follows its "ready" because ClientReady records first and spawns afterwards.
        Assert.Equal(["host started", "ready 0", "prepare TestCar", "connected 1", "ready 1", "prepare TestCar"], host.Calls);
        Assert.Equal(["connected to host", "prepare TestCar", "prepare TestCar"], client.Calls);

        // The transport hears from the policy which links hold their slots, every frame.
        var link = rig.HostManager.Connections[1].Link!;
        Assert.True(link.HoldsSlot);
        host.HoldsSlots = false;
        rig.StepAll();
        Assert.False(link.HoldsSlot);

        // A goodbye: the policy hears of the leave while the car is still there, then the car goes everywhere.
        LoopbackRig.Manager(rig.Clients[0]).StopClient();
        rig.WaitFor(() => Count<TestPlayerInfo>(rig.Host) == 1, "the leaver's car gone on the host");
        Assert.Equal("leaving 1, car still here", host.Calls[^1]);
        // The policy counts the objects inside the callback, so 0 shows that the manager had
        // emptied its list before reporting.
        Assert.Equal("disconnected from host, 0 objects", client.Calls[^1]);

        rig.HostManager.StopHost();
        Assert.Equal("host stopped, 0 objects", host.Calls[^1]);
    }

    /// <summary>
    /// The last column says whether AdmitsWatcher is consulted. Only the Watchers rows consult it:
    /// Players lets the joiner in despite a false answer, and Nobody turns it away despite a true
    /// one.
    /// </summary>
    [Theory]
    [InlineData(JoinRule.Players, false, true, false)]
    [InlineData(JoinRule.Watchers, true, true, true)]
    [InlineData(JoinRule.Watchers, false, false, true)]
    [InlineData(JoinRule.Nobody, true, false, false)]
    public void The_policy_decides_who_joins_after_a_scene_change(JoinRule rule, bool admitsWatchers, bool joins, bool asked)
    {
        using var rig = new LoopbackRig(2, Recording);
        rig.ExpectLog("Connection from", "Could not join");
        var host = Policy(rig.Host);
        host.Car = Car;
        host.Joins = rule;
        host.AdmitsWatchers = admitsWatchers;
        // The host is started by hand and one client joined, which leaves the second client free
        // to arrive after the scene change.
        Assert.True(rig.HostManager.StartHost());
        rig.Join(rig.Clients[0]);
        rig.WaitFor(() => rig.HostManager.PlayerCount == 2, "the first joiner's car");

        rig.HostManager.ServerChangeScene("Race");
        rig.WaitFor(() => rig.All.Take(2).All(w => w.Scenes.ActiveScene == "Race") && rig.HostManager.PlayerCount == 2, "the race on both peers");
        Assert.Contains("scene changing to Race", host.Calls);

        var late = LoopbackRig.Manager(rig.Clients[1]);
        rig.Join(rig.Clients[1]);
        if (joins)
        {
            // An admitted watcher is counted as a third player too, since the fake ClientReady
            // spawns a car for whichever connection becomes ready.
            rig.WaitFor(() => rig.HostManager.PlayerCount == 3 && rig.Clients[1].Scenes.ActiveScene == "Race", "the late joiner in the race");
            Assert.Null(late.LastClientStop);
            Assert.Contains("connected 2", host.Calls);
        }
        else
        {
            rig.WaitFor(() => !late.IsClientActive, "the late join ended");
            Assert.Equal(ClientStopKind.GameStarted, late.LastClientStop?.Kind);
            // The two left are the host's own connection and the first client. The refusal comes
            // before ClientConnected, so "connected 2" is missing as well.
            Assert.Equal(2, rig.HostManager.Connections.Count);
            Assert.DoesNotContain("connected 2", host.Calls);
        }

        Assert.Equal(asked, host.Calls.Contains("watcher 2"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_policy_decides_whether_a_dropped_player_keeps_its_seat(bool keeps)
    {
        using var rig = new LoopbackRig(1, Recording);
        var host = Policy(rig.Host);
        host.Car = Car;
        host.KeepsSeats = keeps;
        rig.Start();
        // Taken before the cut, because the connection that leads to the car is gone from
        // Connections afterwards.
        var car = rig.HostManager.Connections[1].PlayerObject!;
        rig.WaitFor(() => LoopbackRig.Manager(rig.Clients[0]).Ticket is not null, "the client's ticket");

        LoopbackRig.Cut(rig.Clients[0]);
        rig.WaitFor(() => rig.HostManager.Connections.Count == 1, "the host saw the drop");
        if (keeps)
        {
            Assert.Equal(1, rig.HostManager.AwaySeatCount);
            Assert.False(car.IsDestroyed);
            // A kept seat is not a leave: the car stays and ClientLeaving is not called.
            Assert.DoesNotContain(host.Calls, c => c.StartsWith("leaving", StringComparison.Ordinal));
        }
        else
        {
            Assert.Equal(0, rig.HostManager.AwaySeatCount);
            Assert.Equal("leaving 1, car still here", host.Calls[^1]);
            // "leaving" is recorded while the car still exists; one more step lets its removal
            // finish.
            rig.StepAll();
            Assert.True(car.IsDestroyed);
        }
    }
}
