using System.Numerics;
using Jitter2.LinearMath;

namespace Blastlap.Platform.Physics;

/// <summary>
/// Kinematic bodies put somewhere by their transforms (a networked copy gliding after its owner) get, for
/// each step, the velocity that those moves imply, so what they touch feels the real closing speed
/// instead of a body that jumps into it from standstill; the step then leaves them where the transform put them.
/// The velocity is averaged over about a tenth of a second: a copy's glide speeds up at each new target
/// and slows down before the next, and pushing with those peaks would speed up whatever it touches.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>A move faster than this is a jump (a placement, a teleport), not motion: it gives no velocity.</summary>
    public const float JumpSpeed = 50f;

    /// <summary>A turn faster than this, in radians per second, is a snap to a new heading: it gives no spin.</summary>
    public const float SnapTurnRate = 40f;

    /// <summary>Share of a step's measured velocity that goes into the average.</summary>
    private const float VelocityShare = 0.2f;

    /// <summary>Most that one step of a kinematic body's push changes another body's speed, in metres per second.</summary>
    public const float MaxPushPerStep = 2f;

    /// <summary>Speed at which an overlap with a kinematic body is pushed apart, per metre of overlap, and its most.</summary>
    private const float SeparationRate = 2f;

    private const float MaxSeparationSpeed = 0.5f;

    private void GiveKinematicBodiesTheirMotion()
    {
        var now = world.Time.Time;
        for (var i = 0; i < bodyList.Count; i++)
        {
            var link = bodyList[i];
            if (!link.IsKinematic || link.Body is not { } body)
            {
                link.FollowsTransform = false;
                link.StepTime = double.NaN;
                continue;
            }

            Vector3 position = body.Position;
            Quaternion orientation = body.Orientation;
            var elapsed = now - link.StepTime;
            if (link.MovedSinceStep && elapsed > 0)
            {
                var velocity = (position - link.StepPosition) / (float)elapsed;
                var spin = TurnRate(link.StepOrientation, orientation, (float)elapsed);
                body.Velocity = velocity.Length() > JumpSpeed ? JVector.Zero : Vector3.Lerp(body.Velocity, velocity, VelocityShare);
                body.AngularVelocity = spin.Length() > SnapTurnRate ? JVector.Zero : spin;
                link.FollowsTransform = true;
            }
            else if (link.FollowsTransform && elapsed > 0)
            {
                // Left where it was for a whole frame: it stands still now.
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }

            // A second step in the same frame keeps the velocity of the first.
            link.MovedSinceStep = false;
            link.StepPosition = position;
            link.StepOrientation = orientation;
            link.StepTime = now;
        }
    }

    /// <summary>The step moved the transform-driven kinematic bodies by their velocity; the transform is where they are.</summary>
    private void PutKinematicBodiesBack()
    {
        for (var i = 0; i < bodyList.Count; i++)
        {
            var link = bodyList[i];
            if (link.FollowsTransform && link.Body is { } body)
            {
                BodyPose.Set(body, link.StepPosition, link.StepOrientation);
            }
        }
    }

    /// <summary>
    /// A body that a kinematic one overlaps is given at least the pusher's speed towards it, plus a little to
    /// part them, but never more than <see cref="MaxPushPerStep"/> at once: walls and the ground, which are
    /// solved as real contacts, always hold.
    /// </summary>
    private void ApplyFlatPushes()
    {
        var pushes = flatFilter!.Pushes;
        for (var i = 0; i < pushes.Count; i++)
        {
            var push = pushes[i];
            var direction = push.Direction;
            var wanted = JVector.Dot(push.Pusher.Velocity, direction) + MathF.Min(push.Depth * SeparationRate, MaxSeparationSpeed);
            var along = JVector.Dot(push.Pushed.Velocity, direction);
            if (along >= wanted)
            {
                continue;
            }

            push.Pushed.Velocity += direction * MathF.Min(wanted - along, MaxPushPerStep);
            push.Pushed.SetActivationState(true);
        }

        pushes.Clear();
    }

    /// <summary>Angular velocity (axis times radians per second) that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="seconds"/>.</summary>
    private static Vector3 TurnRate(Quaternion from, Quaternion to, float seconds)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (delta.W < 0f)
        {
            delta = Quaternion.Negate(delta);
        }

        var sine = new Vector3(delta.X, delta.Y, delta.Z);
        var length = sine.Length();
        if (length < 1e-6f)
        {
            return Vector3.Zero;
        }

        var angle = 2f * MathF.Atan2(length, delta.W);
        return sine / length * (angle / seconds);
    }
}
