using System.Numerics;
using Blastlap.Game.Front;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Rendering;

namespace Blastlap.Game.Scenes;

/// <summary>
/// The Forest's trees and bushes, in the two containers that the scenery thinning works on. The
/// wood is cut into square stands; each stand is two scene objects, each with every other tree of
/// the stand in one mesh, so a stand costs two draws, and thinning every other object takes half of
/// every stand instead of whole stands.
/// </summary>
internal static class ForestScenery
{
    public const string TreesName = "Trees";
    public const string BushesName = "Bushes";

    private const float StandSize = 40f;
    private const float Spacing = 6f;

    /// <summary>The same wood every load: placed once, from a fixed seed.</summary>
    private static readonly Lazy<(List<(Mesh Mesh, Vector3 Middle)> Trees, List<(Mesh Mesh, Vector3 Middle)> Bushes)> Stands = new(Plant);

    public static void Build()
    {
        var (trees, bushes) = Stands.Value;
        var treeContainer = Container(TreesName, trees);
        var bushContainer = Container(BushesName, bushes);
        new SceneObject("Scenery Thinning").AddComponent<DeactivateBushesForQuality>().bushContainers = [treeContainer, bushContainer];
    }

    private static SceneObject Container(string name, List<(Mesh Mesh, Vector3 Middle)> stands)
    {
        var container = new SceneObject(name);
        foreach (var (mesh, middle) in stands)
        {
            SceneKit.Shape(mesh.Name, container.Transform, mesh, Color.White, middle, ForestPalette.Texture);
        }

        return container;
    }

    private static (List<(Mesh Mesh, Vector3 Middle)> Trees, List<(Mesh Mesh, Vector3 Middle)> Bushes) Plant()
    {
        var random = new Random(2026);
        var road = RoadSamples();
        var trees = new Dictionary<(int, int), (MeshBatch A, MeshBatch B, int Count)>();
        var bushes = new Dictionary<(int, int), (MeshBatch A, MeshBatch B, int Count)>();
        var parts = new TreeParts();
        for (var x = -115f; x <= 165f; x += Spacing)
        {
            for (var z = -60f; z <= 175f; z += Spacing)
            {
                var at = new Vector3(x + Jitter(random), 0f, z + Jitter(random));
                var kind = random.NextSingle();
                var size = 0.75f + (0.5f * random.NextSingle());
                var clearance = Clearance(road, at);
                var inStream = MathF.Abs(at.X - ForestScene.StreamX(at.Z)) < (ForestScene.StreamWidth / 2f) + 2f;
                var inClearing = Vector3.Distance(at, ForestScene.ClearingCentre) < ForestScene.ClearingRadius;
                if (inStream)
                {
                    continue;
                }

                var roadEdge = ForestScene.Width / 2f;
                if (clearance > roadEdge + 1.6f && clearance < roadEdge + 4.5f && kind < 0.55f)
                {
                    Add(bushes, at, (batch, p) => parts.Bush(batch, p, size, random));
                    continue;
                }

                var height = 7f * size;
                if (inClearing || kind < 0.3f || clearance < roadEdge + 5f || !ClearOfView(road, at, height))
                {
                    if (inClearing && Vector3.Distance(at, ForestScene.ClearingCentre) > ForestScene.ClearingRadius - 3f && kind < 0.5f)
                    {
                        Add(bushes, at, (batch, p) => parts.Bush(batch, p, size, random));
                    }

                    continue;
                }

                if (kind < 0.8f)
                {
                    Add(trees, at, (batch, p) => parts.Pine(batch, p, size));
                }
                else
                {
                    Add(trees, at, (batch, p) => parts.Broadleaf(batch, p, size));
                }
            }
        }

        return (Meshes(trees, "Trees"), Meshes(bushes, "Bushes"));
    }

    private static float Jitter(Random random) => (random.NextSingle() - 0.5f) * Spacing * 0.8f;

    private static void Add(Dictionary<(int, int), (MeshBatch A, MeshBatch B, int Count)> stands, Vector3 at, Action<MeshBatch, Vector3> plant)
    {
        var key = ((int)MathF.Floor(at.X / StandSize), (int)MathF.Floor(at.Z / StandSize));
        if (!stands.TryGetValue(key, out var stand))
        {
            stand = (new MeshBatch(), new MeshBatch(), 0);
        }

        // Each stand's mesh is placed at the stand's middle, so culling by distance sees where it is.
        plant(stand.Count % 2 == 0 ? stand.A : stand.B, at - Middle(key));
        stands[key] = (stand.A, stand.B, stand.Count + 1);
    }

