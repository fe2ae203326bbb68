/*
 * Emits particles from the ParticleSystem on its own object at a rate independent of frame length,
 * or none without one.
 */
using Blastlap.Platform.Engine;
using Blastlap.Platform.Rendering;

namespace Blastlap.Raylib.Demo;

/// <summary>Keeps the demo's fountain going with a steady trickle of particles.</summary>
internal sealed class SparkEmitter : Component
{
    private const float PerSecond = 120f;
    private ParticleSystem? system;
    private float owed;

    protected override void OnFirstFrame() => system = GetComponent<ParticleSystem>();

    protected override void OnFrame()
    {
        if (system is null)
        {
            return;
        }

        owed += Time.DeltaTime * PerSecond;
        var count = (int)owed;
        // Carries the fraction over: a 0.02 s frame owes 2.4, emits 2, keeps 0.4.
        owed -= count;
        system.Emit(count);
    }
}
