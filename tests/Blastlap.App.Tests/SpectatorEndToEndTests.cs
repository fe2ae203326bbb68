using System.Text.Json;

namespace Blastlap.App.Tests;

/// <summary>A class of its own, so this pair of races runs beside the other end-to-end races.</summary>
public class SpectatorEndToEndTests
{
    private static readonly TimeSpan RaceTime = TimeSpan.FromSeconds(240);

    [Fact]
    public void A_player_who_joins_during_a_race_watches_it_and_is_on_the_grid_of_the_next_one()
    {
        using var config = new TempConfigHome();
        var port = RaceEndToEndTests.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        var results = Path.Combine(config.Path, "host-results.json");
        string[] common = ["--headless", "--autopilot", "--quit-after-race", "--port", port];

        using var host = AppProcess.Start(config.Path, [.. common, "--host", "--start-when", "2", "--rounds", "2", "--profile", "host", "--name", "Ann", "--results", results]);
        Assert.True(host.WaitForError("Hosting on port"), host.Error);
        using var racer = AppProcess.Start(config.Path, [.. common, "--join", "127.0.0.1", "--profile", "one", "--name", "Bo"]);
        Assert.True(racer.WaitForError("Autopilot: the car"), racer.Error);

        // The race is under way when Cy's game joins: Cy watches it, without a car of its own.
        using var late = AppProcess.Start(config.Path, [.. common, "--join", "127.0.0.1", "--profile", "two", "--name", "Cy"]);
        Assert.True(late.WaitForError("Watching the race"), late.Error);
        Assert.Contains("joined during the race; it watches and races the next one", host.Error);
        Assert.DoesNotContain("Autopilot: the car", late.Error);

        // Race again takes Cy onto the grid with the others, and Cy's car drives.
        Assert.Equal(0, host.WaitForExit(RaceTime * 2));
        Assert.Equal(0, racer.WaitForExit(RaceTime));
        Assert.Equal(0, late.WaitForExit(RaceTime));
        Assert.Contains("Race 1 of 2 is over: racing again.", host.Error);
        Assert.Contains("Lobby: 1 watching player(s) race the next one.", host.Error);
        Assert.Contains("Autopilot: the car", late.Error);

        using var json = JsonDocument.Parse(File.ReadAllText(results));
        var boards = json.RootElement.EnumerateArray().Select(b => b.GetProperty("winners").EnumerateArray().Select(w => w.GetProperty("name").GetString()).Order().ToList()).ToList();
        Assert.Equal(2, boards.Count);
        Assert.Equal(["Ann", "Bo"], boards[0]);
        Assert.Equal(["Ann", "Bo", "Cy"], boards[1]);
    }
}
