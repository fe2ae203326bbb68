using static Blastlap.App.Tests.RaceEndToEndTests;

namespace Blastlap.App.Tests;

/// <summary>
/// Races in a row through Race again, in a class of its own so it runs beside the other races. Two
/// laps a race are enough to see each board keep its own lap times; the three-lap races are the others'.
/// </summary>
public sealed class RaceRoundsEndToEndTests
{
    private const int Laps = 2;

    [Fact]
    public void A_host_with_rounds_2_races_twice_through_race_again_and_every_peer_keeps_both_boards_in_order()
    {
        using var config = new TempConfigHome();
        var port = FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        var results = new[] { Path.Combine(config.Path, "host.json"), Path.Combine(config.Path, "client.json") };
        string[] common = ["--headless", "--autopilot", "--quit-after-race", "--port", port, "--laps", Laps.ToString(System.Globalization.CultureInfo.InvariantCulture)];

        using var host = AppProcess.Start(config.Path, [.. common, "--host", "--start-when", "2", "--rounds", "2", "--computer-cars", "1", "--profile", "host", "--name", "Ann", "--results", results[0]]);
        Assert.True(host.WaitForError("Hosting on port"), host.Error);
        using var client = AppProcess.Start(config.Path, [.. common, "--join", "127.0.0.1", "--profile", "one", "--name", "Bo", "--results", results[1]]);
        Assert.Equal(0, host.WaitForExit(RaceTime * 2));
        Assert.Equal(0, client.WaitForExit(RaceTime));

        Assert.Contains("Race 1 of 2 is over: racing again.", host.Error);
        Assert.DoesNotContain("Race 2 of 2 is over", host.Error);
        foreach (var path in results)
        {
            var boards = ReadAll(path);
            Assert.Equal(2, boards.Count);
            Assert.All(boards, board =>
            {
                Assert.Equal(["Ann", "Bo", "CPU 1"], board.Winners.Select(w => w.Name).Order());
                Assert.Equal(Laps, board.LapTimes.Count);
                Assert.Equal(board.Winners.Select(w => w.Time).Order(), board.Winners.Select(w => w.Time));
            });
        }

        Assert.Equal(ReadAll(results[0]).Select(b => b.Winners), ReadAll(results[1]).Select(b => b.Winners));
    }
}
