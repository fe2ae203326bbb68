using System.Diagnostics;

namespace Blastlap.Platform.Engine;

/// <summary>
/// The clock of a run without a window: frames are due at a steady pace, and each covers the time from
/// the previous frame's due time to its own, so a frame on schedule lasts exactly <see cref="FrameSeconds"/>
/// however late its thread woke. Paced at the physics step, every frame then runs exactly one step.
/// After a stall of more than a few frames the pace starts again from then instead of rushing to catch up.
/// </summary>
public sealed class PacedClock : IFrameClock
{
    private const int StallFrames = 4;

    private readonly Func<long> now;
    private readonly long frequency;
    private long frameTicks;
    private float frameSeconds;
    private long started = -1;
    private long due;

    public PacedClock(float frameSeconds)
        : this(frameSeconds, Stopwatch.GetTimestamp, Stopwatch.Frequency)
    {
    }

    /// <summary>A clock that reads the time from <paramref name="now"/>, in <paramref name="frequency"/> ticks a second (tests).</summary>
    public PacedClock(float frameSeconds, Func<long> now, long frequency)
    {
        this.now = now;
        this.frequency = frequency;
        FrameSeconds = frameSeconds;
    }

    /// <summary>How long a frame on schedule lasts.</summary>
    public float FrameSeconds
    {
        get => frameSeconds;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A frame must last a positive, finite time.");
            }

            frameSeconds = value;
            frameTicks = Math.Max(1, (long)Math.Round(value * (double)frequency));
        }
    }

    public float MaxFrameSeconds { get; set; } = 0.25f;

    /// <summary>Time left until the next frame is due; zero or less when it is.</summary>
    public TimeSpan UntilNextFrame => started < 0
        ? TimeSpan.Zero
        : TimeSpan.FromSeconds((due - now()) / (double)frequency);

    public double LastFrameRealSeconds { get; private set; }

    public float NextFrameSeconds()
    {
        var time = now();
        if (started < 0)
        {
            started = time;
            due = time + frameTicks;
            LastFrameRealSeconds = 0;
            return 0f;
        }

        // A frame that begins early (nobody waited) still begins at its due time, so the pace holds.
        var begins = time - due > StallFrames * frameTicks ? time : due;
        var ticks = begins - started;
        started = begins;
        due = begins + frameTicks;
        var seconds = ticks == frameTicks ? frameSeconds : (float)(ticks / (double)frequency);
        LastFrameRealSeconds = seconds;
        return Math.Clamp(seconds, 0f, MaxFrameSeconds);
    }
}
