using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Blastlap.Platform.Physics;

/// <summary>A box of <see cref="Size"/> (full extents, local axes) centred at <see cref="PrimitiveCollider.Center"/> in the object's frame.</summary>
public sealed class BoxCollider : PrimitiveCollider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            Positive(value.X, nameof(Size));
            Positive(value.Y, nameof(Size));
            Positive(value.Z, nameof(Size));
            ChangeShape(ref size, value);
        }
    }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> shapes)
    {
        var extents = Vector3.Abs(size * scale);
        shapes.Add(Centred(new BoxShape(extents), scale));
    }
}
