using Blastlap.Platform.Engine;

namespace Blastlap.Raylib.Window;

/// <summary>Screen-space drawing on top of the 3D scene (the UI), with its own pointer and key handling.</summary>
public interface IScreenOverlay
{
    /// <summary>Called once per frame before the world steps, with the world current.</summary>
    void HandleInput(World world);

    /// <summary>Called after the 3D scene is drawn, in screen pixels.</summary>
    void Draw(World world, int screenWidth, int screenHeight);

    /// <summary>Frees what the overlay uploaded; called once when the window closes, while it is still open.</summary>
    void Unload()
    {
    }
}
