using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Blastlap.Platform.Physics;

/// <summary>A moving body touching a still one in a step, with a bounce to give: the normal points away from the still body.</summary>
internal readonly record struct ContactBounce(JBody Moving, JVector Normal, float Bounciness, float Friction);
