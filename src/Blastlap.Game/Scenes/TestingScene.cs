using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Physics;
using Blastlap.Platform.Rendering;

namespace Blastlap.Game.Scenes;

/// <summary>The "Testing" racetrack: a walled stadium loop with the lap line and the start grid on its near straight.</summary>
public static class TestingScene
{
    public const string Name = "Testing";
    public const int Laps = 3;

    /// <summary>No car laps faster than this (a lap takes about 14 s); a quicker lap claim is refused.</summary>
    public const float MinLapTime = 6f;

    /// <summary>
    /// Once round the centre line is 2 × 70 + 2π × 24, about 290.8 units. The asphalt reaches 7
    /// units to either side, so it runs from radius 17 to 31 in the bends. Half the width plus the
    /// wall must stay below the radius, or the inner edge would cross the centre of the bend.
    /// </summary>
    public static readonly TrackLayout Layout = new(straightLength: 70f, radius: 24f, width: 14f);

    /// <summary>Where the pickups go: distance along the lap and offset from the centre line, clear of the start grid and the lap line.</summary>
    public static readonly (float Distance, float Offset)[] PickupPlaces =
    [
        (25f, -3f), (60f, 0f), (100f, 3f), (135f, -2f), (175f, 2f), (215f, 0f), (245f, -3f),
    ];

    private static readonly Vector3 Up = new(0f, 1f, 0f);

    public static void Build(World world)
    {
        BuildGround();
        BuildWalls();
        RaceScene.Build(world, Layout, Laps, MinLapTime, PickupPlaces, new Color(0.5f, 0.72f, 0.95f));
    }

    private static void BuildGround()
    {
        // The grass is drawn out to the horizon; the cars stand on a box that holds the stadium.
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var collider = ground.AddComponent<BoxCollider>();
        collider.Size = new Vector3(260f, 1f, 200f);
        collider.Material = TrackMaterials.Ground;
        RaceScene.BuildFarGround(new Color(0.3f, 0.55f, 0.28f), 0f);
        var asphalt = SceneKit.Shape("Asphalt", null, Ribbon(-Layout.Width / 2f, Layout.Width / 2f, 0.02f), new Color(0.22f, 0.22f, 0.25f), Vector3.Zero);
        asphalt.GetComponent<MeshRenderer>()!.Material.DoubleSided = true;
    }

    private static void BuildWalls()
    {
        const float height = 1.4f;
        const float thickness = 1f;
        var wallColor = new Color(0.85f, 0.85f, 0.9f);
        var half = Layout.Width / 2f + (thickness / 2f);
        var segments = 72;
        for (var side = -1; side <= 1; side += 2)
        {
            var offset = side * half;
            for (var i = 0; i < segments; i++)
            {
                var a = Layout.PointAt(i * Layout.Length / segments, offset);
                var b = Layout.PointAt((i + 1) * Layout.Length / segments, offset);
                var middle = (a + b) / 2f + new Vector3(0f, height / 2f, 0f);
                var along = b - a;
                var length = along.Length() + 0.6f;
                var yaw = EulerAngles.YawOf(along);
                var color = i % 2 == 0 ? wallColor : new Color(0.85f, 0.2f, 0.2f);
                SceneKit.SolidBox(side < 0 ? "Inner Wall" : "Outer Wall", null, middle, new Vector3(thickness, height, length), color, yaw, TrackMaterials.Wall);
            }
        }
    }

    /// <summary>A flat strip between two offsets from the centre line, faces up.</summary>
    private static Mesh Ribbon(float inner, float outer, float y)
    {
        var steps = 120;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        // Runs one step past the last segment: 121 pairs of vertices for 120 quads. The final pair
        // falls on the first again, because PointAt wraps at a full lap, and this closes the strip
        // without wrapping the indices.
        for (var i = 0; i <= steps; i++)
        {
            var d = i * Layout.Length / steps;
            vertices.Add(Layout.PointAt(d, inner) + new Vector3(0f, y, 0f));
            vertices.Add(Layout.PointAt(d, outer) + new Vector3(0f, y, 0f));
            normals.Add(Up);
            normals.Add(Up);
        }

        for (var i = 0; i < steps; i++)
        {
            var a = i * 2;
            // Even vertices are on the inner edge and odd ones on the outer, so a quad uses its
            // own pair and the next. For i = 1 that gives the triangles 2, 4, 3 and 3, 4, 5, which
            // share the diagonal. Both wind the same way, facing up; swapping two indices would
            // turn a triangle over.
            indices.AddRange([a, a + 2, a + 1, a + 1, a + 2, a + 3]);
        }

        return Mesh.Custom(vertices, normals, indices, name: "Track");
    }
}
