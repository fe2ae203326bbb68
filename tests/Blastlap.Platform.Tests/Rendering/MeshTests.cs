/*
 * Checks built-in shapes and custom meshes for extents, winding, normals and texture coordinates,
 * the refusal of bad input, and that renderers sharing a mesh keep separate materials. Shapes and
 * BadCustomMeshes supply the rows of the two theories. The shape theory walks the vertex and index
 * arrays itself and asks Mesh.FrontNormal which way each triangle faces, so it tests the order of
 * the corners and not the stored normals.
 */
using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Rendering;
using Blastlap.Platform.Tests.Engine;

namespace Blastlap.Platform.Tests.Rendering;

public sealed class MeshTests
{
    private static readonly Vector3 Up = new(0f, 1f, 0f);
    private static readonly Vector3 Right = new(1f, 0f, 0f);

    /// <summary>
    /// The vector is half the size along each axis: the 2 by 4 by 6 box reaches 1, 2 and 3 from its
    /// centre.
    /// </summary>
    public static TheoryData<string, Mesh, Vector3> Shapes => new()
    {
        { "box", Mesh.Box(2f, 4f, 6f), new Vector3(1f, 2f, 3f) },
        { "cylinder", Mesh.Cylinder(1.5f, 3f), new Vector3(1.5f, 1.5f, 1.5f) },
        { "sphere", Mesh.Sphere(2f), new Vector3(2f, 2f, 2f) },
        { "plane", Mesh.Plane(10f, 20f), new Vector3(5f, 0f, 10f) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_are_centred_with_the_asked_extents_and_every_triangle_faces_outwards(string name, Mesh mesh, Vector3 halfExtents)
    {
        // Starting at the opposite extremes lets the first vertex replace both corners.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in mesh.Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        Assert.True(Vector3.Distance(max, halfExtents) < 1e-3f, $"{name}: max corner {max}");
        Assert.True(Vector3.Distance(min, -halfExtents) < 1e-3f, $"{name}: min corner {min}");
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.TexCoords.Length);

        var indices = mesh.Indices;
        for (var i = 0; i < indices.Length; i += 3)
        {
            var (a, b, c) = (mesh.Vertices[indices[i]], mesh.Vertices[indices[i + 1]], mesh.Vertices[indices[i + 2]]);
            var front = Mesh.FrontNormal(a, b, c);
            var centre = (a + b + c) / 3f;
            // The solid shapes are convex and centred on the origin, so a triangle's centre also
            // points outwards. The plane lies in y = 0, where that dot product would be 0, so up
            // is used instead.
            var outwards = name == "plane" ? Up : centre;
            Assert.True(Vector3.Dot(front, outwards) > 0f, $"{name}: triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void The_plane_faces_up()
    {
        var plane = Mesh.Plane(1f, 1f);
        foreach (var n in plane.Normals)
        {
            Assert.Equal(Up, n);
        }
    }

    [Fact]
    public void A_custom_mesh_gets_front_normals_and_ground_texture_coordinates_when_none_are_given()
    {
        // A square on the ground, clockwise seen from above, so it faces up.
        Vector3[] corners = [new(0f, 0f, 0f), new(0f, 0f, 2f), new(2f, 0f, 2f), new(2f, 0f, 0f)];
        var mesh = Mesh.Custom(corners, null, [0, 1, 2, 0, 2, 3]);

        Assert.Equal(2, mesh.TriangleCount);
        foreach (var n in mesh.Normals)
        {
            Assert.True(Vector3.Distance(n, Up) < 1e-5f, $"normal {n}");
        }

        // Corner 2 lies at x = 2, z = 2 and gets (2, 2), so the coordinates follow the position on
        // the ground and do not stop at 1.
        Assert.Equal(new Vector2(2f, 2f), mesh.TexCoords[2]);
    }

    /// <summary>
    /// The last column is a word the message must contain. Three vertices allow indices 0 to 2, so
    /// 3 and -1 are both outside; two indices make no whole triangle, and one normal cannot serve
    /// three vertices.
    /// </summary>
    public static TheoryData<Vector3[], Vector3[]?, int[], string> BadCustomMeshes => new()
    {
        { [Vector3.Zero, Right, Up], null, [0, 1], "threes" },
        { [Vector3.Zero, Right, Up], null, [0, 1, 3], "outside" },
        { [Vector3.Zero, Right, Up], null, [0, 1, -1], "outside" },
        { [Vector3.Zero, Right, Up], [Up], [0, 1, 2], "normals" },
    };

    [Theory]
    [MemberData(nameof(BadCustomMeshes))]
    public void A_bad_custom_mesh_is_refused_with_a_clear_message(Vector3[] vertices, Vector3[]? normals, int[] indices, string expected)
    {
        var error = Assert.Throws<ArgumentException>(() => Mesh.Custom(vertices, normals, indices));
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void A_shape_too_fine_for_sixteen_bit_indices_is_refused()
    {
        // 300 rings of 300 slices need about 90,000 vertices, more than the 65,536 that sixteen
        // bits can number.
        var error = Assert.Throws<ArgumentException>(() => Mesh.Sphere(1f, rings: 300, slices: 300));
        Assert.Contains("at most", error.Message);
    }

    [Fact]
    public void Two_renderers_of_one_mesh_wear_their_own_materials()
    {
        var world = TestWorlds.Make();
        var mesh = Mesh.Box(1f, 1f, 2f);
        var first = new SceneObject(world, "car 1").AddComponent<MeshRenderer>(r => r.Mesh = mesh);
        var second = new SceneObject(world, "car 2").AddComponent<MeshRenderer>(r => r.Mesh = mesh);

        first.Material.MainTexture = Texture.CarColours[0];
        second.Material.MainTexture = Texture.CarColours[1];
        // Only the second material is coloured, so the first one staying white shows that they are
        // separate.
        second.Material.Color = Color.Gray;

        Assert.NotSame(first.Material, second.Material);
        Assert.Same(Texture.CarColours[0], first.Material.MainTexture);
        Assert.Equal(Color.White, first.Material.Color);
    }
}
