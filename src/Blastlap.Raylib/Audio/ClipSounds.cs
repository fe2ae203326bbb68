using Blastlap.Platform.Audio;
using Raylib_cs;

namespace Blastlap.Raylib.Audio;

/// <summary>One clip on the audio device: its 16-bit samples (streams loop them), a sound and a few aliases of it, so several one-shots of it overlap.</summary>
internal sealed class ClipSounds
{
    public ClipSounds(SoundClip clip, short[] pcm, Sound sound, Sound[] aliases)
    {
        Clip = clip;
        Pcm = pcm;
        Sound = sound;
        Aliases = aliases;
        AliasPlays = new long[aliases.Length];
    }

    public SoundClip Clip { get; }

    public short[] Pcm { get; }

    public Sound Sound { get; }

    public Sound[] Aliases { get; }

    /// <summary>The one-shot each alias plays last (0 for none).</summary>
    public long[] AliasPlays { get; }

    /// <summary>The alias to take next when all are busy: the one started longest ago.</summary>
    public int NextSteal { get; set; }
}
