using Blastlap.Platform.Audio;
using Blastlap.Platform.Engine;

namespace Blastlap.Game.Pickups;

/// <summary>Plays a clip once where its object appears (a thrown bomb's whoosh, a blast), heard quieter the farther it is.</summary>
public sealed class SoundOnStart : Component
{
    public SoundClip? clip;
    public float volume = 1f;

    protected override void OnFirstFrame()
    {
        if (clip is not null)
        {
            SoundRegistry.Of(World).Play(clip, volume, position: Transform.Position);
        }
    }
}
