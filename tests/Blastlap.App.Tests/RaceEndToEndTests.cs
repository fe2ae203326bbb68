using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Blastlap.App.Tests;

/// <summary>
/// Testing with three cars here; the Forest, whose laps are longer, with two in <see cref="ForestRaceEndToEndTests"/>,
/// and races in a row in <see cref="RaceRoundsEndToEndTests"/>: each in a class of its own, so the races run at once.
/// </summary>
public class RaceEndToEndTests
{
    internal static readonly TimeSpan RaceTime = TimeSpan.FromSeconds(240);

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

    private static Board Read(string path)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(path));
        return ReadBoard(json.RootElement);
    }

    internal static List<Board> ReadAll(string path)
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

    internal sealed record Winner(string Name, float Time);

    internal sealed record Board(List<Winner> Winners, List<float> LapTimes);
}
