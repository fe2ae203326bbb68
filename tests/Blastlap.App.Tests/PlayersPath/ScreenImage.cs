namespace Blastlap.App.Tests.PlayersPath;

/// <summary>One capture of the whole virtual screen as 8-bit RGB, with the few pixel questions the tests ask.</summary>
internal sealed class ScreenImage
{
    private readonly byte[] rgb;

    public ScreenImage(int width, int height, byte[] rgb)
    {
        if (rgb.Length < width * height * 3)
        {
            throw new ArgumentException($"A {width}x{height} capture needs {width * height * 3} bytes, got {rgb.Length}.", nameof(rgb));
        }

        Width = width;
        Height = height;
        this.rgb = rgb;
    }

    public int Width { get; }

    public int Height { get; }

    public (int R, int G, int B) Pixel(int x, int y)
    {
        var i = ((y * Width) + x) * 3;
        return (rgb[i], rgb[i + 1], rgb[i + 2]);
    }

    /// <summary>Pixels inside <paramref name="box"/> for which <paramref name="test"/> holds.</summary>
    public int Count(ScreenBox box, Func<(int R, int G, int B), bool> test)
    {
        var count = 0;
        for (var y = Math.Max(0, box.Top); y < Math.Min(Height, box.Bottom); y++)
        {
            for (var x = Math.Max(0, box.Left); x < Math.Min(Width, box.Right); x++)
            {
                count += test(Pixel(x, y)) ? 1 : 0;
            }
        }

        return count;
    }

    /// <summary>The share of pixels inside <paramref name="box"/> for which <paramref name="test"/> holds.</summary>
    public double Share(ScreenBox box, Func<(int R, int G, int B), bool> test) =>
        Count(box, test) / (double)Math.Max(1, box.Width * box.Height);
}
