/*
 * Builds mesh geometry, either as a procedural shape or from lists the caller supplies. The shape
 * methods add corners with known outward normals to a MeshBuilder, whose Triangle uses those
 * normals to settle the winding, and Build then hands the arrays to the private constructor.
 * Custom goes round the builder: it checks and copies its input, keeps the caller's winding, and
 * fills in missing normals and texture coordinates. Corners are repeated wherever normals or
 * texture coordinates differ, so hard edges and texture seams stay sharp.
 */
using System.Numerics;

namespace Blastlap.Platform.Rendering;

/// <summary>The procedural shapes; each is centred as the matching physics shape is.</summary>
public sealed partial class Mesh
{
    private static readonly Vector3 AxisRight = new(1f, 0f, 0f);
    private static readonly Vector3 AxisUp = new(0f, 1f, 0f);
    private static readonly Vector3 AxisForward = new(0f, 0f, 1f);

    /// <summary>A box of full extents w × h × d centred on its origin.</summary>
    public static Mesh Box(float width, float height, float depth)
    {
        var builder = new MeshBuilder();
        var half = new Vector3(width, height, depth) / 2f;
        // For each side, u points right and v points up as seen from outside, which keeps a
        // texture upright and unmirrored. Six faces with four corners each give 24 vertices, since
        // a shared corner could hold only one normal.
        Face(builder, AxisRight, AxisForward, AxisUp, half);
        Face(builder, -AxisRight, -AxisForward, AxisUp, half);
        Face(builder, AxisUp, AxisRight, AxisForward, half);
        Face(builder, -AxisUp, AxisRight, -AxisForward, half);
        Face(builder, AxisForward, -AxisRight, AxisUp, half);
        Face(builder, -AxisForward, AxisRight, AxisUp, half);
        return builder.Build($"Box {width}x{height}x{depth}");
    }

    /// <summary>A flat rectangle w (along x) by l (along z) at y = 0, facing up.</summary>
    public static Mesh Plane(float width, float length)
    {
        var builder = new MeshBuilder();
        // The zero y half extent puts the face's centre, and so the whole plane, at y = 0.
        Face(builder, AxisUp, AxisRight, AxisForward, new Vector3(width / 2f, 0f, length / 2f));
        return builder.Build($"Plane {width}x{length}");
    }

    /// <summary>A cylinder about the y axis, from −h/2 to +h/2, with both caps.</summary>
    public static Mesh Cylinder(float radius, float height, int slices = 24)
    {
        // Three is the fewest slices that enclose a volume, and the clamp also avoids dividing by
        // zero.
        slices = Math.Max(3, slices);
        var builder = new MeshBuilder();
        var top = height / 2f;
        for (var i = 0; i < slices; i++)
        {
            var a0 = MathF.Tau * i / slices;
            var a1 = MathF.Tau * (i + 1) / slices;
            var n0 = new Vector3(MathF.Sin(a0), 0f, MathF.Cos(a0));
            var n1 = new Vector3(MathF.Sin(a1), 0f, MathF.Cos(a1));
            var u0 = (float)i / slices;
            var u1 = (float)(i + 1) / slices;

            // Neighbouring slices repeat these side corners with equal normals, so the side still
            // shades as round, while the last slice can end at u = 1 instead of wrapping back to
            // 0. Every slice adds ten vertices, four here and three per cap, so the default 24
            // slices make 240.
            var b0 = builder.Add(n0 * radius - new Vector3(0f, top, 0f), n0, new Vector2(u0, 1f));
            var b1 = builder.Add(n1 * radius - new Vector3(0f, top, 0f), n1, new Vector2(u1, 1f));
            var t0 = builder.Add(n0 * radius + new Vector3(0f, top, 0f), n0, new Vector2(u0, 0f));
            var t1 = builder.Add(n1 * radius + new Vector3(0f, top, 0f), n1, new Vector2(u1, 0f));
            builder.Triangle(b0, b1, t1);
            builder.Triangle(b0, t1, t0);

            foreach (var sign in stackalloc[] { 1f, -1f })
            {
                var normal = new Vector3(0f, sign, 0f);
                // Caps need their own corners because their normals point along y, not outwards.
                // The texture's centre lies on the axis and the rim maps to a circle of radius 0.5
                // around it.
                var centre = builder.Add(normal * top, normal, new Vector2(0.5f, 0.5f));
                var c0 = builder.Add((n0 * radius) + (normal * top), normal, new Vector2(0.5f + (n0.X / 2f), 0.5f + (n0.Z / 2f)));
                var c1 = builder.Add((n1 * radius) + (normal * top), normal, new Vector2(0.5f + (n1.X / 2f), 0.5f + (n1.Z / 2f)));
                builder.Triangle(centre, c0, c1);
            }
        }

        return builder.Build($"Cylinder r{radius} h{height}");
    }

