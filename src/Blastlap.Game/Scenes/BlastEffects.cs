/*
 * Builds a blast out of short-lived parts hung on a root object that the caller supplies. Add
 * makes two mesh shapes, which GrowAndFade animates, and three particle bursts: the fire on the
 * root itself, the sparks and smoke on child objects. The radius sizes only the ring, while the
 * scale sizes the fireball, fire and smoke; the sparks ignore both. The two meshes are built once
 * and shared by every blast.
 */
using System.Numerics;
using Blastlap.Game.Pickups;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Rendering;

namespace Blastlap.Game.Scenes;

/// <summary>What a blast looks like: a fireball, a shock ring on the ground out to its radius, flames, sparks and smoke.</summary>
internal static class BlastEffects
{
    private static readonly Mesh Ball = Mesh.Sphere(1f, 10, 16);
    /// <summary>
    /// The outer radius must stay 1: the ring's end scale is the blast radius, so a radius of 5
    /// ends with its outer edge at 5 and its inner edge at 4.1.
    /// </summary>
    private static readonly Mesh Ring = BuildRing(0.82f, 1f, 40);

    /// <summary>Adds the effect under <paramref name="root"/>; <paramref name="scale"/> sizes the fire and smoke (1 for a bomb).</summary>
    public static void Add(SceneObject root, float radius, float scale)
    {
        var fireball = SceneKit.Shape("Fireball", root.Transform, Ball, new Color(1f, 0.72f, 0.22f, 1f), Vector3.Zero);
        fireball.GetComponent<MeshRenderer>()!.Material.Glow = 1f;
        // Scale changes the size but not the 0.4 s: at 2 the fireball grows from 0.8 to 6.
        fireball.AddComponent<GrowAndFade>(g => (g.lifetime, g.startScale, g.endScale) = (0.4f, 0.4f * scale, 3f * scale));

        var ring = SceneKit.Shape("Shock Ring", root.Transform, Ring, new Color(1f, 0.95f, 0.7f, 1f), Vector3.Zero);
        var ringLook = ring.GetComponent<MeshRenderer>()!.Material;
        ringLook.DoubleSided = true;
        ringLook.Glow = 1f;
        ring.AddComponent<LieOnGround>();
        ring.AddComponent<GrowAndFade>(g => (g.lifetime, g.startScale, g.endScale) = (0.6f, 0.2f, radius));

        var fire = root.AddComponent<ParticleSystem>();
        fire.PlayOnEnable = true;
        // The cast drops fractions, so a scale of 0.5 gives 20 flames and one below 0.025 gives
        // none; above 6.4 the burst exceeds MaxParticles.
        fire.BurstCount = (int)(40 * scale);
        fire.MaxParticles = 256;
        fire.Lifetime = 0.7f;
        fire.StartSpeed = 7f * scale;
        fire.StartSize = 1.7f * scale;
        fire.EndSize = 0.4f;
        fire.StartColor = new Color(1f, 0.75f, 0.25f);
        fire.EndColor = new Color(0.85f, 0.15f, 0.05f, 0f);
        fire.Gravity = new Vector3(0f, 2f, 0f);
        fire.Additive = true;

        var sparks = new SceneObject("Sparks", root.Transform).AddComponent<ParticleSystem>();
        sparks.PlayOnEnable = true;
        sparks.BurstCount = 60;
        sparks.Lifetime = 0.9f;
        sparks.StartSpeed = 16f;
        sparks.SpeedVariation = 0.6f;
        sparks.SpreadAngle = 100f;
        sparks.StartSize = 0.3f;
        sparks.EndSize = 0.08f;
        sparks.StartColor = new Color(1f, 0.95f, 0.6f);
        sparks.EndColor = new Color(1f, 0.45f, 0.1f, 0f);
        // Negative y pulls the sparks down, whereas the fire and smoke have a positive y and rise.
        sparks.Gravity = new Vector3(0f, -16f, 0f);
        sparks.Additive = true;
        sparks.Seed = 7;

        var smoke = new SceneObject("Smoke", root.Transform).AddComponent<ParticleSystem>();
        smoke.PlayOnEnable = true;
        smoke.BurstCount = (int)(16 * scale);
        smoke.Lifetime = 2f;
        smoke.StartSpeed = 3.5f * scale;
        smoke.StartSize = 1.4f * scale;
        smoke.EndSize = 3.4f * scale;
        smoke.StartColor = new Color(0.28f, 0.27f, 0.26f, 0.75f);
        smoke.EndColor = new Color(0.45f, 0.45f, 0.45f, 0f);
        smoke.Gravity = new Vector3(0f, 1.4f, 0f);
        smoke.Seed = 11;
    }

    /// <summary>A flat ring between two radii at y = 0, facing up.</summary>
    private static Mesh BuildRing(float inner, float outer, int slices)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        // Runs one past the last slice, repeating the first pair of points at a full turn, so the
        // triangles below can reach k + 3 without wrapping: 40 slices give 82 vertices.
        for (var i = 0; i <= slices; i++)
        {
            var a = MathF.Tau * i / slices;
            var round = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            vertices.Add(round * inner);
            vertices.Add(round * outer);
            normals.Add(Axes.Up);
            normals.Add(Axes.Up);
        }

        for (var i = 0; i < slices; i++)
        {
            var k = i * 2;
            // Even indices are inner points and odd ones outer; two triangles fill the gap to the
            // next pair.
            indices.AddRange([k, k + 2, k + 1, k + 1, k + 2, k + 3]);
        }

        return Mesh.Custom(vertices, normals, indices, name: "Shock ring");
    }
}
