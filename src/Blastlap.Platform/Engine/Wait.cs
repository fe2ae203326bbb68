namespace Blastlap.Platform.Engine;

/// <summary>
/// What a timed routine yields: a struct, so waiting allocates nothing. Seconds are game time
/// (scaled), so a wait never ends while the time scale is 0.
/// </summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, float seconds, Func<bool>? condition)
    {
        Kind = kind;
        SecondsToWait = seconds;
        Condition = condition;
    }

    public WaitKind Kind { get; }

    public float SecondsToWait { get; }

    public Func<bool>? Condition { get; }

    /// <summary>Resume in the next frame's tick (the default value of the struct means this too).</summary>
    public static Wait NextFrame => default;

    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0f, null);

    public static Wait PhysicsStep => new(WaitKind.PhysicsStep, 0f, null);

    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds, null);

    /// <summary>Real seconds, for the rare wait that must go on while the game is paused.</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds, null);

    /// <summary>Resume in the first frame tick in which the condition holds (checked from the next frame on).</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0f, condition);
}
