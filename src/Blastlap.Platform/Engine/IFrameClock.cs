namespace Blastlap.Platform.Engine;

/// <summary>Says how much real time the next frame covers.</summary>
public interface IFrameClock
{
    /// <summary>Unscaled seconds since the previous frame.</summary>
    float NextFrameSeconds();

    /// <summary>
    /// The seconds the last frame really took, before any cap on a long frame: what the network's
    /// budgets count, so a stall of the main thread does not make the peers look fast.
    /// </summary>
    double LastFrameRealSeconds { get; }
}
