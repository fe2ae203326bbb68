/*
 * Checks the bench's races mode at its edges, without running a race: the JSON line that scripts
 * read from a report, and the rules for the option that asks for the races. Reports are built by
 * hand and arguments are parsed directly.
 */
using System.Text.Json;
using Blastlap.Bench.Cli;
using Blastlap.Bench.Races;

namespace Blastlap.Bench.Tests;

public sealed class RacesModeTests
{
    [Fact]
    public void A_run_of_races_is_one_json_line_with_exactly_the_keys_scripts_read()
    {
        // No refused poses are set here, yet the line must still carry that key, as 0.
        var report = new RacesReport(8, 7, 1.23456, 3, 11, 6, [5, 2, 1, 0]) { FastestPoseSpeed = 30.84, RefusedLaps = 2 };

        var json = RacesReportWriter.Json(report);

        Assert.DoesNotContain('\n', json);
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        Assert.Equal(["races", "racesFinished", "longestLapRatio", "recoveries", "bombsThrown", "blastHits", "winsBySlot", "fastestPoseSpeed", "refusedLaps", "refusedPoses"], root.EnumerateObject().Select(p => p.Name));
        // Speed keeps one decimal (30.84 becomes 30.8), while the lap ratio below keeps three
        // (1.23456 becomes 1.235).
        Assert.Equal(30.8, root.GetProperty("fastestPoseSpeed").GetDouble());
        Assert.Equal(2, root.GetProperty("refusedLaps").GetInt32());
        Assert.Equal(0, root.GetProperty("refusedPoses").GetInt32());
        Assert.Equal(7, root.GetProperty("racesFinished").GetInt32());
        Assert.Equal(1.235, root.GetProperty("longestLapRatio").GetDouble());
        Assert.Equal([5, 2, 1, 0], root.GetProperty("winsBySlot").EnumerateArray().Select(e => e.GetInt32()));
    }

    /// <summary>
    /// Zero races in the options means the mode is off, so an explicit "--races 0" has to be an
    /// error and not a silent way to switch it off. In the rows with a problem the number of races
    /// is not checked.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--races", "8" }, 8, null)]
    [InlineData(new string[0], 0, null)]
    [InlineData(new[] { "--races", "0" }, 0, "--races needs a whole number from 1 to 1000")]
    [InlineData(new[] { "--races", "lots" }, 0, "--races needs a whole number from 1 to 1000")]
    [InlineData(new[] { "--races", "3", "--players", "8" }, 0, "--races runs whole races of 4 cars")]
    [InlineData(new[] { "--races", "3", "--sweep" }, 0, "--races runs whole races of 4 cars")]
    public void The_races_option_is_off_unless_given_and_stands_alone(string[] args, int races, string? problem)
    {
        var commandLine = new BenchCommandLine();
        var result = commandLine.Parse(args);

        if (problem is null)
        {
            Assert.Empty(result.Errors);
            Assert.Equal(races, commandLine.ToOptions(result).Races);
        }
        else
        {
            // Only a part of the message is matched, so its remaining words may change freely.
            Assert.Contains(result.Errors, e => e.Message.Contains(problem, StringComparison.Ordinal));
        }
    }
}
