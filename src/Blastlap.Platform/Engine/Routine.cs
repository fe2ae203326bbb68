namespace Blastlap.Platform.Engine;

/// <summary>A running timed routine of a component; stop it with <see cref="Component.StopRoutine"/>.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator<Wait> steps)
    {
        Owner = owner;
        Steps = steps;
    }

    public Component Owner { get; }

    public bool IsRunning { get; internal set; } = true;

    internal IEnumerator<Wait> Steps { get; }

    internal Wait Current { get; set; }

    internal long YieldFrame { get; set; }

    internal double ResumeAt { get; set; }

    internal long YieldPhysicsStep { get; set; }
}
