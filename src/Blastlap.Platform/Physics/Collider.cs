using Blastlap.Platform.Engine;

namespace Blastlap.Platform.Physics;

/// <summary>A collision shape on a scene object; a trigger reports what enters and leaves it.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}
