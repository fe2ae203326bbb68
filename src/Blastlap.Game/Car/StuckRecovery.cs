using System.Numerics;
using Blastlap.Game.Automation;
using Blastlap.Game.Race;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Physics;

namespace Blastlap.Game.Car;

/// <summary>
/// Puts a car that this peer drives back on the track when it has made no progress along the track's
/// waypoints for a while (jammed against a wall or in a pile-up): at the last waypoint it passed,
/// facing the race direction. It only acts on the car's owner; the sync shows the move to the others.
/// </summary>
public sealed class StuckRecovery : Component
{
    /// <summary>Seconds of racing game time without progress before the car is put back.</summary>
    public float stuckSeconds = 3f;

    /// <summary>Height of the car's centre above a waypoint when it is put down there.</summary>
    public float rideHeight = 0.45f;

    private PlayerMove? move;
    private PlayerSpin? spin;
    private PlayerInfo? info;
    private RigidBody? body;
    private TrackWaypoints? waypoints;
    private int nearest = -1;
    private int passed = -1;
    private long progress;
    private long bestProgress;
    private float secondsWithoutProgress;

    /// <summary>How many times this car has been put back.</summary>
    public int Recoveries { get; private set; }

    /// <summary>The waypoint the car would be put back at, or −1 before it has been placed on the track.</summary>
    public int LastPassedWaypoint => passed;

    /// <summary>Waypoints passed along the race direction since the start, less those driven back; on the peer that drives the car.</summary>
    public long Progress => progress;

    protected override void OnCreated()
    {
        move = GetComponent<PlayerMove>();
        spin = GetComponent<PlayerSpin>();
        info = GetComponent<PlayerInfo>();
        body = GetComponent<RigidBody>();
    }

    protected override void OnPhysicsStep()
    {
        if (move is null || !move.HasAuthority)
        {
            return;
        }

        if (!waypoints.Exists())
        {
            waypoints = World.FindComponent<TrackWaypoints>();
            nearest = -1;
        }

        if (waypoints is null || waypoints.points.Count < 2)
        {
            return;
        }

        Follow(waypoints.points);

        // Only a released, racing car can be stuck: waiting on the grid, spinning after a hit or
        // having finished are not.
        var racing = move.Moveable && spin is not { degreesLeft: > 0f } && info is not { Finished: true };
        if (!racing)
        {
            secondsWithoutProgress = 0f;
            return;
        }

        secondsWithoutProgress += Time.FixedDeltaTime;
        if (secondsWithoutProgress >= stuckSeconds)
        {
            PutBack(waypoints.points);
        }
    }

    /// <summary>Keeps track of the nearest waypoint and of the last one passed; passing a new one is progress.</summary>
    private void Follow(List<Vector3> points)
    {
        var position = Transform.Position;
        nearest = nearest < 0 || nearest >= points.Count ? Nearest(points, position) : NearestFrom(points, position, nearest);

        var next = points[(nearest + 1) % points.Count];
        var ahead = Vector3.Dot(Flat(position - points[nearest]), Flat(next - points[nearest])) >= 0f;
        var nowPassed = ahead ? nearest : (nearest - 1 + points.Count) % points.Count;
        if (passed < 0)
        {
            passed = nowPassed;
            bestProgress = progress = 0;
            return;
        }

        if (nowPassed == passed)
        {
            return;
        }

        // Steps forward and back along the loop, so driving backwards and forwards again is no progress.
        var forward = ((nowPassed - passed) + points.Count) % points.Count;
        progress += forward <= points.Count / 2 ? forward : forward - points.Count;
        passed = nowPassed;
        if (progress > bestProgress)
        {
            bestProgress = progress;
            secondsWithoutProgress = 0f;
        }
    }

    private void PutBack(List<Vector3> points)
    {
        var from = Transform.Position;
        var at = points[passed];
        var towards = points[(passed + 1) % points.Count] - at;
        Transform.SetPositionAndRotation(at + new Vector3(0f, rideHeight, 0f), EulerAngles.ToQuaternion(new Vector3(0f, EulerAngles.YawOf(towards), 0f)));
        if (body is not null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }

        Recoveries++;
        secondsWithoutProgress = 0f;
        nearest = passed;
        bestProgress = progress;
        Log.Info($"{SceneObject.Name} made no progress for {stuckSeconds:0.#} s and is put back on the track, from {from} to waypoint {passed}.");
    }

    internal static int Nearest(List<Vector3> points, Vector3 position)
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
    internal static int NearestFrom(List<Vector3> points, Vector3 position, int index)
    {
        for (var direction = 1; direction >= -1; direction -= 2)
        {
            for (var step = 0; step < 8; step++)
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
