using System.Numerics;
using Blastlap.Platform.Engine;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Blastlap.Platform.Physics;

/// <summary>Trigger enter and leave events, and overlap queries.</summary>
public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> queryBuffer = new();
    private readonly List<PhysicsBody> movedStatics = new();
    private readonly List<ColliderPair> entered = new();
    private readonly List<ColliderPair> left = new();
    private readonly List<Component> deliveryBuffer = new();
    private HashSet<ColliderPair> touching = new();
    private HashSet<ColliderPair> touchingBefore = new();

    // Counts the searches for kinematic touches; each kinematic and static body keeps the count of the
    // search that last saw its pose, and of the last one that found it moved.
    private long touchSearch;

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with every collider touching the sphere, triggers and
    /// static ones included, each once; returns how many.
    /// </summary>
    public int OverlapSphere(Vector3 centre, float radius, List<Collider> results)
    {
        results.Clear();
        if (engine is null || !(radius >= 0f) || !float.IsFinite(radius) || !PoseCheck.IsFinite(centre))
        {
            return 0;
        }

        var extent = new Vector3(radius);
        var box = new JBoundingBox(centre - extent, centre + extent);
        var sphere = SupportPrimitives.CreateSphere(radius);
        JVector position = centre;
        queryBuffer.Clear();
        engine.DynamicTree.Query(queryBuffer, box);
        for (var i = 0; i < queryBuffer.Count; i++)
        {
            if (queryBuffer[i] is not RigidBodyShape { RigidBody: { } body } shape
                || !shapeOwners.TryGetValue(shape, out var collider)
                || results.Contains(collider))
            {
                continue;
            }

            var orientation = body.Orientation;
            var bodyPosition = body.Position;
            if (NarrowPhase.Overlap(sphere, shape, JQuaternion.Identity, orientation, position, bodyPosition))
            {
                results.Add(collider);
            }
        }

        queryBuffer.Clear();
        return results.Count;
    }

    /// <summary>Every collider touching the sphere, in a new list.</summary>
    public List<Collider> OverlapSphere(Vector3 centre, float radius)
    {
        var results = new List<Collider>();
        OverlapSphere(centre, radius, results);
        return results;
    }

    private void BeginTouching()
    {
        (touchingBefore, touching) = (touching, touchingBefore);
        touching.Clear();
        filter!.Touching = touching;
    }

    /// <summary>
    /// The engine only tests pairs with an awake dynamic body, so a kinematic body put somewhere by its
    /// transform is tested against the shapes around it here, and so is a static one that was moved. A
    /// body that has not moved since the last step keeps the pairs it had (<see cref="StillResting"/>), so a
    /// pile of resting bodies costs nothing beyond its pairs.
    /// </summary>
    private void FindKinematicTouches()
    {
        touchSearch++;
        var moving = RigidBodyList();
        for (var i = 0; i < moving.Count; i++)
        {
            var link = moving[i];
            if (link.Body is { } body && !IsDynamic(link, body))
            {
                LookForTouches(link, body);
            }
        }

        // A static body only moves when it is built or its transform is moved; the others keep their pairs.
        for (var i = 0; i < movedStatics.Count; i++)
        {
            var link = movedStatics[i];
            link.StaticMoved = false;
            if (link.Rigid is null && link.Body is { } body)
            {
                LookForTouches(link, body);
            }
        }

        movedStatics.Clear();
        queryBuffer.Clear();
    }

    private void LookForTouches(PhysicsBody link, JBody body)
    {
        var position = body.Position;
        var orientation = body.Orientation;
        var kept = link.PoseSearch == touchSearch - 1 && link.PoseBody == body
            && link.PosePosition.Equals(position) && link.PoseOrientation.Equals(orientation);
        link.PoseSearch = touchSearch;
        link.PoseBody = body;
        link.PosePosition = position;
        link.PoseOrientation = orientation;
        if (!kept)
        {
            link.MovedSearch = touchSearch;
            TestAround(link, body);
        }
    }

    /// <summary>A static body was built or put somewhere: the next search for kinematic touches looks at it.</summary>
    private void WatchMovedStatic(PhysicsBody link)
    {
        if (link.Rigid is null && !link.StaticMoved)
        {
            link.StaticMoved = true;
            movedStatics.Add(link);
        }
    }

    /// <summary>Tests the shapes of a moved kinematic or static body against what overlaps them, for pairs with a trigger.</summary>
    private void TestAround(PhysicsBody link, JBody body)
    {
        var orientation = body.Orientation;
        var position = body.Position;
        for (var s = 0; s < body.Shapes.Count; s++)
        {
            var shape = body.Shapes[s];
            if (!shapeOwners.TryGetValue(shape, out var own))
            {
                continue;
            }

            queryBuffer.Clear();
            engine!.DynamicTree.Query(queryBuffer, shape.WorldBoundingBox);
            for (var q = 0; q < queryBuffer.Count; q++)
            {
                if (queryBuffer[q] is not RigidBodyShape { RigidBody: { } otherBody } other
                    || otherBody == body
                    || !shapeOwners.TryGetValue(other, out var otherCollider)
                    || !(own.IsTrigger || otherCollider.IsTrigger)
                    || (!link.IsKinematic && otherCollider.Link is not { IsKinematic: true } && (otherBody.MotionType == MotionType.Static || IsAwakeDynamic(otherBody))))
                {
                    // A moved static body leaves static neighbours alone, and awake dynamic ones to the engine.
                    continue;
                }

                var pair = new ColliderPair(own, otherCollider);
                if (touching.Contains(pair))
                {
                    continue;
                }

                var otherOrientation = otherBody.Orientation;
                var otherPosition = otherBody.Position;
                if (NarrowPhase.Overlap(shape, other, orientation, otherOrientation, position, otherPosition))
                {
                    touching.Add(pair);
                }
            }
        }
    }

    private void RaiseTriggerEvents()
    {
        entered.Clear();
        left.Clear();
        foreach (var pair in touchingBefore)
        {
            if (touching.Contains(pair))
            {
                continue;
            }

            if (StillResting(pair))
            {
                touching.Add(pair);
            }
            else
            {
                left.Add(pair);
            }
        }

        foreach (var pair in touching)
        {
            if (!touchingBefore.Contains(pair))
            {
                entered.Add(pair);
            }
        }

        // Callbacks may enable, disable or destroy things; the lists are fixed before the first one runs.
        foreach (var pair in left)
        {
            Deliver(pair.First, pair.Second, enter: false);
            Deliver(pair.Second, pair.First, enter: false);
        }

        foreach (var pair in entered)
        {
            Deliver(pair.First, pair.Second, enter: true);
            Deliver(pair.Second, pair.First, enter: true);
        }

        entered.Clear();
        left.Clear();
    }

    /// <summary>A pair that nobody retested, because neither body moved (or woke) since the last step, still touches.</summary>
    private bool StillResting(ColliderPair pair)
    {
        if (pair.First.Link is not { Body: { } a } first || pair.Second.Link is not { Body: { } b } second)
        {
            return false;
        }

        return (pair.First.IsTrigger || pair.Second.IsTrigger) && Resting(first, a) && Resting(second, b);
    }

    private bool Resting(PhysicsBody link, JBody body) => IsDynamic(link, body) ? !body.IsActive : link.MovedSearch != touchSearch;

    private static bool IsDynamic(PhysicsBody link, JBody body) => !link.IsKinematic && body.MotionType == MotionType.Dynamic;

    /// <summary>To the collider's object and, for a collider on a descendant, to the object of its rigid body too.</summary>
    private void Deliver(Collider to, Collider other, bool enter)
    {
        DeliverTo(to.SceneObject, other, enter);
        if (to.Link is { Owner: var owner } && owner != to.SceneObject)
        {
            DeliverTo(owner, other, enter);
        }
    }

    private void DeliverTo(SceneObject owner, Collider other, bool enter)
    {
        if (owner.IsDestroyed)
        {
            return;
        }

        deliveryBuffer.Clear();
        owner.GetComponents(deliveryBuffer);
        for (var i = 0; i < deliveryBuffer.Count; i++)
        {
            var component = deliveryBuffer[i];
            if (!component.IsLive || component is not ITriggerListener listener)
            {
                continue;
            }

            world.Guard((listener, other, enter), static s => { Notify(s.listener, s.other, s.enter); return true; }, static s => $"in {s.listener}", false);
        }

        deliveryBuffer.Clear();
    }

    private static void Notify(ITriggerListener listener, Collider other, bool enter)
    {
        if (enter)
        {
            listener.OnTriggerEnter(other);
        }
        else
        {
            listener.OnTriggerExit(other);
        }
    }
}
