using Blastlap.Platform.Engine;

namespace Blastlap.Platform.Physics;

/// <summary>A world's rigid-body simulation.</summary>
public sealed class PhysicsWorld
{
    private readonly World world;

    internal PhysicsWorld(World world)
    {
        this.world = world;
    }

    internal void Step(float seconds)
    {
        _ = world;
        _ = seconds;
    }
}
