/*
 * Checks the two ends of the bench's driving mode without driving a race: the JSON line written
 * for a finished report, and the command line that turns the mode on. The report is filled in by
 * hand and the arguments go straight to the parser.
 */
using System.Text.Json;
using Blastlap.Bench.Cli;
using Blastlap.Bench.Driving;

namespace Blastlap.Bench.Tests;

public sealed class DrivingModeTests
{
    [Fact]
    public void A_track_s_driving_figures_are_one_json_line_with_null_for_a_car_that_did_not_finish()
    {
        // The null is the hands-off time; 96.333 has one decimal more than the line should keep,
        // so the rounding shows.
        var report = new DrivingReport("Forest", 83.04, null, 12, 96.333, 88.3, 82.7);

        var json = DrivingReportWriter.Json(report);

        Assert.DoesNotContain('\n', json);
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        // Names and order are both compared, so adding, renaming or moving a key fails the test.
        Assert.Equal(["track", "autopilotSeconds", "handsOffSeconds", "handsOffRecoveries", "easySeconds", "normalSeconds", "hardSeconds"], root.EnumerateObject().Select(p => p.Name));
        Assert.Equal("Forest", root.GetProperty("track").GetString());
        // The key stays in the line with a null value instead of being left out.
        Assert.Equal(JsonValueKind.Null, root.GetProperty("handsOffSeconds").ValueKind);
        Assert.Equal(12, root.GetProperty("handsOffRecoveries").GetInt32());
        Assert.Equal(96.33, root.GetProperty("easySeconds").GetDouble());
    }

    /// <summary>
    /// Where a problem is given, the two booleans are not checked, because options are only built
    /// from a parse without errors.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--driving" }, true, false, null)]
    [InlineData(new[] { "--driving", "--race", "Forest" }, true, true, null)]
    [InlineData(new string[0], false, false, null)]
    [InlineData(new[] { "--driving", "--races", "3" }, false, false, "--driving races lone cars")]
    [InlineData(new[] { "--driving", "--players", "8" }, false, false, "--driving races lone cars")]
    [InlineData(new[] { "--driving", "--race", "Moon" }, false, false, "there is no racetrack 'Moon'")]
    public void The_driving_option_takes_only_a_racetrack(string[] args, bool driving, bool raceGiven, string? problem)
    {
        var commandLine = new BenchCommandLine();
        var result = commandLine.Parse(args);

        if (problem is null)
        {
            Assert.Empty(result.Errors);
            var options = commandLine.ToOptions(result);
            Assert.Equal(driving, options.Driving);
            Assert.Equal(raceGiven, options.RaceGiven);
        }
        else
        {
            Assert.Contains(result.Errors, e => e.Message.Contains(problem, StringComparison.Ordinal));
        }
    }
}
