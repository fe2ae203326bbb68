using System.Diagnostics;
using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Rendering;
using Blastlap.Platform.Ui;
using Blastlap.Raylib.Window;

namespace Blastlap.Raylib.Tests.Window;

/// <summary>Clicks that the X server sends to a real window, with no time between press and release (as a touchpad's tap).</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowClickTests
{
    [WindowFact]
    public void A_click_with_no_time_between_press_and_release_clicks_the_button_under_it_once()
    {
        var xdotool = FindXdotool();
        var title = "blastlap-click-" + Guid.NewGuid().ToString("N");
        var world = new World(new RealClock()) { RethrowExceptions = true };
        var clicks = 0;
        world.Scenes.Register("Click", w =>
        {
            var canvas = new SceneObject(w, "Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            var obj = new SceneObject(w, "Button", canvas.Transform);
            obj.AddComponent<RectTransform>(r => r.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero));
            obj.AddComponent<Image>(i => i.Color = new Color(0.2f, 0.6f, 0.9f));
            obj.AddComponent<Button>().Clicked += () => clicks++;
            new SceneObject(w, "Driver").AddComponent<ClickDriver>(d => d.Command = (xdotool, ClickArguments(title)));
        });
        world.Scenes.Load("Click");

        GameWindow.Run(world, new WindowOptions { Width = 200, Height = 120, Title = title, TargetFps = 60, FrameLimit = 1200 });

        var driver = world.Objects.Select(o => o.GetComponent<ClickDriver>()).Single(d => d is not null)!;
        Assert.True(driver.ExitCode == 0, $"xdotool failed ({driver.ExitCode}): {driver.Errors}");
        Assert.DoesNotContain(world.Log.Entries, e => e.Text.Contains("click shorter than a frame", StringComparison.Ordinal));
        Assert.Equal(1, clicks);
    }

    /// <summary>Place the window at the top left above every other, put the pointer on it, click once.</summary>
    private static string[] ClickArguments(string title) =>
        ["search", "--sync", "--name", title, "windowmove", "%1", "0", "0", "windowraise", "%1", "mousemove", "--sync", "--window", "%1", "100", "60", "click", "1"];

    private static string FindXdotool()
    {
        var path = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator)
            .Select(folder => Path.Combine(folder, "xdotool"))
            .FirstOrDefault(File.Exists);
        Assert.True(path is not null, "xdotool is missing: this test clicks a real window through the X server with it. Install it (`apt-get install -y xdotool`; test.sh does) and run again.");
        return path!;
    }

    /// <summary>Once the window shows, runs the click and lets the window run half a second more, then quits.</summary>
    private sealed class ClickDriver : Component
    {
        private const int StartFrame = 10;
        private const int FramesAfter = 30;

        private Process? process;
        private long finishedAt = -1;

        public (string File, string[] Arguments) Command { get; set; }

        public int? ExitCode { get; private set; }

        public string Errors { get; private set; } = string.Empty;

        protected override void OnFrame()
        {
            if (Time.FrameCount == StartFrame)
            {
                var start = new ProcessStartInfo(Command.File) { RedirectStandardError = true, UseShellExecute = false };
                foreach (var argument in Command.Arguments)
                {
                    start.ArgumentList.Add(argument);
                }

                process = Process.Start(start);
            }

            if (process is { HasExited: true } && finishedAt < 0)
            {
                ExitCode = process.ExitCode;
                Errors = process.StandardError.ReadToEnd();
                finishedAt = Time.FrameCount;
            }

            if (finishedAt >= 0 && Time.FrameCount >= finishedAt + FramesAfter)
            {
                World.Settings.Quit();
            }
        }

        protected override void OnDestroyed() => process?.Dispose();
    }
}
