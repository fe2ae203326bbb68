using Blastlap.Platform.Engine;
using Blastlap.Raylib.Window;
using Raylib_cs;
using Color = Blastlap.Platform.Rendering.Color;
using Rl = Raylib_cs.Raylib;

namespace Blastlap.Raylib.Rendering;

/// <summary>Draws a world's frame in the open raylib window: the main camera's view, then the screen overlays.</summary>
public sealed class RaylibFrameDrawer : IFrameDrawer
{
    public static readonly Color DefaultClearColor = new(0.19f, 0.3f, 0.47f);

    /// <summary>Drawn in order after the 3D scene (the UI goes here).</summary>
    public List<IScreenOverlay> Overlays { get; } = new();

    public void Draw(World world)
    {
        var width = Rl.GetScreenWidth();
        var height = Rl.GetScreenHeight();
        Rl.BeginDrawing();
        try
        {
            Rl.ClearBackground(DefaultClearColor.ToRaylib());
            Rl.DrawText("Blastlap", 20, 20, 40, Raylib_cs.Color.RayWhite);
            foreach (var overlay in Overlays)
            {
                overlay.Draw(world, width, height);
            }
        }
        finally
        {
            Rl.EndDrawing();
        }
    }

    /// <summary>Frees everything this drawer uploaded; call while the window is still open.</summary>
    public void Unload()
    {
    }
}
