namespace Blastlap.Platform.Audio;

/// <summary>
/// Makes a clip from a few sound shapes laid over each other: tones (with a pitch sweep, an attack,
/// a decay and a release) and noise (with a low-pass that can open or close). The sum is scaled
/// to a peak below full range, so a clip never clips.
/// </summary>
public sealed class SoundSynth
{
    public const int DefaultSampleRate = 22050;

    private readonly float[] buffer;

    public SoundSynth(float seconds, int sampleRate = DefaultSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        if (!(seconds > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), "A clip lasts some time.");
        }

        SampleRate = sampleRate;
        buffer = new float[Math.Max(1, (int)MathF.Round(seconds * sampleRate))];
    }

    public int SampleRate { get; }

    /// <summary>
    /// A sine tone from <paramref name="start"/> for <paramref name="length"/> seconds, its frequency
    /// gliding to <paramref name="endFrequency"/> (null keeps it). It rises over
    /// <paramref name="attack"/> seconds, fades exponentially at <paramref name="decay"/> per second and
    /// closes over the last <paramref name="release"/> seconds. <paramref name="harmonics"/> adds the
    /// second, third... partials at those amplitudes. A loop needs whole cycles: no attack, no release.
    /// </summary>
    public SoundSynth Tone(float frequency, float amplitude, float start = 0f, float? length = null, float? endFrequency = null, float attack = 0.005f, float decay = 0f, float release = 0.02f, params float[] harmonics)
    {
        var (first, count) = Span(start, length);
        var phase = 0.0;
        var to = endFrequency ?? frequency;
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)SampleRate;
            var along = count > 1 ? i / (float)(count - 1) : 0f;
            var value = MathF.Sin((float)phase);
            for (var h = 0; h < harmonics.Length; h++)
            {
                value += harmonics[h] * MathF.Sin((float)(phase * (h + 2)));
            }

            buffer[first + i] += amplitude * value * Envelope(t, count / (float)SampleRate, attack, decay, release);
            var f = frequency + ((to - frequency) * along);
            phase += 2.0 * Math.PI * f / SampleRate;
        }

        return this;
    }

    /// <summary>
    /// White noise through a one-pole low-pass whose opening goes from <paramref name="brightness"/> to
    /// <paramref name="endBrightness"/> (0 dull to 1 open), with the same envelope as a tone.
    /// </summary>
    public SoundSynth Noise(float amplitude, float start = 0f, float? length = null, float brightness = 1f, float? endBrightness = null, float attack = 0.005f, float decay = 0f, float release = 0.02f, int seed = 1)
    {
        var (first, count) = Span(start, length);
        var random = new Random(seed);
        var smoothed = 0f;
        var to = endBrightness ?? brightness;
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)SampleRate;
            var along = count > 1 ? i / (float)(count - 1) : 0f;
            var open = Math.Clamp(brightness + ((to - brightness) * along), 0.001f, 1f);
            var white = (random.NextSingle() * 2f) - 1f;
            smoothed += (white - smoothed) * open;
            buffer[first + i] += amplitude * smoothed * Envelope(t, count / (float)SampleRate, attack, decay, release);
        }

        return this;
    }

    /// <summary>The clip, scaled so its loudest sample is <paramref name="peak"/> (0 to 1).</summary>
    public SoundClip ToClip(string name, float peak = 0.8f)
    {
        var loudest = 0f;
        foreach (var sample in buffer)
        {
            loudest = MathF.Max(loudest, MathF.Abs(sample));
        }

        var samples = new float[buffer.Length];
        var scale = loudest > 0f ? Math.Clamp(peak, 0f, 1f) / loudest : 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = Math.Clamp(buffer[i] * scale, -1f, 1f);
        }

        return new SoundClip(name, SampleRate, samples);
    }

    private static float Envelope(float t, float length, float attack, float decay, float release)
    {
        var level = attack > 0f ? MathF.Min(1f, t / attack) : 1f;
        if (decay > 0f)
        {
            level *= MathF.Exp(-decay * t);
        }

        if (release > 0f)
        {
            level *= Math.Clamp((length - t) / release, 0f, 1f);
        }

        return level;
    }

    private (int First, int Count) Span(float start, float? length)
    {
        var first = Math.Clamp((int)MathF.Round(MathF.Max(0f, start) * SampleRate), 0, buffer.Length);
        var count = length is { } seconds ? (int)MathF.Round(MathF.Max(0f, seconds) * SampleRate) : buffer.Length - first;
        return (first, Math.Min(count, buffer.Length - first));
    }
}
