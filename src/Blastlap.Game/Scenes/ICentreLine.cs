using System.Numerics;

namespace Blastlap.Game.Scenes;

/// <summary>A racetrack's road: its centre line in race order, starting at the lap line, and its width.</summary>
public interface ICentreLine
{
    /// <summary>Length of the centre line, once round.</summary>
    float Length { get; }

    float Width { get; }

    /// <summary>The point at <paramref name="offset"/> from the centre line (positive to the race's right, which is the outside of a loop driven anticlockwise) after <paramref name="distance"/> along it from the lap line; any distance wraps round the lap.</summary>
    Vector3 PointAt(float distance, float offset = 0f);

    /// <summary>The race direction at a distance along the centre line.</summary>
    Vector3 DirectionAt(float distance);
}
