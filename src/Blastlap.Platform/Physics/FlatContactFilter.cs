using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Blastlap.Platform.Physics;

/// <summary>
/// Turns each contact between two bodies with <see cref="RigidBody.FlatContacts"/> into a soft sideways
/// push: the normal is laid flat on the ground plane and only part of the overlap is pushed out per step.
/// Where one of the two is kinematic the contact is not solved at all but handed over as a
/// <see cref="FlatPush"/>, a bounded change of velocity after the step: a kinematic body would push with
/// no limit and squeeze the other through a wall or the ground. Other pairs go to the filter that was
/// there before.
/// </summary>
internal sealed class FlatContactFilter : INarrowPhaseFilter
{
    /// <summary>Share of an overlap that one step pushes out; the rest waits for the next steps.</summary>
    public const float DepthShare = 0.5f;

    /// <summary>Below this horizontal share the normal says "one on top of the other": push apart between the centres instead.</summary>
    private const float MinFlatShare = 0.3f;

    private readonly INarrowPhaseFilter? inner;

    /// <summary>Filled during a step, emptied by the physics world after it.</summary>
    public List<FlatPush> Pushes { get; } = new();

    public FlatContactFilter(INarrowPhaseFilter? inner)
    {
        this.inner = inner;
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (!IsFlat(shapeA) || !IsFlat(shapeB))
        {
            return inner?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
        }

        var flat = new JVector(normal.X, 0f, normal.Z);
        var share = flat.Length();
        var depth = penetration;
        if (share >= MinFlatShare)
        {
            flat *= 1f / share;
            depth *= share;
        }
        else
        {
            // The normal pushes B along it: from A's centre towards B's.
            var between = shapeB.RigidBody.Position - shapeA.RigidBody.Position;
            flat = new JVector(between.X, 0f, between.Z);
            var length = flat.Length();
            if (length < 1e-4f)
            {
                return false;
            }

            flat *= 1f / length;
        }

        var bodyA = shapeA.RigidBody;
        var bodyB = shapeB.RigidBody;
        var kinematicA = bodyA.MotionType == MotionType.Kinematic;
        var kinematicB = bodyB.MotionType == MotionType.Kinematic;
        if (kinematicA != kinematicB)
        {
            if (depth > 0f)
            {
                Pushes.Add(kinematicA ? new FlatPush(bodyB, bodyA, flat, depth) : new FlatPush(bodyA, bodyB, flat * -1f, depth));
            }

            return false;
        }

        depth *= depth > 0f ? DepthShare : 1f;
        var middle = (pointA + pointB) * 0.5f;
        pointA = middle + (flat * (depth * 0.5f));
        pointB = middle - (flat * (depth * 0.5f));
        normal = flat;
        penetration = depth;
        return true;
    }

    private static bool IsFlat(RigidBodyShape shape) => shape.RigidBody?.Tag is PhysicsBody { Rigid.FlatContacts: true };
}
