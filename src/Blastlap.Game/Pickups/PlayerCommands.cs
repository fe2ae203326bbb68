using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking;
using Blastlap.Platform.Physics;

namespace Blastlap.Game.Pickups;

/// <summary>A car's commands for objects it makes or the host removes: throwing a bomb, and the host's timed removal.</summary>
public sealed partial class PlayerCommands : NetworkedComponent
{
    public Template? bombTemplate;

    private readonly LogThrottle refusals = new();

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

        if (!PoseCheck.IsFinite(position) || !PoseCheck.TryUnit(rotation, out rotation))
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

        var bomb = World.Instantiate(bombTemplate, position, rotation);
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
