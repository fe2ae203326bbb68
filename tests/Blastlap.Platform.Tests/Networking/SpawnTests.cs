/*
 * Checks how the host's manager puts cars on the start positions, for a connection through
 * SpawnPlayer and for the server itself through SpawnAtStart. InRace builds a host and one client,
 * moves them to the race scene and returns the rig once both connections are ready. The first test
 * spawns three cars on the host and then reads owner, authority and names from the client's
 * copies. The second calls the same two methods on a manager that runs no server and expects null.
 */
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Objects;
using Blastlap.Testing;
using static Blastlap.Platform.Tests.Networking.NetTestScenes;

namespace Blastlap.Platform.Tests.Networking;

public sealed class SpawnTests
{
    /// <summary>In the race scene (start positions at x 1 and 2) with every client ready, and no car made by the policy.</summary>
    private static LoopbackRig InRace()
    {
        var rig = new LoopbackRig(1, (world, manager) =>
        {
            SetUp(world, manager);
            // Assigned for the host's world and the client's alike. A policy that made cars of its
            // own would use up start positions and upset the 1, 2, 1 order expected below.
            manager.Policy = new RecordingPolicy(manager);
        }).Start();
        rig.HostManager.ServerChangeScene("Race");
        rig.WaitFor(() => rig.All.All(w => w.Scenes.ActiveScene == "Race") && rig.HostManager.Connections.All(c => c.IsReady), "the race, every connection ready");
        return rig;
    }

    [Fact]
    public void Players_and_server_cars_take_the_start_positions_in_turn_through_one_path()
    {
        using var rig = InRace();
        var manager = rig.HostManager;
        var remote = manager.Connections[1];
        var hostCar = manager.SpawnPlayer(manager.LocalConnection!, Car)!;
        // Spawned between the two player cars on purpose: it takes x 2 and pushes the remote car
        // back to x 1, which shows that both spawn methods advance one shared turn.
        var computerCar = manager.SpawnAtStart(Car, root => root.GetComponent<TestPlayerInfo>()!.NetworkSetPlayerName("Computer"))!;
        var remoteCar = manager.SpawnPlayer(remote, Car, root => root.GetComponent<TestPlayerInfo>()!.NetworkSetPlayerName("Ann"))!;

        // Two positions serve three cars, so the turn wraps: host car 1, computer car 2, remote
        // car 1 again.
        Assert.Equal([1f, 2f, 1f], new[] { hostCar, computerCar, remoteCar }.Select(o => o.Transform.Position.X));
        Assert.Same(hostCar, manager.LocalConnection!.PlayerObject);
        Assert.Same(remoteCar, remote.PlayerObject);
        Assert.Null(computerCar.GetComponent<NetworkObject>()!.Owner);
        Assert.Same(remote, remoteCar.GetComponent<NetworkObject>()!.Owner);
        // The computer's car has no owner and is not counted, so three cars give two players.
        Assert.Equal(2, manager.PlayerCount);
        Assert.Equal(1, rig.Host.Log.Count(LogLevel.Info, $"Player object TestCar made for {remote}."));
        Assert.Equal(1, rig.Host.Log.Count(LogLevel.Info, "Player object TestCar made for local client."));

        // What prepare set went out in the full state: nothing is left over for a delta.
        Assert.All(new[] { computerCar, remoteCar }, car => Assert.False(car.GetComponent<TestPlayerInfo>()!.HasChanges));

        var client = rig.Clients[0];
        rig.WaitFor(() => Count<TestPlayerInfo>(client) == 3, "the three cars on the client");
        var mine = Copy<TestPlayerInfo>(client, remoteCar.GetComponent<NetworkObject>()!.NetId)!;
        var computer = Copy<TestPlayerInfo>(client, computerCar.GetComponent<NetworkObject>()!.NetId)!;
        var hosts = Copy<TestPlayerInfo>(client, hostCar.GetComponent<NetworkObject>()!.NetId)!;
        // The name was set in the prepare callback on the host, so finding it here shows that the
        // callback's changes reach the client with the spawned object.
        Assert.Equal((true, true, "Ann"), (mine.IsLocalPlayer, mine.HasAuthority, mine.playerName));
        Assert.Equal((false, false, "Computer"), (computer.IsLocalPlayer, computer.HasAuthority, computer.playerName));
        Assert.Equal((false, false), (hosts.IsLocalPlayer, hosts.HasAuthority));
        Assert.Equal([2f, 1f], new[] { computer, mine }.Select(c => c.Transform.Position.X));
    }

    [Fact]
    public void Without_an_active_server_neither_spawn_makes_anything()
    {
        using var rig = InRace();
        var client = LoopbackRig.Manager(rig.Clients[0]);
        // Counted before the calls, so the check is that the number stays the same, whatever it
        // was.
        var cars = Count<TestPlayerInfo>(rig.Clients[0]);
        Assert.Null(client.SpawnPlayer(client.ServerConnection!, Car));
        Assert.Null(client.SpawnAtStart(Car));
        Assert.Equal(cars, Count<TestPlayerInfo>(rig.Clients[0]));
    }
}
