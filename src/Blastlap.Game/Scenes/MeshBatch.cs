using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Rendering;

namespace Blastlap.Game.Scenes;

/// <summary>
/// Gathers many shapes into one mesh, so a stand of trees or a run of barrier costs one draw. Each
/// shape takes one colour as a texture coordinate into a palette texture; corners are in the
/// batch's own frame.
/// </summary>
internal sealed class MeshBatch
{
    private readonly List<Vector3> vertices = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> texCoords = new();
    private readonly List<int> indices = new();

    public int VertexCount => vertices.Count;

    /// <summary>Adds a copy of <paramref name="shape"/> placed by <paramref name="pose"/>, in one colour.</summary>
    public void Add(Mesh shape, Matrix4x4 pose, Vector2 colour)
    {
        var first = vertices.Count;
        var shapeVertices = shape.Vertices;
        var shapeNormals = shape.Normals;
        for (var i = 0; i < shapeVertices.Length; i++)
        {
            vertices.Add(Vector3.Transform(shapeVertices[i], pose));
            var n = Vector3.TransformNormal(shapeNormals[i], pose);
            normals.Add(n.LengthSquared() > 0f ? Vector3.Normalize(n) : Axes.Up);
            texCoords.Add(colour);
        }

        foreach (var index in shape.Indices)
        {
            indices.Add(first + index);
        }
    }

    /// <summary>A cone standing on its base (the base itself is left open: it is never seen from above).</summary>
    public void AddCone(Vector3 baseCentre, float radius, float height, int slices, Vector2 colour) =>
        AddFrustum(baseCentre, radius, 0f, height, slices, colour);

    /// <summary>
    /// The side of a cone cut off at <paramref name="topRadius"/> (a cone at 0, a post or trunk when
    /// both radii match), open at both ends; the corners of a slice share their ring's corners.
    /// </summary>
    public void AddFrustum(Vector3 baseCentre, float radius, float topRadius, float height, int slices, Vector2 colour)
    {
        var first = vertices.Count;
        var lean = (radius - topRadius) / height;
        for (var i = 0; i < slices; i++)
        {
            var a = MathF.Tau * i / slices;
            var round = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            var normal = Vector3.Normalize(round + new Vector3(0f, lean, 0f));
            vertices.Add(baseCentre + (round * radius));
            vertices.Add(baseCentre + (round * topRadius) + new Vector3(0f, height, 0f));
            normals.Add(normal);
            normals.Add(topRadius > 0f ? normal : Axes.Up);
            texCoords.Add(colour);
            texCoords.Add(colour);
        }

        for (var i = 0; i < slices; i++)
        {
            var b0 = first + (i * 2);
            var b1 = first + (((i + 1) % slices) * 2);
            Oriented(b0, b1, b1 + 1);
            if (topRadius > 0f)
            {
                Oriented(b0, b1 + 1, b0 + 1);
            }
        }
    }

    /// <summary>A round log of <paramref name="sides"/> faces following <paramref name="path"/>, open at its ends.</summary>
    public void AddTube(IReadOnlyList<Vector3> path, float radius, int sides, Vector2 colour)
    {
        var first = vertices.Count;
        for (var p = 0; p < path.Count; p++)
        {
            var ahead = path[Math.Min(p + 1, path.Count - 1)] - path[Math.Max(p - 1, 0)];
            ahead = Vector3.Normalize(new Vector3(ahead.X, 0f, ahead.Z));
            var side = Vector3.Cross(Axes.Up, ahead);
            for (var s = 0; s < sides; s++)
            {
                var angle = MathF.Tau * s / sides;
                var normal = (side * MathF.Cos(angle)) + (Axes.Up * MathF.Sin(angle));
                vertices.Add(path[p] + (normal * radius));
                normals.Add(normal);
                texCoords.Add(colour);
            }
        }

        for (var p = 0; p + 1 < path.Count; p++)
        {
            for (var s = 0; s < sides; s++)
            {
                var a = first + (p * sides) + s;
                var b = first + (p * sides) + ((s + 1) % sides);
                var c = a + sides;
                var d = b + sides;
                Oriented(a, b, d);
                Oriented(a, d, c);
            }
        }
    }

    /// <summary>A flat strip between two lines of corners, facing up.</summary>
    public void AddStrip(IReadOnlyList<Vector3> left, IReadOnlyList<Vector3> right, Vector2 colour)
    {
        var first = vertices.Count;
        for (var i = 0; i < left.Count; i++)
        {
            vertices.Add(left[i]);
            vertices.Add(right[i]);
            normals.Add(Axes.Up);
            normals.Add(Axes.Up);
            texCoords.Add(colour);
            texCoords.Add(colour);
        }

        for (var i = 0; i + 1 < left.Count; i++)
        {
            var a = first + (i * 2);
            Oriented(a, a + 1, a + 2);
            Oriented(a + 1, a + 3, a + 2);
        }
    }

    public Mesh Build(string name) => Mesh.Custom(vertices, normals, indices, texCoords, name);

    /// <summary>Adds the triangle wound to face the way its corners' normals point.</summary>
    private void Oriented(int a, int b, int c)
    {
        var wanted = normals[a] + normals[b] + normals[c];
        if (Vector3.Dot(Mesh.FrontNormal(vertices[a], vertices[b], vertices[c]), wanted) < 0f)
        {
            (b, c) = (c, b);
        }

        indices.AddRange([a, b, c]);
    }
}
