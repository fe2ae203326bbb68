/*
 * Layers two one-shot particle bursts, fire on the root and smoke on a child, and adds a sound and
 * a timed removal to the root. CarTemplate passes the template to PlayerInfo as
 * endExplosionTemplate.
 */
using System.Numerics;
using Blastlap.Game.Pickups;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Rendering;

namespace Blastlap.Game.Scenes;

/// <summary>The burst a car vanishes in at the finish.</summary>
public static class ExplosionTemplate
{
    public static readonly Template FinishExplosion = new("Finish Explosion", root =>
    {
        var fire = root.AddComponent<ParticleSystem>();
        fire.PlayOnEnable = true;
        fire.BurstCount = 80;
        fire.Lifetime = 1.2f;
        fire.StartSpeed = 9f;
        fire.StartSize = 0.9f;
        fire.EndSize = 0.2f;
        fire.StartColor = new Color(1f, 0.85f, 0.3f);
        // Zero alpha at the end lets the particles fade out instead of vanishing abruptly.
        fire.EndColor = new Color(0.9f, 0.2f, 0.05f, 0f);
        fire.Gravity = new Vector3(0f, -4f, 0f);
        fire.Additive = true;

        var smoke = new SceneObject("Smoke", root.Transform).AddComponent<ParticleSystem>();
        smoke.PlayOnEnable = true;
        smoke.BurstCount = 30;
        // This must stay below the removal time of 4 set on the root, or the smoke would be cut
        // off.
        smoke.Lifetime = 2.2f;
        smoke.StartSpeed = 3f;
        smoke.StartSize = 1.2f;
        smoke.EndSize = 2.5f;
        smoke.StartColor = new Color(0.3f, 0.3f, 0.3f, 0.8f);
        smoke.EndColor = new Color(0.2f, 0.2f, 0.2f, 0f);
        // Positive y makes the smoke rise, while the fire's negative value pulls it down.
        smoke.Gravity = new Vector3(0f, 1.5f, 0f);

        // The host removes the burst everywhere once its smoke has gone.
        root.AddComponent<CmdDestroyAfterTime>().time = 4f;
        root.AddComponent<SoundOnStart>().clip = GameSounds.Blast;
    });
}
