using System.Numerics;
using Blastlap.Game.Car;
using Blastlap.Game.Race;
using Blastlap.Platform.Engine;

namespace Blastlap.Game.Automation;

/// <summary>
/// Steers the local car round the track by holding the on-screen left and right buttons through the
/// UI's pointer events, as a player's thumbs would; it never touches the car's body.
/// </summary>
public sealed class Autopilot : Component
{
    public const int LeftPointer = 9001;
    public const int RightPointer = 9002;

    /// <summary>How many waypoints ahead of the nearest one the car aims at.</summary>
    public int lookAhead = 3;

    /// <summary>Heading error, in degrees, below which the car drives straight.</summary>
    public float deadZone = 4f;

    private readonly SteeringButtons buttons = new(LeftPointer, RightPointer);
    private int nearest = -1;
    private int sceneLoads = -1;

    protected override void OnFrame()
    {
        if (sceneLoads != World.Scenes.LoadCount)
        {
            sceneLoads = World.Scenes.LoadCount;
            nearest = -1;
        }

        var car = Scripts.Get<Players>()?.MyPlayer;
        var waypoints = World.FindComponent<TrackWaypoints>();
        if (car is null || waypoints is null || waypoints.points.Count == 0 || car.GetComponent<PlayerInfo>() is { Finished: true })
        {
            Hold(false, false);
            return;
        }

        var points = waypoints.points;
        var position = car.Transform.Position;
        nearest = NearestWaypoint(points, position);
        var target = points[(nearest + lookAhead) % points.Count];
        var heading = EulerAngles.YawOf(car.Transform.Forward);
        var wanted = EulerAngles.YawOf(target - position);
        var error = Wrap(wanted - heading);
        Hold(error < -deadZone, error > deadZone);
    }

    protected override void OnDisabled() => Hold(false, false);

    private int NearestWaypoint(List<Vector3> points, Vector3 position)
    {
        // Search forward from the last nearest point, so a crossing of the track's own loop cannot confuse it.
        if (nearest < 0)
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

    private void Hold(bool left, bool right) => buttons.Hold(World, left, right);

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
