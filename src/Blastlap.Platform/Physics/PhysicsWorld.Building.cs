using System.Numerics;
using Blastlap.Platform.Engine;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Blastlap.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Builds the engine body afresh from the object's live colliders and rigid body (or drops it if none are left).</summary>
    internal void Rebuild(PhysicsBody link)
    {
        var engineWorld = Engine;
        if (link.Body is { } old)
        {
            link.Rigid?.SaveMotion();
            for (var i = 0; i < old.Shapes.Count; i++)
            {
                shapeOwners.Remove(old.Shapes[i]);
            }

            engineWorld.Remove(old);
            link.Body = null;
        }

        if (link.Colliders.Count == 0 && link.Rigid is null)
        {
            link.Owner.Transform.Moved -= link.OnMoved;
            bodies.Remove(link.Owner);
            bodyList.Remove(link);
            rigidBodyListStale = true;
            return;
        }

        var transform = link.Owner.Transform;
        var body = engineWorld.CreateRigidBody();
        body.Tag = link;
        link.Body = body;
        link.BuiltScale = transform.LossyScale;

        PhysicsMaterial? material = null;
        foreach (var collider in link.Colliders)
        {
            if (collider.StaticOnly && link.Rigid is not null)
            {
                world.Log.Warning($"{collider} is static only and is left out: it is under the RigidBody of {link.Owner.Name}.");
                continue;
            }

            shapeBuffer.Clear();
            var onOwner = collider.SceneObject == link.Owner;
            collider.CreateShapes(onOwner ? link.BuiltScale : collider.Transform.LossyScale, shapeBuffer);
            if (!onOwner)
            {
                PlaceUnder(collider, link);
            }

            foreach (var built in shapeBuffer)
            {
                var shape = onOwner ? built : Place(built, collider.BuiltOffset, collider.BuiltTurn);
                body.AddShape(shape, MassInertiaUpdateMode.Preserve);
                shapeOwners[shape] = collider;
            }

            if (!collider.IsTrigger && material is null)
            {
                material = collider.Material;
            }
        }

        shapeBuffer.Clear();

        // The engine has one surface per body: the first solid collider's material.
        material ??= PhysicsMaterial.Default;
        body.Friction = MathF.Max(0f, material.Friction);
        body.Restitution = Math.Clamp(material.Bounciness, 0f, 1f);

        // A body built from a pose that is no real pose starts where its last body was (or at the origin).
        if (PoseCheck.IsUsable(transform.Position, transform.Rotation))
        {
            BodyPose.Set(body, transform.Position, transform.Rotation);
        }
        else
        {
            RefusePose(link);
            BodyPose.Set(body, link.SoundPosition, link.SoundOrientation);
        }

        link.SoundPosition = body.Position;
        link.SoundOrientation = body.Orientation;
        if (link.Rigid is { } rigid)
        {
            rigid.Configure(body);
        }
        else
        {
            body.MotionType = MotionType.Static;
            WatchMovedStatic(link);
        }
    }

    private static void PlaceUnder(Collider collider, PhysicsBody body)
    {
        RelativePose(collider.Transform, body.Owner.Transform, out var offset, out var turn);
        collider.BuiltOffset = offset;
        collider.BuiltTurn = turn;
        collider.BuiltScale = collider.Transform.LossyScale;
    }

    /// <summary>
    /// Pose of a descendant in its ancestor's unscaled frame, from local values only, so the result is
    /// exactly the same as long as nothing between the two moved.
    /// </summary>
    private static void RelativePose(Transform descendant, Transform ancestor, out Vector3 offset, out Quaternion turn)
    {
        offset = Vector3.Zero;
        turn = Quaternion.Identity;
        for (var t = descendant; t is not null && t != ancestor; t = t.Parent)
        {
            offset = Vector3.Transform(offset * t.LocalScale, t.LocalRotation) + t.LocalPosition;
            turn = t.LocalRotation * turn;
        }

        offset *= ancestor.LossyScale;
    }

    private static RigidBodyShape Place(RigidBodyShape shape, Vector3 offset, Quaternion turn) =>
        turn == Quaternion.Identity
            ? (offset == Vector3.Zero ? shape : new TransformedShape(shape, offset))
            : new TransformedShape(shape, offset, JMatrix.CreateFromQuaternion(turn));
}
