/*
 * Follows networked objects from the host to the copies on its clients: who gets authority over a
 * spawned object, and how the objects built by a scene are paired between peers. Copies are found
 * by network id, which is the same on each peer, while Find serves where that id is not known yet.
 * Spawns and scene changes start on the host, so a test waits for the copies before it looks at a
 * client. TestAuthorityProbe counts the authority notices and hits that the ownership tests
 * compare.
 */
using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Manager;
using Blastlap.Platform.Networking.Objects;
using Blastlap.Testing;
using static Blastlap.Platform.Tests.Networking.NetTestScenes;

namespace Blastlap.Platform.Tests.Networking;

public sealed class ObjectTests
{
    /// <summary>
    /// Carries no TestPlayerInfo, so a bomb is not mistaken for a car when cars are counted.
    /// </summary>
    private static readonly Template Bomb = new("TestBomb", root => root.AddComponent<TestAuthorityProbe>());

    /// <summary>
    /// Run for host and clients alike: a client needs the template registered to build its copy of
    /// a bomb.
    /// </summary>
    private static void WithBomb(World world, NetworkManager manager)
    {
        WithCars(world, manager);
        manager.RegisterSpawnable(Bomb);
    }

    [Fact]
    public void An_object_spawned_with_an_owner_gives_that_peer_authority_and_its_commands()
    {
        using var rig = new LoopbackRig(2, WithBomb).Start();
        rig.ExpectLog("Command CmdHit not sent: this peer neither plays nor has authority over TestBomb.");
        // Connection 1 belongs to the first client, which is why Clients[0] is the owner below.
        var owner = rig.HostManager.Connections.Single(c => c.Id == 1);
        var bomb = rig.HostManager.Spawn(Bomb, Vector3.One, Quaternion.Identity, owner);
        var id = bomb.GetComponent<NetworkObject>()!.NetId;
        rig.WaitFor(() => rig.Clients.All(c => Copy<TestAuthorityProbe>(c, id) is not null), "the bomb everywhere");

        var mine = Copy<TestAuthorityProbe>(rig.Clients[0], id)!;
        var theirs = Copy<TestAuthorityProbe>(rig.Clients[1], id)!;
        Assert.True(mine.HasAuthority);
        Assert.False(mine.IsLocalPlayer);
        Assert.Equal(1, mine.gained);
        Assert.False(theirs.HasAuthority);
        Assert.Equal(0, theirs.gained);
        // Ownership moves authority away from the server: the host's own copy has none while a
        // client owns the bomb.
        Assert.False(bomb.GetComponent<TestAuthorityProbe>()!.HasAuthority);
        Assert.Equal(0, bomb.GetComponent<TestAuthorityProbe>()!.gained);

        mine.CmdHit();
        rig.WaitFor(() => bomb.GetComponent<TestAuthorityProbe>()!.hits == 1, "the owner's command");
        Assert.Equal(1, bomb.GetComponent<TestAuthorityProbe>()!.lastSender);
        // The sender is known only while a command runs; lastSender keeps the id, and
        // CommandSender is empty again afterwards.
        Assert.Null(rig.HostManager.CommandSender);
        // Called on the host this runs directly in spite of the missing authority, and no
        // connection is behind it, so lastSender turns null.
        bomb.GetComponent<TestAuthorityProbe>()!.CmdHit();
        Assert.Null(bomb.GetComponent<TestAuthorityProbe>()!.lastSender);
        // Refused on the calling client itself, so its log can be read at once without a wait.
        theirs.CmdHit();
        Assert.True(rig.Clients[1].Log.Contains(LogLevel.Warning, "Command CmdHit not sent: this peer neither plays nor has authority over TestBomb."));
    }

