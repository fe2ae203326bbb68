using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Blastlap.Platform.Physics;

/// <summary>
/// A static triangle mesh for ground and walls, in the object's frame. It does not move with a
/// rigid body: on an object with a <see cref="RigidBody"/> it is left out (with a warning).
/// Triangles are one-sided: a triangle (a, b, c) collides on the side (b − a) × (c − a) points to,
/// so for ground facing up, list each triangle's corners clockwise as seen from above.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] vertices = [];
    private int[] indices = [];

    public IReadOnlyList<Vector3> Vertices => vertices;

    /// <summary>Three vertex indices per triangle.</summary>
    public IReadOnlyList<int> Indices => indices;

    internal override bool StaticOnly => true;

    public void SetMesh(IReadOnlyList<Vector3> meshVertices, IReadOnlyList<int> triangleIndices)
    {
        if (triangleIndices.Count % 3 != 0)
        {
            throw new ArgumentException("Indices must come in threes, one triple per triangle.", nameof(triangleIndices));
        }

        foreach (var index in triangleIndices)
        {
            if (index < 0 || index >= meshVertices.Count)
            {
                throw new ArgumentOutOfRangeException(nameof(triangleIndices), index, "Index outside the vertex list.");
            }
        }

        vertices = [.. meshVertices];
        indices = [.. triangleIndices];
        ShapeChanged();
    }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> shapes)
    {
        if (indices.Length == 0)
        {
            return;
        }

        var scaled = new JVector[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            scaled[i] = vertices[i] * scale;
        }

        var mesh = new TriangleMesh(scaled, indices, ignoreDegenerated: true);
        foreach (var triangle in TriangleShape.CreateAllShapes(mesh))
        {
            shapes.Add(triangle);
        }
    }
}
