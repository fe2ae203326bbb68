using Blastlap.Platform.Engine;

namespace Blastlap.Platform.Tests.Physics;

/// <summary>Runs its action in the next physics step, once (or every step when <see cref="Repeat"/>).</summary>
public sealed class StepAction : Component
{
    public Action? Action { get; set; }

    public bool Repeat { get; set; }

    public int Runs { get; private set; }

    protected override void OnPhysicsStep()
    {
        if (Action is null)
        {
            return;
        }

        Runs++;
        Action();
        if (!Repeat)
        {
            Action = null;
        }
    }
}
