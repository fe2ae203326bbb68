using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Physics;
using Blastlap.Platform.Rendering;

namespace Blastlap.Game.Scenes;

/// <summary>
/// The "Forest" racetrack: a dirt road between log barriers through a pine wood, with a long
/// straight past the grid, a wide sweeping bend, an S, a hairpin, and a stream that the road
/// crosses twice on log bridges, flowing through a clearing inside the loop.
/// </summary>
public static class ForestScene
{
    public const string Name = "Forest";
    public const int Laps = 3;

    /// <summary>No car laps faster than this (a lap takes about 27 s); a quicker lap claim is refused.</summary>
    public const float MinLapTime = 12f;
    public const float Width = 12f;

    /// <summary>Anticlockwise from the lap line on the long straight, heading +x.</summary>
    public static readonly TrackPath Layout = new(Vector3.Zero, 90f, Width,
    [
        TrackPath.Straight(80f),
        TrackPath.Arc(32f, -180f),      // the sweeping bend
        TrackPath.Straight(50f),
        TrackPath.Arc(20f, 60f),        // the S
        TrackPath.Arc(20f, -60f),
        TrackPath.Straight(20f),
        TrackPath.Arc(15f, 90f),
        TrackPath.Straight(10f),
        TrackPath.Arc(11f, -180f),      // the hairpin
        TrackPath.Straight(91f),
        TrackPath.Arc(18f, -90f),
        TrackPath.Straight(43.64102f),  // back to the lap line: what closes the loop
    ]);

    /// <summary>Where the pickups go: distance along the lap and offset from the centre line, clear of the start grid and the lap line.</summary>
    public static readonly (float Distance, float Offset)[] PickupPlaces =
    [
        (30f, -2f), (65f, 2f), (130f, 0f), (200f, -2f), (245f, 1f), (300f, 0f), (345f, 0f), (380f, -2f), (420f, 2f), (455f, 0f),
    ];

    /// <summary>The clearing inside the loop, which the stream runs through.</summary>
    public static readonly Vector3 ClearingCentre = new(50f, 0f, 32f);
    public const float ClearingRadius = 13f;

    public const float StreamWidth = 4.5f;

    private const float BarrierHeight = 2.5f;

    // Heights of the flat pieces, 3 cm apart, enough for the depth buffer to keep them apart from far away.
    private const float FloorLevel = -0.12f;
    private const float ClearingLevel = -0.09f;
    private const float BankLevel = -0.06f;
    private const float WaterLevel = -0.03f;
    private const float RoadLevel = 0.03f;

    /// <summary>The built meshes are the same for every load, so they are made once and shared.</summary>
    private static readonly Lazy<Mesh> FloorMesh = new(BuildFloorMesh);
    private static readonly Lazy<Mesh> RoadMesh = new(BuildRoadMesh);
    private static readonly Lazy<Mesh> StreamMesh = new(BuildStreamMesh);
    private static readonly Lazy<Mesh> BarrierMesh = new(BuildBarrierMesh);
    private static readonly Lazy<Mesh> BridgeMesh = new(BuildBridgeMesh);
    private static readonly Lazy<Texture> FloorTexture = new(BuildFloorTexture);

    /// <summary>The stream's middle at a given z: it winds north to south across the loop.</summary>
    public static float StreamX(float z) => 45f + (8f * MathF.Sin(z / 15f));

    /// <summary>Distances along the lap where the road crosses the stream.</summary>
    public static List<float> BridgeDistances()
    {
        var found = new List<float>();
        var steps = (int)(Layout.Length / 0.5f);
        var previous = Side(0f);
        for (var i = 1; i <= steps; i++)
        {
            var d = i * Layout.Length / steps;
            var side = Side(d);
            if (MathF.Sign(side) != MathF.Sign(previous))
            {
                found.Add(d);
            }

            previous = side;
        }

        return found;

        static float Side(float d)
        {
            var p = Layout.PointAt(d);
            return p.X - StreamX(p.Z);
        }
    }

    /// <summary>
    /// Renderers draw in the order they are made. The software rasteriser skips shading a pixel that
    /// a nearer one already covers, so the tall scenery comes first and the ground it hides last.
    /// </summary>
    public static void Build(World world)
    {
        ForestScenery.Build();
        BuildBarriers();
        BuildGround();
        RaceScene.Build(world, Layout, Laps, MinLapTime, PickupPlaces, new Color(0.62f, 0.76f, 0.86f));
    }

    private static void BuildGround()
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(25f, -0.5f, 55f);
        var collider = ground.AddComponent<BoxCollider>();
        collider.Size = new Vector3(330f, 1f, 280f);
        collider.Material = TrackMaterials.Ground;

