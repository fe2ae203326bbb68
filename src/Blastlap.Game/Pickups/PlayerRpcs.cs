using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking;

namespace Blastlap.Game.Pickups;

/// <summary>The explosion broadcast: every peer makes its own local blast where a bomb went off.</summary>
public sealed partial class PlayerRpcs : NetworkedComponent
{
    public Template? explosionTemplate;

    [Broadcast]
    private void RpcBombExplosionBody(Vector3 position, Quaternion rotation, int playerExplosion)
    {
        if (explosionTemplate is null)
        {
            return;
        }

        var explosion = World.Instantiate(explosionTemplate, position, rotation);
        var blast = explosion.GetComponent<ExplodeOnStart>();
        if (blast is not null)
        {
            blast.PlayerExplosion = playerExplosion;
        }
    }
}
