using Blastlap.Platform.Rendering;

namespace Blastlap.Platform.Ui;

/// <summary>A rectangle filled with a colour, or a texture tinted by it, stretched over the element's box.</summary>
public sealed class Image : Graphic
{
    public override Color Color { get; set; } = Color.White;

    public Texture? Texture { get; set; }
}
