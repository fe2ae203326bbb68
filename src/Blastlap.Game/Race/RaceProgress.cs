using System.Numerics;
using Blastlap.Game.Net;
using Blastlap.Platform.Engine;

namespace Blastlap.Game.Race;

/// <summary>
/// The server's own record of how far a car has driven: the track's waypoints it passed in race
/// order, followed from the poses the server took for the car, never from what its owner claims. A
/// lap counts when the record holds it driven; the stuck-car recovery may put the car back only onto
/// the waypoint it passed last.
/// </summary>
public sealed class RaceProgress : Component, IPoseFollower
{
    /// <summary>
    /// The most waypoints (4 m apart) one pose may move a car forward and still count as driven: a car
    /// at its fastest covers about two between two of its poses; a longer jump passed nothing.
    /// </summary>
    public const int MostWaypointsPerPose = 4;

    /// <summary>How close to a waypoint, in metres, a placement must put the car to count as put there.</summary>
    public const float PlacementReach = 1.5f;

    private readonly WaypointProgress track = new();
    private TrackWaypoints? waypoints;

    // Where the car started relative to the lap line, in waypoints (negative behind it).
    private long start;

    /// <summary>Waypoints the car has driven past the lap line, in race order, counting every lap (negative while behind it at the start).</summary>
    public long Driven => start + track.Progress;

    /// <summary>The waypoint the car passed last, or −1 before the server has taken any pose for it.</summary>
    public int LastPassed => track.Passed;

    /// <summary>
    /// True if the car has driven what a lap count of <paramref name="laps"/> takes, short of at most
    /// <paramref name="tolerance"/> waypoints: the count goes to 1 at the first crossing of the lap
    /// line and up by one each lap after it. True as well on a track without waypoints.
    /// </summary>
    public bool HasDriven(int laps, int tolerance) => Points() is null || Driven >= Needed(laps, tolerance);

    /// <summary>The waypoints past the lap line that a lap count of <paramref name="laps"/> takes.</summary>
    public long Needed(int laps, int tolerance) => laps <= 0 || Points() is not { } points ? long.MinValue : ((long)(laps - 1) * points.Count) - tolerance;

    public bool AllowsPlacement(Vector3 position)
    {
        var points = Points();
        var passed = track.Passed;
        if (points is null || passed < 0)
        {
            return false;
        }

        // The owner's count of the waypoints it passed may be one off the server's, which samples fewer poses.
        for (var offset = -1; offset <= 1; offset++)
        {
            var at = points[(passed + offset + points.Count) % points.Count];
            var flat = new Vector2(position.X - at.X, position.Z - at.Z);
            if (flat.Length() <= PlacementReach && MathF.Abs(position.Y - at.Y) <= 2f)
            {
                return true;
            }
        }

        return false;
    }

    public void PoseTaken(Vector3 position, bool placed)
    {
        var points = Points();
        if (points is null)
        {
            return;
        }

        if (track.Passed < 0)
        {
            // The first look is from where the server made the car, not from the owner's first pose.
            track.Follow(points, Transform.Position);
            start = track.Passed > points.Count / 2 ? track.Passed - points.Count : track.Passed;
        }

        // A jump finds its place in one look, so that none of it is counted bit by bit as driven.
        track.Follow(points, position, placed ? 0 : MostWaypointsPerPose, walk: points.Count / 2);
    }

    private List<Vector3>? Points()
    {
        if (!waypoints.Exists())
        {
            waypoints = World.FindComponent<TrackWaypoints>();
            track.Reset();
        }

        return waypoints is { points.Count: >= 2 } ? waypoints.points : null;
    }
}
