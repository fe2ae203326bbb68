using Blastlap.Platform.Engine;
using Blastlap.Platform.Rendering;

namespace Blastlap.Game.Race;

/// <summary>The four colour textures of one recolourable part of a car model.</summary>
public sealed class CarColors : Component
{
    public Texture? blueTexture;
    public Texture? redTexture;
    public Texture? yellowTexture;
    public Texture? greenTexture;

    public Texture? BlueTexture => blueTexture;

    public Texture? RedTexture => redTexture;

    public Texture? YellowTexture => yellowTexture;

    public Texture? GreenTexture => greenTexture;
}
