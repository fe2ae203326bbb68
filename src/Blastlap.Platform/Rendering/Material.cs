namespace Blastlap.Platform.Rendering;

/// <summary>How a mesh's surface looks: a colour that tints its main texture. Each renderer has its own.</summary>
public sealed class Material
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Null draws the plain colour.</summary>
    public Texture? MainTexture { get; set; }

    /// <summary>Draws the backs of triangles too (for thin or open meshes).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>How much of the colour shines by itself, unlit (0 lit by the scene's light, 1 glowing: lights, flames).</summary>
    public float Glow { get; set; }

    public Material Clone() => new() { Color = Color, MainTexture = MainTexture, DoubleSided = DoubleSided, Glow = Glow };
}
