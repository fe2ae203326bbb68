using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Rendering;

namespace Blastlap.Platform.Audio;

/// <summary>
/// A world's sounds, kept so the backend never searches the scene: the enabled emitters, the
/// one-shots still sounding, the listener, the world's volume. Everything here runs on game time
/// and the same with or without a backend; a scene change silences the one-shots, as its
/// emitters go with its objects.
/// </summary>
public sealed class SoundRegistry
{
    private readonly List<SoundEmitter> emitters = new();
    private readonly List<SoundPlay> plays = new();
    private readonly List<SoundListener> listeners = new();
    private World? world;
    private float volume = 1f;
    private long nextId = 1;

    public IReadOnlyList<SoundEmitter> Emitters => emitters;

    /// <summary>
    /// The one-shots that have not yet run their length in game time; finished ones leave as this is
    /// read, but not before the end of the frame after the one they started in, so a backend that
    /// reads once a frame sees even a click shorter than a frame.
    /// </summary>
    public IReadOnlyList<SoundPlay> Plays
    {
        get
        {
            Prune();
            return plays;
        }
    }

    /// <summary>The world's volume, 0 to 1, over every sound (the player's setting).</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Set by a backend that found no audio device to play on: nothing will be heard, whatever the volume.</summary>
    public bool NoDevice { get; set; }

    /// <summary>Sound stands still while game time does (the race's pause).</summary>
    public bool Paused => World.Time.TimeScale == 0f;

    /// <summary>Counts the times every one-shot was cut off (scene changes), so the backend silences what it still plays.</summary>
    public int StopCount { get; private set; }

    private World World => world ?? throw new InvalidOperationException("The sound registry is not attached to a world; take it with SoundRegistry.Of(world).");

    public static SoundRegistry Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var registry = world.State<SoundRegistry>();
        if (registry.world is null)
        {
            registry.world = world;
            world.Scenes.Loading += _ => registry.StopAll();
        }

        return registry;
    }

    /// <summary>
    /// Plays the clip once. With a position, it is heard from there (attenuated between the distances
    /// and panned); without, as it is. Returns the play's id.
    /// </summary>
    public long Play(SoundClip clip, float volume = 1f, float pitch = 1f, Vector3? position = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Prune();
        var play = new SoundPlay(
            nextId++,
            clip,
            float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f,
            float.IsFinite(pitch) ? Math.Clamp(pitch, 0.25f, 4f) : 1f,
            position is { } p && float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) ? p : null,
            World.Time.Time,
            World.Time.FrameCount);
        plays.Add(play);
        return play.Id;
    }

    public bool IsSounding(long id)
    {
        Prune();
        foreach (var play in plays)
        {
            if (play.Id == id)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Volume as heard: the play's volume times the fall-off with distance (not the world's volume).</summary>
    public float HeardVolume(in SoundPlay play, float minDistance = 8f, float maxDistance = 80f) =>
        play.Position is { } position ? play.Volume * Attenuation(position, minDistance, maxDistance) : play.Volume;

    public float PanOf(in SoundPlay play, float minDistance = 8f) => play.Position is { } position ? PanOf(position, minDistance) : 0f;

    /// <summary>Cuts off every one-shot.</summary>
    public void StopAll()
    {
        plays.Clear();
        StopCount++;
    }

    /// <summary>Where sound is heard from: the first enabled listener, else the main camera; null when neither is there.</summary>
    public Transform? Listener
    {
        get
        {
            if (listeners.Count > 0)
            {
                return listeners[0].Transform;
            }

            return Camera.FindMain(World)?.Transform;
        }
    }

    /// <summary>1 within <paramref name="minDistance"/> of the listener, falling with distance to 0 at <paramref name="maxDistance"/>; 1 with no listener.</summary>
    public float Attenuation(Vector3 position, float minDistance, float maxDistance)
    {
        if (Listener is not { } listener)
        {
            return 1f;
        }

        var near = MathF.Max(minDistance, 0.01f);
        var far = MathF.Max(maxDistance, near + 0.01f);
        var distance = Vector3.Distance(position, listener.Position);
        if (!(distance > near))
        {
            return 1f;
        }

        if (distance >= far)
        {
            return 0f;
        }

        // The inverse-distance fall of a real sound, faded to nothing at the far distance.
        return near / distance * (1f - ((distance - near) / (far - near)));
    }

    /// <summary>−1 all left to 1 all right of the listener; sounds within <paramref name="minDistance"/> lean less.</summary>
    public float PanOf(Vector3 position, float minDistance)
    {
        if (Listener is not { } listener)
        {
            return 0f;
        }

        var offset = position - listener.Position;
        var across = Vector3.Dot(offset, listener.Right);
        var pan = across / MathF.Max(offset.Length(), MathF.Max(minDistance, 0.01f));
        return float.IsFinite(pan) ? Math.Clamp(pan, -1f, 1f) : 0f;
    }

    internal void AddEmitter(SoundEmitter emitter) => emitters.Add(emitter);

    internal void RemoveEmitter(SoundEmitter emitter) => emitters.Remove(emitter);

    internal void AddListener(SoundListener listener) => listeners.Add(listener);

    internal void RemoveListener(SoundListener listener) => listeners.Remove(listener);

    private void Prune()
    {
        if (world is null)
        {
            return;
        }

        var now = world.Time.Time;
        var frame = world.Time.FrameCount;
        for (var i = plays.Count - 1; i >= 0; i--)
        {
            if (now - plays[i].StartTime >= plays[i].Length && frame > plays[i].StartFrame + 1)
            {
                plays.RemoveAt(i);
            }
        }
    }
}
