/*
 * Kills one of two clients in the middle of a three-player race, starts it again with the same
 * profile, and checks that it gets its car back and finishes. The game processes are followed
 * through their error output and exit codes, so the waits keep the order of the race: host
 * listening, car driving, drop noticed, car taken back. Afterwards the host's results file and the
 * restarted client's network trace are read from the temporary folder all the processes share.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Blastlap.App.Tests;

public class RejoinEndToEndTests
{
    /// <summary>
    /// Limit for each wait on its own, not for the whole test: the three exits are awaited one
    /// after another.
    /// </summary>
    private static readonly TimeSpan RaceTime = TimeSpan.FromSeconds(240);

    [Fact]
    public void A_client_killed_mid_race_and_started_again_with_its_profile_is_back_in_its_car_and_finishes_listed_once()
    {
        using var config = new TempConfigHome();
        var port = FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        var results = Path.Combine(config.Path, "host-results.json");
        var trace = Path.Combine(config.Path, "rejoin-trace.jsonl");
        string[] common = ["--headless", "--autopilot", "--quit-after-race", "--port", port];
        // Both runs of this player start from these arguments, so the second presents the same
        // profile "one"; it only adds the trace option.
        string[] dropper = [.. common, "--join", "127.0.0.1", "--profile", "one", "--name", "Cy"];

        using var host = AppProcess.Start(config.Path, [.. common, "--host", "--start-when", "3", "--profile", "host", "--name", "Ann", "--results", results]);
        Assert.True(host.WaitForError("Hosting on port"), host.Error);
        var first = AppProcess.Start(config.Path, dropper);
        using var other = AppProcess.Start(config.Path, [.. common, "--join", "127.0.0.1", "--profile", "two", "--name", "Bo"]);
        AppProcess? again = null;
        try
        {
            Assert.True(first.WaitForError("Autopilot: the car"), first.Error);

            // Twenty seconds into the race the game dies without a word.
            Assert.False(first.HasExitedWithin(TimeSpan.FromSeconds(20)), first.Error);
            first.Kill();
            Assert.True(host.WaitForError("it dropped mid-race"), host.Error);

            // The clock starts before the process does, so the five seconds cover program start,
            // joining and the car driving again.
            var clock = Stopwatch.StartNew();
            again = AppProcess.Start(config.Path, [.. dropper, "--net-trace", trace]);
            Assert.True(again.WaitForError("Autopilot: the car"), again.Error);
            Assert.InRange(clock.Elapsed, TimeSpan.Zero, TimeSpan.FromSeconds(5));
            Assert.True(host.WaitForError("took back its car"), host.Error);
            // The client must not have fallen back to a fresh player, which would leave Cy's old
            // car without its driver.
            Assert.DoesNotContain("joining as a new player", again.Error);

            Assert.Equal(0, host.WaitForExit(RaceTime));
            Assert.Equal(0, again.WaitForExit(RaceTime));
            Assert.Equal(0, other.WaitForExit(RaceTime));
        }
        finally
        {
            first.Dispose();
            again?.Dispose();
        }

        using var json = JsonDocument.Parse(File.ReadAllText(results));
        var winners = json.RootElement.GetProperty("winners").EnumerateArray().ToList();
        Assert.Equal(3, winners.Count);
        var cy = Assert.Single(winners, w => w.GetProperty("name").GetString() == "Cy");
        Assert.Equal(3, cy.GetProperty("laps").GetInt32());

        // The restarted game got every object once, the three cars each with the full state of every networked component.
        var lines = TraceLines(trace).Where(l => l.GetProperty("dir").GetString() == "recv").ToList();
        var spawns = lines.Where(l => l.GetProperty("kind").GetString() == "spawn").ToList();
        var ids = spawns.Select(l => l.GetProperty("netId").GetUInt32()).ToList();
        // A net id that appears twice would mean an object spawned twice on the restarted client.
        Assert.Equal(ids.Count, ids.Distinct().Count());
        var full = lines.Where(l => l.GetProperty("kind").GetString() == "full").ToList();
        // Except leaves the ids that got a full state without a spawn; there must be none.
        Assert.Empty(full.Select(l => l.GetProperty("netId").GetUInt32()).Except(ids));
        var cars = spawns.Where(l => l.TryGetProperty("msg", out var m) && m.GetString() == "Car").Select(l => l.GetProperty("netId").GetUInt32()).ToList();
        Assert.Equal(3, cars.Count);
        foreach (var car in cars)
        {
            var classes = full.Where(l => l.GetProperty("netId").GetUInt32() == car).Select(l => l.GetProperty("class").GetString()).ToList();
            // The comparison is ordered, so a component that is missing, repeated or out of place
            // fails the test.
            Assert.Equal(["PlayerInfo", "Pause", "PlayerPickup", "PlayerCommands", "PlayerRpcs", "PlayerMove", "MyNetworkTransform", "PlayerAway"], classes);
        }

        Assert.Contains(lines, l => l.GetProperty("kind").GetString() == "ticket");
    }

    /// <summary>
    /// Empty lines are skipped because they would not parse; Clone frees each element from the
    /// document it was parsed in.
    /// </summary>
    private static List<JsonElement> TraceLines(string path) =>
        File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    /// <summary>
    /// Port 0 lets the system pick a free port. The number is read while the listener runs, and the
    /// listener is stopped so that the host process can bind the port.
    /// </summary>
    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
