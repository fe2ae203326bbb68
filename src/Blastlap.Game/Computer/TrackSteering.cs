using System.Numerics;
using Blastlap.Platform.Engine;

namespace Blastlap.Game.Computer;

/// <summary>
/// The steering maths of a driver that follows the track's waypoints: which way to turn to aim at a
/// waypoint a few ahead of the nearest one. Shared by the autopilot's thumbs and the host's own drivers.
/// </summary>
public sealed class TrackSteering
{
    /// <summary>How many waypoints ahead of the nearest one the car aims at.</summary>
    public int lookAhead = 3;

    /// <summary>Heading error, in degrees, below which the car drives straight.</summary>
    public float deadZone = 4f;

    /// <summary>
    /// Metres the aim's straight line keeps inside the track's edges; above 0 the driver aims at the furthest
    /// waypoint, up to <see cref="maxLookAhead"/>, that such a line reaches, so it cuts the bends.
    /// </summary>
    public float clearance;

    public int maxLookAhead = 10;

    private int nearest = -1;

    /// <summary>The nearest waypoint found last, or −1 before the first look.</summary>
    public int Nearest => nearest;

    /// <summary>Forgets the car's place, for a new track or a car put somewhere else.</summary>
    public void Reset() => nearest = -1;

    /// <summary>Signed degrees from the car's heading to its aim: negative means the aim lies to the left.</summary>
    public float HeadingError(List<Vector3> points, Vector3 position, Vector3 forward, float halfWidth = 0f)
    {
        nearest = NearestWaypoint(points, position);
        var target = points[(nearest + AimAhead(points, position, halfWidth)) % points.Count];
        var heading = EulerAngles.YawOf(forward);
        var wanted = EulerAngles.YawOf(target - position);
        return Wrap(wanted - heading);
    }

    /// <summary>−1 to turn left, 1 to turn right, 0 to go straight.</summary>
    public int Turn(List<Vector3> points, Vector3 position, Vector3 forward, float halfWidth = 0f)
    {
        var error = HeadingError(points, position, forward, halfWidth);
        return error < -deadZone ? -1 : error > deadZone ? 1 : 0;
    }

    /// <summary>
    /// How many waypoints ahead of the nearest one to aim: <see cref="lookAhead"/>, or with a clearance the
    /// furthest one whose straight line from the car passes every centre-line point on the way within the
    /// track's edges, less the clearance.
    /// </summary>
    private int AimAhead(List<Vector3> points, Vector3 position, float halfWidth)
    {
        var reach = halfWidth - clearance;
        if (clearance <= 0f || reach <= 0f)
        {
            return lookAhead;
        }

        var best = lookAhead;
        var from = Flat(position);
        for (var ahead = lookAhead + 1; ahead <= maxLookAhead && ahead < points.Count; ahead++)
        {
            var to = Flat(points[(nearest + ahead) % points.Count]);
            for (var k = 1; k < ahead; k++)
            {
                if (DistanceToSegment(Flat(points[(nearest + k) % points.Count]), from, to) > reach)
                {
                    return best;
                }
            }

            best = ahead;
        }

        return best;
    }

    private static float DistanceToSegment(Vector2 point, Vector2 a, Vector2 b)
    {
        var along = b - a;
        var lengthSquared = along.LengthSquared();
        var t = lengthSquared > 1e-6f ? Math.Clamp(Vector2.Dot(point - a, along) / lengthSquared, 0f, 1f) : 0f;
        return Vector2.Distance(point, a + (along * t));
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private int NearestWaypoint(List<Vector3> points, Vector3 position)
    {
        // Search forward from the last nearest point, so a crossing of the track's own loop cannot confuse it.
        if (nearest < 0 || nearest >= points.Count)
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

        var index = nearest;
        for (var step = 0; step < 8; step++)
        {
            var next = (index + 1) % points.Count;
            if (Vector3.DistanceSquared(points[next], position) > Vector3.DistanceSquared(points[index], position))
            {
                break;
            }

            index = next;
        }

        return index;
    }

    private static float Wrap(float degrees)
    {
        while (degrees > 180f)
        {
            degrees -= 360f;
        }

        while (degrees < -180f)
        {
            degrees += 360f;
        }

        return degrees;
    }
}
