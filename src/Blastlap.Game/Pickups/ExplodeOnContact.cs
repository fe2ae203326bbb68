using Blastlap.Game.Race;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking;
using Blastlap.Platform.Physics;

namespace Blastlap.Game.Pickups;

/// <summary>Sets a bomb off when it touches something solid other than its thrower's car; the server then shows the blast everywhere and removes the bomb.</summary>
public sealed partial class ExplodeOnContact : NetworkedComponent
{
    private bool detonated;

    /// <summary>The player number of this peer's car, which is the thrower's on the peer that has authority over the bomb; 0 when there is none.</summary>
    public static int LocalPlayerNumber()
    {
        var info = Scripts.Get<Players>()?.MyPlayer?.GetComponent<PlayerInfo>();
        return info?.PlayerNumber ?? 0;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!HasAuthority || other.IsTrigger)
        {
            return;
        }

        var hit = other.SceneObject;
        var mine = Scripts.Get<Players>()?.MyPlayer?.GetComponent<PlayerInfo>();
        if (hit.CompareTag(Tags.Player) && mine is not null && hit.GetComponent<PlayerInfo>() is { } info && info.UID == mine.UID)
        {
            return;
        }

        CmdDestroyThis(LocalPlayerNumber());
    }

    [Command]
    private void CmdDestroyThisBody(int playerExplosion)
    {
        // Contacts and the fuse can ask more than once before the bomb is gone; it goes off once.
        if (detonated)
        {
            return;
        }

        detonated = true;
        var bomb = Transform.Root.SceneObject;
        var rpcs = Scripts.Get<Players>()?.MyPlayer?.GetComponent<PlayerRpcs>();
        rpcs?.RpcBombExplosion(bomb.Transform.Position, bomb.Transform.Rotation, ThrowerNumber(playerExplosion));
        World.Destroy(bomb);
    }

    /// <summary>The thrower is the connection that owns the bomb: its car's number wins over what the message claims.</summary>
    private int ThrowerNumber(int claimed)
    {
        var thrower = NetworkObject?.Owner?.PlayerObject?.GetComponent<PlayerInfo>();
        if (thrower is null || thrower.PlayerNumber == claimed)
        {
            return claimed;
        }

        Log.Warning($"CmdDestroyThis named player {claimed} for a bomb of player {thrower.PlayerNumber}; the thrower's number is used.");
        return thrower.PlayerNumber;
    }
}
