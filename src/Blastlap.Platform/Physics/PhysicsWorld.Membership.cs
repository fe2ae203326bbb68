using Blastlap.Platform.Engine;

namespace Blastlap.Platform.Physics;

// Which body each collider and rigid body belongs to: a collider moves with the nearest rigid body
// up its hierarchy, and joins or leaves one as components and parents come and go.
public sealed partial class PhysicsWorld
{
    internal void AttachCollider(Collider collider)
    {
        if (collider.Id == 0)
        {
            collider.Id = ++nextColliderId;
        }

        var body = BodyOf(BodyOwnerOf(collider));
        if (!body.Colliders.Contains(collider))
        {
            body.Colliders.Add(collider);
        }

        collider.Link = body;
        if (body.Owner != collider.SceneObject)
        {
            collider.FollowHandler ??= () => OnColliderMoved(collider);
            collider.Transform.Moved += collider.FollowHandler;
        }

        Rebuild(body);
    }

    internal void DetachCollider(Collider collider)
    {
        if (collider.Link is not { } body)
        {
            return;
        }

        Unlink(collider);
        Rebuild(body);
    }

    internal void AttachRigidBody(RigidBody rigid)
    {
        var body = BodyOf(rigid.SceneObject);
        if (body.Rigid is not null && body.Rigid != rigid)
        {
            world.Log.Warning($"{rigid.SceneObject.Name} has more than one RigidBody; only the first one moves it.");
            return;
        }

        body.Rigid = rigid;
        rigidBodyListStale = true;
        rigid.Link = body;

        // Colliders further down that have no nearer rigid body now move with this one.
        var adopted = new List<Collider>();
        rigid.SceneObject.GetComponentsInChildren(adopted);
        foreach (var collider in adopted)
        {
            if (collider.Link is { } old && old != body && BodyOwnerOf(collider) == body.Owner)
            {
                Unlink(collider);
                Rebuild(old);
                AttachColliderWithoutRebuild(collider, body);
            }
        }

        Rebuild(body);
    }

    internal void DetachRigidBody(RigidBody rigid)
    {
        if (rigid.Link is not { } body)
        {
            return;
        }

        body.Rigid = null;
        rigidBodyListStale = true;
        rigid.Link = null;
        rigid.ForgetMotion();

        // Colliders of descendants go back to whatever body is now nearest (or become static).
        var released = new List<Collider>();
        foreach (var collider in body.Colliders)
        {
            if (collider.SceneObject != body.Owner)
            {
                released.Add(collider);
            }
        }

        foreach (var collider in released)
        {
            Unlink(collider);
        }

        Rebuild(body);
        foreach (var collider in released)
        {
            AttachCollider(collider);
        }
    }

    /// <summary>The object whose body a collider belongs to: the nearest one up the hierarchy with a rigid body in the simulation, else its own.</summary>
    private SceneObject BodyOwnerOf(Collider collider)
    {
        for (var t = collider.Transform; t is not null; t = t.Parent)
        {
            if (bodies.TryGetValue(t.SceneObject, out var body) && body.Rigid is not null)
            {
                return t.SceneObject;
            }
        }

        return collider.SceneObject;
    }

    private void AttachColliderWithoutRebuild(Collider collider, PhysicsBody body)
    {
        body.Colliders.Add(collider);
        collider.Link = body;
        collider.FollowHandler ??= () => OnColliderMoved(collider);
        collider.Transform.Moved += collider.FollowHandler;
    }

    private static void Unlink(Collider collider)
    {
        if (collider.FollowHandler is not null)
        {
            collider.Transform.Moved -= collider.FollowHandler;
        }

        collider.Link?.Colliders.Remove(collider);
        collider.Link = null;
    }

    /// <summary>A collider on a descendant moved: with its body (nothing to do), on its own (new offset) or to another parent (another body).</summary>
    private void OnColliderMoved(Collider collider)
    {
        if (collider.Link is not { } body || body.WritingBack)
        {
            return;
        }

        if (BodyOwnerOf(collider) != body.Owner)
        {
            Unlink(collider);
            Rebuild(body);
            AttachCollider(collider);
            return;
        }

        RelativePose(collider.Transform, body.Owner.Transform, out var offset, out var turn);
        if (offset != collider.BuiltOffset || turn != collider.BuiltTurn || collider.Transform.LossyScale != collider.BuiltScale)
        {
            Rebuild(body);
        }
    }

    /// <summary>A static object put under a moving body joins it; true if that emptied this body.</summary>
    private bool MovedUnderRigidBody(PhysicsBody link)
    {
        List<Collider>? moving = null;
        foreach (var collider in link.Colliders)
        {
            if (BodyOwnerOf(collider) != link.Owner)
            {
                (moving ??= new List<Collider>()).Add(collider);
            }
        }

        if (moving is null)
        {
            return false;
        }

        foreach (var collider in moving)
        {
            Unlink(collider);
        }

        Rebuild(link);
        foreach (var collider in moving)
        {
            AttachCollider(collider);
        }

        return link.Body is null;
    }

    private PhysicsBody BodyOf(SceneObject owner)
    {
        if (!bodies.TryGetValue(owner, out var body))
        {
            body = new PhysicsBody(owner, OnTransformMoved);
            bodies.Add(owner, body);
            bodyList.Add(body);
            rigidBodyListStale = true;
            owner.Transform.Moved += body.OnMoved;
        }

        return body;
    }
}
