using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Blastlap.Platform.Physics;

/// <summary>
/// Keeps trigger shapes from pushing anything: it records each touching pair that involves a trigger
/// and drops its contact; other pairs go to the filter that was there before.
/// </summary>
internal sealed class TriggerFilter : INarrowPhaseFilter
{
    private readonly INarrowPhaseFilter? inner;
    private readonly Dictionary<RigidBodyShape, Collider> owners;

    public TriggerFilter(INarrowPhaseFilter? inner, Dictionary<RigidBodyShape, Collider> owners)
    {
        this.inner = inner;
        this.owners = owners;
    }

    /// <summary>Filled during a step; the physics world swaps it out after each one.</summary>
    public HashSet<ColliderPair>? Touching { get; set; }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (owners.TryGetValue(shapeA, out var a) && owners.TryGetValue(shapeB, out var b) && (a.IsTrigger || b.IsTrigger))
        {
            // Negative depths are predicted contacts: not touching yet.
            if (penetration >= 0f && a != b)
            {
                Touching?.Add(new ColliderPair(a, b));
            }

            return false;
        }

        return inner?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
    }
}
