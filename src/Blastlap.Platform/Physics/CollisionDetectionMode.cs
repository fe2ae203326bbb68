namespace Blastlap.Platform.Physics;

/// <summary>Whether a body is checked for collisions only at step ends or along its path too.</summary>
public enum CollisionDetectionMode
{
    Discrete,

    /// <summary>The continuous modes all sweep the body along its path, so a fast body does not pass through thin walls.</summary>
    Continuous,

    ContinuousDynamic,

    ContinuousSpeculative,
}
