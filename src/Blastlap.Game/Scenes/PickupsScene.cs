using System.Numerics;
using Blastlap.Game.Pickups;
using Blastlap.Game.Race;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Rendering;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Scenes;

/// <summary>A racetrack's pickups: the spawn points along the track, the host's spawner, and the bomb button.</summary>
public static class PickupsScene
{
    public const float SpawnInterval = 5f;

    /// <summary>Where the pickups go: distance along the lap and offset from the centre line, clear of the start grid and the lap line.</summary>
    private static readonly (float Distance, float Offset)[] SpawnPlaces =
    [
        (25f, -3f), (60f, 0f), (100f, 3f), (135f, -2f), (175f, 2f), (215f, 0f), (245f, -3f),
    ];

    /// <summary>Adds the pickups to the scene being built; the interactable overlay must already be there.</summary>
    public static void Build(World world, TrackLayout layout)
    {
        BuildSpawnpoints(layout);
        var spawner = new SceneObject("Pickup Spawner").AddComponent<SpawnPickups>();
        spawner.spawnInerval = SpawnInterval;
        spawner.pickups = [PickupTemplates.BombPickup];
        BuildBombButton(world);
    }

    private static void BuildSpawnpoints(TrackLayout layout)
    {
        var marker = new SceneObject("Pickup Spawnpoints") { Tag = Tags.PickupSpawnpoints };
        for (var i = 0; i < SpawnPlaces.Length; i++)
        {
            var (distance, offset) = SpawnPlaces[i];
            var point = new SceneObject($"Spawnpoint {i + 1}", marker.Transform);
            point.Transform.Position = layout.PointAt(distance, offset) + new Vector3(0f, 0.8f, 0f);
            var along = layout.DirectionAt(distance);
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
        var group = new SceneObject("Pickup Buttons", overlay.Transform);
        group.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var bomb = SceneKit.Button("Bomb Button", group.Transform, "Bomb", RaceScreen.BottomRight, RaceScreen.BombSize, RaceScreen.BombPosition, new Color(0.8f, 0.15f, 0.1f, 0.8f));
        bomb.Clicked += handler.OnBombButtonClick;
        bomb.SceneObject.SetActive(false);
    }
}
