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

    /// <summary>
    /// Where a point lies: the distance along the centre line of its nearest centre-line point (0 up to
    /// <see cref="Length"/>) and its offset from the centre line (positive outwards); the height is ignored.
    /// </summary>
    public (float Distance, float Offset) Locate(Vector3 point)
    {
        var half = StraightLength / 2f;
        var bend = MathF.PI * Radius;
        if (point.X > half)
        {
            var angle = MathF.Atan2(point.Z, point.X - half);
            var r = MathF.Sqrt(((point.X - half) * (point.X - half)) + (point.Z * point.Z));
            return (half + (Radius * (angle + (MathF.PI / 2f))), r - Radius);
        }

        if (point.X < -half)
        {
            var angle = MathF.Atan2(-point.Z, -(point.X + half));
            var r = MathF.Sqrt(((point.X + half) * (point.X + half)) + (point.Z * point.Z));
            return (half + bend + StraightLength + (Radius * (angle + (MathF.PI / 2f))), r - Radius);
        }

        if (point.Z > 0f)
        {
            return (half + bend + (half - point.X), point.Z - Radius);
        }

        return (point.X >= 0f ? point.X : Length + point.X, -point.Z - Radius);
    }

    /// <summary>How far <paramref name="to"/> lies ahead of <paramref name="from"/> along the race direction, the short way round (negative behind).</summary>
    public float Ahead(float from, float to)
    {
        var gap = (((to - from) % Length) + Length) % Length;
        return gap > Length / 2f ? gap - Length : gap;
    }

    /// <summary>The race direction at a distance along the centre line.</summary>
    public Vector3 DirectionAt(float distance)
    {
        var a = PointAt(distance - 0.05f);
        var b = PointAt(distance + 0.05f);
        return Vector3.Normalize(b - a);
    }
}
