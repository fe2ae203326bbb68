using Blastlap.Platform.Audio;
using Blastlap.Platform.Engine;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Blastlap.Raylib.Audio;

/// <summary>
/// Plays a world's sounds on raylib's audio device, which mixes on its own thread: each frame it
/// starts the new one-shots on sound aliases, plays each sounding emitter on an audio stream
/// (refilled here from the clip, looping without a seam), and sets volumes, pitches and pans.
/// Clips are uploaded on first use; steady play allocates nothing. Without a device it stays silent.
/// </summary>
public sealed unsafe class RaylibSoundPlayer : IDisposable
{
    public const string SilentMessage = "Sound is off: no audio device could be opened.";
    public const string OpenMessage = "Sound plays through the audio device.";

    /// <summary>Frames per half of a stream's buffer: about a tenth of a second, so a slow frame does not run it dry.</summary>
    public const int StreamFrames = 4096;

    private const int MaxStreams = 16;
    private const int AliasesPerClip = 4;

    private readonly Dictionary<SoundClip, ClipSounds> clips = new();
    private readonly StreamSlot[] slots = new StreamSlot[MaxStreams];
    private readonly short[] scratch = new short[StreamFrames];
    private long lastStarted;
    private int stopCount;
    private bool paused;
    private float masterVolume = -1f;
    private Log? log;

    public RaylibSoundPlayer()
    {
        for (var i = 0; i < slots.Length; i++)
        {
            slots[i] = new StreamSlot();
        }
    }

    public bool IsOpen { get; private set; }

    /// <summary>One-shots started on the device so far.</summary>
    public int OneShotsStarted { get; private set; }

    /// <summary>Emitters started on a stream so far.</summary>
    public int StreamsStarted { get; private set; }

    /// <summary>Emitters playing on a stream now.</summary>
    public int StreamsPlaying
    {
        get
        {
            var count = 0;
            foreach (var slot in slots)
            {
                count += slot.Emitter is null ? 0 : 1;
            }

            return count;
        }
    }

    /// <summary>raylib 5.5 takes pan as the left channel's share (1 all left); ours is −1 left to 1 right.</summary>
    public static float ToRaylibPan(float pan) => 0.5f - (Math.Clamp(pan, -1f, 1f) * 0.5f);

    /// <summary>Opens the device; says in the world's log, in one line, whether sound plays or the game runs silent.</summary>
    public bool Open(World world)
    {
        ArgumentNullException.ThrowIfNull(world);

        // The device layer reports its own failure on several lines; the world's log says it once.
        Rl.SetTraceLogLevel(TraceLogLevel.None);
        AlsaMessages.Quiet();
        Rl.InitAudioDevice();
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Rl.IsAudioDeviceReady())
        {
            world.Log.Warning(SilentMessage);
            SoundRegistry.Of(world).NoDevice = true;
            return false;
        }

