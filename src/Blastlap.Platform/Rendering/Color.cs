/*
 * Holds a colour as four floats, which stay unclamped until a byte is asked for. FromBytes maps 0
 * to 255 onto 0 to 1, and the byte properties go back through ToByte. Multiplying and Lerp work on
 * each channel apart, alpha included.
 */
namespace Blastlap.Platform.Rendering;

/// <summary>An RGBA colour with channels from 0 to 1; the one colour type of the scene and the UI.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1f, 1f, 1f);

    public static Color Black => new(0f, 0f, 0f);

    public static Color Clear => new(0f, 0f, 0f, 0f);

    public static Color Gray => new(0.5f, 0.5f, 0.5f);

    public static Color Red => new(1f, 0f, 0f);

    public static Color Green => new(0f, 1f, 0f);

    public static Color Blue => new(0f, 0f, 1f);

    public static Color Yellow => new(1f, 0.92f, 0.016f);

    public static Color Cyan => new(0f, 1f, 1f);

    public static Color Magenta => new(1f, 0f, 1f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Between <paramref name="a"/> (t = 0) and <paramref name="b"/> (t = 1), t clamped.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
    }

    public Color WithAlpha(float alpha) => this with { A = alpha };

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public byte RedByte => ToByte(R);

    public byte GreenByte => ToByte(G);

    public byte BlueByte => ToByte(B);

    public byte AlphaByte => ToByte(A);

    /// <summary>
    /// Clamps first because the cast needs a value from 0 to 255, then rounds to the nearest step,
    /// so bytes from FromBytes come back unchanged; 0.5 gives 127.5, which rounds to the even 128.
    /// </summary>
    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
}
