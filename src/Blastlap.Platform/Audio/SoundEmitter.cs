using Blastlap.Platform.Engine;

namespace Blastlap.Platform.Audio;

/// <summary>
/// A sound that comes from its object: a clip at a volume and a pitch, once or looping, heard from
/// where the object is (unless <see cref="Spatial"/> is off). Its playhead runs on game time, so it
/// holds while the game is paused; disabling it (a scene change) stops it. The backend plays what
/// the world's <see cref="SoundRegistry"/> lists; without one it is only data.
/// </summary>
public sealed class SoundEmitter : Component
{
    private float volume = 1f;
    private float pitch = 1f;

    public SoundClip? Clip { get; set; }

    /// <summary>0 to 1, before distance and the world's volume.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Playback speed: 2 is an octave up. Kept within a quarter and four.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 4f) : 1f;
    }

    public bool Loop { get; set; }

    /// <summary>Attenuated by distance to the listener and panned; off, it is heard as it is (the player's own car).</summary>
    public bool Spatial { get; set; } = true;

    /// <summary>Within this distance the sound is at its full volume.</summary>
    public float MinDistance { get; set; } = 8f;

    /// <summary>From this distance on it is not heard.</summary>
    public float MaxDistance { get; set; } = 80f;

    public bool PlayOnEnable { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float Playhead { get; private set; }

    /// <summary>Counts the calls of <see cref="Play"/>, so the backend can tell a restart from a sound that goes on.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Volume as heard: <see cref="Volume"/> times the fall-off with distance (not the world's volume).</summary>
    public float HeardVolume => Spatial ? volume * SoundRegistry.Of(World).Attenuation(Transform.Position, MinDistance, MaxDistance) : volume;

    /// <summary>−1 all left, 0 centred, 1 all right.</summary>
    public float Pan => Spatial ? SoundRegistry.Of(World).PanOf(Transform.Position, MinDistance) : 0f;

    /// <summary>Starts the clip from its beginning (again, if it was playing).</summary>
    public void Play()
    {
        if (Clip is null)
        {
            return;
        }

        Playhead = 0f;
        PlayCount++;
        IsPlaying = true;
    }

    public void Stop() => IsPlaying = false;

    protected override void OnEnabled()
    {
        SoundRegistry.Of(World).AddEmitter(this);
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected override void OnDisabled()
    {
        IsPlaying = false;
        SoundRegistry.Of(World).RemoveEmitter(this);
    }

    protected override void OnFrame()
    {
        if (!IsPlaying || Clip is null)
        {
            return;
        }

        Playhead += Time.DeltaTime * pitch;
        if (Playhead < Clip.Duration)
        {
            return;
        }

        if (Loop)
        {
            Playhead %= Clip.Duration;
        }
        else
        {
            IsPlaying = false;
        }
    }
}
