using System.Numerics;
using Blastlap.Platform.Engine;

namespace Blastlap.Game.Race;

/// <summary>Points along a racetrack's centre line, in race order, for the autopilot.</summary>
public sealed class TrackWaypoints : Component
{
    public List<Vector3> points = new();

    /// <summary>Half the track's width: how far from the centre line the track's edge lies; 0 where unknown.</summary>
    public float halfWidth;
}
