using Blastlap.Game.Content;
using Blastlap.Game.Race;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Objects;
using Blastlap.Platform.Physics;

namespace Blastlap.Game.Pickups;

/// <summary>Sets a bomb off when it touches something solid other than its thrower's car; the server then shows the blast everywhere and removes the bomb.</summary>
public sealed partial class ExplodeOnContact : NetworkedComponent, ITriggerListener
{
    /// <summary>On the server, for a bomb that a car of the server's own threw; otherwise the thrower is this peer's car.</summary>
    public SceneObject? thrower;

    private bool detonated;

    /// <summary>The thrower's car as the peer with authority over the bomb knows it.</summary>
    public SceneObject? Thrower => thrower.Exists() ? thrower : Scripts.Get<Players>()?.MyPlayer;

    /// <summary>The thrower's player number, on the peer that has authority over the bomb; 0 when there is none.</summary>
    public int ThrowerPlayerNumber() => Thrower?.GetComponent<PlayerInfo>()?.PlayerNumber ?? 0;

    public void OnTriggerEnter(Collider other)
    {
        if (!HasAuthority || other.IsTrigger)
        {
            return;
        }

        var hit = other.SceneObject;
        var mine = Thrower?.GetComponent<PlayerInfo>();
        if (hit.CompareTag(Tags.Player) && mine is not null && hit.GetComponent<PlayerInfo>() is { } info && info.UID == mine.UID)
        {
            return;
        }

        CmdDestroyThis(ThrowerPlayerNumber());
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
