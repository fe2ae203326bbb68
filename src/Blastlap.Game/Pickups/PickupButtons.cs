using Blastlap.Game.Content;
using Blastlap.Game.Race;
using Blastlap.Platform.Engine;

namespace Blastlap.Game.Pickups;

/// <summary>Receives the overlay's pickup button clicks for the local player's car.</summary>
public sealed class PickupButtons : Component
{
    public const string BombBallPath = ChildNames.BombBallPath;

    /// <summary>
    /// Throws the held bomb: asks the server for a bomb at the car's bomb position; the server clears the
    /// held pickup as it throws. Presses after the first one of a held bomb throw nothing.
    /// </summary>
    public void OnBombButtonClick()
    {
        var car = Scripts.Get<Players>()?.MyPlayer;
        var bombBall = car?.Transform.Find(BombBallPath);
        var pickup = car?.GetComponent<PlayerPickup>();
        var commands = car?.GetComponent<PlayerCommands>();
        if (car is null || bombBall is null || pickup is null || commands is null || !pickup.StartThrow())
        {
            return;
        }

        commands.CmdSpawnBomb(bombBall.Position, bombBall.Rotation, car);
    }
}
