using Blastlap.Platform.Audio;

namespace Blastlap.Game.Content;

/// <summary>
/// The game's sounds, each a small recipe made once when first asked for (the app asks at
/// start-up): no audio files to ship. Tones are in whole hertz where a clip loops, so it loops
/// without a seam.
/// </summary>
public static class GameSounds
{
    private static readonly Lazy<SoundClip[]> Made = new(MakeAll);

    /// <summary>One second of a low engine: two detuned pairs of harmonics over a throb; looped and pitched by speed.</summary>
    public static SoundClip Engine => Made.Value[0];

    /// <summary>The short beep of 3, 2 and 1.</summary>
    public static SoundClip CountdownBeep => Made.Value[1];

    /// <summary>The longer, higher beep of the release.</summary>
    public static SoundClip ReleaseBeep => Made.Value[2];

    public static SoundClip PickupChime => Made.Value[3];

    public static SoundClip ThrowWhoosh => Made.Value[4];

    public static SoundClip Blast => Made.Value[5];

    public static SoundClip FinishFanfare => Made.Value[6];

    public static SoundClip Click => Made.Value[7];

    public static IReadOnlyList<SoundClip> All => Made.Value;

    private static SoundClip[] MakeAll() =>
    [
        MakeEngine(),
        MakeCountdownBeep(),
        MakeReleaseBeep(),
        MakePickupChime(),
        MakeThrowWhoosh(),
        MakeBlast(),
        MakeFinishFanfare(),
        MakeClick(),
    ];

    private static SoundClip MakeEngine() => new SoundSynth(1f)
        .Tone(55f, 0.5f, attack: 0f, release: 0f, harmonics: [0.6f, 0.35f, 0.2f])
        .Tone(56f, 0.4f, attack: 0f, release: 0f, harmonics: [0.5f, 0.3f])
        .Tone(110f, 0.25f, attack: 0f, release: 0f)
        .Tone(111f, 0.2f, attack: 0f, release: 0f)
        .Tone(27f, 0.3f, attack: 0f, release: 0f)
        .ToClip("Engine", peak: 0.7f);

    private static SoundClip MakeCountdownBeep() => new SoundSynth(0.18f)
        .Tone(880f, 1f, attack: 0.004f, release: 0.05f, harmonics: [0.15f])
        .ToClip("Countdown Beep", peak: 0.6f);

    private static SoundClip MakeReleaseBeep() => new SoundSynth(0.6f)
        .Tone(1320f, 1f, attack: 0.004f, release: 0.2f, harmonics: [0.2f, 0.05f])
        .ToClip("Release Beep", peak: 0.7f);

    private static SoundClip MakePickupChime() => new SoundSynth(0.45f)
        .Tone(988f, 1f, length: 0.12f, decay: 14f, release: 0.02f)
        .Tone(1319f, 1f, start: 0.09f, decay: 7f, release: 0.05f, harmonics: [0.25f])
        .ToClip("Pickup Chime", peak: 0.6f);

    private static SoundClip MakeThrowWhoosh() => new SoundSynth(0.4f)
        .Noise(1f, brightness: 0.05f, endBrightness: 0.5f, attack: 0.15f, release: 0.22f, seed: 7)
        .ToClip("Throw Whoosh", peak: 0.55f);

    private static SoundClip MakeBlast() => new SoundSynth(1.3f)
        .Noise(1f, brightness: 0.9f, endBrightness: 0.08f, attack: 0.002f, decay: 4.5f, release: 0.2f, seed: 11)
        .Tone(110f, 1.1f, endFrequency: 32f, attack: 0.002f, decay: 3f, release: 0.2f, harmonics: [0.3f])
        .ToClip("Blast", peak: 0.9f);

    private static SoundClip MakeFinishFanfare()
    {
        var synth = new SoundSynth(1.35f);
        float[] notes = [523f, 659f, 784f];
        for (var i = 0; i < notes.Length; i++)
        {
            synth.Tone(notes[i], 1f, start: i * 0.15f, length: 0.16f, release: 0.03f, harmonics: [0.3f, 0.12f]);
        }

        return synth
            .Tone(1047f, 1f, start: 0.45f, length: 0.9f, decay: 1.5f, release: 0.25f, harmonics: [0.3f, 0.12f])
            .Tone(784f, 0.5f, start: 0.45f, length: 0.9f, decay: 1.5f, release: 0.25f)
            .ToClip("Finish Fanfare", peak: 0.7f);
    }

    private static SoundClip MakeClick() => new SoundSynth(0.035f)
        .Tone(2000f, 1f, attack: 0.001f, decay: 120f, release: 0.005f)
        .Noise(0.4f, attack: 0.001f, decay: 150f, release: 0.005f, seed: 3)
        .ToClip("Click", peak: 0.5f);
}
