using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking;
using Blastlap.Platform.Physics;

namespace Blastlap.Game.Pickups;

/// <summary>A car's commands for objects it makes or the host removes: throwing a bomb, and the host's timed removal.</summary>
public sealed class PlayerCommands : NetworkedComponent
{
    public Template? bombTemplate;

    private static readonly Command<PlayerCommands, Vector3, Quaternion, SceneObject?> CmdSpawnBomb_ = new("CmdSpawnBomb",
        NetCodecs.Position, NetCodecs.Rotation, NetCodecs.ObjectRef,
        static (c, position, rotation, player) => c.CmdSpawnBombBody(position, rotation, player));

    private static readonly Command<PlayerCommands, SceneObject?> CmdDestroy_ = new("CmdDestroy", NetCodecs.ObjectRef,
        static (c, g) => c.CmdDestroyBody(g));

    private static readonly NetClass<PlayerCommands> Class_ = new("PlayerCommands",
        messages: [CmdSpawnBomb_, CmdDestroy_]);

    public override NetClass NetClass => Class_;

    public void CmdSpawnBomb(Vector3 position, Quaternion rotation, SceneObject? player) => CmdSpawnBomb_.Call(this, position, rotation, player);

    public void CmdDestroy(SceneObject? g) => CmdDestroy_.Call(this, g);

    protected override void OnCreated()
    {
        if (bombTemplate is not null)
        {
            NetworkManager.Find(World)?.RegisterSpawnable(bombTemplate);
        }
    }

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

        var bomb = World.Instantiate(bombTemplate, position, rotation);
        NetworkManager.Find(World)?.Spawn(bomb, NetworkObject?.Owner);
    }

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
