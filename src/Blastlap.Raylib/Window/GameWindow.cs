using Blastlap.Platform.Engine;
using Blastlap.Raylib.Audio;
using Blastlap.Raylib.Input;
using Blastlap.Raylib.Rendering;
using Blastlap.Raylib.Settings;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Blastlap.Raylib.Window;

/// <summary>The desktop window: opens it, plugs the raylib backends into the world, steps it every frame.</summary>
public static class GameWindow
{
    /// <summary>
    /// Runs until the window is closed, the game quits (<see cref="IAppSettings.Quit"/>) or the frame
    /// limit is reached; then frees what was uploaded, closes the window and returns 0.
    /// </summary>
    public static int Run(World world, WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);

        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (options.Hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }

        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetConfigFlags(flags);
        Rl.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        if (!Rl.IsWindowReady())
        {
            world.Log.Error("The window could not be opened.");
            return 1;
        }

        // raylib keeps the flags of an earlier window in the same process: a window after a hidden one would stay hidden.
        if (!options.Hidden && Rl.IsWindowState(ConfigFlags.HiddenWindow))
        {
            Rl.ClearWindowState(ConfigFlags.HiddenWindow);
        }

        // Escape belongs to the game (menus), not to closing the window.
        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetTargetFPS(options.TargetFps ?? DefaultFps());

        var drawer = new RaylibFrameDrawer();
        drawer.Overlays.AddRange(options.Overlays);
        var previousDrawer = world.Drawer;
        var previousInput = world.Input;
        world.Settings = new RaylibAppSettings { QualityLevel = world.Settings.QualityLevel, SleepTimeout = world.Settings.SleepTimeout };
        world.Drawer = drawer;
        var input = new RaylibInput();
        input.Open(options.Title);
        if (!input.SeesEveryClick)
        {
            world.Log.Warning("Clicks are read from the window's button state: a click shorter than a frame may be missed.");
        }

        world.Input = input;
        var sound = new RaylibSoundPlayer();
        if (options.Audio)
        {
            sound.Open(world);
        }

        try
        {
            var frames = 0;
            while (!Rl.WindowShouldClose() && !world.Settings.QuitRequested && (options.FrameLimit is not { } limit || frames < limit))
            {
                input.Poll();
                HandleOverlayInput(world, drawer);
                world.Step();
                sound.Update(world);
                frames++;
                if (options.ScreenshotPath is { } path && frames == options.ScreenshotFrame)
                {
                    SaveScreenshot(world, path);
                }
            }
        }
        finally
        {
            sound.Dispose();
            drawer.Unload();
            world.Drawer = previousDrawer;
            world.Input = previousInput;
            input.Dispose();
            Rl.CloseWindow();
        }

        return 0;
    }

    private static int DefaultFps()
    {
        var rate = Rl.GetMonitorRefreshRate(Rl.GetCurrentMonitor());
        return rate > 0 ? rate : 60;
    }

    private static void HandleOverlayInput(World world, RaylibFrameDrawer drawer)
    {
        using var scope = world.Enter();
        foreach (var overlay in drawer.Overlays)
        {
            world.Guard(overlay, static o => o.HandleInput(World.Current));
        }
    }

    /// <summary>Reads the frame just shown; the folder is made if needed.</summary>
    private static void SaveScreenshot(World world, string path)
    {
        var fullPath = Path.GetFullPath(path);
        if (Path.GetDirectoryName(fullPath) is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
        }

        var image = Rl.LoadImageFromScreen();
        try
        {
            if (!Rl.ExportImage(image, fullPath))
            {
                world.Log.Error($"The screenshot could not be written to {fullPath}.");
            }
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }
}
