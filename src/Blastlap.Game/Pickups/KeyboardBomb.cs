using Blastlap.Game.Race;
using Blastlap.Platform.Engine;

namespace Blastlap.Game.Pickups;

/// <summary>On a desktop, Space (or a gamepad's lower face button) clicks the on-screen bomb button while it shows.</summary>
public sealed class KeyboardBomb : Component
{
    public const int Pointer = 9103;

    protected override void OnFrame()
    {
        if (World.Input.GetButtonDown(IInput.Throw))
        {
            OverlayButtonClick.Click(World, PlayerPickup.BombButtonPath, Pointer);
        }
    }
}
