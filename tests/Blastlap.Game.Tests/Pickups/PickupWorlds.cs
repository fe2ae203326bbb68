using System.Numerics;
using Blastlap.Game.Car;
using Blastlap.Game.Content;
using Blastlap.Game.Pickups;
using Blastlap.Game.Race;
using Blastlap.Game.Scenes;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Manager;
using Blastlap.Platform.Physics;
using Blastlap.Platform.Ui;
using Blastlap.Testing;

namespace Blastlap.Game.Tests.Pickups;

/// <summary>Steps the pickup tests share: placing pickups and cars by hand, clicking the bomb button, finding bombs.</summary>
internal static class PickupWorlds
{
    /// <summary>A spot on the near straight, well past the lap line and clear of the start grid.</summary>
    public static readonly Vector3 OnTrack = new(30f, 0.8f, -TestingScene.Layout.Radius);

    /// <summary>Stops the racetrack's own spawner, so only the test puts pickups down.</summary>
    public static void StopSpawner(World host)
    {
        using (host.Enter())
        {
            host.FindComponent<SpawnPickups>()!.StopAllRoutines();
        }
    }

    /// <summary>The host spawns a bomb pickup at the position; returns the host's copy.</summary>
    public static SceneObject SpawnPickup(World host, Vector3 position)
    {
        using (host.Enter())
        {
            var spawner = host.FindComponent<SpawnPickups>()!;
            var before = PickupsIn(host).Count;
            spawner.CmdSpawnPickup(PickupTemplates.BombPickup, position, Quaternion.Identity);
            var made = PickupsIn(host);
            Assert.Equal(before + 1, made.Count);
            return made.Single(p => p.Transform.Position == position);
        }
    }

    /// <summary>
    /// Gives a car a bomb as the game does: the host puts a pickup down where it has the car, and the
    /// car drives through it; returns once the host has the car holding it.
    /// </summary>
    public static void GiveBomb(RaceRig rig, PlayerInfo car)
    {
        var onHost = RaceRig.CopyOf(car, rig.Host);
        SpawnPickup(rig.Host, onHost.Transform.Position);
        rig.Net.WaitFor(() => Held(rig.Host, car) == Pickup.Bomb, "the host has the car holding the pickup's bomb");
    }

    public static List<SceneObject> PickupsIn(World world)
    {
        using (world.Enter())
        {
            return world.FindAllWithTag(Tags.Pickup);
        }
    }

    public static List<SceneObject> Bombs(World world)
    {
        using (world.Enter())
        {
            return world.Objects.Where(o => !o.IsDestroyed && o.Template == PickupTemplates.Bomb).ToList();
        }
    }

    public static int Explosions(World world) => world.Objects.Count(o => !o.IsDestroyed && o.Template == PickupTemplates.BombExplosion);

    /// <summary>Keeps every peer's own car from driving itself when the countdown releases it.</summary>
    public static void Park(RaceRig rig)
    {
        foreach (var world in rig.All)
        {
            using (world.Enter())
            {
                RaceRig.LocalCar(world).GetComponent<PlayerMove>()!.Enabled = false;
            }
        }
    }

    /// <summary>Puts a peer's own car at a pose, at rest; the other peers see it through the sync.</summary>
    public static void Place(World world, Vector3 position, float yaw = 90f)
    {
        using (world.Enter())
        {
            var car = RaceRig.LocalCar(world);
            car.Transform.Position = position;
            car.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
            car.GetComponent<RigidBody>()!.Velocity = Vector3.Zero;
        }
    }

    public static Pickup Held(World world, PlayerInfo car) => RaceRig.CopyOf(car, world).GetComponent<PlayerPickup>()!.CurrentPickup;

    public static SceneObject BombButton(World world) =>
        world.FindWithTag(Tags.InteractableOverlayCanvas)!.Transform.Find(PlayerPickup.BombButtonPath)!.SceneObject;

    public static SceneObject BombDisplay(World world, PlayerInfo car) =>
        RaceRig.CopyOf(car, world).Transform.Find("Pickup/Bomb")!.SceneObject;

    /// <summary>Presses and releases the bomb button through the UI, as a thumb would.</summary>
    public static void ClickBomb(World world)
    {
        using (world.Enter())
        {
            var button = BombButton(world).GetComponent<Button>()!;
            var canvas = world.FindWithTag(Tags.InteractableOverlayCanvas)!.GetComponent<Canvas>()!;
            var point = canvas.CanvasToScreen(button.CanvasRect.Center);
            var events = UiEventSystem.Of(world);
            events.PointerDown(0, point);
            events.PointerUp(0, point);
        }
    }

    public static NetworkManager Manager(World world) => LoopbackRig.Manager(world);
}
