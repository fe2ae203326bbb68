/*
 * Tests when and where the host's spawner puts pickups down. Most of the tests call ReplaceSpawner
 * first, which swaps the racetrack's seven points for one known point and a one-second interval,
 * so that a number of steps can be read as a number of spawn cycles. One test keeps the
 * racetrack's own spawner and compares host and client, and another checks how the list of points
 * is built from a hierarchy. At about sixty steps a second, each step count is chosen to fall
 * clearly before or after a cycle.
 */
using System.Numerics;
using Blastlap.Game.Content;
using Blastlap.Game.Pickups;
using Blastlap.Game.Race;
using Blastlap.Game.Scenes;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Objects;
using static Blastlap.Game.Tests.Pickups.PickupWorlds;

namespace Blastlap.Game.Tests.Pickups;

/// <summary>The host's spawner: one pickup per interval on a free spawn point, none on an occupied one.</summary>
public class SpawningTests
{
    [Fact]
    public void A_free_point_gets_a_pickup_at_the_interval_with_its_pose_and_an_occupied_one_gets_none()
    {
        using var rig = new RaceRig(1).EnterRace();
        var point = new Vector3(30f, 0.8f, -24f);
        var turn = Quaternion.CreateFromYawPitchRoll(0.7f, 0f, 0f);
        ReplaceSpawner(rig.Host, 1f, (point, turn));
        var client = rig.Net.Clients[0];

        // Fifty steps fall short of the one-second interval and the next twenty carry the total to
        // seventy, so the pickup must appear between the two checks.
        rig.Net.StepAll(50);
        Assert.Empty(PickupsIn(rig.Host));
        rig.Net.StepAll(20);
        var pickup = Assert.Single(PickupsIn(rig.Host));
        Assert.Equal(point, pickup.Transform.Position);
        Assert.Equal(turn, pickup.Transform.Rotation);
        rig.Net.WaitFor(() => PickupsIn(client).Count == 1, "the pickup on the client");
        Assert.Equal(point, PickupsIn(client)[0].Transform.Position);

        // Occupied: two more intervals spawn nothing.
        rig.Net.StepAll(130);
        Assert.Single(PickupsIn(rig.Host));

        // Taken away, the point is free again at the next cycle.
        using (rig.Host.Enter())
        {
            rig.Host.Destroy(pickup);
        }

        // A little more than one interval, so at least one cycle falls within it whatever the
        // phase. Should a second one fall there too, it would find the point occupied again, and
        // the count stays at one.
        rig.Net.StepAll(65);
        Assert.Single(PickupsIn(rig.Host));
        // Proves that the pickup was newly spawned, since a count of one alone would also fit the
        // old object surviving.
        Assert.NotSame(pickup, PickupsIn(rig.Host)[0]);
    }

