/*
 * Returns a settable frame length without measuring time, and records it as the last frame's real
 * duration.
 */
namespace Blastlap.Platform.Engine;

/// <summary>A clock for tests: every frame lasts <see cref="FrameSeconds"/>.</summary>
public sealed class ManualClock : IFrameClock
{
    public ManualClock(float frameSeconds = 1f / 60f)
    {
        FrameSeconds = frameSeconds;
    }

    public float FrameSeconds { get; set; }

    /// <summary>
    /// Stays 0 until the first NextFrameSeconds call.
    /// </summary>
    public double LastFrameRealSeconds { get; private set; }

    public float NextFrameSeconds()
    {
        LastFrameRealSeconds = FrameSeconds;
        return FrameSeconds;
    }
}
