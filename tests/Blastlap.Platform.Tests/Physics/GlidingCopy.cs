using System.Numerics;
using Blastlap.Platform.Engine;

namespace Blastlap.Platform.Tests.Physics;

/// <summary>
/// A kinematic copy of a car that another peer drives: every 1/9 s it learns where the car is now (driving
/// straight at a steady speed) and every frame it glides a tenth of a second's share toward that, as the
/// game's transform sync moves copies.
/// </summary>
public sealed class GlidingCopy : Component
{
    private float sinceTarget;
    private Vector3 target;

    /// <summary>Where the car really is; it runs ahead of what this copy shows.</summary>
    public Vector3 Real { get; set; }

    public Vector3 Velocity { get; set; }

    protected override void OnFrame()
    {
        var dt = Time.DeltaTime;
        Real += Velocity * dt;
        sinceTarget += dt;
        if (sinceTarget >= 1f / 9f)
        {
            sinceTarget = 0f;
            target = Real;
        }

        var t = Math.Clamp(10f * dt, 0f, 1f);
        Transform.Position += (target - Transform.Position) * t;
    }

    protected override void OnFirstFrame() => target = Real = Transform.Position;
}
