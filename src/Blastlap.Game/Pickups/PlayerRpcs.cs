using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Objects;
using Blastlap.Platform.Physics;

namespace Blastlap.Game.Pickups;

/// <summary>The explosion broadcast: every peer makes its own local blast where a bomb went off.</summary>
public sealed partial class PlayerRpcs : NetworkedComponent
{
    public Template? explosionTemplate;

    private readonly LogThrottle refusals = new();

    [Broadcast]
    private void RpcBombExplosionBody(Vector3 position, Quaternion rotation, int playerExplosion)
    {
        if (explosionTemplate is null)
        {
            return;
        }

        // A blast at no real place would throw every car that it reached out of the simulation for good.
        if (!PoseCheck.TryRealPose(position, rotation, out rotation))
        {
            if (refusals.TryTake(Time.UnscaledTime, out var skipped))
            {
                Log.Warning(LogThrottle.WithSkipped("RpcBombExplosion at a pose that is no real pose ignored.", skipped));
            }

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
