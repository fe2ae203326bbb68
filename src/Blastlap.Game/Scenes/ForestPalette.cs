using System.Numerics;
using Blastlap.Platform.Rendering;

namespace Blastlap.Game.Scenes;

/// <summary>The Forest's scenery colours in one row of a small texture, so batched shapes of many colours draw in one go.</summary>
internal static class ForestPalette
{
    public static readonly Color[] Colours =
    [
        new(0.36f, 0.24f, 0.15f), // bark
        new(0.10f, 0.30f, 0.16f), // dark pine
        new(0.16f, 0.42f, 0.20f), // light pine
        new(0.30f, 0.52f, 0.18f), // leaves
        new(0.22f, 0.45f, 0.15f), // bush
        new(0.55f, 0.38f, 0.22f), // log
        new(0.70f, 0.55f, 0.34f), // planks
        new(0.50f, 0.50f, 0.48f), // stone
        new(0.62f, 0.20f, 0.15f), // red cap
        new(0.95f, 0.92f, 0.85f), // white
        new(0.52f, 0.41f, 0.28f), // dirt road
        new(0.33f, 0.27f, 0.18f), // verge
        new(0.20f, 0.45f, 0.62f), // water
        new(0.28f, 0.22f, 0.15f), // mud bank
        new(0.40f, 0.58f, 0.26f), // clearing grass
    ];

    public static readonly Texture Texture = Texture.FromPixels(Colours.Length, 1, Colours, "Forest palette");

    public static Vector2 Bark => At(0);

    public static Vector2 DarkPine => At(1);

    public static Vector2 LightPine => At(2);

    public static Vector2 Leaves => At(3);

    public static Vector2 Bush => At(4);

    public static Vector2 Log => At(5);

    public static Vector2 Planks => At(6);

    public static Vector2 Stone => At(7);

    public static Vector2 RedCap => At(8);

    public static Vector2 White => At(9);

    public static Vector2 Road => At(10);

    public static Vector2 Verge => At(11);

    public static Vector2 Water => At(12);

    public static Vector2 Bank => At(13);

    public static Vector2 Grass => At(14);

    /// <summary>The middle of the colour's pixel, so point sampling gives exactly that colour.</summary>
    private static Vector2 At(int index) => new((index + 0.5f) / Colours.Length, 0.5f);
}
