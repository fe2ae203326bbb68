using System.Numerics;

namespace Blastlap.Game.Scenes;

/// <summary>
/// The geometry of a stadium-shaped loop: two straights along x joined by half circles. The race
/// runs along +x on the near straight (z = −radius), where the lap line and the start grid are.
/// </summary>
public sealed class TrackLayout : ICentreLine
{
    public TrackLayout(float straightLength, float radius, float width)
    {
        StraightLength = straightLength;
        Radius = radius;
        Width = width;
    }

    public float StraightLength { get; }

    /// <summary>Radius of the centre line in the bends.</summary>
    public float Radius { get; }

    public float Width { get; }

    /// <summary>Length of the centre line, once round.</summary>
    public float Length => (2f * StraightLength) + (2f * MathF.PI * Radius);

    /// <summary>The point of the line at <paramref name="offset"/> from the centre line (positive outwards) after <paramref name="distance"/> along it from the lap line.</summary>
    public Vector3 PointAt(float distance, float offset = 0f)
    {
        var d = ((distance % Length) + Length) % Length;
        var half = StraightLength / 2f;
        var bend = MathF.PI * Radius;

        // Near straight, from the lap line (x = 0) to its end.
        if (d < half)
        {
            return new Vector3(d, 0f, -(Radius + offset));
        }

        d -= half;
        if (d < bend)
        {
            var angle = (d / Radius) - (MathF.PI / 2f);
            return new Vector3(half + ((Radius + offset) * MathF.Cos(angle)), 0f, (Radius + offset) * MathF.Sin(angle));
        }

        d -= bend;
        if (d < StraightLength)
        {
            return new Vector3(half - d, 0f, Radius + offset);
        }

        d -= StraightLength;
        if (d < bend)
        {
            var angle = (d / Radius) + (MathF.PI / 2f);
            return new Vector3(-half + ((Radius + offset) * MathF.Cos(angle)), 0f, (Radius + offset) * MathF.Sin(angle));
        }

        d -= bend;
        return new Vector3(-half + d, 0f, -(Radius + offset));
    }

    /// <summary>The race direction at a distance along the centre line.</summary>
    public Vector3 DirectionAt(float distance)
    {
        var a = PointAt(distance - 0.05f);
        var b = PointAt(distance + 0.05f);
        return Vector3.Normalize(b - a);
    }
}
