using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Blastlap.Platform.Physics;

/// <summary>A kinematic body overlapping a moving one, seen in a step: who is pushed, which way (flat, away from the pusher) and how deep.</summary>
internal readonly record struct FlatPush(JBody Pushed, JBody Pusher, JVector Direction, float Depth);
