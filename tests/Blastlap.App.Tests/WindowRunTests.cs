/*
 * Starts the game as a child process with and without a screen and checks its exit code and error
 * log.
 */
namespace Blastlap.App.Tests;

public sealed class WindowRunTests : IDisposable
{
    private readonly TempConfigHome home = new();

    public void Dispose() => home.Dispose();

    [WindowFact]
    public void The_window_opens_runs_its_frames_and_closes_cleanly()
    {
        var (code, _, error) = AppProcess.Run(home.Path, "--frames", "10", "--profile", "window");

        Assert.True(code == 0, $"exit code {code}, standard error:\n{error}");
        Assert.DoesNotContain("[Error]", error);
    }

    [Fact]
    public void Without_any_screen_the_window_run_says_so_instead_of_crashing()
    {
        // These variables name the screen on Linux, so elsewhere the test passes without running
        // the game.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var noScreen = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

        var (code, _, error) = AppProcess.Run(home.Path, noScreen, "--frames", "10");

        // An exit code of exactly 1, together with the message, tells a handled refusal from a
        // crash.
        Assert.Equal(1, code);
        Assert.Contains("[Error] No screen to open the window on", error);
        Assert.Contains("--headless", error);
    }
}
