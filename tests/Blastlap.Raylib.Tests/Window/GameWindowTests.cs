using Blastlap.Platform.Engine;
using Blastlap.Raylib.Rendering;
using Blastlap.Raylib.Window;

namespace Blastlap.Raylib.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class GameWindowTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "blastlap-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [WindowFact]
    public void Runs_to_the_frame_limit_steps_the_world_and_restores_it_after_closing()
    {
        var world = new World(new ManualClock(1f / 60f)) { RethrowExceptions = true };
        var path = Path.Combine(folder, "shot.png");

        var code = GameWindow.Run(world, new WindowOptions { Width = 320, Height = 180, Hidden = true, TargetFps = 0, FrameLimit = 5, ScreenshotPath = path, ScreenshotFrame = 3 });

        Assert.Equal(0, code);
        Assert.Equal(5, world.Time.FrameCount);
        Assert.Null(world.Drawer);
        Assert.IsType<NullInput>(world.Input);
        var shot = Screenshot.Load(path);
        var clear = RaylibFrameDrawer.DefaultClearColor;
        Assert.True(Screenshot.Near(shot[shot.Width / 2, shot.Height - 2], clear.RedByte, clear.GreenByte, clear.BlueByte), $"Got {shot[shot.Width / 2, shot.Height - 2]}");
    }

    [WindowFact]
    public void Quitting_from_the_game_closes_the_window()
    {
        var world = new World(new ManualClock(1f / 60f)) { RethrowExceptions = true };
        world.Scenes.Register("Quit", w => new SceneObject(w, "quitter").AddComponent<QuitAfterFrames>());
        world.Scenes.Load("Quit");

        var code = GameWindow.Run(world, new WindowOptions { Width = 160, Height = 90, Hidden = true, TargetFps = 0, FrameLimit = 600 });

        Assert.Equal(0, code);
        Assert.True(world.Settings.QuitRequested);
        Assert.Equal(QuitAfterFrames.Frames, world.Time.FrameCount);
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
