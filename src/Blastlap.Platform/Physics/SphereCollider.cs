/*
 * Supplies one sphere to the physics engine; setting the radius or centre calls ShapeChanged,
 * while scale enters only in CreateShapes.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Blastlap.Platform.Physics;

/// <summary>A sphere of <see cref="Radius"/> at <see cref="Center"/>; the largest scale axis scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;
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
        var r = radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        // The centre keeps the scale's sign: scale (2, -3, 1) turns radius 0.5 into 1.5 and centre
        // (1, 1, 0) into (2, -3, 0).
        shapes.Add(Offset(new SphereShape(r), center * scale));
    }
}
