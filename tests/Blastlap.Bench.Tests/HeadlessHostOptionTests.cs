/*
 * Checks that the bench command line accepts --headless-host with --players or --sweep and rejects
 * it with --render or --races.
 */
using Blastlap.Bench.Cli;

namespace Blastlap.Bench.Tests;

public sealed class HeadlessHostOptionTests
{
    [Theory]
    [InlineData(new[] { "--players", "8", "--headless-host" }, true, null)]
    [InlineData(new[] { "--sweep", "--headless-host" }, true, null)]
    [InlineData(new[] { "--players", "8" }, false, null)]
    [InlineData(new[] { "--render", "--headless-host" }, false, "--headless-host only changes the race of --players or --sweep")]
    [InlineData(new[] { "--races", "3", "--headless-host" }, false, "--headless-host only changes the race of --players or --sweep")]
    public void The_headless_host_option_is_off_unless_given_and_only_for_a_timed_race(string[] args, bool headlessHost, string? problem)
    {
        var commandLine = new BenchCommandLine();
        var result = commandLine.Parse(args);

        // A null problem marks a row that must parse, and only then are options built from the
        // result; the other rows do not look at headlessHost.
        if (problem is null)
        {
            Assert.Empty(result.Errors);
            Assert.Equal(headlessHost, commandLine.ToOptions(result).HeadlessHost);
        }
        else
        {
            // Matches part of a message, so longer text or further errors do not fail the row.
            Assert.Contains(result.Errors, e => e.Message.Contains(problem, StringComparison.Ordinal));
        }
    }
}
