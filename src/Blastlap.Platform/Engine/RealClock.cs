using System.Diagnostics;

namespace Blastlap.Platform.Engine;

/// <summary>The app's clock: frames last as long as they really took, capped so a stall does not explode the simulation.</summary>
public sealed class RealClock : IFrameClock
{
    private readonly Stopwatch stopwatch = Stopwatch.StartNew();
    private long lastTicks;

    public float MaxFrameSeconds { get; set; } = 0.25f;

    public double LastFrameRealSeconds { get; private set; }

    public float NextFrameSeconds()
    {
        var now = stopwatch.ElapsedTicks;
        LastFrameRealSeconds = (now - lastTicks) / (double)Stopwatch.Frequency;
        lastTicks = now;
        return Math.Clamp((float)LastFrameRealSeconds, 0f, MaxFrameSeconds);
    }
}