    /// <summary>A sphere centred on its origin.</summary>
    public static Mesh Sphere(float radius, int rings = 12, int slices = 24)
    {
        rings = Math.Max(2, rings);
        slices = Math.Max(3, slices);
        var builder = new MeshBuilder();
        for (var r = 0; r <= rings; r++)
        {
            var polar = MathF.PI * r / rings;
            // Runs one step past the last slice so that the seam has corners at both u = 0 and u =
            // 1. Each row therefore holds slices + 1 vertices, the stride used for the indices
            // below.
            for (var s = 0; s <= slices; s++)
            {
                var azimuth = MathF.Tau * s / slices;
                var normal = new Vector3(MathF.Sin(polar) * MathF.Sin(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Cos(azimuth));
                builder.Add(normal * radius, normal, new Vector2((float)s / slices, (float)r / rings));
            }
        }

        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < slices; s++)
            {
                // Corners a and b lie on ring r, with c and d below them on the next. With 24
                // slices, r = 1 and s = 2 give 27, 28, 52 and 53.
                var a = (r * (slices + 1)) + s;
                var b = a + 1;
                var c = a + slices + 1;
                var d = c + 1;
                // On the first row a and b meet at the pole, and on the last row c and d do, so
                // each of those rows gets only the one triangle that has area.
                if (r > 0)
                {
                    builder.Triangle(a, b, d);
                }

                if (r < rings - 1)
                {
                    builder.Triangle(a, d, c);
                }
            }
        }

