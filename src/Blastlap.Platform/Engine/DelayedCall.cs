namespace Blastlap.Platform.Engine;

/// <summary>An action a component asked to run after some seconds of game time.</summary>
internal sealed class DelayedCall
{
    public DelayedCall(Component owner, Action action, double dueAt)
    {
        Owner = owner;
        Action = action;
        DueAt = dueAt;
    }

    public Component Owner { get; }

    public Action Action { get; }

    public double DueAt { get; }

    public bool Cancelled { get; set; }

    /// <summary>Names the owner, so an exception in the action is logged against it.</summary>
    public override string ToString() => Owner.ToString();
}
