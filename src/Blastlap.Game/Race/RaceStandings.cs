using Blastlap.Platform.Engine;

namespace Blastlap.Game.Race;

/// <summary>
/// How far each car has got in the race, from its laps and its place along the track's waypoints, on
/// any peer: a car's own copy or another's, so every screen can rank the field the same way.
/// </summary>
public sealed class RaceStandings
{
    /// <summary>Metres from the waypoint passed last beyond which a car counts as put somewhere else, and is looked for afresh.</summary>
    private const float Moved = 20f;

    private readonly Dictionary<PlayerInfo, WaypointProgress> tracks = new();
    private TrackWaypoints? waypoints;

    /// <summary>
    /// Laps driven past the line, as a real number: the grid behind the line is just below 0, the
    /// first crossing 0, halfway round the first lap 0.5, and so on.
    /// </summary>
    public float Of(World world, PlayerInfo car)
    {
        if (!waypoints.Exists())
        {
            waypoints = world.FindComponent<TrackWaypoints>();
            tracks.Clear();
        }

        var points = waypoints?.points;
        if (points is null || points.Count < 2)
        {
            return car.laps;
        }

        if (!tracks.TryGetValue(car, out var track))
        {
            track = new WaypointProgress();
            tracks[car] = track;
        }

        var position = car.Transform.Position;
        if (track.Passed >= 0 && track.Passed < points.Count && System.Numerics.Vector3.Distance(points[track.Passed], position) > Moved)
        {
            track.Reset();
        }

        track.Follow(points, position);
        var along = track.Passed < 0 ? 0f : (float)track.Passed / points.Count;

        // Before its first crossing a car is behind the line; one just across it whose new lap count is
        // still on its way counts as at the line, not a lap behind.
        if (car.laps == 0 && along < 0.25f)
        {
            along = 1f;
        }

        return car.laps - 1 + along;
    }
}
