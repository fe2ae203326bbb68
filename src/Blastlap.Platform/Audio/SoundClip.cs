namespace Blastlap.Platform.Audio;

/// <summary>
/// A mono sound made in code: samples from −1 to 1 at a sample rate. Clips are immutable and may be
/// shared by every world; the backend uploads each once.
/// </summary>
public sealed class SoundClip
{
    private readonly float[] samples;

    /// <summary>Takes the samples as they are; a sample that is not a number or lies outside −1…1 is a fault of its maker.</summary>
    public SoundClip(string name, int sampleRate, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        if (samples.Length == 0)
        {
            throw new ArgumentException($"The clip \"{name}\" has no samples.", nameof(samples));
        }

        for (var i = 0; i < samples.Length; i++)
        {
            if (!(MathF.Abs(samples[i]) <= 1f))
            {
                throw new ArgumentException($"Sample {i} of the clip \"{name}\" is {samples[i]}, outside -1 to 1.", nameof(samples));
            }
        }

        Name = name;
        SampleRate = sampleRate;
        this.samples = samples;
    }

    public string Name { get; }

    public int SampleRate { get; }

    public ReadOnlySpan<float> Samples => samples;

    public int SampleCount => samples.Length;

    /// <summary>Seconds at pitch 1.</summary>
    public float Duration => samples.Length / (float)SampleRate;

    public override string ToString() => $"{Name} ({Duration:0.###} s)";
}