    [Fact]
    public void A_host_that_stops_hosting_spawns_nothing_more_while_the_race_is_still_on_its_screen()
    {
        using var rig = new RaceRig(0).EnterRace().Release();
        ReplaceSpawner(rig.Host, 1f, (new Vector3(30f, 0.8f, -24f), Quaternion.Identity));
        // Gives the new spawner a chance to start before hosting ends; otherwise the test could
        // pass merely because it never ran.
        rig.Net.StepAll(2);

        // The start scene can take a while to come in; until then the race scene runs on.
        using (rig.Host.Enter())
        {
            rig.Host.FindComponent<LoadStartOnDisconnect>()!.Enabled = false;
        }

        rig.Net.HostManager.StopHost();
        // More than three intervals, each of which would have spawned a pickup on the free point
        // had the host still been hosting. The log check also rules out attempts that were made
        // and refused with a warning.
        rig.Net.StepAll(200);
        Assert.Empty(PickupsIn(rig.Host));
        Assert.DoesNotContain(rig.Host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_pickup_near_a_point_occupies_it_though_it_was_put_elsewhere()
    {
        using var rig = new RaceRig(0).EnterRace();
        var point = new Vector3(30f, 0.8f, -24f);
        ReplaceSpawner(rig.Host, 1f, (point, Quaternion.Identity));
        // Half a metre off the point, so an occupancy test that compared exact positions, or
        // remembered only the spawner's own pickups, would fail here.
        SpawnPickup(rig.Host, point + new Vector3(0.5f, 0f, 0f));

        rig.Net.StepAll(200);
        Assert.Single(PickupsIn(rig.Host));
    }

    [Fact]
    public void Pickups_come_only_from_the_host_at_the_racetracks_spawn_points()
    {
        using var rig = new RaceRig(1).EnterRace();
        Park(rig);
        var client = rig.Net.Clients[0];
        // Read from the scene before anything spawns is checked, so the positions found later can
        // be matched against the racetrack's own markers.
        var points = rig.Host.FindWithTag(Tags.PickupSpawnpoints)!.GetComponent<PickupSpawnpoints>()!.Spawnpoints.Select(t => t.Position).ToList();
        Assert.Equal(7, points.Count);

        rig.Net.WaitFor(() => PickupsIn(rig.Host).Count >= 2, "two spawn cycles on the host");
        rig.Net.WaitFor(() => PickupsIn(client).Count == PickupsIn(rig.Host).Count, "the client has the host's pickups");

        // The ids are sorted because the two worlds may list their objects in different orders.
        // Equal lists then mean that the client holds exactly the host's networked pickups and
        // none of its own.
        var hostIds = PickupsIn(rig.Host).Select(p => p.GetComponent<NetworkObject>()!.NetId).Order().ToList();
        var clientIds = PickupsIn(client).Select(p => p.GetComponent<NetworkObject>()!.NetId).Order().ToList();
        Assert.Equal(hostIds, clientIds);
        Assert.All(PickupsIn(rig.Host), p => Assert.Contains(p.Transform.Position, points));
        Assert.All(PickupsIn(rig.Host), p => Assert.Equal(Pickup.Bomb, p.GetComponent<PickupType>()!.ThisPickupType));
    }

    [Fact]
    public void The_spawn_points_are_the_markers_active_descendants_depth_first()
    {
        var world = Worlds.Make();
        using var scope = world.Enter();
        SceneObject marker;
        using (world.BeginConstruction())
        {
            marker = new SceneObject("marker") { Tag = Tags.PickupSpawnpoints };
            var a = new SceneObject("a", marker.Transform);
            var hidden = new SceneObject("hidden", marker.Transform);
            new SceneObject("under hidden", hidden.Transform);
            // Deactivating the parent makes its child inactive in the hierarchy as well, so
            // neither may appear in the list.
            hidden.SetActive(false);
            var b = new SceneObject("b", marker.Transform);
            new SceneObject("b1", b.Transform);
            // Created last but placed under a, the first child. It must be listed second, which
            // shows that the order follows the hierarchy and not the time of creation.
            new SceneObject("a1", a.Transform);
            marker.AddComponent<PickupSpawnpoints>();
        }

        var names = marker.GetComponent<PickupSpawnpoints>()!.Spawnpoints.Select(t => t.SceneObject.Name);
        Assert.Equal(["a", "a1", "b", "b1"], names);
    }

    /// <summary>Swaps the racetrack's spawner and spawn points on the host for a test's own.</summary>
    private static void ReplaceSpawner(World host, float interval, params (Vector3 Position, Quaternion Rotation)[] points)
    {
        // The old routine is stopped first, so it cannot add pickups at the racetrack's points
        // during the test.
        StopSpawner(host);
        using (host.Enter())
        {
            // Two markers with the same tag would leave it open which one a lookup finds, so the
            // racetrack's marker gives up its tag before the test's own is made.
            host.FindWithTag(Tags.PickupSpawnpoints)!.Tag = SceneObject.Untagged;
            using (host.BeginConstruction())
            {
                var marker = new SceneObject("Test Spawnpoints") { Tag = Tags.PickupSpawnpoints };
                foreach (var (position, rotation) in points)
                {
                    var point = new SceneObject("point", marker.Transform);
                    point.Transform.Position = position;
                    point.Transform.Rotation = rotation;
                }

                // Added after the points exist, so that it finds them as its descendants.
                marker.AddComponent<PickupSpawnpoints>();
            }

            var spawner = new SceneObject("Test Spawner").AddComponent<SpawnPickups>();
            // Set straight after the component is added and before the next step, so the first
            // cycle already runs with the test's interval and template.
            spawner.spawnInerval = interval;
            spawner.pickups = [PickupTemplates.BombPickup];
        }
    }
}
