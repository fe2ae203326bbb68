namespace Blastlap.Platform.Rendering;

/// <summary>
/// A small picture made in code, never changed after, so a backend uploads each one once (it keys
/// on the instance; <see cref="Id"/> names it in logs). Pixels are stored top row first.
/// </summary>
public sealed class Texture
{
    private static readonly Color[] CarColourValues =
    [
        new(0.85f, 0.12f, 0.1f),
        new(0.1f, 0.35f, 0.9f),
        new(0.1f, 0.7f, 0.2f),
        new(0.95f, 0.8f, 0.1f),
    ];

    private static readonly Lazy<Texture[]> CarTextures = new(() => Array.ConvertAll(CarColourValues, static c => Striped(c, Color.White)));
    private static int nextId;

    private readonly Color[] pixels;

    private Texture(string name, int width, int height, Color[] pixels)
    {
        Id = Interlocked.Increment(ref nextId);
        Name = name;
        Width = width;
        Height = height;
        this.pixels = pixels;
    }

    /// <summary>The four cars' body colours: red, blue, green, yellow.</summary>
    public static IReadOnlyList<Color> CarPalette => CarColourValues;

    /// <summary>One striped texture per car colour (body colour with a white stripe down the middle), shared, in <see cref="CarPalette"/> order.</summary>
    public static IReadOnlyList<Texture> CarColours => CarTextures.Value;

    public int Id { get; }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public ReadOnlySpan<Color> Pixels => pixels;

    public Color this[int x, int y] => pixels[(y * Width) + x];

    /// <summary>A one-pixel texture of a single colour.</summary>
    public static Texture Solid(Color color) => new($"Solid {color}", 1, 1, [color]);

    /// <summary>A texture from pixels, top row first; the array is copied.</summary>
    public static Texture FromPixels(int width, int height, IReadOnlyList<Color> pixels, string name = "Pixels")
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (width <= 0 || height <= 0 || width > 4096 || height > 4096)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture is 1 to 4096 pixels each way; got {width} x {height}.");
        }

        if (pixels.Count != width * height)
        {
            throw new ArgumentException($"A {width} x {height} texture needs {width * height} pixels; got {pixels.Count}.", nameof(pixels));
        }

        return new Texture(name, width, height, pixels.ToArray());
    }

    /// <summary>The body colour with a stripe a quarter as wide as the texture running top to bottom down the middle.</summary>
    public static Texture Striped(Color body, Color stripe, int size = 8)
    {
        size = Math.Max(4, size);
        var pixels = new Color[size * size];
        var from = (size * 3) / 8;
        var to = size - from;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                pixels[(y * size) + x] = x >= from && x < to ? stripe : body;
            }
        }

        return new Texture($"Striped {body} {stripe}", size, size, pixels);
    }

    /// <summary>A checkerboard of <paramref name="cells"/> × <paramref name="cells"/> squares, one pixel each.</summary>
    public static Texture Checker(Color a, Color b, int cells = 8)
    {
        cells = Math.Max(2, cells);
        var pixels = new Color[cells * cells];
        for (var y = 0; y < cells; y++)
        {
            for (var x = 0; x < cells; x++)
            {
                pixels[(y * cells) + x] = ((x + y) & 1) == 0 ? a : b;
            }
        }

        return new Texture($"Checker {a} {b}", cells, cells, pixels);
    }

    public override string ToString() => $"Texture {Id} {Name} ({Width}x{Height})";
}