        Rl.SetAudioStreamBufferSizeDefault(StreamFrames);
        IsOpen = true;
        log = world.Log;
        log.Info(OpenMessage);
        return true;
    }

    /// <summary>Brings the device in line with the world's sounds; call once a frame on the main thread.</summary>
    public void Update(World world)
    {
        if (!IsOpen)
        {
            return;
        }

        var sounds = SoundRegistry.Of(world);
        if (sounds.Volume != masterVolume)
        {
            masterVolume = sounds.Volume;
            Rl.SetMasterVolume(masterVolume);
        }

        if (sounds.StopCount != stopCount)
        {
            stopCount = sounds.StopCount;
            StopOneShots();
        }

        UpdateStreams(sounds);
        StartOneShots(sounds);
        if (sounds.Paused != paused)
        {
            paused = sounds.Paused;
            SetPaused(paused);
        }
    }

    /// <summary>Frees every sound and stream and closes the device.</summary>
    public void Dispose()
    {
        if (!IsOpen)
        {
            return;
        }

        foreach (var slot in slots)
        {
            if (slot.SampleRate != 0)
            {
                Rl.StopAudioStream(slot.Stream);
                Rl.UnloadAudioStream(slot.Stream);
                slot.SampleRate = 0;
            }

            slot.Emitter = null;
        }

        foreach (var entry in clips.Values)
        {
            foreach (var alias in entry.Aliases)
            {
                Rl.StopSound(alias);
                Rl.UnloadSoundAlias(alias);
            }

            Rl.UnloadSound(entry.Sound);
        }

        clips.Clear();
        Rl.CloseAudioDevice();
        IsOpen = false;
        log?.Info($"Sound closed after {OneShotsStarted} one-shots and {StreamsStarted} looping sounds.");
    }

    private void UpdateStreams(SoundRegistry sounds)
    {
        foreach (var slot in slots)
        {
            var emitter = slot.Emitter;
            if (emitter is null)
            {
                continue;
            }

            if (!emitter.IsActiveAndEnabled || !emitter.IsPlaying || emitter.PlayCount != slot.PlayCount || emitter.Clip != slot.Clip?.Clip)
            {
                Rl.StopAudioStream(slot.Stream);
                slot.Emitter = null;
                slot.Clip = null;
            }
        }

        var emitters = sounds.Emitters;
        for (var i = 0; i < emitters.Count; i++)
        {
            var emitter = emitters[i];
            if (emitter.IsPlaying && emitter.Clip is { } clip && FindSlot(emitter) is null)
            {
                StartStream(emitter, clip);
            }
        }

        foreach (var slot in slots)
        {
            if (slot.Emitter is not { } emitter || slot.Clip is not { } clip)
            {
                continue;
            }

            Rl.SetAudioStreamVolume(slot.Stream, emitter.HeardVolume);
            Rl.SetAudioStreamPitch(slot.Stream, emitter.Pitch);
            Rl.SetAudioStreamPan(slot.Stream, ToRaylibPan(emitter.Pan));
            for (var fill = 0; fill < 2 && Rl.IsAudioStreamProcessed(slot.Stream); fill++)
            {
                Fill(slot, clip, emitter.Loop);
            }
        }
    }

    private StreamSlot? FindSlot(SoundEmitter emitter)
    {
        foreach (var slot in slots)
        {
            if (slot.Emitter == emitter)
            {
                return slot;
            }
        }

        return null;
    }

    private void StartStream(SoundEmitter emitter, SoundClip clip)
    {
        StreamSlot? free = null;
        foreach (var slot in slots)
        {
            if (slot.Emitter is null)
            {
                free = slot;
                break;
            }
        }

        if (free is null)
        {
            return;
        }

        if (free.SampleRate != clip.SampleRate)
        {
            if (free.SampleRate != 0)
            {
                Rl.UnloadAudioStream(free.Stream);
            }

            free.Stream = Rl.LoadAudioStream((uint)clip.SampleRate, 16, 1);
            free.SampleRate = clip.SampleRate;
        }

        var entry = Load(clip);
        free.Emitter = emitter;
        free.Clip = entry;
        free.PlayCount = emitter.PlayCount;
        free.Cursor = Math.Clamp((int)(emitter.Playhead * clip.SampleRate), 0, clip.SampleCount - 1);
        Rl.SetAudioStreamVolume(free.Stream, emitter.HeardVolume);
        Rl.SetAudioStreamPitch(free.Stream, emitter.Pitch);
        Rl.SetAudioStreamPan(free.Stream, ToRaylibPan(emitter.Pan));
        for (var fill = 0; fill < 2 && Rl.IsAudioStreamProcessed(free.Stream); fill++)
        {
            Fill(free, entry, emitter.Loop);
        }

        Rl.PlayAudioStream(free.Stream);
        StreamsStarted++;
        if (paused)
        {
            Rl.PauseAudioStream(free.Stream);
        }
    }

    /// <summary>Hands the stream its next stretch of the clip, wrapping round a loop and silence after a clip's end.</summary>
    private void Fill(StreamSlot slot, ClipSounds clip, bool loop)
    {
        var pcm = clip.Pcm;
        for (var i = 0; i < scratch.Length; i++)
        {
            if (slot.Cursor >= pcm.Length)
            {
                if (!loop)
                {
                    scratch[i] = 0;
                    continue;
                }

                slot.Cursor = 0;
            }

            scratch[i] = pcm[slot.Cursor++];
        }

        fixed (short* data = scratch)
        {
            Rl.UpdateAudioStream(slot.Stream, data, scratch.Length);
        }
    }

    private void StartOneShots(SoundRegistry sounds)
    {
        var plays = sounds.Plays;
        var newest = lastStarted;
        for (var i = 0; i < plays.Count; i++)
        {
            var play = plays[i];
            if (play.Id <= lastStarted)
            {
                continue;
            }

            newest = Math.Max(newest, play.Id);
            var entry = Load(play.Clip);
            var index = FreeAlias(entry);
            var alias = entry.Aliases[index];
            entry.AliasPlays[index] = play.Id;
            Rl.SetSoundVolume(alias, sounds.HeardVolume(play));
            Rl.SetSoundPitch(alias, play.Pitch);
            Rl.SetSoundPan(alias, ToRaylibPan(sounds.PanOf(play)));
            Rl.PlaySound(alias);
            if (paused)
            {
                Rl.PauseSound(alias);
            }

            OneShotsStarted++;
        }

        lastStarted = newest;
    }

    private static int FreeAlias(ClipSounds entry)
    {
        for (var i = 0; i < entry.Aliases.Length; i++)
        {
            if (!Rl.IsSoundPlaying(entry.Aliases[i]))
            {
                return i;
            }
        }

        var steal = entry.NextSteal;
        entry.NextSteal = (steal + 1) % entry.Aliases.Length;
        Rl.StopSound(entry.Aliases[steal]);
        return steal;
    }

    private void StopOneShots()
    {
        foreach (var entry in clips.Values)
        {
            for (var i = 0; i < entry.Aliases.Length; i++)
            {
                Rl.StopSound(entry.Aliases[i]);
                entry.AliasPlays[i] = 0;
            }
        }
    }

    private void SetPaused(bool pause)
    {
        foreach (var slot in slots)
        {
            if (slot.Emitter is null)
            {
                continue;
            }

            if (pause)
            {
                Rl.PauseAudioStream(slot.Stream);
            }
            else
            {
                Rl.ResumeAudioStream(slot.Stream);
            }
        }

        foreach (var entry in clips.Values)
        {
            foreach (var alias in entry.Aliases)
            {
                if (pause)
                {
                    Rl.PauseSound(alias);
                }
                else
                {
                    Rl.ResumeSound(alias);
                }
            }
        }
    }

    /// <summary>The clip on the device, uploaded the first time it is asked for.</summary>
    private ClipSounds Load(SoundClip clip)
    {
        if (clips.TryGetValue(clip, out var entry))
        {
            return entry;
        }

        var samples = clip.Samples;
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            pcm[i] = (short)Math.Clamp((int)MathF.Round(samples[i] * short.MaxValue), short.MinValue, short.MaxValue);
        }

        Sound sound;
        fixed (short* data = pcm)
        {
            // The device copies the samples into its own format.
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            sound = Rl.LoadSoundFromWave(wave);
        }

        var aliases = new Sound[AliasesPerClip];
        for (var i = 0; i < aliases.Length; i++)
        {
            aliases[i] = Rl.LoadSoundAlias(sound);
        }

        entry = new ClipSounds(clip, pcm, sound, aliases);
        clips[clip] = entry;
        return entry;
    }
}
