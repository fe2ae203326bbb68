using Blastlap.Game.Content;
using Blastlap.Platform.Engine;

namespace Blastlap.Game.Race;

/// <summary>
/// On a desktop, Escape (or a gamepad's start button) clicks the on-screen pause button: it pauses, and
/// resumes what this player paused. A player who only watches has no pause: the key clicks Leave.
/// </summary>
public sealed class KeyboardPause : Component
{
    public const string PauseButtonPath = ChildNames.PauseButton;
    public const int Pointer = 9104;

    protected override void OnFrame()
    {
        if (World.Input.GetButtonDown(IInput.Pause))
        {
            _ = OverlayButtonClick.Click(World, PauseButtonPath, Pointer) || OverlayButtonClick.Click(World, ChildNames.StopWatchingButton, Pointer);
        }
    }
}
