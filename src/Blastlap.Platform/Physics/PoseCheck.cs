using System.Numerics;

namespace Blastlap.Platform.Physics;

/// <summary>
/// Tells a usable pose from one that would poison the simulation: every number finite, and a rotation
/// that is a unit quaternion (or can be made one).
/// </summary>
public static class PoseCheck
{
    /// <summary>
    /// How far from the world's origin, along any axis, a pose read from the network may lie: every
    /// racetrack fits well inside it, and positions beyond it (1e38 among them) only overflow the
    /// physics and the smoothing of whoever copies them.
    /// </summary>
    public const float WorldBound = 10_000f;

    // Honest rotations drift a little from unit length; within this they are taken exactly as they are.
    private const double UnitTolerance = 1e-3;

    public static bool IsFinite(float value) => float.IsFinite(value);

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>Finite and within <see cref="WorldBound"/> of the origin on every axis.</summary>
    public static bool IsWithinBounds(Vector3 v) =>
        Math.Abs(v.X) <= WorldBound && Math.Abs(v.Y) <= WorldBound && Math.Abs(v.Z) <= WorldBound;

    /// <summary>
    /// A pose read from another peer that may be used: a position within the world's bounds and a
    /// rotation that is, or can be scaled to, a unit quaternion (given back in <paramref name="unit"/>).
    /// </summary>
    public static bool TryRealPose(Vector3 position, Quaternion rotation, out Quaternion unit)
    {
        if (!IsWithinBounds(position))
        {
            unit = Quaternion.Identity;
            return false;
        }

        return TryUnit(rotation, out unit);
    }

    /// <summary>A rotation that can be used as it is: finite and of unit length.</summary>
    public static bool IsUnit(Quaternion q) => IsFinite(q) && Math.Abs(LengthSquared(q) - 1.0) <= UnitTolerance;

    /// <summary>
    /// The rotation as a unit quaternion: itself when it is one, else scaled to unit length. False for a
    /// rotation that has no direction (zero) or is not finite.
    /// </summary>
    public static bool TryUnit(Quaternion q, out Quaternion unit)
    {
        unit = Quaternion.Identity;
        if (!IsFinite(q))
        {
            return false;
        }

        var lengthSquared = LengthSquared(q);
        if (Math.Abs(lengthSquared - 1.0) <= UnitTolerance)
        {
            unit = q;
            return true;
        }

        if (!(lengthSquared > 1e-12))
        {
            return false;
        }

        // In doubles, so a quaternion of huge floats neither overflows nor loses its direction.
        var length = Math.Sqrt(lengthSquared);
        unit = new Quaternion((float)(q.X / length), (float)(q.Y / length), (float)(q.Z / length), (float)(q.W / length));
        return true;
    }

    /// <summary>A position and rotation that may be handed to a transform or a body as they are.</summary>
    public static bool IsUsable(Vector3 position, Quaternion rotation) => IsFinite(position) && IsUnit(rotation);

    private static double LengthSquared(Quaternion q) =>
        ((double)q.X * q.X) + ((double)q.Y * q.Y) + ((double)q.Z * q.Z) + ((double)q.W * q.W);
}
