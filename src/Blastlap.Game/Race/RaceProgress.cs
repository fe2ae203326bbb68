using System.Numerics;
using Blastlap.Game.Automation;
using Blastlap.Platform.Engine;

namespace Blastlap.Game.Race;

/// <summary>
/// How far each car has got in the race, from its laps and its place along the track's waypoints, on
/// any peer: a car's own copy or another's, so every screen can rank the field the same way.
/// </summary>
public sealed class RaceProgress
{
    private readonly Dictionary<PlayerInfo, int> nearest = new();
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
            nearest.Clear();
        }

        var points = waypoints?.points;
        if (points is null || points.Count < 2)
        {
            return car.laps;
        }

        var position = car.Transform.Position;
        var index = nearest.TryGetValue(car, out var last) && last >= 0 && last < points.Count ? NearestFrom(points, position, last) : Car.StuckRecovery.Nearest(points, position);
        nearest[car] = index;
        var along = (float)index / points.Count;

        // Before its first crossing a car is behind the line; one just across it whose new lap count is
        // still on its way counts as at the line, not a lap behind.
        if (car.laps == 0 && along < 0.25f)
        {
            along = 1f;
        }

        return car.laps - 1 + along;
    }

    // Onwards or back from the last nearest point, so a stretch of track that passes close to another
    // cannot confuse it; a car put somewhere else (far from that point) is looked for afresh.
    private static int NearestFrom(List<Vector3> points, Vector3 position, int from)
    {
        var index = Car.StuckRecovery.NearestFrom(points, position, from);
        if (Vector3.DistanceSquared(points[index], position) > 400f)
        {
            return Car.StuckRecovery.Nearest(points, position);
        }

        return index;
    }
}
