using Blastlap.Platform.Engine;

namespace Blastlap.App.Running;

/// <summary>Runs a world in the desktop window.</summary>
public static class WindowLoop
{
    public static int Run(World world, AppOptions options)
    {
        world.Log.Error("The window is not available in this build yet; run with --headless.");
        return 1;
    }
}
