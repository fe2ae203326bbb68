namespace Blastlap.Platform.Engine;

/// <summary>What a timed routine waits for between two of its steps.</summary>
public enum WaitKind
{
    NextFrame,
    Seconds,
    RealSeconds,
    EndOfFrame,
    PhysicsStep,
    Until,
}