        Batch("Bridges", BridgeMesh.Value);
        Batch("Road", RoadMesh.Value);
        Batch("Stream", StreamMesh.Value);
        SceneKit.Shape("Forest Floor", null, FloorMesh.Value, Color.White, Vector3.Zero, FloorTexture.Value);
    }

    /// <summary>Log barriers on both sides: drawn as one mesh, held by invisible boxes a little taller than the logs.</summary>
    private static void BuildBarriers()
    {
        Batch("Barriers", BarrierMesh.Value);
        const float thickness = 1f;
        var half = (Width / 2f) + (thickness / 2f);
        var segments = (int)MathF.Ceiling(Layout.Length / 3f);
        for (var side = -1; side <= 1; side += 2)
        {
            for (var i = 0; i < segments; i++)
            {
                var a = Layout.PointAt(i * Layout.Length / segments, side * half);
                var b = Layout.PointAt((i + 1) * Layout.Length / segments, side * half);
                var wall = new SceneObject(side < 0 ? "Left Barrier" : "Right Barrier");
                wall.Transform.Position = ((a + b) / 2f) + new Vector3(0f, BarrierHeight / 2f, 0f);
                wall.Transform.EulerAngles = new Vector3(0f, EulerAngles.YawOf(b - a), 0f);
                var collider = wall.AddComponent<BoxCollider>();
                collider.Size = new Vector3(thickness, BarrierHeight, Vector3.Distance(a, b) + 0.6f);
                collider.Material = TrackMaterials.Wall;
            }
        }
    }

    private static SceneObject Batch(string name, Mesh mesh) =>
        SceneKit.Shape(name, null, mesh, Color.White, Vector3.Zero, ForestPalette.Texture);

    private static Mesh BuildFloorMesh()
    {
        // Out to the horizon, so the camera backed off over eight cars, in any window, sees only
        // ground; a little below the colliders' ground, so the flat pieces on it each lie a clear step higher.
        var (min, max) = (new Vector2(-2000f, -2000f), new Vector2(2000f, 2000f));
        Vector3[] corners = [new(min.X, FloorLevel, min.Y), new(max.X, FloorLevel, min.Y), new(max.X, FloorLevel, max.Y), new(min.X, FloorLevel, max.Y)];
        Vector2[] uv = Array.ConvertAll(corners, c => new Vector2(c.X, c.Z) / 6f);
        return Mesh.Custom(corners, [Axes.Up, Axes.Up, Axes.Up, Axes.Up], [0, 3, 2, 0, 2, 1], uv, "Forest floor");
    }

    /// <summary>Leaf litter: browns with moss, in a tile that repeats every six metres.</summary>
    private static Texture BuildFloorTexture()
    {
        const int size = 32;
        Color[] shades = [new(0.30f, 0.24f, 0.15f), new(0.26f, 0.21f, 0.13f), new(0.22f, 0.30f, 0.14f), new(0.34f, 0.27f, 0.16f), new(0.19f, 0.26f, 0.12f)];
        var random = new Random(13);
        var pixels = new Color[size * size];
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = shades[random.Next(shades.Length)];
        }

        return Texture.FromPixels(size, size, pixels, "Forest floor");
    }

    private static Mesh BuildRoadMesh()
    {
        var batch = new MeshBatch();
        Strip(batch, -Width / 2f, Width / 2f, RoadLevel, ForestPalette.Road);
        Strip(batch, -(Width / 2f) - 1.5f, -Width / 2f, RoadLevel, ForestPalette.Verge);
        Strip(batch, Width / 2f, (Width / 2f) + 1.5f, RoadLevel, ForestPalette.Verge);
        return batch.Build("Forest road");
    }

    private static void Strip(MeshBatch batch, float from, float to, float y, Vector2 colour)
    {
        var steps = (int)MathF.Ceiling(Layout.Length / 1.5f);
        var left = new List<Vector3>(steps + 1);
        var right = new List<Vector3>(steps + 1);
        var lift = new Vector3(0f, y, 0f);
        for (var i = 0; i <= steps; i++)
        {
            var d = i * Layout.Length / steps;
            left.Add(Layout.PointAt(d, from) + lift);
            right.Add(Layout.PointAt(d, to) + lift);
        }

        batch.AddStrip(left, right, colour);
    }

    private static Mesh BuildStreamMesh()
    {
        var batch = new MeshBatch();
        StreamBand(batch, (StreamWidth / 2f) + 1.4f, BankLevel, ForestPalette.Bank);
        StreamBand(batch, StreamWidth / 2f, WaterLevel, ForestPalette.Water);

        // The clearing's grass and a few stepping stones in the water.
        var grass = new List<Vector3>();
        var centre = new List<Vector3>();
        for (var i = 0; i <= 32; i++)
        {
            var a = MathF.Tau * i / 32;
            grass.Add(ClearingCentre + new Vector3(MathF.Sin(a) * ClearingRadius, ClearingLevel, MathF.Cos(a) * ClearingRadius));
            centre.Add(ClearingCentre + new Vector3(0f, ClearingLevel, 0f));
        }

        batch.AddStrip(grass, centre, ForestPalette.Grass);
        var stone = Mesh.Sphere(0.6f, 4, 7);
        for (var i = -2; i <= 2; i++)
        {
            var z = ClearingCentre.Z + (i * 1.6f);
            var at = new Vector3(StreamX(z) + (i * 0.7f), 0f, z);
            batch.Add(stone, Matrix4x4.CreateScale(1f + (0.15f * (i & 1)), 0.45f, 1f) * Matrix4x4.CreateTranslation(at), ForestPalette.Stone);
        }

        return batch.Build("Stream and clearing");
    }

    private static void StreamBand(MeshBatch batch, float half, float y, Vector2 colour)
    {
        var left = new List<Vector3>();
        var right = new List<Vector3>();
        for (var z = -80f; z <= 190f; z += 2f)
        {
            // Across the flow: the normal of the winding line x = StreamX(z).
            var slope = (StreamX(z + 0.1f) - StreamX(z - 0.1f)) / 0.2f;
            var across = Vector3.Normalize(new Vector3(1f, 0f, -slope));
            var middle = new Vector3(StreamX(z), y, z);
            left.Add(middle - (across * half));
            right.Add(middle + (across * half));
        }

        batch.AddStrip(left, right, colour);
    }

    /// <summary>The two log barriers along the road, with a stake every eight metres.</summary>
    private static Mesh BuildBarrierMesh()
    {
        var batch = new MeshBatch();
        var steps = (int)MathF.Ceiling(Layout.Length / 2.5f);
        for (var side = -1; side <= 1; side += 2)
        {
            foreach (var height in new[] { 0.35f, 0.85f })
            {
                var path = new List<Vector3>(steps + 1);
                for (var i = 0; i <= steps; i++)
                {
                    path.Add(Layout.PointAt(i * Layout.Length / steps, side * ((Width / 2f) + 0.35f)) + new Vector3(0f, height, 0f));
                }

                batch.AddTube(path, 0.3f, 5, ForestPalette.Log);
            }

            var stakes = (int)(Layout.Length / 8f);
            for (var i = 0; i < stakes; i++)
            {
                var at = Layout.PointAt(i * Layout.Length / stakes, side * ((Width / 2f) + 0.8f));
                batch.AddFrustum(at, 0.13f, 0.13f, 1.5f, 4, ForestPalette.Bark);
            }
        }

        return batch.Build("Log barriers");
    }

    /// <summary>A deck of planks across the road where it crosses the stream, with a tall post at each corner.</summary>
    private static Mesh BuildBridgeMesh()
    {
        var batch = new MeshBatch();
        var plank = Mesh.Box(Width + 1.2f, 0.1f, 0.5f);
        var post = Mesh.Cylinder(0.25f, 2.2f, 6);
        var cap = Mesh.Sphere(0.3f, 3, 6);
        foreach (var crossing in BridgeDistances())
        {
            var yaw = EulerAngles.YawOf(Layout.DirectionAt(crossing)) * MathF.PI / 180f;
            var count = 0;
            for (var along = -6f; along <= 6f; along += 0.55f)
            {
                var at = Layout.PointAt(crossing + along) + new Vector3(0f, 0.05f, 0f);
                batch.Add(plank, Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(at), count++ % 3 == 0 ? ForestPalette.Log : ForestPalette.Planks);
            }

            foreach (var along in new[] { -6.3f, 6.3f })
            {
                for (var side = -1; side <= 1; side += 2)
                {
                    var at = Layout.PointAt(crossing + along, side * ((Width / 2f) + 0.8f));
                    batch.Add(post, Matrix4x4.CreateTranslation(at + new Vector3(0f, 1.1f, 0f)), ForestPalette.Bark);
                    batch.Add(cap, Matrix4x4.CreateTranslation(at + new Vector3(0f, 2.25f, 0f)), ForestPalette.White);
                }
            }
        }

        return batch.Build("Log bridges");
    }
}
