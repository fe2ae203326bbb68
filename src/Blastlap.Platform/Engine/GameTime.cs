namespace Blastlap.Platform.Engine;

/// <summary>A world's game time: scaled by <see cref="TimeScale"/>, which 0 stops.</summary>
public sealed class GameTime
{
    private float timeScale = 1f;

    /// <summary>Global time scale; 0 stops every scaled wait and every physics step.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since the world started.</summary>
    public double Time { get; internal set; }

    /// <summary>Real seconds since the world started.</summary>
    public double UnscaledTime { get; internal set; }

    /// <summary>Real seconds since the world started, a long frame counted in full (<see cref="UnscaledTime"/> caps it).</summary>
    public double RealTime { get; internal set; }

    /// <summary>Seconds of game time per physics step (50 steps per second by default).</summary>
    public float FixedDeltaTime { get; set; } = 1f / 50f;

    /// <summary>At most this many physics steps run in one frame; the rest of a long frame is dropped.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    /// <summary>Frames stepped so far.</summary>
    public long FrameCount { get; internal set; }
}
