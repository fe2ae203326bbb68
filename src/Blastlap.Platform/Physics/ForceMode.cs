namespace Blastlap.Platform.Physics;

/// <summary>How <see cref="RigidBody.AddForce"/> and <see cref="RigidBody.AddTorque"/> read their vector.</summary>
public enum ForceMode
{
    /// <summary>A force (newtons) acting over one physics step: Δv = F·dt/m.</summary>
    Force,

    /// <summary>An acceleration acting over one physics step, whatever the mass: Δv = a·dt.</summary>
    Acceleration,

    /// <summary>An impulse applied at once: Δv = J/m.</summary>
    Impulse,

    /// <summary>A velocity change applied at once, whatever the mass.</summary>
    VelocityChange,
}
