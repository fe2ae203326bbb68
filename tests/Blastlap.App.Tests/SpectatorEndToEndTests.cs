using System.Diagnostics;
using System.Text.Json;

namespace Blastlap.App.Tests;

/// <summary>
/// A class of its own, so this pair of races runs beside the other end-to-end races. Two laps a race
/// keep the first race going well past the drop twenty seconds in, the return and the late join.
/// </summary>
public class SpectatorEndToEndTests
{
    private const int Laps = 2;

    private static readonly TimeSpan RaceTime = TimeSpan.FromSeconds(240);

    [Fact]
    public void A_player_who_joins_the_race_a_dropped_player_comes_back_to_watches_it_and_is_on_the_grid_of_the_next_one()
    {
        using var config = new TempConfigHome();
        var port = RaceEndToEndTests.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        var results = Path.Combine(config.Path, "host-results.json");
        string[] common = ["--headless", "--autopilot", "--quit-after-race", "--port", port, "--laps", Laps.ToString(System.Globalization.CultureInfo.InvariantCulture)];
        string[] dropper = [.. common, "--join", "127.0.0.1", "--profile", "one", "--name", "Cy"];

        using var host = AppProcess.Start(config.Path, [.. common, "--host", "--start-when", "3", "--rounds", "2", "--profile", "host", "--name", "Ann", "--results", results]);

        Assert.True(host.WaitForError("Hosting on port"), host.Error);
        var first = AppProcess.Start(config.Path, dropper);
        using var other = AppProcess.Start(config.Path, [.. common, "--join", "127.0.0.1", "--profile", "two", "--name", "Bo"]);
        AppProcess? again = null;
        AppProcess? late = null;
        try
        {
            // Twenty seconds into the race Cy's game dies without a word, and comes back with its profile.
            Assert.True(first.WaitForError("Autopilot: the car"), first.Error);
            Assert.False(first.HasExitedWithin(TimeSpan.FromSeconds(20)), first.Error);
            first.Kill();
            Assert.True(host.WaitForError("it dropped mid-race"), host.Error);
            var clock = Stopwatch.StartNew();
            again = AppProcess.Start(config.Path, dropper);
            Assert.True(again.WaitForError("Autopilot: the car"), again.Error);
            Assert.InRange(clock.Elapsed, TimeSpan.Zero, TimeSpan.FromSeconds(5));
            Assert.True(host.WaitForError("took back its car"), host.Error);

            // Dee's game joins that race: Dee watches it, without a car of her own.
            late = AppProcess.Start(config.Path, [.. common, "--join", "127.0.0.1", "--profile", "three", "--name", "Dee"]);
            Assert.True(late.WaitForError("Watching the race"), late.Error);
            Assert.True(host.WaitForError("joined during the race; it watches and races the next one"), host.Error);
            Assert.DoesNotContain("Autopilot: the car", late.Error);

            // Race again takes Dee onto the grid with the others, and her car drives.
            Assert.Equal(0, host.WaitForExit(RaceTime * 2));
            Assert.Equal(0, again.WaitForExit(RaceTime));
            Assert.Equal(0, other.WaitForExit(RaceTime));
            Assert.Equal(0, late.WaitForExit(RaceTime));
        }
        finally
        {
            first.Dispose();
            again?.Dispose();
            late?.Dispose();
        }

        Assert.Contains("Race 1 of 2 is over: racing again.", host.Error);
        Assert.Contains("Lobby: 1 watching player(s) race the next one.", host.Error);
        Assert.Contains("Autopilot: the car", late.Error);

        using var json = JsonDocument.Parse(File.ReadAllText(results));
        var boards = json.RootElement.EnumerateArray().Select(b => b.GetProperty("winners").EnumerateArray().ToList()).ToList();
        Assert.Equal(2, boards.Count);
        Assert.Equal(["Ann", "Bo", "Cy"], boards[0].Select(w => w.GetProperty("name").GetString()).Order());
        Assert.Equal(Laps, boards[0].Single(w => w.GetProperty("name").GetString() == "Cy").GetProperty("laps").GetInt32());
        Assert.Equal(["Ann", "Bo", "Cy", "Dee"], boards[1].Select(w => w.GetProperty("name").GetString()).Order());
    }
}
