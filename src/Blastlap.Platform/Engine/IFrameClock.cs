namespace Blastlap.Platform.Engine;

/// <summary>Says how much real time the next frame covers.</summary>
public interface IFrameClock
{
    /// <summary>Unscaled seconds since the previous frame.</summary>
    float NextFrameSeconds();
}
