using System.Numerics;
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
    private readonly WaypointProgress track = new();
    private long bestProgress;
    private float secondsWithoutProgress;

    /// <summary>How many times this car has been put back.</summary>
    public int Recoveries { get; private set; }

    /// <summary>The waypoint the car would be put back at, or −1 before it has been placed on the track.</summary>
    public int LastPassedWaypoint => track.Passed;

    /// <summary>Waypoints passed along the race direction since the start, less those driven back; on the peer that drives the car.</summary>
    public long Progress => track.Progress;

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
            track.Reset();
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

    /// <summary>Keeps track of the car's place along the waypoints; passing a new one is progress.</summary>
    private void Follow(List<Vector3> points)
    {
        var placed = track.Passed >= 0;
        track.Follow(points, Transform.Position);
        if (!placed)
        {
            bestProgress = track.Progress;
            return;
        }

        if (track.Progress > bestProgress)
        {
            bestProgress = track.Progress;
            secondsWithoutProgress = 0f;
        }
    }

    private void PutBack(List<Vector3> points)
    {
        var from = Transform.Position;
        var passed = track.Passed;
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
        track.PutAt(passed);
        bestProgress = track.Progress;
        Log.Info($"{SceneObject.Name} made no progress for {stuckSeconds:0.#} s and is put back on the track, from {from} to waypoint {passed}.");
    }
}
