/*
 * Keeps the GPU copy of each texture the UI has drawn, made at the first Get and returned from the
 * dictionary after that. Copies stay until Unload, which leaves the cache empty, so a later Get
 * uploads again.
 */
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using Texture = Blastlap.Platform.Rendering.Texture;

namespace Blastlap.Raylib.Ui;

/// <summary>The UI's textures on the GPU, uploaded once per texture instance (textures never change after they are made).</summary>
internal sealed class UiTextureCache
{
    private readonly Dictionary<Texture, Texture2D> uploaded = new();

    public unsafe Texture2D Get(Texture texture)
    {
        if (uploaded.TryGetValue(texture, out var gpu))
        {
            return gpu;
        }

        var pixels = texture.Pixels;
        // Four bytes per pixel, in the order the image format below names: pixel 2 fills bytes 8
        // to 11.
        var bytes = new byte[pixels.Length * 4];
        for (var i = 0; i < pixels.Length; i++)
        {
            bytes[(i * 4) + 0] = pixels[i].RedByte;
            bytes[(i * 4) + 1] = pixels[i].GreenByte;
            bytes[(i * 4) + 2] = pixels[i].BlueByte;
            bytes[(i * 4) + 3] = pixels[i].AlphaByte;
        }

        fixed (byte* data = bytes)
        {
            // Borrows the pinned managed array, so it must not go to UnloadImage, which would free
            // memory raylib does not own.
            var image = new Image
            {
                Data = data,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Rl.LoadTextureFromImage(image);
        }

        uploaded[texture] = gpu;
        return gpu;
    }

    /// <summary>Frees every upload; call while the window is still open.</summary>
    public void Unload()
    {
        foreach (var gpu in uploaded.Values)
        {
            Rl.UnloadTexture(gpu);
        }

        // Without this, Get would hand out textures already freed.
        uploaded.Clear();
    }
}
