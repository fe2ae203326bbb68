/*
 * Empties the car's pickup slot through PlayerPickup's command; a car without that component is
 * left alone.
 */
using Blastlap.Game.Pickups;
using Blastlap.Platform.Engine;

namespace Blastlap.Game.Race;

public sealed partial class PlayerInfo
{
    partial void DropPickup(SceneObject myPlayer)
    {
        myPlayer.GetComponent<PlayerPickup>()?.CmdSetCurrentPickup(Pickup.None);
    }
}
