using System.Numerics;

namespace Blastlap.Platform.Rendering;

/// <summary>
/// Triangle geometry, built in code and never changed after, so a backend uploads it once.
/// Winding, the same as the physics mesh collider's: a triangle (a, b, c) faces the side that
/// Cross(b − a, c − a) points to, which in our axes means its corners run clockwise seen from its
/// front (ground facing up lists them clockwise seen from above), so one vertex and index list
/// serves both drawing and collision. Backs are not drawn unless the material is double-sided.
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
        if (vertices.Length > MaxVertices)
        {
            throw new ArgumentException($"A mesh holds at most {MaxVertices} vertices; {name} has {vertices.Length}.", nameof(vertices));
        }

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
