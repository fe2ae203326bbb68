using System.Numerics;

namespace Blastlap.Game.Race;

/// <summary>
/// Follows a car along a loop of waypoints in race order: the nearest waypoint, the last one passed,
/// and the waypoints passed forward since the first look, less those driven back.
/// </summary>
public sealed class WaypointProgress
{
    private int nearest = -1;
    private int passed = -1;
    private long progress;

    /// <summary>The last waypoint passed, or −1 before the first look.</summary>
    public int Passed => passed;

    /// <summary>Waypoints passed forward since the first look, less those driven back.</summary>
    public long Progress => progress;

    /// <summary>Forgets the car's place, for a new track.</summary>
    public void Reset()
    {
        nearest = passed = -1;
        progress = 0;
    }

    /// <summary>The car was put down at waypoint <paramref name="index"/>, which it has passed.</summary>
    public void PutAt(int index) => nearest = passed = index;

    /// <summary>
    /// Takes the car's new position and returns the waypoints it moved forward (negative: back). A
    /// move forward of more than <paramref name="mostForward"/> waypoints at once is not counted as
    /// driven: the car is placed there, the waypoints in between stay unpassed. Every move back counts.
    /// The nearest waypoint is looked for at most <paramref name="walk"/> waypoints either way of the last one.
    /// </summary>
    public int Follow(List<Vector3> points, Vector3 position, int mostForward = int.MaxValue, int walk = 8)
    {
        nearest = nearest < 0 || nearest >= points.Count ? Nearest(points, position) : NearestFrom(points, position, nearest, walk);

        var next = points[(nearest + 1) % points.Count];
        var ahead = Vector3.Dot(Flat(position - points[nearest]), Flat(next - points[nearest])) >= 0f;
        var nowPassed = ahead ? nearest : (nearest - 1 + points.Count) % points.Count;
        if (passed < 0 || passed >= points.Count)
        {
            passed = nowPassed;
            return 0;
        }

        if (nowPassed == passed)
        {
            return 0;
        }

        // The short way round the loop, so driving backwards and forwards again is no progress.
        var forward = ((nowPassed - passed) + points.Count) % points.Count;
        var step = forward <= points.Count / 2 ? forward : forward - points.Count;
        passed = nowPassed;
        if (step > mostForward)
        {
            return 0;
        }

        progress += step;
        return step;
    }

    private static int Nearest(List<Vector3> points, Vector3 position)
    {
        var best = 0;
        for (var i = 1; i < points.Count; i++)
        {
            if (Vector3.DistanceSquared(points[i], position) < Vector3.DistanceSquared(points[best], position))
            {
                best = i;
            }
        }

        return best;
    }

    /// <summary>Walks forward or back from the last nearest point, so where the loop comes close to itself cannot confuse it.</summary>
    private static int NearestFrom(List<Vector3> points, Vector3 position, int index, int walk)
    {
        for (var direction = 1; direction >= -1; direction -= 2)
        {
            for (var step = 0; step < walk; step++)
            {
                var other = (index + direction + points.Count) % points.Count;
                if (Vector3.DistanceSquared(points[other], position) >= Vector3.DistanceSquared(points[index], position))
                {
                    break;
                }

                index = other;
            }
        }

        return index;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
