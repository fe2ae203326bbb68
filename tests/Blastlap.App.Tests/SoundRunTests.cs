/*
 * Starts the game as a child process under three sound set-ups and judges it by its exit code and
 * log. The environment passed to AppProcess.Run decides what the sound system finds: nothing, or a
 * null device described by a file that Write puts in the temporary home. Those two runs must log
 * the message for their own case and not the other's; the muted run must log neither.
 */
using Blastlap.Raylib.Audio;

namespace Blastlap.App.Tests;

/// <summary>The window's sound as the machine allows it: no device, a device that takes the sound and drops it, or muted.</summary>
public sealed class SoundRunTests : IDisposable
{
    private readonly TempConfigHome home = new();

    public void Dispose() => home.Dispose();

    [WindowFact]
    public void Without_an_audio_device_the_window_runs_silent_and_says_so_in_one_line()
    {
        // No sound server and a sound system that knows no device: what a machine without a sound card meets.
        var noDevice = new Dictionary<string, string?>
        {
            ["ALSA_CONFIG_PATH"] = Write("empty.conf", string.Empty),
            ["PULSE_SERVER"] = "unix:" + Path.Combine(home.Path, "no-such-socket"),
            ["HOME"] = home.Path,
        };

        var (code, output, error) = AppProcess.Run(home.Path, noDevice, "--frames", "30", "--profile", "silent");

        // Assert.True rather than Assert.Equal, so a failure prints the game's error log with the
        // exit code.
        Assert.True(code == 0, $"exit code {code}, standard error:\n{error}");
        Assert.Equal(1, Lines(error, RaylibSoundPlayer.SilentMessage));
        Assert.DoesNotContain(RaylibSoundPlayer.OpenMessage, error);
        // Native sound libraries may print to either stream, so both are searched.
        Assert.DoesNotContain("ALSA lib", error + output);
        Assert.DoesNotContain("AUDIO:", error + output);
        Assert.DoesNotContain("[Error]", error);
    }

    [SoundDeviceFact]
    public void With_a_device_that_drops_what_it_is_given_a_race_plays_through_it()
    {
        // ALSA reads .asoundrc from the home folder, so this takes effect only because HOME points
        // at the same folder below.
        Write(".asoundrc", "pcm.!default {\n  type null\n}\n");
        var nullDevice = new Dictionary<string, string?>
        {
            ["HOME"] = home.Path,
            ["PULSE_SERVER"] = "unix:" + Path.Combine(home.Path, "no-such-socket"),
        };

        // One player is enough to start, so the host races alone on autopilot and has sounds to
        // play within the 120 frames.
        var (code, output, error) = AppProcess.Run(home.Path, nullDevice, "--frames", "120", "--profile", "heard", "--host", "--port", FreePort(), "--start-when", "1", "--autopilot");

        Assert.True(code == 0, $"exit code {code}, standard error:\n{error}");
        Assert.Equal(1, Lines(error, RaylibSoundPlayer.OpenMessage));
        Assert.DoesNotContain(RaylibSoundPlayer.SilentMessage, error);
        Assert.DoesNotContain("STREAM:", error + output);
        var closing = Assert.Single(error.Split('\n'), line => line.Contains("Sound closed after", StringComparison.Ordinal));
        // The leading space matters: a count of 0 fails, while 10 passes because its 0 follows a
        // 1.
        Assert.DoesNotContain(" 0 looping sounds", closing);
        Assert.DoesNotContain("[Error]", error);
    }

    [WindowFact]
    public void Muted_the_window_leaves_the_audio_device_alone()
    {
        var (code, _, error) = AppProcess.Run(home.Path, "--frames", "10", "--profile", "muted", "--mute");

        Assert.True(code == 0, $"exit code {code}, standard error:\n{error}");
        Assert.Contains("[Info] Sound is off: --mute.", error);
        Assert.DoesNotContain(RaylibSoundPlayer.SilentMessage, error);
        Assert.DoesNotContain(RaylibSoundPlayer.OpenMessage, error);
    }

    private static string FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Counts lines, not occurrences: a message twice on one line counts once.
    /// </summary>
    private static int Lines(string log, string text) => log.Split('\n').Count(line => line.Contains(text, StringComparison.Ordinal));

    private string Write(string name, string content)
    {
        var path = Path.Combine(home.Path, name);
        File.WriteAllText(path, content);
        return path;
    }
}