    private static Vector3 Middle((int X, int Z) key) => new((key.X + 0.5f) * StandSize, 0f, (key.Z + 0.5f) * StandSize);

    private static List<(Mesh Mesh, Vector3 Middle)> Meshes(Dictionary<(int, int), (MeshBatch A, MeshBatch B, int Count)> stands, string name)
    {
        var meshes = new List<(Mesh Mesh, Vector3 Middle)>();
        foreach (var (key, stand) in stands.OrderBy(s => s.Key.Item2).ThenBy(s => s.Key.Item1))
        {
            // A stand of one would leave its second object empty; a lone tree is not missed.
            if (stand.Count < 2)
            {
                continue;
            }

            meshes.Add((stand.A.Build($"{name} {key.Item1},{key.Item2} a"), Middle(key)));
            meshes.Add((stand.B.Build($"{name} {key.Item1},{key.Item2} b"), Middle(key)));
        }

        return meshes;
    }

    /// <summary>The centre line every metre and a half, flat, for the distance checks.</summary>
    private static List<Vector2> RoadSamples()
    {
        var line = ForestScene.Layout;
        var count = (int)(line.Length / 1.5f);
        var points = new List<Vector2>(count);
        for (var i = 0; i < count; i++)
        {
            var p = line.PointAt(i * line.Length / count);
            points.Add(new Vector2(p.X, p.Z));
        }

        return points;
    }

    private static float Clearance(List<Vector2> road, Vector3 at)
    {
        var flat = new Vector2(at.X, at.Z);
        var best = float.MaxValue;
        foreach (var p in road)
        {
            best = MathF.Min(best, Vector2.DistanceSquared(p, flat));
        }

        return MathF.Sqrt(best);
    }

    /// <summary>The camera looks along +z from behind and above: a tree must not stand in front of the road in its view.</summary>
    private static bool ClearOfView(List<Vector2> road, Vector3 at, float height)
    {
        foreach (var reach in new[] { 0.25f, 0.5f, 0.75f })
        {
            if (Clearance(road, at + new Vector3(0f, 0f, height * reach)) < (ForestScene.Width / 2f) + 2f)
            {
                return false;
            }
        }

        return true;
    }

    private sealed class TreeParts
    {
        // Few faces each: the wood is drawn whole in every frame, and seen from above a crown needs no more.
        private readonly Mesh crown = Mesh.Sphere(1f, 3, 6);

        public void Pine(MeshBatch batch, Vector3 at, float size)
        {
            // Top down, so what lies under the upper cone is not shaded as well.
            batch.AddCone(at + new Vector3(0f, 3.2f * size, 0f), 1.5f * size, 3.6f * size, 6, ForestPalette.LightPine);
            batch.AddCone(at + new Vector3(0f, 1.2f * size, 0f), 2.1f * size, 3.4f * size, 7, ForestPalette.DarkPine);
            batch.AddFrustum(at, 0.22f * size, 0.22f * size, 1.6f * size, 4, ForestPalette.Bark);
        }

        public void Broadleaf(MeshBatch batch, Vector3 at, float size)
        {
            batch.Add(crown, Matrix4x4.CreateScale(2.4f * size, 2f * size, 2.4f * size) * Matrix4x4.CreateTranslation(at + new Vector3(0f, 4.2f * size, 0f)), ForestPalette.Leaves);
            batch.AddFrustum(at, 0.3f * size, 0.3f * size, 3f * size, 4, ForestPalette.Bark);
        }

        public void Bush(MeshBatch batch, Vector3 at, float size, Random random)
        {
            var wide = 0.7f + (0.5f * random.NextSingle());
            batch.Add(crown, Matrix4x4.CreateScale(wide * size * 1.2f, 0.7f * size, wide * size) * Matrix4x4.CreateTranslation(at + new Vector3(0f, 0.35f * size, 0f)), ForestPalette.Bush);
            if (random.NextSingle() < 0.25f)
            {
                // Now and then a red toadstool at the foot of a bush.
                var foot = at + new Vector3(wide * size * 1.3f, 0f, 0.3f);
                batch.AddFrustum(foot, 0.08f, 0.08f, 0.3f, 4, ForestPalette.White);
                batch.Add(crown, Matrix4x4.CreateScale(0.25f, 0.12f, 0.25f) * Matrix4x4.CreateTranslation(foot + new Vector3(0f, 0.3f, 0f)), ForestPalette.RedCap);
            }
        }
    }
}
