using System.Numerics;
using Blastlap.Game.Content;
using Blastlap.Game.Pickups;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Rendering;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Scenes;

/// <summary>A racetrack's pickups: the spawn points along the track, the host's spawner, and the bomb button.</summary>
public static class PickupsScene
{
    public const float SpawnInterval = 5f;

    /// <summary>Adds the pickups to the scene being built, one spawn point at each place (distance along the lap, offset from the centre line); the interactable overlay must already be there.</summary>
    public static void Build(World world, ICentreLine line, IReadOnlyList<(float Distance, float Offset)> places)
    {
        BuildSpawnpoints(line, places);
        var spawner = new SceneObject("Pickup Spawner").AddComponent<SpawnPickups>();
        spawner.spawnInerval = SpawnInterval;
        spawner.pickups = [PickupTemplates.BombPickup];
        BuildBombButton(world);
    }

    private static void BuildSpawnpoints(ICentreLine line, IReadOnlyList<(float Distance, float Offset)> places)
    {
        var marker = new SceneObject("Pickup Spawnpoints") { Tag = Tags.PickupSpawnpoints };
        for (var i = 0; i < places.Count; i++)
        {
            var (distance, offset) = places[i];
            var point = new SceneObject($"Spawnpoint {i + 1}", marker.Transform);
            point.Transform.Position = line.PointAt(distance, offset) + new Vector3(0f, 0.8f, 0f);
            var along = line.DirectionAt(distance);
            point.Transform.EulerAngles = new Vector3(0f, EulerAngles.YawOf(along), 0f);
        }

        marker.AddComponent<PickupSpawnpoints>();
    }

    // Above the right steering button, in the side column that the camera keeps clear of the cars.
    private static void BuildBombButton(World world)
    {
        var overlay = world.FindWithTag(Tags.InteractableOverlayCanvas);
        if (overlay is null)
        {
            return;
        }

        var handler = overlay.AddComponent<PickupButtons>();
        overlay.AddComponent<KeyboardBomb>();
        var group = new SceneObject(ChildNames.PickupButtons, overlay.Transform);
        group.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var bomb = SceneKit.Button(ChildNames.BombButton, group.Transform, "Bomb", RaceScreen.BottomRight, RaceScreen.BombSize, RaceScreen.BombPosition, new Color(0.8f, 0.15f, 0.1f, 0.8f));
        bomb.Clicked += handler.OnBombButtonClick;
        bomb.SceneObject.AddComponent<Car.HeldButtonLook>().heldColor = new Color(1f, 0.55f, 0.35f, 0.95f);
        bomb.SceneObject.GetComponentInChildren<Text>()!.FontSize = 40;
        bomb.SceneObject.SetActive(false);
    }
}
