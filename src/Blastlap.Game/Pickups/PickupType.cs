using Blastlap.Platform.Engine;

namespace Blastlap.Game.Pickups;

/// <summary>Tells which pickup a car gets when it drives through this one.</summary>
public sealed class PickupType : Component
{
    public Pickup thisPickupType = Pickup.None;

    public Pickup ThisPickupType => thisPickupType;
}
