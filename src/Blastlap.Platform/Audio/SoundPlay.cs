using System.Numerics;

namespace Blastlap.Platform.Audio;

/// <summary>
/// A one-shot sound that game code started: it plays its clip once and is forgotten. Without a
/// <see cref="Position"/> it is heard as it is (a menu click); with one it is attenuated and panned.
/// </summary>
public readonly record struct SoundPlay(long Id, SoundClip Clip, float Volume, float Pitch, Vector3? Position, double StartTime, long StartFrame = 0)
{
    /// <summary>Game seconds the play lasts at its pitch.</summary>
    public double Length => Clip.Duration / (double)Pitch;
}
