/*
 * Checks the shared car textures, textures built from pixel arrays, and colour arithmetic, each in
 * a test of its own with no shared state.
 */
using Blastlap.Platform.Rendering;

namespace Blastlap.Platform.Tests.Rendering;

public sealed class TextureTests
{
    [Fact]
    public void The_car_textures_are_four_distinct_shared_striped_textures_in_palette_colours()
    {
        var textures = Texture.CarColours;

        Assert.Equal(4, textures.Count);
        Assert.Equal(4, textures.Select(t => t.Id).Distinct().Count());
        // Same reference on a second read: the textures are not rebuilt per call.
        Assert.Same(textures[2], Texture.CarColours[2]);
        for (var i = 0; i < 4; i++)
        {
            var t = textures[i];
            Assert.Equal(Texture.CarPalette[i], t[0, 0]);
            // The corner shows the palette colour and the centre white, which is the stripe.
            Assert.Equal(Color.White, t[t.Width / 2, t.Height / 2]);
        }
    }

    [Fact]
    public void Pixel_textures_check_their_size_and_copy_their_pixels()
    {
        var pixels = new[] { Color.Red, Color.Green, Color.Blue, Color.White, Color.Black, Color.Gray };
        var texture = Texture.FromPixels(3, 2, pixels);
        pixels[0] = Color.Black;

        Assert.Equal(Color.Red, texture[0, 0]);
        // Pixels run row by row: (1, 1) at width 3 is index 1 * 3 + 1 = 4, Black.
        Assert.Equal(Color.Black, texture[1, 1]);
        // Six pixels cannot fill 2 x 2.
        Assert.Throws<ArgumentException>(() => Texture.FromPixels(2, 2, pixels));
        Assert.Throws<ArgumentOutOfRangeException>(() => Texture.FromPixels(0, 6, pixels));
    }

    [Fact]
    public void Colours_blend_and_convert_to_bytes()
    {
        var mid = Color.Lerp(Color.Black, Color.White, 0.5f);

        // Half of 255 is 127.5, which rounds up to 128. The factor 7 below is clamped to 1.
        Assert.Equal(128, mid.RedByte);
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 7f));
        Assert.Equal(Color.FromBytes(255, 0, 0), Color.Red);
    }
}
