using Blastlap.Game.Content;
using Blastlap.Game.Pickups;
using Blastlap.Platform.Engine;

namespace Blastlap.Game.Scenes;

/// <summary>The burst a car vanishes in at the finish.</summary>
public static class ExplosionTemplate
{
    public static readonly Template FinishExplosion = new("Finish Explosion", root =>
    {
        BlastEffects.Add(root, 5f, 1.4f);
        new SceneObject("Shake", root.Transform).AddComponent<ShakeCameraNearby>(s => (s.radius, s.metres) = (6f, 0.7f));

        // The host removes the burst everywhere once its smoke has gone.
        root.AddComponent<CmdDestroyAfterTime>().time = 4f;
        root.AddComponent<SoundOnStart>().clip = GameSounds.Blast;
    });
}
