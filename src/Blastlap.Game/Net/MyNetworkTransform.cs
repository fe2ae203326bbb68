using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Objects;
using Blastlap.Platform.Physics;

namespace Blastlap.Game.Net;

/// <summary>
/// Shows a moving object where the peer that drives it has it: the authority sends its pose as
/// targets; every other peer glides its copy toward the latest targets. A pose that is not a usable
/// one (a number that is not finite or beyond the world's bounds, a rotation of no length) never
/// reaches a transform: the server refuses it, and a peer that holds no usable target leaves its copy
/// where it is. With a <see cref="topSpeed"/> the server also refuses a pose that moves the object
/// faster than that, unless an <see cref="IPoseFollower"/> beside it allows the jump as a placement.
/// </summary>
public sealed partial class MyNetworkTransform : NetworkedComponent
{
    public float interval = 9f;
    public float moveLerpRate = 10f;
    public float rotateLerpRate = 10f;

    /// <summary>The fastest the object can go, in units per second; 0 leaves its speed unchecked.</summary>
    public float topSpeed;

    /// <summary>Seconds of travel at <see cref="topSpeed"/> that poses arriving bunched may cover at once.</summary>
    public float reserveSeconds = 3f;

    [Replicated]
    public Vector3 targetPosition;

    [Replicated]
    public Quaternion targetRotation = new(0f, 0f, 0f, 0f);

    [Replicated]
    public bool hasBeenInitiallySet;

    private readonly LogThrottle refusals = new();
    private readonly LogThrottle speedRefusals = new();
    private SpeedLimit? speedLimit;
    private IPoseFollower? follower;
    private bool followerLooked;
    private Vector3? taken;
    private Func<bool>? nextSend;
    private double sentAt;
    private long ticksSeen;
    private double tickHeardAt;
    private float carried;

    /// <summary>True once a usable pose has arrived; before that the targets hold their all-zero defaults.</summary>
    public bool HasTarget => PoseCheck.IsWithinBounds(targetPosition) && PoseCheck.IsUnit(targetRotation);

    /// <summary>The last position received, or where the object stands while no usable target has arrived.</summary>
    public Vector3 TargetPosition => HasTarget ? targetPosition : Transform.Position;

    /// <summary>The last rotation received, or the object's own while no usable target has arrived.</summary>
    public Quaternion TargetRotation => HasTarget ? targetRotation : Transform.Rotation;

    /// <summary>On the authority: told each position it samples, just before sending it (for measuring; unset costs nothing).</summary>
    public Action<MyNetworkTransform, Vector3>? TargetsSampled { get; set; }

    protected override void OnFirstFrame() => StartRoutine(SetUp());

    protected override void OnFrame()
    {
        if (HasAuthority || !hasBeenInitiallySet || !HasTarget)
        {
            return;
        }

        var dt = Time.DeltaTime;
        var current = Transform.Position;
        var t = Math.Clamp(moveLerpRate * dt, 0f, 1f);
        var next = current + ((targetPosition - current) * t);

        var r = Math.Clamp(rotateLerpRate * dt, 0f, 1f);

        // Between two poses at opposite ends of the float range the step itself overflows; land on the target.
        Transform.SetPositionAndRotation(PoseCheck.IsFinite(next) ? next : targetPosition, Quaternion.Lerp(Transform.Rotation, targetRotation, r));
    }

    private IEnumerator<Wait> SetUp()
    {
        yield return Wait.NextFrame;
        if (HasAuthority)
        {
            StartRoutine(UpdatePosition());
        }
    }

    private IEnumerator<Wait> UpdatePosition()
    {
        var setImmediate = true;
        while (true)
        {
            // A player who has left keeps the car until the scene goes; it is nobody's to send any more.
            if (!HasAuthority)
            {
                yield break;
            }

            var position = Transform.Position;
            TargetsSampled?.Invoke(this, position);
            CmdSetTargets(position, Transform.Rotation, setImmediate);
            setImmediate = false;
            sentAt = Time.Time;
            yield return Wait.Until(nextSend ??= NextSendDue);
        }
    }

