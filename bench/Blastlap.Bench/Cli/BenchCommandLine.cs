/*
 * Defines the command line, checks it and turns it into BenchOptions for the benchmark. Invoke
 * drives it all: it parses, and on any error prints every problem and the usage and returns 2
 * without running anything. Otherwise it converts the parsed values with ToOptions and hands them
 * to the caller's run function, whose exit code it returns. Single values are checked by the
 * parsers and the validator at the end of the class, and combinations of options by the validator
 * set up in the constructor.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Blastlap.Bench.Race;
using Blastlap.Game.Scenes;

namespace Blastlap.Bench.Cli;

/// <summary>The benchmark's options; a bad command line gets a clear message and exit code 2.</summary>
internal sealed class BenchCommandLine
{
    public const int UsageError = 2;

    /// <summary>
    /// The option properties have initializers, which run before this body, so they can be listed
    /// in the command here.
    /// </summary>
    public BenchCommandLine()
    {
        Command = new RootCommand("Blastlap benchmark: cost per frame, memory, bandwidth and latency of a race of autopilot cars over loopback.")
        {
            Players,
            Seconds,
            Sweep,
            Render,
            Races,
            Driving,
            Race,
            HeadlessHost,
        };
        // These checks ask whether an option is present, not what its value is: --sweep with
        // --players 4 is refused even though 4 is the default. They run independently, so --render
        // --sweep --players 4 reports two problems. A new mode needs its own conflicts added here,
        // because Benchmark.Run would otherwise quietly pick one mode by its order of tests.
        Command.Validators.Add(result =>
        {
            if (result.GetResult(Sweep) is not null && result.GetResult(Players) is not null)
            {
                result.AddError("--sweep runs its own player counts (2, 4, 8, 16); leave out --players.");
            }

            if (result.GetResult(Render) is not null && (result.GetResult(Sweep) is not null || result.GetResult(Players) is not null))
            {
                result.AddError("--render always races 8 cars; it cannot be combined with --players or --sweep.");
            }

            if (result.GetResult(HeadlessHost) is not null && (result.GetResult(Render) is not null || result.GetResult(Races) is not null))
            {
                result.AddError("--headless-host only changes the race of --players or --sweep; it cannot be combined with --render or --races.");
            }

            // --headless-host is missing from this list because the check above already refuses it
            // together with --races.
            if (result.GetResult(Races) is not null && (result.GetResult(Sweep) is not null || result.GetResult(Players) is not null || result.GetResult(Render) is not null || result.GetResult(Seconds) is not null))
            {
                result.AddError("--races runs whole races of 4 cars; it cannot be combined with --players, --seconds, --sweep or --render.");
            }

            if (result.GetResult(Driving) is not null && (result.GetResult(Races) is not null || result.GetResult(Sweep) is not null || result.GetResult(Players) is not null || result.GetResult(Render) is not null || result.GetResult(Seconds) is not null || result.GetResult(HeadlessHost) is not null))
            {
                result.AddError("--driving races lone cars on whole races; it only takes --race, not --players, --seconds, --sweep, --render, --races or --headless-host.");
            }
        });
    }

    public Option<int> Players { get; } = new("--players")
    {
        Description = $"Players in the race, the host included (2 to {RaceBench.MaxPlayers}, default 4).",
        HelpName = "N",
        DefaultValueFactory = _ => 4,
        CustomParser = ParsePlayers,
    };

    public Option<double> Seconds { get; } = new("--seconds")
    {
        Description = "Seconds to measure, counted from the release of the cars (default 30).",
        HelpName = "S",
        DefaultValueFactory = _ => 30,
        CustomParser = ParseSeconds,
    };

    public Option<bool> Sweep { get; } = new("--sweep")
    {
        Description = "Run with 2, 4, 8 and 16 players, one JSON line each.",
    };

    public Option<bool> Render { get; } = new("--render")
    {
        Description = "Open the real window at 1280x720 with 8 autopilot cars and measure frames per second and drawing time.",
    };

    /// <summary>
    /// Has no default factory, so leaving it out gives 0. The parser accepts nothing below 1, which
    /// lets Benchmark.Run read 0 as "not asked for".
    /// </summary>
    public Option<int> Races { get; } = new("--races")
    {
        Description = "Run N whole races of 4 autopilot cars, from the release to the last finish, and report how they went (1 to 1000).",
        HelpName = "N",
        CustomParser = ParseRaces,
    };

    public Option<bool> Driving { get; } = new("--driving")
    {
        Description = "Race a lone car with the autopilot, with no input and with each computer level, on both racetracks (or the one --race names), one JSON line per track.",
    };

    public Option<bool> HeadlessHost { get; } = new("--headless-host")
    {
        Description = "Step the host as the app runs a headless one, at 20 frames a second (two to each network tick), instead of 60.",
    };

    public Option<string> Race { get; } = new("--race")
    {
        Description = $"The racetrack to race on ({string.Join(", ", GameScenes.Racetracks)}; default {GameScenes.Racetracks[0]}).",
        HelpName = "NAME",
        DefaultValueFactory = _ => GameScenes.Racetracks[0],
        Validators = { ValidateRace },
    };

    public RootCommand Command { get; }

    public ParseResult Parse(IReadOnlyList<string> args) => Command.Parse(args);

    /// <summary>
    /// The arguments follow the parameter order of BenchOptions, where neighbours of the same type
    /// could be swapped unnoticed. The last one looks at Implicit because a default also yields a
    /// result for --race after parsing; only a name that was typed counts as given.
    /// </summary>
    public BenchOptions ToOptions(ParseResult result) => new(
        result.GetValue(Players),
        result.GetValue(Seconds),
        result.GetValue(Sweep),
        result.GetValue(Render),
        result.GetValue(Race)!,
        result.GetValue(Races),
        result.GetValue(HeadlessHost),
        result.GetValue(Driving),
        result.GetResult(Race) is { Implicit: false });

    /// <summary>Parses and runs; help goes to <paramref name="output"/>, problems and the usage to <paramref name="error"/>.</summary>
    public int Invoke(IReadOnlyList<string> args, Func<BenchOptions, int> run, TextWriter output, TextWriter error)
    {
        var result = Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var problem in result.Errors)
            {
                error.WriteLine($"blastlap-bench: {problem.Message}");
            }

            error.WriteLine();
            // The usage is produced by parsing --help afresh, with both writers set to error so
            // that output carries no usage text after a bad command line.
            Command.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = error, Error = error });
            return UsageError;
        }

        // The action must be set before Invoke, which calls it for a normal run. With --help the
        // library prints the help instead and run is not called.
        Command.SetAction(parsed => run(ToOptions(parsed)));
        return result.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    /// <summary>
    /// Without a token the default track is checked, which passes because it comes from the same
    /// list.
    /// </summary>
    private static void ValidateRace(OptionResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : GameScenes.Racetracks[0];
        if (!GameScenes.Racetracks.Contains(text))
        {
            result.AddError($"--race: there is no racetrack '{text}'; choose one of {string.Join(", ", GameScenes.Racetracks)}.");
        }
    }

    /// <summary>
    /// NumberStyles.None takes digits only, so "+4", "-4" and " 4" fail, as does a number too large
    /// for an int. "1" parses but falls below the range, and all of these get the same message.
    /// </summary>
    private static int ParsePlayers(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : string.Empty;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var players) && players >= 2 && players <= RaceBench.MaxPlayers)
        {
            return players;
        }

        result.AddError($"--players needs a whole number from 2 to {RaceBench.MaxPlayers}, not '{text}'.");
        // Only fills the return type: the error just added stops Invoke before the value is used.
        return 2;
    }

    private static int ParseRaces(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : string.Empty;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var races) && races >= 1 && races <= 1000)
        {
            return races;
        }

        result.AddError($"--races needs a whole number from 1 to 1000, not '{text}'.");
        return 1;
    }

    /// <summary>
    /// Accepts a decimal point but no sign, exponent or thousands separator, whatever the machine's
    /// culture: "2.5" passes, "2,5" and "1e3" do not. "NaN" is refused too, since it fails both
    /// range comparisons.
    /// </summary>
    private static double ParseSeconds(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : string.Empty;
        if (double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds) && seconds >= 1 && seconds <= 3600)
        {
            return seconds;
        }

        result.AddError($"--seconds needs a number of seconds from 1 to 3600, not '{text}'.");
        return 1;
    }
}
