namespace Blastlap.Game.Pickups;

/// <summary>What a car can hold; the values travel on the wire as integers.</summary>
public enum Pickup
{
    None = 0,
    Bomb = 1,
}
