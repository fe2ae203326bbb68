using Blastlap.Platform.Engine;

namespace Blastlap.Platform.Physics;

/// <summary>A world's physics, made when first asked for; the world steps it at every fixed step from then on.</summary>
public static class WorldPhysics
{
    extension(World world)
    {
        public PhysicsWorld Physics => world.Service(static w => new PhysicsWorld(w));
    }
}
