using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Manager;
using Blastlap.Platform.Networking.Objects;
using Blastlap.Platform.Physics;

namespace Blastlap.Game.Pickups;

/// <summary>
/// A car's commands for objects it makes or the host removes: throwing a bomb, and the host's timed
/// removal. On the server every live bomb belongs to the car that threw it, and a car has at most
/// <see cref="MostBombsInFlight"/> of them at a time.
/// </summary>
public sealed partial class PlayerCommands : NetworkedComponent
{
    /// <summary>
    /// The most bombs of one car that fly at once: a fuse ends a bomb in about two seconds and
    /// pickups come one every five, so an honest car hardly ever has a second one in the air. A throw
    /// beyond it takes the car's oldest bomb away first.
    /// </summary>
    public const int MostBombsInFlight = 2;

    public Template? bombTemplate;

    private readonly LogThrottle refusals = new();
    private readonly LogThrottle farThrows = new();
    private readonly List<SceneObject> bombsInFlight = new();

    /// <summary>On the server: this car's bombs that are still live, oldest first.</summary>
    public int BombsInFlight
    {
        get
        {
            bombsInFlight.RemoveAll(static b => !b.Exists());
            return bombsInFlight.Count;
        }
    }

    protected override void OnCreated()
    {
        if (bombTemplate is not null)
        {
            NetworkManager.Find(World)?.RegisterSpawnable(bombTemplate);
        }
    }

    [Command]
    private void CmdSpawnBombBody(Vector3 position, Quaternion rotation, SceneObject? player)
    {
        if (bombTemplate is null)
        {
            return;
        }

        // The command reaches only the car its sender plays, so the bomb goes to that car's owner and no other.
        if (player != SceneObject)
        {
            Log.Warning($"CmdSpawnBomb from {SceneObject.Name} naming another player's car ignored.");
            return;
        }

        if (!PoseCheck.TryRealPose(position, rotation, out rotation))
        {
            Log.Warning($"CmdSpawnBomb from {SceneObject.Name} with a pose that is not a number ignored.");
            return;
        }

        // The server's copy of the held pickup decides: one bomb per pickup, however often the owner asks.
        if (GetComponent<PlayerPickup>() is not { } pickup || !pickup.TakeHeldBomb())
        {
            if (refusals.TryTake(Time.UnscaledTime, out var skipped))
            {
                Log.Warning(LogThrottle.WithSkipped($"CmdSpawnBomb from {SceneObject.Name} ignored: the car holds no bomb.", skipped));
            }

            return;
        }

        // A bomb leaves the car: one asked for far from the server's copy of it starts from that copy instead.
        if (!CarReach.IsNear(SceneObject, position) && Transform.Find(PickupButtons.BombBallPath) is { } bombBall)
        {
            if (farThrows.TryTake(Time.UnscaledTime, out var skipped))
            {
                Log.Warning(LogThrottle.WithSkipped($"CmdSpawnBomb from {SceneObject.Name} {CarReach.DistanceFrom(SceneObject, position):0} m away from its car; the bomb starts at the car.", skipped));
            }

            position = bombBall.Position;
            rotation = bombBall.Rotation;
        }

        if (BombsInFlight >= MostBombsInFlight)
        {
            World.Destroy(bombsInFlight[0]);
            bombsInFlight.RemoveAt(0);
        }

        var bomb = World.Instantiate(bombTemplate, position, rotation);
        bombsInFlight.Add(bomb);
        var owner = NetworkObject?.Owner;
        if (owner is null && bomb.GetComponent<ExplodeOnContact>() is { } contact)
        {
            // A car the server drives throws a bomb the server simulates.
            contact.thrower = SceneObject;
        }

        NetworkManager.Find(World)?.Spawn(bomb, owner);
        if (owner is null)
        {
            bomb.GetComponent<ThrowForwardOnAuthority>()?.Throw(SceneObject);
        }
    }

    /// <summary>A bomb belongs to its car: when the car goes, its bombs go with it.</summary>
    protected override void OnDestroyed()
    {
        foreach (var bomb in bombsInFlight)
        {
            if (bomb.Exists())
            {
                World.Destroy(bomb);
            }
        }

        bombsInFlight.Clear();
    }

    [Command(HostOnly = true)]
    private void CmdDestroyBody(SceneObject? g)
    {
        // Only the host's own timed removal may destroy; its car is the host's local player.
        if (!IsLocalPlayer)
        {
            Log.Warning($"CmdDestroy from {SceneObject.Name} ignored: only the host removes objects.");
            return;
        }

        World.Destroy(g);
    }
}
