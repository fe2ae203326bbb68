using System.Numerics;
using Blastlap.Platform.Engine;
using World = Blastlap.Platform.Engine.World;
using SolveMode = Jitter2.SolveMode;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Blastlap.Platform.Physics;

/// <summary>
/// A world's rigid-body simulation. It steps once per fixed physics step, single-threaded and
/// deterministic, so the same inputs give the same run.
/// </summary>
public sealed partial class PhysicsWorld : IFixedStep
{
    private readonly World world;
    private readonly Dictionary<SceneObject, PhysicsBody> bodies = new();
    private readonly List<PhysicsBody> bodyList = new();

    // The bodies with a rigid body, in the order of bodyList: every other one is static, and the
    // repair and write-back passes only look at moving ones. Made again when a body or rigid body comes or goes.
    private readonly List<PhysicsBody> rigidBodyList = new();
    private bool rigidBodyListStale;
    private readonly Dictionary<RigidBodyShape, Collider> shapeOwners = new();
    private readonly List<RigidBodyShape> shapeBuffer = new();
    private readonly LogThrottle refusedPoses = new();
    private readonly LogThrottle repairedBodies = new();
    private JWorld? engine;
    private TriggerFilter? filter;
    private FlatContactFilter? flatFilter;
    private Vector3 gravity = new(0f, -9.81f, 0f);
    private float dampingStep;
    private int nextColliderId;

    internal PhysicsWorld(World world)
    {
        this.world = world;
        world.AddFixedStep(this);
    }

    /// <summary>Acceleration of every body that uses gravity; (0, −9.81, 0) unless set.</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            gravity = value;
            if (engine is not null)
            {
                engine.Gravity = value;
            }
        }
    }

    // Made on first use: most worlds in tests have no physics at all.
    private JWorld Engine => engine ??= CreateEngine();

    void IFixedStep.Step(float seconds) => Step(seconds);

    internal void Step(float seconds)
    {
        if (engine is null || seconds <= 0f)
        {
            return;
        }

        if (dampingStep != seconds)
        {
            dampingStep = seconds;
            foreach (var body in bodyList)
            {
                body.Rigid?.ApplyDamping();
            }
        }

        RepairBrokenBodies();
        BeginTouching();
        GiveKinematicBodiesTheirMotion();
        SaveStepVelocities();
        engine.Step(seconds, multiThread: false);
        ApplyBounces();
        PutKinematicBodiesBack();
        ApplyFlatPushes();
        FindKinematicTouches();
        WriteBack();
        RaiseTriggerEvents();
    }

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

    private List<PhysicsBody> RigidBodyList()
    {
        if (rigidBodyListStale)
        {
            rigidBodyListStale = false;
            rigidBodyList.Clear();
            foreach (var link in bodyList)
            {
                if (link.Rigid is not null)
                {
                    rigidBodyList.Add(link);
                }
            }
        }

        return rigidBodyList;
    }

    private JWorld CreateEngine()
    {
        var created = new JWorld
        {
            Gravity = gravity,
            SolveMode = SolveMode.Deterministic,
        };

        bounceFilter = new BounceFilter(created.NarrowPhaseFilter);
        flatFilter = new FlatContactFilter(bounceFilter);
        filter = new TriggerFilter(flatFilter, shapeOwners);
        created.NarrowPhaseFilter = filter;
        if (!PairTable.StartSmall(created.DynamicTree))
        {
            world.Log.Warning("The physics engine's pair table keeps its own size; every step walks all of it.");
        }

        return created;
    }

    private static bool IsAwakeDynamic(JBody body) => body.MotionType == MotionType.Dynamic && body.IsActive;
}