        return builder.Build($"Sphere r{radius}");
    }

    /// <summary>
    /// A mesh from given corners and triangles (three indices each). Normals, when not given, are
    /// smoothed from the faces; texture coordinates, when not given, are the corners' x and z, so a
    /// texture tiles once per metre across ground.
    /// </summary>
    public static Mesh Custom(IReadOnlyList<Vector3> vertices, IReadOnlyList<Vector3>? normals, IReadOnlyList<int> indices, IReadOnlyList<Vector2>? texCoords = null, string name = "Custom")
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (vertices.Count > MaxVertices)
        {
            throw new ArgumentException($"A mesh holds at most {MaxVertices} vertices; got {vertices.Count}.", nameof(vertices));
        }

        if (indices.Count % 3 != 0)
        {
            throw new ArgumentException($"Indices come in threes (one triangle each); got {indices.Count}.", nameof(indices));
        }

        // Must run before SmoothNormals, which indexes the vertices without checks of its own.
        for (var i = 0; i < indices.Count; i++)
        {
            if (indices[i] < 0 || indices[i] >= vertices.Count)
            {
                throw new ArgumentException($"Index {indices[i]} at position {i} is outside the {vertices.Count} vertices.", nameof(indices));
            }
        }

        if (normals is not null && normals.Count != vertices.Count)
        {
            throw new ArgumentException($"There are {vertices.Count} vertices but {normals.Count} normals.", nameof(normals));
        }

        if (texCoords is not null && texCoords.Count != vertices.Count)
        {
            throw new ArgumentException($"There are {vertices.Count} vertices but {texCoords.Count} texture coordinates.", nameof(texCoords));
        }

        // Copies keep the mesh unchanged if the caller later edits its lists. Given normals are
        // used as they are, neither normalised nor compared with the winding.
        var v = vertices.ToArray();
        var idx = indices.ToArray();
        var n = normals?.ToArray() ?? SmoothNormals(v, idx);
        var uv = texCoords?.ToArray() ?? Array.ConvertAll(v, static p => new Vector2(p.X, p.Z));
        return new Mesh(name, v, n, uv, idx);
    }

    /// <summary>The outward normal of a front-facing triangle (see the winding rule on <see cref="Mesh"/>).</summary>
    public static Vector3 FrontNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        var cross = Vector3.Cross(b - a, c - a);
        var length = cross.Length();
        // A triangle without area has no direction, so it yields zero instead of dividing by zero.
        return length > 0f ? cross / length : Vector3.Zero;
    }

    /// <summary>
    /// Sums the face normals at each vertex index, then normalises. Only triangles that share an
    /// index are blended; corners repeated at the same position keep separate normals and show a
    /// hard edge.
    /// </summary>
    private static Vector3[] SmoothNormals(Vector3[] vertices, int[] indices)
    {
        var normals = new Vector3[vertices.Length];
        for (var i = 0; i < indices.Length; i += 3)
        {
            var (a, b, c) = (indices[i], indices[i + 1], indices[i + 2]);

            // Unnormalised, so larger faces weigh more.
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }

        for (var i = 0; i < normals.Length; i++)
        {
            // A vertex that no triangle uses, or whose faces cancel out, has no direction to
            // normalise and gets up.
            normals[i] = normals[i].LengthSquared() > 0f ? Vector3.Normalize(normals[i]) : AxisUp;
        }

        return normals;
    }

    /// <summary>One box face: the normal, two in-face axes, and the box's half extents.</summary>
    private static void Face(MeshBuilder builder, Vector3 normal, Vector3 u, Vector3 v, Vector3 half)
    {
        // Each axis has one nonzero component, so multiplying by half picks out that extent with
        // the axis's sign.
        var centre = normal * half;
        var du = u * half;
        var dv = v * half;
        var a = builder.Add(centre - du - dv, normal, new Vector2(0f, 1f));
        var b = builder.Add(centre + du - dv, normal, new Vector2(1f, 1f));
        var c = builder.Add(centre + du + dv, normal, new Vector2(1f, 0f));
        var d = builder.Add(centre - du + dv, normal, new Vector2(0f, 0f));
        builder.Triangle(a, b, c);
        builder.Triangle(a, c, d);
    }

    /// <summary>Collects corners and triangles, turning each triangle to face along its corners' normals.</summary>
    private sealed class MeshBuilder
    {
        /// <summary>
        /// The first three lists run in parallel, one entry per vertex, and indices point into
        /// them.
        /// </summary>
        private readonly List<Vector3> vertices = new();
        private readonly List<Vector3> normals = new();
        private readonly List<Vector2> texCoords = new();
        private readonly List<int> indices = new();

        public int Add(Vector3 position, Vector3 normal, Vector2 texCoord)
        {
            vertices.Add(position);
            normals.Add(normal);
            texCoords.Add(texCoord);
            return vertices.Count - 1;
        }

        /// <summary>
        /// Callers may list corners in either order. For the top of a 2 × 2 × 2 box, a, b, c has
        /// front normal (0, −1, 0) against a wanted (0, 3, 0); the dot product is −3, so b and c
        /// swap. A triangle without area gives 0 and keeps its order.
        /// </summary>
        public void Triangle(int a, int b, int c)
        {
            var wanted = normals[a] + normals[b] + normals[c];
            if (Vector3.Dot(FrontNormal(vertices[a], vertices[b], vertices[c]), wanted) < 0f)
            {
                (b, c) = (c, b);
            }

            indices.Add(a);
            indices.Add(b);
            indices.Add(c);
        }

        /// <summary>
        /// The vertex limit is checked only here, by the constructor, which throws if a shape has
        /// too many.
        /// </summary>
        public Mesh Build(string name) => new(name, vertices.ToArray(), normals.ToArray(), texCoords.ToArray(), indices.ToArray());
    }
}
