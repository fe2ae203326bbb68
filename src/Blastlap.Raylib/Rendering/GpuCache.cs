/*
 * Uploads an engine mesh or texture the first time Get sees that instance, and afterwards hands
 * back the stored raylib handle, noting the frame of use. EndFrame advances the frame counter that
 * both dictionaries share and, at every 600th frame, unloads entries that have gone unused too
 * long. UnloadAll empties both dictionaries. Uploading and unloading are GL work, so raylib's
 * window must be open for them.
 */
using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using EngineMesh = Blastlap.Platform.Rendering.Mesh;
using EngineTexture = Blastlap.Platform.Rendering.Texture;

namespace Blastlap.Raylib.Rendering;

/// <summary>
/// GPU copies of the engine's meshes and textures, uploaded on first use and kept per instance.
/// Ones not drawn for a while are freed, so scenes that build their meshes afresh do not pile up.
/// </summary>
internal sealed class GpuCache
{
    /// <summary>
    /// Both the sweep interval and the age limit, so an entry is freed 601 to 1200 frames after its
    /// last use.
    /// </summary>
    private const long UnusedFramesBeforeFreeing = 600;

    /// <summary>
    /// Keys compare by instance: two meshes with equal contents get an upload each, and one changed
    /// in place after its first Get keeps its old upload.
    /// </summary>
    private readonly Dictionary<EngineMesh, Entry<Mesh>> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineTexture, Entry<Texture2D>> textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Filled and emptied within one EndFrame sweep; as fields, they let later sweeps reuse their
    /// storage.
    /// </summary>
    private readonly List<EngineMesh> staleMeshes = new();
    private readonly List<EngineTexture> staleTextures = new();
    private long frame;

    public int MeshCount => meshes.Count;

    public int TextureCount => textures.Count;

    public Mesh Get(EngineMesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var entry))
        {
            entry.LastUsed = frame;
            return entry.Value;
        }

        var uploaded = Upload(mesh);
        meshes.Add(mesh, new Entry<Mesh>(uploaded, frame));
        return uploaded;
    }

    public Texture2D Get(EngineTexture texture)
    {
        if (textures.TryGetValue(texture, out var entry))
        {
            entry.LastUsed = frame;
            return entry.Value;
        }

        var uploaded = Upload(texture);
        textures.Add(texture, new Entry<Texture2D>(uploaded, frame));
        return uploaded;
    }

    /// <summary>Counts frames; now and then frees what has not been drawn lately.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % UnusedFramesBeforeFreeing != 0)
        {
            return;
        }

        foreach (var (mesh, entry) in meshes)
        {
            // A mesh last used in frame 599 has age 601 at frame 1200 and goes; one last used in
            // frame 600 has age 600 there, so it stays until frame 1800.
            if (frame - entry.LastUsed > UnusedFramesBeforeFreeing)
            {
                staleMeshes.Add(mesh);
            }
        }

        foreach (var (texture, entry) in textures)
        {
            if (frame - entry.LastUsed > UnusedFramesBeforeFreeing)
            {
                staleTextures.Add(texture);
            }
        }

        foreach (var mesh in staleMeshes)
        {
            Rl.UnloadMesh(meshes[mesh].Value);
            meshes.Remove(mesh);
        }

        foreach (var texture in staleTextures)
        {
            Rl.UnloadTexture(textures[texture].Value);
            textures.Remove(texture);
        }

        staleMeshes.Clear();
        staleTextures.Clear();
    }

    public void UnloadAll()
    {
        foreach (var entry in meshes.Values)
        {
            Rl.UnloadMesh(entry.Value);
        }

        foreach (var entry in textures.Values)
        {
            Rl.UnloadTexture(entry.Value);
        }

        meshes.Clear();
        textures.Clear();
    }

    private static Mesh Upload(EngineMesh source)
    {
        var mesh = new Mesh(source.VertexCount, source.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        source.Vertices.CopyTo(mesh.VerticesAs<Vector3>());
        source.Normals.CopyTo(mesh.NormalsAs<Vector3>());
        source.TexCoords.CopyTo(mesh.TexCoordsAs<Vector2>());
        // Our fronts run clockwise on screen (the picture matches the world through the mirror),
        // GL's fronts counter-clockwise: each triangle goes up with two corners swapped.
        var indices = mesh.IndicesAs<ushort>();
        var sourceIndices = source.Indices;
        for (var i = 0; i < sourceIndices.Length; i += 3)
        {
            // Triangle (0, 1, 2) goes up as (0, 2, 1). The indices are 16-bit, so vertex numbers
            // must not exceed 65535.
            indices[i] = (ushort)sourceIndices[i];
            indices[i + 1] = (ushort)sourceIndices[i + 2];
            indices[i + 2] = (ushort)sourceIndices[i + 1];
        }

        // Passed by ref because raylib writes the GL buffer ids into the struct; the copy cached
        // after this carries them for drawing and for UnloadMesh.
        Rl.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static unsafe Texture2D Upload(EngineTexture source)
    {
        // GenImageColor makes four bytes per pixel, in the order red, green, blue, alpha, so pixel
        // 3 fills bytes 12 to 15.
        var image = Rl.GenImageColor(source.Width, source.Height, Raylib_cs.Color.White);
        var bytes = (byte*)image.Data;
        var pixels = source.Pixels;
        for (var i = 0; i < pixels.Length; i++)
        {
            bytes[(i * 4) + 0] = pixels[i].RedByte;
            bytes[(i * 4) + 1] = pixels[i].GreenByte;
            bytes[(i * 4) + 2] = pixels[i].BlueByte;
            bytes[(i * 4) + 3] = pixels[i].AlphaByte;
        }

        var texture = Rl.LoadTextureFromImage(image);
        // The GPU has its own copy by now, so the CPU image can go.
        Rl.UnloadImage(image);

        // Small textures made in code are pixel patterns (stripes, checks): keep their edges crisp.
        Rl.SetTextureFilter(texture, TextureFilter.Point);
        return texture;
    }

    private sealed class Entry<T>(T value, long lastUsed)
    {
        public T Value { get; } = value;

        public long LastUsed { get; set; } = lastUsed;
    }
}
