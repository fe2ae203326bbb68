/*
 * Holds a capsule's unscaled radius and height and builds one engine shape from them; changing
 * either rebuilds the attached body.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Blastlap.Platform.Physics;

/// <summary>A capsule along the local y axis: <see cref="Height"/> is the full length, end caps included.</summary>
public sealed class CapsuleCollider : PrimitiveCollider
{
    private float radius = 0.5f;
    private float height = 2f;

    public float Radius
    {
        get => radius;
        set => ChangeShape(ref radius, Positive(value, nameof(Radius)));
    }

    public float Height
    {
        get => height;
        set => ChangeShape(ref height, Positive(value, nameof(Height)));
    }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> shapes)
    {
        var s = Vector3.Abs(scale);
        // The caps stay round under uneven scale, so the larger sideways scale wins.
        var r = radius * MathF.Max(s.X, s.Z);
        // Length between the caps: height 2 and radius 0.5 at scale 1 leave 1; height 1 leaves 0,
        // giving a sphere.
        var straight = MathF.Max(0f, height * s.Y - 2f * r);
        RigidBodyShape shape = straight > 0f ? new CapsuleShape(r, straight) : new SphereShape(r);
        shapes.Add(Centred(shape, scale));
    }
}
