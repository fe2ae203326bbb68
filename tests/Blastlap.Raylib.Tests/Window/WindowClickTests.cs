/*
 * Checks with a visible window and the xdotool program that a press and release falling within one
 * frame count as one click, and that a click on a covering window counts as none. The test writes
 * the scenario as a list of steps and hands it to a ClickDriver component, then blocks in
 * GameWindow.Run while the driver advances the list from its frame callback. Steps and test share
 * the click counters and the cover window through captured locals. The asserts read them once the
 * loop has ended.
 */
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
    public void A_zero_length_click_on_the_window_clicks_its_button_once_and_one_on_a_window_above_it_not_at_all()
    {
        var xdotool = FindXdotool();
        // A unique title makes the xdotool search match this run's window and no other.
        var title = "blastlap-click-" + Guid.NewGuid().ToString("N");
        var world = new World(new RealClock()) { RethrowExceptions = true };
        var clicks = 0;
        // Starts at -1 so that the final check for 0 also fails if the sampling step never ran.
        var clicksUnderCover = -1;
        CoverWindow? cover = null;
        var steps = new ClickDriver.Step[]
        {
            // The game's window at the top left, under a plain window of another client; a click there.
            new(xdotool, ["search", "--sync", "--name", title, "windowmove", "%1", "0", "0"]),
            new(() => cover = new CoverWindow(0, 0, 200, 120)),
            new(xdotool, ["mousemove", "--sync", "100", "60", "click", "1"]),
            new(() =>
            {
                // Sampled before the cover goes, and at least 20 frames after xdotool exited, so a
                // click that leaked through would have had time to count.
                clicksUnderCover = clicks;
                cover!.Dispose();
                // Cleared so that the finally block does not dispose the cover a second time.
                cover = null;
            }),
            // Elsewhere on the button: "mousemove --sync" waits a long while for a move that is not needed.
            new(xdotool, ["search", "--sync", "--name", title, "windowraise", "%1", "mousemove", "--sync", "--window", "%1", "150", "90", "click", "1"]),
        };
        world.Scenes.Register("Click", w =>
        {
            var canvas = new SceneObject(w, "Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            var obj = new SceneObject(w, "Button", canvas.Transform);
            obj.AddComponent<RectTransform>(r => r.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero));
            obj.AddComponent<Image>(i => i.Color = new Color(0.2f, 0.6f, 0.9f));
            obj.AddComponent<Button>().Clicked += () => clicks++;
            new SceneObject(w, "Driver").AddComponent<ClickDriver>(d => d.Steps = steps);
        });
        world.Scenes.Load("Click");

        try
        {
            // At 60 frames a second the limit is about 30 seconds; if a step hangs, the loop still
            // ends and Done stays false.
            GameWindow.Run(world, new WindowOptions { Width = 200, Height = 120, Title = title, TargetFps = 60, FrameLimit = 1800 });
        }
        finally
        {
            // Still set only if the run ended between the step that opens the cover and the one
            // that closes it.
            cover?.Dispose();
        }

        var driver = world.Objects.Select(o => o.GetComponent<ClickDriver>()).Single(d => d is not null)!;
        // Checked before Done, because a failed step also leaves Done false and its message tells
        // more.
        Assert.True(driver.Failure is null, driver.Failure);
        Assert.True(driver.Done, "The window closed before every step ran.");
        Assert.DoesNotContain(world.Log.Entries, e => e.Text.Contains("click shorter than a frame", StringComparison.Ordinal));
        Assert.Equal(0, clicksUnderCover);
        Assert.Equal(1, clicks);
    }

    private static string FindXdotool()
    {
        var path = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator)
            .Select(folder => Path.Combine(folder, "xdotool"))
            .FirstOrDefault(File.Exists);
        Assert.True(path is not null, "xdotool is missing: this test clicks a real window through the X server with it. Install it (`apt-get install -y xdotool`; test.sh does) and run again.");
        return path!;
    }

    /// <summary>Once the window shows, runs the steps one after another, each a while after the last, then quits.</summary>
    private sealed class ClickDriver : Component
    {
        private const int StartFrame = 10;
        private const int FramesBetween = 20;

        private Process? process;
        /// <summary>
        /// Index of the next step to start, so the one now running is at next - 1.
        /// </summary>
        private int next;
        /// <summary>
        /// First frame at which another step may start.
        /// </summary>
        private long readyAt = StartFrame;

        public Step[] Steps { get; set; } = [];

        public string? Failure { get; private set; }

        public bool Done { get; private set; }

        protected override void OnFrame()
        {
            if (process is not null)
            {
                // Polled once a frame, since waiting here would stall the loop that has to receive
                // the click.
                if (!process.HasExited)
                {
                    return;
                }

                if (process.ExitCode != 0)
                {
                    Failure = $"xdotool {string.Join(' ', Steps[next - 1].Arguments)} failed ({process.ExitCode}): {process.StandardError.ReadToEnd()}";
                    World.Settings.Quit();
                }

                process.Dispose();
                process = null;
                // Counted from the frame that sees the exit: an exit seen at frame 50 lets the
                // next step start at frame 70.
                readyAt = Time.FrameCount + FramesBetween;
            }

            if (Time.FrameCount < readyAt || Failure is not null)
            {
                return;
            }

            // Reached only after the pause, so the last click also gets its 20 frames to arrive
            // before the window closes.
            if (next == Steps.Length)
            {
                Done = true;
                World.Settings.Quit();
                return;
            }

            var step = Steps[next++];
            if (step.Action is { } action)
            {
                action();
                readyAt = Time.FrameCount + FramesBetween;
                return;
            }

            var start = new ProcessStartInfo(step.File!) { RedirectStandardError = true, UseShellExecute = false };
            foreach (var argument in step.Arguments)
            {
                start.ArgumentList.Add(argument);
            }

            process = Process.Start(start);
        }

        protected override void OnDestroyed() => process?.Dispose();

        /// <summary>A program to run to its end, or something to do at once.</summary>
        public sealed record Step(string? File, string[] Arguments, Action? Action)
        {
            /// <summary>
            /// Each short constructor fills either File or Action and leaves the other null;
            /// OnFrame tests Action first and then relies on File being set.
            /// </summary>
            public Step(string file, string[] arguments)
                : this(file, arguments, null)
            {
            }

            public Step(Action action)
                : this(null, [], action)
            {
            }
        }
    }
}
