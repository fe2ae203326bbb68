using Blastlap.Game.Race;
using Blastlap.Platform.Engine;

namespace Blastlap.Game.Pickups;

/// <summary>Receives the overlay's pickup button clicks for the local player's car.</summary>
public sealed class PickupButtons : Component
{
    public const string BombBallPath = "Pickup/BombBall";

    /// <summary>Throws the held bomb: clears the pickup and asks the server for a bomb at the car's bomb position.</summary>
    public void OnBombButtonClick()
    {
        var car = Scripts.Get<Players>()?.MyPlayer;
        if (car is null)
        {
            return;
        }

        car.GetComponent<PlayerPickup>()?.CmdSetCurrentPickup(Pickup.None);
        var bombBall = car.Transform.Find(BombBallPath);
        if (bombBall is null)
        {
            return;
        }

        car.GetComponent<PlayerCommands>()?.CmdSpawnBomb(bombBall.Position, bombBall.Rotation, car);
    }
}
