/*
 * Runs the built app as a child process and checks what a user at a shell would see: exit code,
 * standard output, standard error and the files left in the config folder. xUnit builds a new
 * instance of the class for each test case and disposes it afterwards, so every case starts with
 * its own TempConfigHome. Tests that need only the outcome use AppProcess.Run, which blocks until
 * the app ends; the termination test uses Start, because it must signal the app while it runs.
 */
using System.Runtime.InteropServices;

namespace Blastlap.App.Tests;

public sealed class AppProcessTests : IDisposable
{
    private readonly TempConfigHome home = new();

    public void Dispose() => home.Dispose();

    [Fact]
    public void Headless_run_of_30_frames_exits_0()
    {
        var (code, _, error) = AppProcess.Run(home.Path, "--headless", "--frames", "30");

        Assert.True(code == 0, $"exit code {code}, standard error:\n{error}");
        Assert.Contains("[Info] Stopped after 30 frames.", error);
    }

    [Theory]
    [InlineData("Unrecognized command or argument '--bogus'", "--headless", "--bogus")]
    [InlineData("--frames needs a whole number of frames, at least 1, not 'many'", "--headless", "--frames", "many")]
    [InlineData("--frames needs a whole number of frames, at least 1, not '0'", "--headless", "--frames", "0")]
    [InlineData("--profile: The profile name \"../elsewhere\" contains '.'", "--headless", "--profile", "../elsewhere")]
    public void A_bad_command_line_exits_2_with_the_message_and_the_usage_on_standard_error(string message, params string[] args)
    {
        var (code, output, error) = AppProcess.Run(home.Path, args);

        Assert.Equal(2, code);
        Assert.Contains(message, error);
        Assert.Contains("Usage:", error);
        Assert.Contains("--headless", error);
        Assert.Equal(string.Empty, output);
        // A rejected command line must leave no Blastlap folder in the config home, so the refusal
        // has to come before any preferences are saved.
        Assert.False(Directory.Exists(Path.Combine(home.Path, "Blastlap")));
    }

    [Fact]
    public void Help_exits_0_and_lists_the_options()
    {
        var (code, output, _) = AppProcess.Run(home.Path, "--help");

        Assert.Equal(0, code);
        foreach (var option in new[] { "--headless", "--frames <N>", "--profile <NAME>", "--help" })
        {
            Assert.Contains(option, output);
        }
    }

    [Fact]
    public void A_corrupt_preference_file_is_reported_on_standard_error_and_the_game_still_runs()
    {
        // File.WriteAllText does not create folders, so the profile's folder has to exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(home.ProfileFile("left"))!);
        File.WriteAllText(home.ProfileFile("left"), "{ broken");

        var (code, _, error) = AppProcess.Run(home.Path, "--headless", "--frames", "2", "--profile", "left");

        Assert.Equal(0, code);
        Assert.Contains("[Warning] Preferences file", error);
        Assert.Single(Directory.GetFiles(Path.Combine(home.Path, "Blastlap"), "left.corrupt-*.json"));
    }

    [Fact]
    public void A_termination_request_ends_a_headless_run_cleanly()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }

        using var app = AppProcess.Start(home.Path, "--headless");
        // Waits for the app to report its start, because a signal that arrives before the app
        // handles it would kill the process with a non-zero exit code.
        Assert.True(app.WaitForError("starts"), app.Error);

        // A zero from kill says only that the signal was sent; the app's reaction is checked by
        // the exit code and the message below.
        Assert.Equal(0, Kill(app.Id, 15));

        Assert.Equal(0, app.WaitForExit());
        Assert.Contains("[Info] Stopped after", app.Error);
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
