using Blastlap.Platform.Engine;
using Blastlap.Platform.Prefs;
using Blastlap.Raylib.Window;

namespace Blastlap.App.Running;

/// <summary>Runs a world in the desktop window until it is closed, the game quits or the frame limit is reached.</summary>
public static class WindowLoop
{
    public static int Run(World world, AppOptions options)
    {
        if (MissingDisplay() is { } problem)
        {
            world.Log.Error(problem);
            return 1;
        }

        return GameWindow.Run(world, ToWindowOptions(options));
    }

    public static WindowOptions ToWindowOptions(AppOptions options) => new()
    {
        FrameLimit = options.Frames,
        ScreenshotPath = options.Screenshot is null ? null : Path.GetFullPath(options.Screenshot),
        ScreenshotFrame = options.ScreenshotFrame,
        Audio = !options.Mute,

        // Two windows on one machine are told apart by their profile.
        Title = options.Profile == ProfileName.Default ? "Blastlap" : $"Blastlap ({options.Profile})",
    };

    /// <summary>On Linux without any display the native window layer crashes instead of failing, so say so first.</summary>
    public static string? MissingDisplay()
    {
        if (!OperatingSystem.IsLinux()
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return null;
        }

        return "No screen to open the window on (neither DISPLAY nor WAYLAND_DISPLAY is set); run with --headless, or under a virtual screen: xvfb-run -a dotnet run --project src/Blastlap";
    }
}
