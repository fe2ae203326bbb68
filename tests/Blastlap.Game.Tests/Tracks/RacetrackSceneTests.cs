/*
 * Loads a racetrack scene into a fresh world and measures its objects against the track's centre
 * line: how far sideways of it they lie, how far along it, and which way they face. Load builds
 * each world and steps it once, and the test then enters that world before it looks objects up.
 * The forest has two checks of its own: one walks its layout with no world at all, the other
 * compares a load at full planting with a load at the quality under test.
 */
using System.Numerics;
using Blastlap.Game.Car;
using Blastlap.Game.Content;
using Blastlap.Game.Front;
using Blastlap.Game.Pickups;
using Blastlap.Game.Race;
using Blastlap.Game.Scenes;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Manager;
using Blastlap.Platform.Networking.Objects;
using Blastlap.Platform.Physics;
using Blastlap.Platform.Rendering;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Tests.Tracks;

/// <summary>Every racetrack scene holds what a race needs, placed where the race needs it.</summary>
public class RacetrackSceneTests
{
    [Theory]
    [InlineData(TestingScene.Name)]
    [InlineData(ForestScene.Name)]
    public void The_racetrack_holds_every_object_the_race_needs(string scene)
    {
        var line = TrackGeometry.LineOf(scene);
        var world = Load(scene);
        using var scope = world.Enter();

        var scripts = world.FindComponent<Scripts>()!.SceneObject;
        Assert.Single(world.Objects, o => o.GetComponent<Scripts>() is not null);
        Assert.NotNull(scripts.GetComponent<NetworkObject>());
        Assert.NotNull(scripts.GetComponent<Players>());
        Assert.NotNull(scripts.GetComponent<Items>());
        Assert.NotNull(scripts.GetComponent<FinishedPlayers>());
        Assert.Equal(TrackGeometry.LapsOf(scene), scripts.GetComponent<LevelData>()!.laps);
        Assert.Same(CountdownTemplate.CountdownCanvas, scripts.GetComponent<OnPlayersInList>()!.countdownCanvas);

        // The lap line lies across the road at the start of the centre line, facing the race direction.
        var lapLine = world.FindWithTag(Tags.LapCounter)!;
        Assert.NotNull(lapLine.GetComponent<LapCounter>());
        var trigger = lapLine.GetComponent<BoxCollider>()!;
        Assert.True(trigger.IsTrigger);
        // Wider than the road, so a car hugging either edge still goes through the trigger.
        Assert.True(trigger.Size.X > line.Width);
        // Height is dropped from the trigger's position, so only its place on the ground has to
        // match the line's start.
        Assert.True(Vector3.Distance(line.PointAt(0f), lapLine.Transform.Position with { Y = 0f }) < 0.01f);
        // A dot product of two unit directions above 0.999 allows them less than three degrees
        // apart.
        Assert.True(Vector3.Dot(lapLine.Transform.Forward, line.DirectionAt(0f)) > 0.999f);

        // Eight grid slots on the road behind the line, facing the race direction, a car's length apart.
        var slots = world.Objects.Where(o => o.GetComponent<StartPosition>() is not null).Select(o => o.Transform).ToList();
        Assert.Equal(8, slots.Count);
        foreach (var slot in slots)
        {
            var (sideways, _) = TrackGeometry.Locate(line, slot.Position);
            // The slot's middle stays at least 1.5 units inside the road's edge.
            Assert.InRange(sideways, 0f, (line.Width / 2f) - 1.5f);
            // The dot product is the signed distance along the race direction, negative behind the
            // line: a slot ten units back gives -10. Slots may stand from 4 to 40 units back.
            Assert.InRange(Vector3.Dot(slot.Position - lapLine.Transform.Position, line.DirectionAt(0f)), -40f, -4f);
            Assert.True(Vector3.Dot(slot.Forward, line.DirectionAt(0f)) > 0.999f, $"{slot.SceneObject.Name} faces {slot.Forward}");
            // The slot itself is left out, as its distance of zero would fail the check.
            Assert.All(slots.Where(s => s != slot), other => Assert.True(Vector3.Distance(other.Position, slot.Position) > 3.5f));
        }

        // The race's screen and controls.
        var overlay = world.FindWithTag(Tags.OverlayCanvas)!;
        Assert.NotNull(overlay.Transform.Find("Laps Text")!.SceneObject.GetComponent<LapsText>());
        // The winners' text has to be in the scene but start hidden.
        Assert.False(overlay.Transform.Find("Winners Text")!.SceneObject.ActiveSelf);
        Assert.NotNull(overlay.Transform.Find("Paused Text"));
        var buttons = world.FindWithTag(Tags.InteractableOverlayCanvas)!;
        foreach (var path in new[] { SteeringButtons.Left, SteeringButtons.Right, "Pause Button", "Exit Button", PlayerPickup.BombButtonPath })
        {
            Assert.NotNull(buttons.Transform.Find(path)?.SceneObject.GetComponent<Button>());
        }

        Assert.NotNull(world.FindWithTag(Tags.TouchControls)!.GetComponent<TouchControls>());
        var camera = world.FindWithTag(Tags.MainCamera)!;
        Assert.NotNull(camera.GetComponent<Camera>());
        // The control sits on the camera's parent, not on the camera's own object.
        Assert.NotNull(camera.Transform.Parent!.SceneObject.GetComponent<CameraControl>());
        Assert.NotNull(world.FindComponent<DirectionalLight>());
        Assert.NotNull(world.FindComponent<LoadStartOnDisconnect>());
        Assert.NotNull(world.FindComponent<TimeScaleOnLoad>());
        Assert.NotNull(world.FindComponent<SpawnPickups>());
    }

