/*
 * Checks the samples of the game's clips as plain numbers, without playing them. The table drives
 * one test over length and peak, while the others compare clips, or parts of one clip, through
 * small measures of step size, loudness and zero crossings.
 */
using Blastlap.Game.Content;
using Blastlap.Platform.Audio;

namespace Blastlap.Game.Tests.Sound;

/// <summary>The game's clips as their recipes mean them: the right length, loud enough, never clipped.</summary>
public sealed class GameSoundsTests
{
    /// <summary>
    /// Names must match exactly one clip in GameSounds.All, and a clip is checked for length and
    /// peak only if it has a row here.
    /// </summary>
    public static readonly TheoryData<string, float> Lengths = new()
    {
        { "Engine", 1f },
        { "Countdown Beep", 0.18f },
        { "Release Beep", 0.6f },
        { "Pickup Chime", 0.45f },
        { "Throw Whoosh", 0.4f },
        { "Blast", 1.3f },
        { "Finish Fanfare", 1.35f },
        { "Click", 0.035f },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Each_clip_lasts_its_length_and_peaks_below_full_range(string name, float seconds)
    {
        var clip = Assert.Single(GameSounds.All, c => c.Name == name);
        Assert.Equal(seconds, clip.Duration, 3);
        var peak = clip.Samples.ToArray().Max(MathF.Abs);
        Assert.InRange(peak, 0.4f, 0.95f);

        // A clip that ends or starts at a jump clicks.
        Assert.True(MathF.Abs(clip.Samples[^1]) < 0.05f || name == "Engine", $"{name} ends at {clip.Samples[^1]}");
    }

    [Fact]
    public void The_engine_loops_without_a_seam_and_the_blast_falls_away()
    {
        var engine = GameSounds.Engine.Samples;
        var step = MaxStep(engine);
        // Looping puts the first sample right after the last, so that jump may be at most one and
        // a half times the largest step inside the clip.
        Assert.True(MathF.Abs(engine[0] - engine[^1]) <= step * 1.5f, $"the loop jumps {engine[0] - engine[^1]} where the clip's own steps are at most {step}");

        var blast = GameSounds.Blast.Samples;
        var tenth = blast.Length / 10;
        // Compares the first 0.13 s of the 1.3 s clip with the stretch from 0.91 to 1.04 s.
        Assert.True(Rms(blast[..tenth]) > 4f * Rms(blast[(tenth * 7)..(tenth * 8)]), "loud at first, then dying away");

        static float MaxStep(ReadOnlySpan<float> s)
        {
            var most = 0f;
            for (var i = 1; i < s.Length; i++)
            {
                most = MathF.Max(most, MathF.Abs(s[i] - s[i - 1]));
            }

            return most;
        }
    }

    [Fact]
    public void The_countdown_and_the_release_sound_different()
    {
        Assert.True(GameSounds.ReleaseBeep.Duration > 2f * GameSounds.CountdownBeep.Duration);
        // Crossings are divided by duration because the longer clip would collect more of them
        // even at the same pitch.
        Assert.True(ZeroCrossings(GameSounds.ReleaseBeep) / GameSounds.ReleaseBeep.Duration > 1.3f * ZeroCrossings(GameSounds.CountdownBeep) / GameSounds.CountdownBeep.Duration, "the release is higher");
    }

    /// <summary>
    /// The slice must not be empty: zero over zero gives NaN, and comparisons with it are false.
    /// </summary>
    private static float Rms(ReadOnlySpan<float> samples)
    {
        var sum = 0.0;
        foreach (var s in samples)
        {
            sum += s * s;
        }

        return (float)Math.Sqrt(sum / samples.Length);
    }

    private static int ZeroCrossings(SoundClip clip)
    {
        var count = 0;
        var s = clip.Samples;
        for (var i = 1; i < s.Length; i++)
        {
            // Zero counts as positive, so touching it from above is no crossing.
            count += (s[i - 1] < 0f) != (s[i] < 0f) ? 1 : 0;
        }

        return count;
    }
}
