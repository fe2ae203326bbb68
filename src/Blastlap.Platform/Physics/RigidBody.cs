using System.Numerics;
using Blastlap.Platform.Engine;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Blastlap.Platform.Physics;

/// <summary>
/// Makes its object a moving body: gravity, forces and collisions move it, and each physics step writes
/// the pose back to the transform; setting the transform moves the body. Colliders on the same object
/// give it its shape. The body turns about the object's position, which is its centre of mass.
/// A body that leaves the simulation (disabled, or its object inactive) comes back at rest.
/// </summary>
public sealed class RigidBody : Component
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private bool isKinematic;
    private bool useGravity = true;
    private bool freezeRotationXZ;
    private CollisionDetectionMode collisionDetectionMode;
    private Vector3 velocity;
    private Vector3 angularVelocity;
    private readonly LogThrottle refusals = new();

    /// <summary>Kilograms; positive.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(Mass), value, "Mass must be a positive number.");
            }

            mass = value;
            Body?.SetMassInertia(value);
        }
    }

    /// <summary>Linear drag per second: each step scales velocity by 1 / (1 + Drag·dt). 0 keeps it.</summary>
    public float Drag
    {
        get => drag;
        set
        {
            drag = NonNegative(value, nameof(Drag));
            ApplyDamping();
        }
    }

    /// <summary>Angular drag per second, applied to the angular velocity as <see cref="Drag"/> is to the velocity.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            angularDrag = NonNegative(value, nameof(AngularDrag));
            ApplyDamping();
        }
    }

    /// <summary>
    /// A kinematic body ignores forces and gravity and moves only where it is put (transform or velocity),
    /// while still pushing dynamic bodies and entering triggers. Turning it off lets forces move it again.
    /// </summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
            {
                return;
            }

            isKinematic = value;
            if (Body is { } body)
            {
                body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                body.SetActivationState(true);
            }
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Body is { } body)
            {
                body.AffectedByGravity = value;
            }
        }
    }

    /// <summary>Keeps the body from rolling or pitching (about world x and z); it can still turn about up.</summary>
    public bool FreezeRotationXZ
    {
        get => freezeRotationXZ;
        set
        {
            freezeRotationXZ = value;
            if (Body is { } body)
            {
                body.AllowedMotion = AllowedMotion;
            }
        }
    }

    /// <summary>
    /// Contacts between two bodies that both have this push only along the ground plane, never up or down,
    /// and softly: neither can lift the other, climb onto it or press it into the ground (cars, say).
    /// </summary>
    public bool FlatContacts { get; set; }

    public CollisionDetectionMode CollisionDetectionMode
    {
        get => collisionDetectionMode;
        set
        {
            collisionDetectionMode = value;
            if (Body is { } body)
            {
                body.EnableCcd = value != CollisionDetectionMode.Discrete;
            }
        }
    }

    /// <summary>World-space velocity in units per second.</summary>
    public Vector3 Velocity
    {
        get => Body is { } body ? body.Velocity : velocity;
        set
        {
            if (Take(ref velocity, value, nameof(Velocity)) && Body is { } body)
            {
                body.Velocity = value;
            }
        }
    }

    /// <summary>World-space angular velocity in radians per second (axis times rate; positive turns clockwise seen from the axis tip).</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } body ? body.AngularVelocity : angularVelocity;
        set
        {
            if (Take(ref angularVelocity, value, nameof(AngularVelocity)) && Body is { } body)
            {
                body.AngularVelocity = value;
                body.SetActivationState(true);
            }
        }
    }

    /// <summary>The point the body turns about, in world space: the object's position.</summary>
    public Vector3 WorldCenterOfMass => Body is { } body ? body.Position : Transform.Position;

    /// <summary>True while the simulation has put the body to sleep for lack of motion.</summary>
    public bool IsSleeping => Body is { IsActive: false };

    internal PhysicsBody? Link { get; set; }

    internal JBody? Body => Link?.Body;

    private MotionAxes AllowedMotion => freezeRotationXZ ? MotionAxes.Linear | MotionAxes.AngularY : MotionAxes.All;

    /// <summary>
    /// Pushes at the centre of mass. The velocity changes at once (no step of delay); Force and Acceleration
    /// count as acting for one physics step, so call them every step for a steady push. Kinematic bodies ignore it.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => Push(force, mode, angular: false, nameof(AddForce));

    /// <summary>Adds a torque (world axis times strength; positive turns clockwise seen from the axis tip). Kinematic bodies ignore it.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => Push(torque, mode, angular: true, nameof(AddTorque));

    /// <summary>
    /// Pushes the body away from <paramref name="centre"/> (taken <paramref name="upwards"/> lower, so the push
    /// lifts): full strength at the centre, falling linearly to nothing at <paramref name="radius"/> and beyond.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 centre, float radius, float upwards = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(force) || !float.IsFinite(radius) || !float.IsFinite(upwards) || !PoseCheck.IsFinite(centre))
        {
            Refused(nameof(AddExplosionForce));
            return;
        }

        if (!(radius > 0f))
        {
            return;
        }

        var from = centre - new Vector3(0f, upwards, 0f);
        var offset = WorldCenterOfMass - from;
        var distance = offset.Length();
        if (distance >= radius)
        {
            return;
        }

        var direction = distance > 1e-5f ? offset / distance : new Vector3(0f, 1f, 0f);
        AddForce(direction * (force * (1f - distance / radius)), mode);
    }

    /// <summary>Wakes a sleeping body.</summary>
    public void WakeUp() => Body?.SetActivationState(true);

    protected override void OnEnabled() => World.Physics.AttachRigidBody(this);

    protected override void OnDisabled() => World.Physics.DetachRigidBody(this);

    /// <summary>Sets up a freshly built engine body from this component's settings.</summary>
    internal void Configure(JBody body)
    {
        body.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.SetMassInertia(mass);
        body.AffectedByGravity = useGravity;
        body.AllowedMotion = AllowedMotion;
        body.EnableCcd = collisionDetectionMode != CollisionDetectionMode.Discrete;
        body.Damping = (DampingFactor(drag), DampingFactor(angularDrag));
        body.Velocity = velocity;
        body.AngularVelocity = angularVelocity;
    }

    /// <summary>Keeps the body's motion when its engine body is about to be rebuilt.</summary>
    internal void SaveMotion()
    {
        if (Body is { } body)
        {
            velocity = body.Velocity;
            angularVelocity = body.AngularVelocity;
        }
    }

    internal void ForgetMotion()
    {
        velocity = Vector3.Zero;
        angularVelocity = Vector3.Zero;
    }

    internal void ApplyDamping()
    {
        if (Body is { } body)
        {
            body.Damping = (DampingFactor(drag), DampingFactor(angularDrag));
        }
    }

    // The engine scales velocity by (1 − d) each step; 1 − d = 1 / (1 + drag·dt).
    private float DampingFactor(float perSecond)
    {
        var dt = SceneObject.World.Time.FixedDeltaTime;
        return Math.Clamp(perSecond * dt / (1f + perSecond * dt), 0f, 1f);
    }

    /// <summary>
    /// A force or torque as a change of velocity or angular velocity: Force and Acceleration act over one
    /// physics step; Force and Impulse are divided by the mass (a torque by the inertia).
    /// </summary>
    private void Push(Vector3 push, ForceMode mode, bool angular, string what)
    {
        if (isKinematic)
        {
            return;
        }

        var change = mode is ForceMode.Force or ForceMode.Acceleration ? push * Time.FixedDeltaTime : push;
        if (mode is ForceMode.Force or ForceMode.Impulse)
        {
            change = angular ? ByInertia(change) : change / mass;
        }

        if (!Accept(change, what))
        {
            return;
        }

        if (Body is not { } body)
        {
            if (angular)
            {
                angularVelocity += change;
            }
            else
            {
                velocity += change;
            }

            return;
        }

        // Straight into the body's data: with continuous collision on, the engine's setter would also refit
        // the body in the broadphase, and the step refits every awake body itself. No linear axis is ever
        // locked here; an axis the body may not turn about gets none of a torque, as the setter would see to.
        if (!angular)
        {
            body.Data.Velocity += (JVector)change;
        }
        else
        {
            if (freezeRotationXZ)
            {
                change.X = 0f;
                change.Z = 0f;
            }

            body.Data.AngularVelocity += (JVector)change;
        }

        body.SetActivationState(true);
    }

    private Vector3 ByInertia(Vector3 torque) =>
        Body is { } body
            ? JVector.Transform(torque, body.Data.InverseInertiaWorld)
            // Without a shape there is no inertia to speak of; treat it as that of a unit sphere of this mass.
            : torque / (0.4f * mass);

    /// <summary>Keeps a finite velocity for the body to take; false (with a warning now and then) for anything else.</summary>
    private bool Take(ref Vector3 field, Vector3 value, string what)
    {
        if (!Accept(value, what))
        {
            return false;
        }

        field = value;
        return true;
    }

    /// <summary>True for a finite push; anything else is left out, with a warning now and then.</summary>
    private bool Accept(Vector3 value, string what)
    {
        if (PoseCheck.IsFinite(value))
        {
            return true;
        }

        Refused(what);
        return false;
    }

    private void Refused(string what)
    {
        if (refusals.TryTake(SceneObject.World.Time.UnscaledTime, out var skipped))
        {
            SceneObject.World.Log.Warning(LogThrottle.WithSkipped($"{what} on {SceneObject.Name} ignored: a number in it is not finite.", skipped));
        }
    }

    private static float NonNegative(float value, string name) =>
        value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, "Must be zero or more.");
}
