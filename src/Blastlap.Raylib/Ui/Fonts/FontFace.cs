using System.Numerics;
using System.Text;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Blastlap.Raylib.Ui.Fonts;

/// <summary>
/// One TrueType face drawn with raylib: a glyph atlas per pixel size in use, rasterised at that size
/// so letters are crisp in every window, holding the common Latin characters and every other one a
/// text has asked for so far. A character the font lacks draws as <see cref="Box"/>. Atlases not
/// used for a while are freed, so resizing the window does not pile them up.
/// </summary>
public sealed class FontFace
{
    /// <summary>WHITE SQUARE: what a character without a glyph shows as.</summary>
    public const int Box = 0x25A1;

    private const long UnusedFramesBeforeFreeing = 600;

    private readonly Dictionary<int, Atlas> atlases = new();
    private readonly List<int> stale = new();
    private readonly HashSet<int> wanted = new();
    private int[] wantedArray = [];
    private int wantedVersion;
    private long frame;

    public FontFace(TrueTypeFile file)
    {
        File = file ?? throw new ArgumentNullException(nameof(file));
        for (var c = 0x20; c <= 0x17F; c++)
        {
            if (c is < 0x7F or >= 0xA0 && file.HasGlyph(c))
            {
                wanted.Add(c);
            }
        }

        foreach (var c in "–—‘’“”•…€™×÷←→↑↓★☆□")
        {
            if (file.HasGlyph(c))
            {
                wanted.Add(c);
            }
        }

        wantedVersion = 1;
    }

    public TrueTypeFile File { get; }

    /// <summary>Atlases on the GPU now (one per pixel size in use).</summary>
    public int AtlasCount => atlases.Count;

    /// <summary>
    /// The characters to draw for a text: each one the font has, a <see cref="Box"/> for each it
    /// lacks, tabs as spaces and other control characters left out. Characters new to this face join
    /// the atlases from their next use.
    /// </summary>
    public int[] Shape(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var codepoints = new int[text.Length];
        return codepoints[..Shape(text, codepoints)];
    }

    /// <summary>
    /// Shapes as <see cref="Shape(string)"/> does, into <paramref name="destination"/> (as long as the
    /// text at least, since no character becomes more than one); returns how many it wrote.
    /// </summary>
    public int Shape(ReadOnlySpan<char> text, Span<int> destination)
    {
        var count = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            var c = rune.Value;
            if (c == '\t')
            {
                c = ' ';
            }
            else if (Rune.IsControl(rune))
            {
                continue;
            }

            if (!File.HasGlyph(c))
            {
                c = File.HasGlyph(Box) ? Box : '?';
            }

            if (wanted.Add(c))
            {
                wantedVersion++;
            }

            destination[count++] = c;
        }

        return count;
    }

    /// <summary>The width of shaped characters at a font size, in the size's units.</summary>
    public float Measure(ReadOnlySpan<int> codepoints, float size)
    {
        var width = 0f;
        foreach (var c in codepoints)
        {
            width += File.Advance(c);
        }

        return width * size;
    }

    /// <summary>Draws shaped characters with the top of the line at <paramref name="position"/>, <paramref name="size"/> pixels high.</summary>
    public void Draw(ReadOnlySpan<int> codepoints, Vector2 position, float size, Raylib_cs.Color tint)
    {
        if (codepoints.Length == 0 || size < 1f)
        {
            return;
        }

        var font = AtlasFor(size);
        var x = position.X;
        foreach (var c in codepoints)
        {
            if (c != ' ')
            {
                Rl.DrawTextCodepoint(font, c, new Vector2(MathF.Round(x), position.Y), size, tint);
            }

            x += File.Advance(c) * size;
        }
    }

    /// <summary>Counts frames; now and then frees the atlases of sizes no longer drawn.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % UnusedFramesBeforeFreeing != 0)
        {
            return;
        }

        foreach (var (size, atlas) in atlases)
        {
            if (frame - atlas.LastUsed > UnusedFramesBeforeFreeing)
            {
                stale.Add(size);
            }
        }

        foreach (var size in stale)
        {
            Rl.UnloadFont(atlases[size].Font);
            atlases.Remove(size);
        }

        stale.Clear();
    }

    /// <summary>Frees every atlas; call while the window is still open.</summary>
    public void Unload()
    {
        foreach (var atlas in atlases.Values)
        {
            Rl.UnloadFont(atlas.Font);
        }

        atlases.Clear();
    }

    private Font AtlasFor(float size)
    {
        var pixels = Math.Clamp((int)MathF.Round(size), 4, 512);
        if (atlases.TryGetValue(pixels, out var atlas) && atlas.Version == wantedVersion)
        {
            atlas.LastUsed = frame;
            return atlas.Font;
        }

        if (atlas is not null)
        {
            Rl.UnloadFont(atlas.Font);
        }

        if (wantedArray.Length != wanted.Count)
        {
            wantedArray = wanted.ToArray();
        }

        // The rasteriser warns of every accented capital taller than the size; that is how accents are.
        Rl.SetTraceLogLevel(TraceLogLevel.Error);
        var font = Rl.LoadFontFromMemory(".ttf", File.Data, pixels, wantedArray, wantedArray.Length);
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        atlases[pixels] = new Atlas(font, wantedVersion, frame);
        return font;
    }

    private sealed class Atlas(Font font, int version, long lastUsed)
    {
        public Font Font { get; } = font;

        public int Version { get; } = version;

        public long LastUsed { get; set; } = lastUsed;
    }
}
