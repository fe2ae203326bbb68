using System.Numerics;
using Blastlap.Game.Car;
using Blastlap.Game.Content;
using Blastlap.Game.Net;
using Blastlap.Game.Pickups;
using Blastlap.Game.Race;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Physics;
using Blastlap.Platform.Rendering;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Scenes;

/// <summary>The player's car: body, driving, identity, laps, pause and sync, with a floating name label.</summary>
public static class CarTemplate
{
    /// <summary>Height of the car's centre above the ground when it rests.</summary>
    public const float RideHeight = 0.45f;

    /// <summary>
    /// The fastest a car may move between two of its poses before the host refuses them, in m/s. The
    /// fastest honest car measured 30.8 m/s from pose to pose (`--races 4` of the benchmark, blasts
    /// included: a cruise of about 23 m/s plus a blast's push); this allows about 1.6 times that, since
    /// the driving is still being tuned. Poses that arrive bunched draw on a reserve of
    /// <see cref="PoseReserveSeconds"/> at this speed.
    /// </summary>
    public const float TopSpeed = 50f;

    /// <summary>Seconds of travel at <see cref="TopSpeed"/> that poses arriving bunched (a host's stall) may cover at once.</summary>
    public const float PoseReserveSeconds = 3f;

    /// <summary>A ring for a car's marker: a white band (the car's colour once tinted) between two dark edges, so it shows on grass, dirt and kerbs.</summary>
    private static readonly Lazy<Texture> MarkerRing = new(() =>
    {
        const int size = 64;
        var pixels = new Color[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f)) / (size / 2f);
                var edge = Math.Clamp(1f - (MathF.Abs(d - 0.8f) - 0.18f) * 20f, 0f, 1f);
                var band = Math.Clamp(1f - (MathF.Abs(d - 0.8f) - 0.1f) * 20f, 0f, 1f);
                var shade = 0.1f + (0.9f * band);
                pixels[(y * size) + x] = new Color(shade, shade, shade, edge);
            }
        }

        return Texture.FromPixels(size, size, pixels, "Marker Ring");
    });

    public static readonly Template Car = new("Car", root =>
    {
        root.Tag = Tags.Player;
        var body = root.AddComponent<RigidBody>();
        body.Mass = 1f;
        body.Drag = 0.9f;
        body.AngularDrag = 19f;
        body.FreezeRotationXZ = true;
        body.IsKinematic = true;
        body.FlatContacts = true;
        var collider = root.AddComponent<BoxCollider>();
        collider.Size = new Vector3(1.6f, 0.8f, 3.1f);
        collider.Material = new PhysicsMaterial { Friction = 0.05f, Bounciness = 0f };

        var info = root.AddComponent<PlayerInfo>();
        info.cars = CarModels.All;
        info.endExplosionTemplate = ExplosionTemplate.FinishExplosion;
        root.AddComponent<Pause>();
        root.AddComponent<PlayerPickup>().bombPickup = PickupTemplates.AddCarPickupSlot(root.Transform);
        root.AddComponent<PlayerCommands>().bombTemplate = PickupTemplates.Bomb;
        root.AddComponent<PlayerRpcs>().explosionTemplate = PickupTemplates.BombExplosion;
        var move = root.AddComponent<PlayerMove>();
        move.moveForce = 22f;
        move.turnForce = 45f;
        var sync = root.AddComponent<MyNetworkTransform>();
        sync.interval = 9f;
        sync.moveLerpRate = 10f;
        sync.rotateLerpRate = 10f;
        sync.topSpeed = TopSpeed;
        sync.reserveSeconds = PoseReserveSeconds;
        root.AddComponent<RaceProgress>();
        root.AddComponent<PlayerTime>();
        root.AddComponent<PlayerAway>();
        var spin = root.AddComponent<PlayerSpin>();
        spin.speed = 20f;
        root.AddComponent<AddRemovePlayerFromList>();
        root.AddComponent<StuckRecovery>().rideHeight = RideHeight;
        root.AddComponent<EngineSound>();
        root.AddComponent<LocalCarSounds>();

        var canvasObject = new SceneObject(ChildNames.NameDisplayCanvas, root.Transform);
        canvasObject.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        SceneKit.Rect(canvasObject, new Vector2(0.5f, 0.5f), new Vector2(240f, 60f), Vector2.Zero);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        var label = SceneKit.Label(ChildNames.NameLabel, canvasObject.Transform, string.Empty, 22, new Vector2(0.5f, 0.5f), new Vector2(240f, 60f), Vector2.Zero, Color.White, backdrop: new Color(0.05f, 0.05f, 0.1f, 0.6f));

        // The ring and the leader line go with the label: when a finished car's label goes, so do they.
        var marker = new SceneObject(NameLabelLayout.MarkerName, label.Transform);
        SceneKit.Rect(marker, new Vector2(0.5f, 0.5f), new Vector2(28f, 28f), new Vector2(0f, -40f));
        var ring = marker.AddComponent<Image>();
        ring.Texture = MarkerRing.Value;
        ring.RaycastTarget = false;
        var leader = new SceneObject(NameLabelLayout.LeaderName, label.Transform);
        SceneKit.Rect(leader, new Vector2(0.5f, 0.5f), new Vector2(2f, 10f), Vector2.Zero);
        var line = leader.AddComponent<Image>();
        line.Color = new Color(1f, 1f, 1f, 0.8f);
        line.RaycastTarget = false;
        leader.SetActive(false);
        var nameText = label.SceneObject.AddComponent<PlayerNameText>();
        nameText.toLook = canvasObject.Transform;
        nameText.playerInfo = info;
    });
}
