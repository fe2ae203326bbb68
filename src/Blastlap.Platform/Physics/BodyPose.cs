using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Blastlap.Platform.Physics;

/// <summary>Puts an engine body at a pose with one move.</summary>
internal static class BodyPose
{
    /// <summary>
    /// Each of the engine's pose setters moves the body on its own (a broadphase tree update each); the
    /// position goes in with the orientation instead, so a pose costs one.
    /// </summary>
    public static void Set(JBody body, JVector position, JQuaternion orientation)
    {
        body.Data.Position = position;
        body.Orientation = orientation;
    }
}
