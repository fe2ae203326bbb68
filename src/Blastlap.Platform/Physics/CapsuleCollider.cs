/*
 * Holds a capsule's dimensions and centre; changing any rebuilds the attached body, with a sphere
 * replacing the capsule when scaling leaves no straight part.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Blastlap.Platform.Physics;

/// <summary>A capsule along the local y axis: <see cref="Height"/> is the full length, end caps included.</summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private Vector3 center;

    public float Radius
    {
        get => radius;
        set
        {
            radius = Positive(value, nameof(Radius));
            ShapeChanged();
        }
    }

    public float Height
    {
        get => height;
        set
        {
            height = Positive(value, nameof(Height));
            ShapeChanged();
        }
    }

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            ShapeChanged();
        }
    }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> shapes)
    {
        var s = Vector3.Abs(scale);
        var r = radius * MathF.Max(s.X, s.Z);
        // The engine capsule takes only the length between the caps: radius 0.5 and height 2 leave
        // 1 at unit scale. At scale (2, 1, 2), r is 1 and 2 - 2 leaves 0, so a sphere is built.
        var straight = MathF.Max(0f, height * s.Y - 2f * r);
        RigidBodyShape shape = straight > 0f ? new CapsuleShape(r, straight) : new SphereShape(r);
        shapes.Add(Offset(shape, center * scale));
    }
}
