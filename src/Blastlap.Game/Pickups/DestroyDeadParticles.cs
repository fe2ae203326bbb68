using Blastlap.Platform.Engine;
using Blastlap.Platform.Rendering;

namespace Blastlap.Game.Pickups;

/// <summary>Removes an effect object once none of its particle systems has anything left alive.</summary>
public sealed class DestroyDeadParticles : Component
{
    private readonly List<ParticleSystem> particleSystems = new();

    protected override void OnFirstFrame() => SceneObject.GetComponentsInChildren(particleSystems);

    protected override void OnFrame()
    {
        foreach (var system in particleSystems)
        {
            if (system.Exists() && system.IsAlive())
            {
                return;
            }
        }

        Destroy(SceneObject);
    }
}
