using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Blastlap.Platform.Physics;

/// <summary>
/// Notes each contact between a moving body and a static one whose surfaces bounce, for the physics
/// world to give the bounce after the step: the engine only bounces a contact that is already touching
/// when it is found, and at speed its contacts are found ahead of the touch, so a fast body hitting a
/// wall would stop dead on it. Every pair goes on to the filter that was there before.
/// </summary>
internal sealed class BounceFilter : INarrowPhaseFilter
{
    private readonly INarrowPhaseFilter? inner;

    public BounceFilter(INarrowPhaseFilter? inner)
    {
        this.inner = inner;
    }

    /// <summary>Filled during a step, emptied by the physics world after it.</summary>
    public List<ContactBounce> Contacts { get; } = new();

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (inner is not null && !inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration))
        {
            return false;
        }

        var a = shapeA.RigidBody;
        var b = shapeB.RigidBody;
        var bounciness = MathF.Max(a.Restitution, b.Restitution);
        if (bounciness > 0f && (a.MotionType == MotionType.Static) != (b.MotionType == MotionType.Static))
        {
            // The normal points from A to B.
            var friction = MathF.Max(a.Friction, b.Friction);
            if (b.MotionType == MotionType.Dynamic)
            {
                Contacts.Add(new ContactBounce(b, normal, bounciness, friction));
            }
            else if (a.MotionType == MotionType.Dynamic)
            {
                Contacts.Add(new ContactBounce(a, normal * -1f, bounciness, friction));
            }
        }

        return true;
    }
}
