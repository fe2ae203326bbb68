using System.Numerics;

namespace Blastlap.Platform.Physics;

/// <summary>
/// Tells a usable pose from one that would poison the simulation: every number finite, and a rotation
/// that is a unit quaternion (or can be made one).
/// </summary>
public static class PoseCheck
{
    // Honest rotations drift a little from unit length; within this they are taken exactly as they are.
    private const double UnitTolerance = 1e-3;

    public static bool IsFinite(float value) => float.IsFinite(value);

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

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
