using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Ui;
using Blastlap.Raylib.Input;
using Rl = Raylib_cs.Raylib;

namespace Blastlap.Raylib.Ui;

/// <summary>Pointer and keyboard input for the UI: the frame's events from the world's input, in the order they happened.</summary>
public sealed partial class UiOverlay
{
    /// <summary>Touch pointers are numbered from here, so they never meet the mouse's pointer 0.</summary>
    public const int FirstTouchPointer = RaylibPointers.FirstTouchPointer;

    public void HandleInput(World world)
    {
        var events = UiEventSystem.Of(world);
        events.ScreenSize = new Vector2(Rl.GetScreenWidth(), Rl.GetScreenHeight());
        events.Handle(world.Input.Events);
    }
}
