using System.Numerics;

namespace Blastlap.Platform.Rendering;

/// <summary>
/// Triangle geometry, built in code and never changed after, so a backend uploads it once.
/// Winding: a triangle's front is the side from which its corners run counter-clockwise on the
/// screen; in our axes (x right, y up, z forward) that makes Cross(b − a, c − a) point into the
/// surface, away from the viewer. Backs are not drawn unless the material is double-sided.
/// </summary>
public sealed partial class Mesh
{
    /// <summary>The backend stores indices in 16 bits.</summary>
    public const int MaxVertices = 65535;

    private readonly Vector3[] vertices;
    private readonly Vector3[] normals;
    private readonly Vector2[] texCoords;
    private readonly int[] indices;

    private Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] texCoords, int[] indices)
    {
        Name = name;
        this.vertices = vertices;
        this.normals = normals;
        this.texCoords = texCoords;
        this.indices = indices;
        var radius = 0f;
        foreach (var v in vertices)
        {
            radius = MathF.Max(radius, v.Length());
        }

        BoundingRadius = radius;
    }

    public string Name { get; }

    public ReadOnlySpan<Vector3> Vertices => vertices;

    public ReadOnlySpan<Vector3> Normals => normals;

    public ReadOnlySpan<Vector2> TexCoords => texCoords;

    /// <summary>Three per triangle.</summary>
    public ReadOnlySpan<int> Indices => indices;

    public int VertexCount => vertices.Length;

    public int TriangleCount => indices.Length / 3;

    /// <summary>Distance from the mesh's origin to its farthest vertex (for culling by distance).</summary>
    public float BoundingRadius { get; }

    public override string ToString() => $"Mesh {Name} ({VertexCount} vertices)";
}