    [Theory]
    [InlineData(TestingScene.Name)]
    [InlineData(ForestScene.Name)]
    public void Pickups_lie_on_the_road_clear_of_the_grid_and_waypoints_run_round_the_whole_lap(string scene)
    {
        var line = TrackGeometry.LineOf(scene);
        var world = Load(scene);
        using var scope = world.Enter();

        var spawnpoints = world.FindWithTag(Tags.PickupSpawnpoints)!.GetComponent<PickupSpawnpoints>()!.Spawnpoints;
        Assert.True(spawnpoints.Count >= 7, $"{spawnpoints.Count} spawn points");
        foreach (var point in spawnpoints)
        {
            var (sideways, along) = TrackGeometry.Locate(line, point.Position);
            Assert.InRange(sideways, 0f, (line.Width / 2f) - 2f);
            // The last 40 units of the lap are where the grid may stand, and the first 15 lie just
            // past the line. On a lap of 300 units a pickup may lie from 15 to 260.
            Assert.InRange(along, 15f, line.Length - 40f);
        }

        var points = world.FindComponent<TrackWaypoints>()!.points;
        // These bounds fit the spacing of 3 to 5 units checked below: a lap of 300 units needs 60
        // to 100 points.
        Assert.InRange(points.Count, line.Length / 5f, line.Length / 3f);
        for (var i = 0; i < points.Count; i++)
        {
            // The remainder pairs the last point with the first, so the gap that closes the lap is
            // checked too.
            Assert.InRange(Vector3.Distance(points[i], points[(i + 1) % points.Count]), 3f, 5f);
            Assert.True(TrackGeometry.Locate(line, points[i]).Sideways < 0.2f);
        }
    }

    [Fact]
    public void The_forest_lap_closes_on_itself_and_is_between_one_and_a_half_and_two_testing_laps()
    {
        var forest = ForestScene.Layout;
        Assert.True(forest.EndGap < 0.01f, $"the lap ends {forest.EndGap} from its start");
        // A closed lap ends facing as it began, so the turns may add up to nothing or to one full
        // circle either way.
        Assert.True(MathF.Abs(forest.EndTurn) < 0.01f || MathF.Abs(MathF.Abs(forest.EndTurn) - 360f) < 0.01f, $"the lap ends turned by {forest.EndTurn}");
        Assert.InRange(forest.Length / TestingScene.Layout.Length, 1.5f, 2f);

        // The road never comes near another stretch of itself: the barriers between them would cross.
        for (var a = 0f; a < forest.Length; a += 2f)
        {
            // Points less than 40 units apart along the road are near each other anyway, so b
            // starts 40 past a and stops 40 short of a's next lap. With a at 100 on a lap of 400,
            // b runs from 140 to just under 460, so PointAt has to take distances beyond one lap.
            for (var b = a + 40f; b < forest.Length + a - 40f; b += 2f)
            {
                // Measured between centre lines: one road width brings the two edges together, and
                // the 4 is the gap left between them.
                Assert.True(Vector3.Distance(forest.PointAt(a), forest.PointAt(b)) > forest.Width + 4f, $"the road at {a} and at {b} touch");
            }
        }

        Assert.Equal(2, ForestScene.BridgeDistances().Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_forest_thins_its_trees_and_bushes_at_quality_0_and_1(int level)
    {
        // Level 2 is the yardstick for the other levels, so the names and their order have to come
        // out the same from one load to the next.
        var full = Load(ForestScene.Name, quality: 2);
        var world = Load(ForestScene.Name, quality: level);
        foreach (var name in new[] { "Trees", "Bushes" })
        {
            List<string> before;
            using (full.Enter())
            {
                before = Children(full, name);
            }

            using var scope = world.Enter();
            var container = world.Objects.Single(o => o.Name == name);
            Assert.Contains(container, world.FindComponent<DeactivateBushesForQuality>()!.bushContainers);
            // Guards the comparison below, which two empty lists would pass.
            Assert.True(before.Count >= 10, $"{name}: {before.Count} stands");
            var left = Children(world, name);
            // Level 0 clears every stand and level 1 keeps those at odd places: of a, b, c, d, e
            // it leaves b and d.
            var expected = level switch
            {
                0 => [],
                1 => before.Where((_, j) => j % 2 == 1).ToList(),
                _ => before,
            };
            Assert.Equal(expected, left);
            // The container outlives its stands, even at level 0 where none is left.
            Assert.False(container.IsDestroyed);
        }
    }

    /// <summary>
    /// Gives names rather than objects, since the two worlds compared hold different objects.
    /// Single throws unless exactly one object bears the container's name.
    /// </summary>
    private static List<string> Children(World world, string container) =>
        world.Objects.Single(o => o.Name == container).Transform.Children.Select(c => c.SceneObject.Name).ToList();

    /// <summary>
    /// The quality is set before the scene loads, so code that reads it during the load or the
    /// first frame finds the level asked for. The world comes back not entered, which is left to
    /// the caller.
    /// </summary>
    private static World Load(string scene, int quality = 4)
    {
        var world = Worlds.Make();
        world.Settings = new DefaultAppSettings { QualityLevel = quality };
        GameScenes.Register(world);
        world.Scenes.Load(scene);
        // One frame: with no network, the next would go back to the start scene.
        world.Step();
        return world;
    }
}
