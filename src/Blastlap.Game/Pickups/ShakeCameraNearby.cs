using Blastlap.Game.Race;
using Blastlap.Platform.Engine;

namespace Blastlap.Game.Pickups;

/// <summary>An effect that shakes this peer's view when this peer's own car is within <see cref="radius"/> of where it starts (the finish burst of one's own car).</summary>
public sealed class ShakeCameraNearby : Component
{
    public float radius = 6f;
    public float metres = 0.6f;

    protected override void OnFirstFrame()
    {
        if (Scripts.Get<Players>()?.MyPlayer is { } car && System.Numerics.Vector3.Distance(car.Transform.Position, Transform.Position) <= radius)
        {
            CameraShake.ShakeMain(World, metres);
        }
    }
}