    /// <summary>
    /// Still <see cref="interval"/> sends a second, but a client's go out in the frames the host's
    /// ticks arrive in: they carry the acknowledgement of that tick and reach the host before its
    /// next one. What a late send owes is carried to the next, so the rate holds on the host's grid.
    /// The host hears no ticks and may send in any frame of its own, carrying the same way, so its rate
    /// holds at any frame rate. A client whose host is quiet (nothing moves, as in the countdown: no tick
    /// for two intervals) sends on its own clock at the same rate; while ticks come, a late one is waited
    /// for up to a second interval.
    /// </summary>
    private bool NextSendDue()
    {
        var since = (float)(Time.Time - sentAt) * interval;
        var heard = HostTicks != ticksSeen;
        var ticked = heard || IsServer;
        ticksSeen = HostTicks;
        if (heard)
        {
            tickHeardAt = Time.Time;
        }

        var quiet = ticksSeen == 0 || (Time.Time - tickHeardAt) * interval >= 2f;
        var onTick = (ticked || quiet) && since + carried >= 1f;
        var due = onTick || since >= 2f;
        if (due)
        {
            carried = onTick ? Math.Min(since + carried - 1f, 1f) : 0f;
        }

        return due;
    }

    [Command]
    private void CmdSetTargetsBody(Vector3 newPosition, Quaternion newRotation, bool setImmediate)
    {
        // A rotation a little off unit length is scaled to it; one of no length, or any number that is
        // not finite or out of all bounds, would freeze the physics of every peer that copies it.
        if (!PoseCheck.TryRealPose(newPosition, newRotation, out newRotation))
        {
            if (refusals.TryTake(Time.UnscaledTime, out var skipped))
            {
                Log.Warning(LogThrottle.WithSkipped($"CmdSetTargets from {SceneObject.Name} with a pose that is no real pose ignored.", skipped));
            }

            return;
        }

        if (!followerLooked)
        {
            followerLooked = true;
            follower = GetComponent<IPoseFollower>();
        }

        // Before its first pose the object stands where the server made it.
        var from = taken ?? Transform.Position;
        var placed = false;
        if (topSpeed > 0f && !(speedLimit ??= new SpeedLimit(topSpeed, reserveSeconds)).TryMove(from, newPosition, Time.Time))
        {
            placed = follower?.AllowsPlacement(newPosition) == true;
            if (!placed)
            {
                if (speedRefusals.TryTake(Time.UnscaledTime, out var skipped))
                {
                    Log.Warning(LogThrottle.WithSkipped($"CmdSetTargets from {SceneObject.Name} refused: a move of {Vector3.Distance(from, newPosition):0.#} m is faster than it can go.", skipped));
                }

                return;
            }
        }

        taken = newPosition;
        NetworkSetTargetPosition(newPosition);
        NetworkSetTargetRotation(newRotation);
        follower?.PoseTaken(newPosition, placed);
        if (setImmediate)
        {
            RpcSetImmediate(newPosition, newRotation);
        }
    }

    [Command]
    private void CmdInitiallySetBody() => NetworkSetHasBeenInitiallySet(true);

    [Broadcast]
    private void RpcSetImmediateBody(Vector3 newPosition, Quaternion newRotation)
    {
        if (HasAuthority)
        {
            CmdInitiallySet();
            return;
        }

        if (!PoseCheck.TryRealPose(newPosition, newRotation, out newRotation))
        {
            if (refusals.TryTake(Time.UnscaledTime, out var skipped))
            {
                Log.Warning(LogThrottle.WithSkipped($"RpcSetImmediate for {SceneObject.Name} with a pose that is no real pose ignored.", skipped));
            }

            return;
        }

        Transform.Position = newPosition;
        Transform.Rotation = newRotation;
    }
}