    [Fact]
    public void The_host_owning_an_object_is_told_at_once_and_unowned_objects_are_the_servers()
    {
        using var rig = new LoopbackRig(1, WithBomb).Start();
        var own = rig.HostManager.Spawn(Bomb, Vector3.Zero, Quaternion.Identity, rig.HostManager.LocalConnection).GetComponent<TestAuthorityProbe>()!;
        var nobody = rig.HostManager.Spawn(Bomb, Vector3.Zero, Quaternion.Identity).GetComponent<TestAuthorityProbe>()!;
        // Checked without a step in between, so the notice must have come during Spawn.
        Assert.Equal(1, own.gained);
        Assert.True(own.HasAuthority);
        Assert.True(nobody.HasAuthority);
        // The server has authority over an unowned object from the start, and that does not count
        // as gaining it.
        Assert.Equal(0, nobody.gained);
        rig.WaitFor(() => Copy<TestAuthorityProbe>(rig.Clients[0], nobody.NetId) is not null, "the unowned bomb on the client");
        Assert.False(Copy<TestAuthorityProbe>(rig.Clients[0], nobody.NetId)!.HasAuthority);
    }

    [Fact]
    public void A_scene_change_loads_the_scene_everywhere_and_matches_its_networked_objects()
    {
        using var rig = new LoopbackRig(2, WithCars).Start();
        rig.HostManager.ServerChangeScene("Race");
        rig.WaitFor(() => rig.All.All(w => w.Scenes.ActiveScene == "Race" && Count<TestPlayerInfo>(w) == 3), "the race with three cars everywhere");

        var board = Find<TestFinishedList>(rig.Host, _ => true)!;
        Assert.NotEqual(0u, board.NetId);
        Assert.Equal(1u, board.NetworkObject!.SceneId);
        // The board exists on a client as soon as the scene is loaded, but it can receive list
        // changes only once it carries the host's network id; hence this wait before Add.
        rig.WaitFor(() => rig.Clients.All(c => Find<TestFinishedList>(c, _ => true)!.NetId == board.NetId), "the board matched on every client");
        board.Add("Ann", 12f);
        rig.WaitFor(() => rig.Clients.All(c => Find<TestFinishedList>(c, _ => true)!.names.Count == 1), "the board's list everywhere");

        var positions = rig.Host.Objects.Where(o => o.GetComponent<TestPlayerInfo>() is not null).Select(o => o.Transform.Position.X).OrderBy(x => x);
        // Three cars share two start positions at X 1 and 2, so the first is used again. Sorting
        // leaves out which car stands where.
        Assert.Equal([1f, 1f, 2f], positions);
        Assert.All(rig.All, w => Assert.Single(w.Objects, o => o.GetComponent<NetworkObject>() is { IsLocalPlayer: true }));
        Assert.Equal(3, rig.HostManager.PlayerCount);
    }

    [Fact]
    public void A_client_keeps_a_scene_object_inactive_until_the_server_spawns_it()
    {
        using var rig = new LoopbackRig(1, WithCars).Start();
        var client = rig.Clients[0];

        // The client loads the scene by itself first: its networked object waits, inactive.
        client.Scenes.Load("Race");
        client.Step();
        // Find skips destroyed objects but not inactive ones, so it does return the waiting board.
        var waiting = Find<TestFinishedList>(client, _ => true)!;
        Assert.False(waiting.IsActiveAndEnabled);
        Assert.False(waiting.IsCreated);
        var inactive = client.Objects.Single(o => o.Name == "Scripts");
        Assert.False(inactive.ActiveInHierarchy);
        // Zero is the id of an object that has not been spawned on the network.
        Assert.Equal(0u, inactive.GetComponent<NetworkObject>()!.NetId);

        rig.HostManager.ServerChangeScene("Race");
        // Looks the object up again by name and not through the earlier reference, so the check
        // holds whether the client keeps its board or loads a new one.
        rig.WaitFor(() => client.Objects.Any(o => o.Name == "Scripts" && o.ActiveInHierarchy && o.GetComponent<NetworkObject>()!.NetId != 0), "the board spawned on the client");
    }
}
