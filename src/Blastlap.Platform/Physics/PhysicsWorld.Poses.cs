using System.Numerics;
using Blastlap.Platform.Engine;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Blastlap.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private void OnTransformMoved(PhysicsBody link)
    {
        if (link.WritingBack || link.Body is not { } body)
        {
            return;
        }

        var transform = link.Owner.Transform;
        if (link.Rigid is null && MovedUnderRigidBody(link))
        {
            return;
        }

        if (transform.LossyScale != link.BuiltScale)
        {
            Rebuild(link);
            return;
        }

        // The body keeps its last pose rather than take one that would break the step of every body.
        if (!PoseCheck.IsUsable(transform.Position, transform.Rotation))
        {
            RefusePose(link);
            return;
        }

        BodyPose.Set(body, transform.Position, transform.Rotation);
        link.SoundPosition = body.Position;
        link.SoundOrientation = body.Orientation;
        if (body.MotionType != MotionType.Static)
        {
            body.SetActivationState(true);
        }
        else
        {
            WatchMovedStatic(link);
        }

        link.MovedSinceStep |= link.IsKinematic;
    }

    private void RefusePose(PhysicsBody link)
    {
        if (refusedPoses.TryTake(world.Time.UnscaledTime, out var skipped))
        {
            world.Log.Warning(LogThrottle.WithSkipped($"{link.Owner.Name} was put at a pose that is no real pose; its body keeps its last one.", skipped));
        }
    }

    /// <summary>
    /// A body whose pose or motion is not finite would make the engine's step fail for every body; it goes
    /// back to its last sound pose, at rest, before the step.
    /// </summary>
    private void RepairBrokenBodies()
    {
        var moving = RigidBodyList();
        for (var i = 0; i < moving.Count; i++)
        {
            var link = moving[i];
            if (link.Body is { } body && body.MotionType != MotionType.Static && !IsSound(body))
            {
                Repair(link, body);
            }
        }
    }

    private static bool IsSound(JBody body) =>
        PoseCheck.IsUsable(body.Position, body.Orientation)
        && PoseCheck.IsFinite((Vector3)body.Velocity) && PoseCheck.IsFinite((Vector3)body.AngularVelocity);

    private void Repair(PhysicsBody link, JBody body)
    {
        BodyPose.Set(body, link.SoundPosition, link.SoundOrientation);
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        if (repairedBodies.TryTake(world.Time.UnscaledTime, out var skipped))
        {
            world.Log.Warning(LogThrottle.WithSkipped($"The body of {link.Owner.Name} went out of the world's numbers; it is put back at its last sound pose.", skipped));
        }
    }

    /// <summary>Moving bodies hand their pose to their transforms (without that coming back as a move).</summary>
    private void WriteBack()
    {
        var moving = RigidBodyList();
        for (var i = 0; i < moving.Count; i++)
        {
            var link = moving[i];
            if (link.Body is not { } body || body.MotionType == MotionType.Static || !body.IsActive)
            {
                continue;
            }

            if (!IsSound(body))
            {
                Repair(link, body);
            }

            link.SoundPosition = body.Position;
            link.SoundOrientation = body.Orientation;

            // A body that kept its pose (a copy put back where its transform had it) leaves the transform
            // and its children alone.
            var transform = link.Owner.Transform;
            if (transform.Position == link.SoundPosition && transform.Rotation == link.SoundOrientation)
            {
                continue;
            }

            link.WritingBack = true;
            try
            {
                transform.SetPositionAndRotation(body.Position, body.Orientation);
            }
            finally
            {
                link.WritingBack = false;
            }
        }
    }
}
