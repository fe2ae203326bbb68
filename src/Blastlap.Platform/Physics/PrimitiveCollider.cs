using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Blastlap.Platform.Physics;

/// <summary>A collider of one simple shape (box, sphere, capsule) centred at <see cref="Center"/> in the object's frame.</summary>
public abstract class PrimitiveCollider : Collider
{
    private Vector3 center;

    private protected PrimitiveCollider()
    {
    }

    public Vector3 Center
    {
        get => center;
        set => ChangeShape(ref center, value);
    }

    /// <summary>The shape, built about the origin, moved to the centre at the object's world scale.</summary>
    private protected RigidBodyShape Centred(RigidBodyShape shape, Vector3 scale)
    {
        var offset = center * scale;
        return offset == Vector3.Zero ? shape : new TransformedShape(shape, offset);
    }
}
