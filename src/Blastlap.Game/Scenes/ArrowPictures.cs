using System.Numerics;
using Blastlap.Platform.Rendering;

namespace Blastlap.Game.Scenes;

/// <summary>The steering buttons' arrows: a solid white triangle with a dark rim, pointing left or right.</summary>
internal static class ArrowPictures
{
    private static readonly Lazy<Texture> LeftArrow = new(() => Make(pointsLeft: true));
    private static readonly Lazy<Texture> RightArrow = new(() => Make(pointsLeft: false));

    public static Texture Left => LeftArrow.Value;

    public static Texture Right => RightArrow.Value;

    private static Texture Make(bool pointsLeft)
    {
        const int size = 64;
        var pixels = new Color[size * size];

        // The triangle's corners, pointing right; mirrored for the left arrow.
        var a = new Vector2(12f, 6f);
        var b = new Vector2(12f, 58f);
        var c = new Vector2(56f, 32f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2(pointsLeft ? size - 1 - x + 0.5f : x + 0.5f, y + 0.5f);
                var inside = MathF.Min(MathF.Min(Edge(a, b, p), Edge(b, c, p)), Edge(c, a, p));
                var alpha = Math.Clamp(inside + 3f, 0f, 1f);
                var shade = inside > 2f ? 1f : 0.15f;
                pixels[(y * size) + x] = new Color(shade, shade, shade, alpha);
            }
        }

        return Texture.FromPixels(size, size, pixels, pointsLeft ? "Left Arrow" : "Right Arrow");
    }

    /// <summary>Signed distance of <paramref name="p"/> from the edge u→v, positive inside a clockwise triangle.</summary>
    private static float Edge(Vector2 u, Vector2 v, Vector2 p)
    {
        var d = v - u;
        return ((p.X - u.X) * d.Y - (p.Y - u.Y) * d.X) / d.Length();
    }
}
