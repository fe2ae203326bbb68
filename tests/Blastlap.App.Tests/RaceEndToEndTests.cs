using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Blastlap.App.Tests;

/// <summary>Testing with three cars here; the Forest, whose laps are longer, with two in <see cref="ForestRaceEndToEndTests"/>, a class of its own so the two races run at once.</summary>
public class RaceEndToEndTests
{
    private static readonly TimeSpan RaceTime = TimeSpan.FromSeconds(240);

    [Fact]
    public void A_host_and_two_clients_race_three_laps_of_Testing_and_every_peer_lists_them_all_in_one_order() =>
        RaceThreeLaps("Testing", 2);

    /// <summary>Real app processes race three laps of <paramref name="race"/>; every peer's board lists every player in the same order.</summary>
    internal static void RaceThreeLaps(string race, int clients)
    {
        using var config = new TempConfigHome();
        var port = FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        var players = clients + 1;
        var results = Enumerable.Range(0, players).Select(i => Path.Combine(config.Path, $"results{i}.json")).ToArray();
        string[] common = ["--headless", "--autopilot", "--quit-after-race", "--port", port];

        using var host = AppProcess.Start(config.Path, [.. common, "--host", "--start-when", players.ToString(System.Globalization.CultureInfo.InvariantCulture), "--race", race, "--profile", "host", "--name", "Ann", "--results", results[0]]);
        Assert.True(host.WaitForError("Hosting on port"), host.Error);
        var joined = new List<AppProcess>
        {
            AppProcess.Start(config.Path, [.. common, "--join", "127.0.0.1", "--profile", "one", "--car", "1", "--results", results[1]]),
        };
        if (clients == 2)
        {
            joined.Add(AppProcess.Start(config.Path, [.. common, "--join", "127.0.0.1", "--profile", "two", "--name", "Bo", "--results", results[2]]));
        }

        try
        {
            Assert.Equal(0, host.WaitForExit(RaceTime));
            Assert.All(joined, client => Assert.Equal(0, client.WaitForExit(RaceTime)));
        }
        finally
        {
            joined.ForEach(client => client.Dispose());
        }

        Assert.Contains($"Changing the scene to {race}", host.Error);
        var boards = results.Select(Read).ToList();
        var names = boards[0].Winners.Select(w => w.Name).ToList();
        // The unnamed player is known by their rank, which follows the order in which the clients joined.
        Assert.Equal(players, names.Distinct().Count());
        Assert.Contains("Ann", names);
        Assert.Contains(names, n => n is "Player 2" or "Player 3");
        if (clients == 2)
        {
            Assert.Contains("Bo", names);
        }

        foreach (var board in boards)
        {
            Assert.Equal(boards[0].Winners, board.Winners);
            Assert.Equal(3, board.LapTimes.Count);
        }

        var times = boards[0].Winners.Select(w => w.Time).ToList();
        Assert.Equal(times.Order(), times);
        Assert.All(times, t => Assert.InRange(t, 20f, 200f));
    }

    [Fact]
    public void A_host_with_rounds_2_races_twice_through_race_again_and_every_peer_keeps_both_boards_in_order()
    {
        using var config = new TempConfigHome();
        var port = FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        var results = new[] { Path.Combine(config.Path, "host.json"), Path.Combine(config.Path, "client.json") };
        string[] common = ["--headless", "--autopilot", "--quit-after-race", "--port", port];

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
                Assert.Equal(3, board.LapTimes.Count);
                Assert.Equal(board.Winners.Select(w => w.Time).Order(), board.Winners.Select(w => w.Time));
            });
        }

        Assert.Equal(ReadAll(results[0]).Select(b => b.Winners), ReadAll(results[1]).Select(b => b.Winners));
    }

    private static Board Read(string path)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(path));
        return ReadBoard(json.RootElement);
    }

    private static List<Board> ReadAll(string path)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(path));
        return json.RootElement.EnumerateArray().Select(ReadBoard).ToList();
    }

    private static Board ReadBoard(JsonElement root)
    {
        var winners = root.GetProperty("winners").EnumerateArray()
            .Select(w => (w.GetProperty("name").GetString()!, w.GetProperty("time").GetSingle())).ToList();
        var laps = root.GetProperty("lapTimes").EnumerateArray().Select(t => t.GetSingle()).ToList();
        Assert.InRange(root.GetProperty("recoveries").GetInt32(), 0, 10);
        return new Board(winners.Select(w => new Winner(w.Item1, w.Item2)).ToList(), laps);
    }

    /// <summary>A port nobody listens on now, for a host of the test's own.</summary>
    internal static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private sealed record Winner(string Name, float Time);

    private sealed record Board(List<Winner> Winners, List<float> LapTimes);
}
