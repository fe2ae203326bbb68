using System.Numerics;
using Blastlap.Platform.Engine;

namespace Blastlap.Game.Automation;

/// <summary>Points along a racetrack's centre line, in race order, for the autopilot.</summary>
public sealed class TrackWaypoints : Component
{
    public List<Vector3> points = new();
}
