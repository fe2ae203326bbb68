using Blastlap.Game.Car;
using Blastlap.Game.Content;
using Blastlap.Game.Race;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Physics;

namespace Blastlap.Game.Pickups;

/// <summary>A local blast: pushes and spins the cars this peer drives that are in range, unless it threw the bomb.</summary>
public sealed class ExplodeOnStart : Component
{
    public float blastRadius = 5f;
    public float force = 10f;
    public int spins = 1;
    public ForceMode explosionMode = ForceMode.Force;
    public int playerExplosion;

    /// <summary>How far, in metres, the hit car's own view shakes; 0 for none.</summary>
    public float cameraShake;

    private readonly List<Collider> hits = new();

    /// <summary>The thrower's player number, whose car this blast spares; 0 spares nobody.</summary>
    public int PlayerExplosion
    {
        set => playerExplosion = value;
    }

    protected override void OnFirstFrame()
    {
        var centre = Transform.Position;
        if (!PoseCheck.IsFinite(centre) || !float.IsFinite(blastRadius) || !(blastRadius > 0f))
        {
            Log.Warning($"A blast at {centre} with radius {blastRadius} ignored: not a real place or size.");
            return;
        }

        World.Physics.OverlapSphere(centre, blastRadius, hits);
        foreach (var hit in hits)
        {
            var car = hit.SceneObject;
            // Each peer throws the cars it drives; the sync shows the others.
            if (!car.CompareTag(Tags.Player) || car.GetComponent<PlayerMove>() is not { HasAuthority: true })
            {
                continue;
            }

            if (car.GetComponent<PlayerInfo>() is { } info && info.PlayerNumber == playerExplosion)
            {
                continue;
            }

            car.GetComponent<RigidBody>()?.AddExplosionForce(force, centre, blastRadius, 0f, explosionMode);
            car.GetComponent<PlayerSpin>()?.Spin(spins);
            CameraShake.ShakeMain(World, cameraShake);
        }

        hits.Clear();
    }
}
