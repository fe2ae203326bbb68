using System.Numerics;
using Blastlap.Game.Net;
using Blastlap.Platform.Engine;

namespace Blastlap.Game.Pickups;

/// <summary>
/// How near the server's own copy of a car something is: the nearer of where the copy stands and the
/// last pose the server took from the car's owner, which the copy glides after.
/// </summary>
public static class CarReach
{
    /// <summary>
    /// Metres from the server's copy within which the owner may have touched a pickup or let go of a
    /// bomb: the owner's car runs ahead of its last pose by up to two of its send intervals (about
    /// 7 m at the fastest measured speed), and the pickup's own radius and the car's length add some.
    /// </summary>
    public const float Reach = 12f;

    public static float DistanceFrom(SceneObject car, Vector3 point)
    {
        var distance = Vector3.Distance(car.Transform.Position, point);
        if (car.GetComponent<MyNetworkTransform>() is { HasTarget: true } sync)
        {
            distance = Math.Min(distance, Vector3.Distance(sync.TargetPosition, point));
        }

        return distance;
    }

    public static bool IsNear(SceneObject car, Vector3 point) => DistanceFrom(car, point) <= Reach;
}
