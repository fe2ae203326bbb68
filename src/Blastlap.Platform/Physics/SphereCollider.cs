using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Blastlap.Platform.Physics;

/// <summary>A sphere of <see cref="Radius"/> at <see cref="PrimitiveCollider.Center"/>; the largest scale axis scales the radius.</summary>
public sealed class SphereCollider : PrimitiveCollider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set => ChangeShape(ref radius, Positive(value, nameof(Radius)));
    }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> shapes)
    {
        var s = Vector3.Abs(scale);
        var r = radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        shapes.Add(Centred(new SphereShape(r), scale));
    }
}
