using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Blastlap.Platform.Prefs;

namespace Blastlap.App.Cli;

/// <summary>
/// The app's options. To add one: declare it here, add it to the command in the constructor,
/// give <see cref="AppOptions"/> a property and fill it in <see cref="ToOptions"/>.
/// </summary>
public sealed class AppCommandLine
{
    public const int UsageError = 2;

    public AppCommandLine()
    {
        Command = new RootCommand("Blastlap: a 3D car race for a few players on one local network.")
        {
            Headless,
            Frames,
            Profile,
        };
    }

    public Option<bool> Headless { get; } = new("--headless")
    {
        Description = "Run without a window.",
    };

    public Option<int> Frames { get; } = new("--frames")
    {
        Description = "Stop after N frames.",
        HelpName = "N",
        CustomParser = ParsePositiveCount,
    };

    public Option<string> Profile { get; } = new("--profile")
    {
        Description = "Keep preferences in the profile NAME (letters, digits, '-', '_'), so two windows on one machine keep separate choices.",
        HelpName = "NAME",
        DefaultValueFactory = _ => ProfileName.Default,
        Validators = { ValidateProfile },
    };

    public RootCommand Command { get; }

    public ParseResult Parse(IReadOnlyList<string> args) => Command.Parse(args);

    public AppOptions ToOptions(ParseResult result) => new()
    {
        Headless = result.GetValue(Headless),
        Frames = result.GetResult(Frames) is null ? null : result.GetValue(Frames),
        Profile = result.GetValue(Profile) ?? ProfileName.Default,
    };

    /// <summary>
    /// Parses <paramref name="args"/> and runs <paramref name="run"/> with the options. Help goes to
    /// <paramref name="output"/> with exit code 0; a bad command line gets its messages and the
    /// usage on <paramref name="error"/> and exit code 2.
    /// </summary>
    public int Invoke(IReadOnlyList<string> args, Func<AppOptions, int> run, TextWriter output, TextWriter error)
    {
        var result = Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var problem in result.Errors)
            {
                error.WriteLine($"blastlap: {problem.Message}");
            }

            error.WriteLine();
            Command.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = error, Error = error });
            return UsageError;
        }

        Command.SetAction(parsed => run(ToOptions(parsed)));

        // Stopping on Ctrl+C is the app's own business (it saves and closes the window first).
        return result.Invoke(new InvocationConfiguration
        {
            Output = output,
            Error = error,
            ProcessTerminationTimeout = null,
        });
    }

    private static int ParsePositiveCount(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : string.Empty;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var count) && count >= 1)
        {
            return count;
        }

        result.AddError($"--frames needs a whole number of frames, at least 1, not '{text}'.");
        return 0;
    }

    private static void ValidateProfile(OptionResult result)
    {
        if (ProfileName.Validate(result.GetValueOrDefault<string>()) is { } problem)
        {
            result.AddError($"--profile: {problem}");
        }
    }
}
