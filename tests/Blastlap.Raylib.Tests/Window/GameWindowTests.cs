/*
 * Runs GameWindow.Run to its end on hidden windows and then checks what the run left behind in the
 * world. Each test builds its own world on a manual clock and gives a frame limit, so the loop
 * stops by itself. Two helpers are called from inside that loop: an overlay that counts its calls,
 * and a component that asks the world to quit. Their effects are read only after Run has returned.
 */
using Blastlap.Platform.Engine;
using Blastlap.Raylib.Rendering;
using Blastlap.Raylib.Window;

namespace Blastlap.Raylib.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class GameWindowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder name. Only the
    /// screenshot test uses it, hence the existence check in Dispose.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "blastlap-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [WindowFact]
    public void Runs_to_the_frame_limit_keeps_the_settings_and_restores_the_world_after_closing()
    {
        var world = new World(new ManualClock(1f / 60f)) { RethrowExceptions = true };
        // Set before the run and read back afterwards from a RaylibAppSettings, so both values
        // have to survive the run.
        world.Settings.QualityLevel = 1;
        world.Settings.SleepTimeout = DefaultAppSettings.NeverSleep;
        var path = Path.Combine(folder, "shot.png");

        // The screenshot frame (3) must lie below the frame limit (5), or the loop would end with
        // no shot to load.
        var code = GameWindow.Run(world, new WindowOptions { Width = 320, Height = 180, Hidden = true, TargetFps = 0, FrameLimit = 5, ScreenshotPath = path, ScreenshotFrame = 3 });

        Assert.Equal(0, code);
        Assert.Equal(5, world.Time.FrameCount);
        Assert.Null(world.Drawer);
        Assert.IsType<NullInput>(world.Input);
        var settings = Assert.IsType<Blastlap.Raylib.Settings.RaylibAppSettings>(world.Settings);
        Assert.Equal(1, settings.QualityLevel);
        Assert.Equal(DefaultAppSettings.NeverSleep, settings.SleepTimeout);
        var shot = Screenshot.Load(path);
        var clear = RaylibFrameDrawer.DefaultClearColor;
        // No scene is loaded, so a pixel near the bottom centre, (160, 178) in a 320 by 180 shot,
        // should show the clear colour.
        Assert.True(Screenshot.Near(shot[shot.Width / 2, shot.Height - 2], clear.RedByte, clear.GreenByte, clear.BlueByte), $"Got {shot[shot.Width / 2, shot.Height - 2]}");
    }

    [WindowFact]
    public void Quitting_from_the_game_closes_the_window()
    {
        var world = new World(new ManualClock(1f / 60f)) { RethrowExceptions = true };
        world.Scenes.Register("Quit", w => new SceneObject(w, "quitter").AddComponent<QuitAfterFrames>());
        world.Scenes.Load("Quit");

        // The limit of 600 is far above the quitting frame, so a final count of 4 shows that Quit
        // ended the loop.
        var code = GameWindow.Run(world, new WindowOptions { Width = 160, Height = 90, Hidden = true, TargetFps = 0, FrameLimit = 600 });

        Assert.Equal(0, code);
        Assert.True(world.Settings.QuitRequested);
        Assert.Equal(QuitAfterFrames.Frames, world.Time.FrameCount);
    }

    [WindowFact]
    public void Overlays_handle_input_with_the_world_current_draw_at_the_window_size_and_unload_at_close()
    {
        var world = new World(new ManualClock(1f / 60f)) { RethrowExceptions = true };
        var overlay = new RecordingOverlay();

        GameWindow.Run(world, new WindowOptions { Width = 200, Height = 120, Hidden = true, TargetFps = 0, FrameLimit = 3, Overlays = { overlay } });

        Assert.Equal(3, overlay.Inputs);
        Assert.Equal(3, overlay.Draws);
        Assert.Equal((200, 120), overlay.Size);
        Assert.Equal(1, overlay.Unloads);
    }

    private sealed class RecordingOverlay : IScreenOverlay
    {
        public int Inputs { get; private set; }

        public int Draws { get; private set; }

        public int Unloads { get; private set; }

        public (int, int) Size { get; private set; }

        public void HandleInput(World world)
        {
            Assert.Same(world, World.Current);
            Inputs++;
        }

        public void Draw(World world, int screenWidth, int screenHeight)
        {
            Draws++;
            // Keeps only the latest size; the counters show how often each call came.
            Size = (screenWidth, screenHeight);
        }

        public void Unload() => Unloads++;
    }

    private sealed class QuitAfterFrames : Component
    {
        public const int Frames = 4;

        protected override void OnFrame()
        {
            if (Time.FrameCount == Frames)
            {
                World.Settings.Quit();
            }
        }
    }
}
