namespace Blastlap.Platform.Physics;

/// <summary>
/// A component that hears its object's triggers: called after the physics world's step, on the
/// components of both objects, while they are enabled.
/// </summary>
public interface ITriggerListener
{
    /// <summary>Another collider started touching a trigger on this object, or this object's collider entered a trigger.</summary>
    void OnTriggerEnter(Collider other)
    {
    }

    void OnTriggerExit(Collider other)
    {
    }
}
