using Blastlap.Platform.Engine;
using Blastlap.Platform.Physics;

namespace Blastlap.Platform.Tests.Physics;

/// <summary>Writes trigger events into a journal as "label:enter:other" or "label:exit:other", noting the other body's velocity.</summary>
public sealed class TriggerLog : Component, ITriggerListener
{
    public List<string> Journal { get; set; } = new();

    public List<System.Numerics.Vector3> Velocities { get; } = new();

    public string Label { get; set; } = "t";

    /// <summary>Throws after noting an enter, to check that one faulty handler does not stop the others.</summary>
    public bool ThrowOnEnter { get; set; }

    public void OnTriggerEnter(Collider other)
    {
        Note("enter", other);
        if (ThrowOnEnter)
        {
            throw new InvalidOperationException("handler fault");
        }
    }

    public void OnTriggerExit(Collider other) => Note("exit", other);

    private void Note(string what, Collider other)
    {
        Journal.Add($"{Label}:{what}:{other.SceneObject.Name}");
        Velocities.Add(other.AttachedRigidBody?.Velocity ?? GetComponent<RigidBody>()?.Velocity ?? default);
    }
}
