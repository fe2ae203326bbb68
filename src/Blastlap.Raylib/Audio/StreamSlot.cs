using Blastlap.Platform.Audio;
using Raylib_cs;

namespace Blastlap.Raylib.Audio;

/// <summary>An audio stream that plays one emitter, refilled from the emitter's clip on the main thread.</summary>
internal sealed class StreamSlot
{
    public AudioStream Stream;

    public int SampleRate;

    public SoundEmitter? Emitter;

    public ClipSounds? Clip;

    public int PlayCount;

    /// <summary>The next sample of the clip to hand the stream.</summary>
    public int Cursor;
}
