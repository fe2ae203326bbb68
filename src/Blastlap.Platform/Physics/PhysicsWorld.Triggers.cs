using System.Numerics;
using Blastlap.Platform.Engine;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Blastlap.Platform.Physics;

/// <summary>Trigger enter and leave events, and overlap queries.</summary>
public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> queryBuffer = new();
    private readonly List<ColliderPair> entered = new();
    private readonly List<ColliderPair> left = new();
    private readonly List<Component> deliveryBuffer = new();
    private HashSet<ColliderPair> touching = new();
    private HashSet<ColliderPair> touchingBefore = new();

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
    /// transform is tested against the shapes around it here.
    /// </summary>
    private void FindKinematicTouches()
    {
        for (var i = 0; i < bodyList.Count; i++)
        {
            var link = bodyList[i];
            if (!link.IsKinematic || link.Body is not { } body)
            {
                continue;
            }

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
                        || !(own.IsTrigger || otherCollider.IsTrigger))
                    {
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

        queryBuffer.Clear();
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

    /// <summary>A pair the engine did not retest because neither body was awake still touches.</summary>
    private static bool StillResting(ColliderPair pair)
    {
        if (pair.First.Link is not { Body: { } a } first || pair.Second.Link is not { Body: { } b } second)
        {
            return false;
        }

        return !first.IsKinematic && !second.IsKinematic && !IsAwakeDynamic(a) && !IsAwakeDynamic(b)
            && (pair.First.IsTrigger || pair.Second.IsTrigger);
    }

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
            if (!component.IsLive)
            {
                continue;
            }

            if (world.RethrowExceptions)
            {
                Notify(component, other, enter);
                continue;
            }

            try
            {
                Notify(component, other, enter);
            }
            catch (Exception e)
            {
                world.Log.Error($"Unhandled {e.GetType().Name} in {component}: {e.Message}\n{e.StackTrace}");
            }
        }

        deliveryBuffer.Clear();
    }

    private static void Notify(Component component, Collider other, bool enter)
    {
        if (enter)
        {
            component.InvokeTriggerEnter(other);
        }
        else
        {
            component.InvokeTriggerExit(other);
        }
    }
}
