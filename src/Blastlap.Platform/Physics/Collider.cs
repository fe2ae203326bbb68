using System.Numerics;
using Blastlap.Platform.Engine;
using Jitter2.Collision.Shapes;

namespace Blastlap.Platform.Physics;

/// <summary>
/// A collision shape on a scene object. It moves with the <see cref="RigidBody"/> on its object or, failing
/// that, the nearest one above it in the hierarchy (several colliders make one compound body); without
/// any it is static. A trigger pushes nothing and reports what enters and leaves it
/// to the <see cref="ITriggerListener"/> components of both objects.
/// </summary>
public abstract class Collider : Component
{
    private PhysicsMaterial material = PhysicsMaterial.Default;

    private protected Collider()
    {
    }

    public bool IsTrigger { get; set; }

    public PhysicsMaterial Material
    {
        get => material;
        set => ChangeShape(ref material, value ?? PhysicsMaterial.Default);
    }

    /// <summary>The rigid body this collider moves with; null for a static collider or one out of the simulation.</summary>
    public RigidBody? AttachedRigidBody => Link?.Rigid;

    /// <summary>Tells pairs apart; given when the collider first joins a simulation.</summary>
    internal int Id { get; set; }

    internal PhysicsBody? Link { get; set; }

    internal bool InSimulation => Link?.Body is not null;

    /// <summary>Subscribed to this object's transform while the collider belongs to a body on an ancestor.</summary>
    internal Action? FollowHandler { get; set; }

    /// <summary>Pose relative to the body's object that the shapes were built for (collider on a descendant only).</summary>
    internal Vector3 BuiltOffset { get; set; }

    internal Quaternion BuiltTurn { get; set; }

    internal Vector3 BuiltScale { get; set; }

    /// <summary>Only static colliders may be triangle meshes.</summary>
    internal virtual bool StaticOnly => false;

    /// <summary>Builds the engine shapes in the body's frame, for the object's world scale.</summary>
    internal abstract void CreateShapes(Vector3 scale, List<RigidBodyShape> shapes);

    protected override void OnEnabled() => World.Physics.AttachCollider(this);

    protected override void OnDisabled() => World.Physics.DetachCollider(this);

    /// <summary>Sets a field the shapes or material are built from, and rebuilds the body.</summary>
    private protected void ChangeShape<T>(ref T field, T value)
    {
        field = value;
        ShapeChanged();
    }

    /// <summary>Rebuilds the body after a change of shape or material.</summary>
    private protected void ShapeChanged()
    {
        if (Link is not null)
        {
            World.Physics.Rebuild(Link);
        }
    }

    private protected static float Positive(float value, string name) =>
        value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, "Must be a positive number.");
}
