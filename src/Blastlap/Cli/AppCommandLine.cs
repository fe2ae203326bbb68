/*
 * Turns command-line arguments into an AppOptions record and decides whether the app runs at all.
 * Invoke parses the arguments; on errors it prints them with the usage and stops, otherwise it
 * passes the converted options to the caller's run function. Options that restrict their value
 * carry a parser or validator, which reports a bad value by adding an error to the result instead
 * of throwing. Rules spanning several options sit in a command validator added by the constructor.
 * The Option objects double as lookup keys, so ToOptions and that validator must use the same
 * instances that were added to the command.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Blastlap.Game.Content;
using Blastlap.Game.Race;
using Blastlap.Game.Scenes;
using Blastlap.Platform.Prefs;

namespace Blastlap.App.Cli;

/// <summary>
/// The app's options. To add one: declare it here, add it to the command in the constructor,
/// give <see cref="AppOptions"/> a property and fill it in <see cref="ToOptions"/>.
/// </summary>
public sealed class AppCommandLine
{
    /// <summary>
    /// Exit code for a command line that did not parse. It differs from the 1 that GameApp.Run
    /// returns when a start fails, so a calling script can tell the two apart.
    /// </summary>
    public const int UsageError = 2;

    /// <summary>
    /// Property initializers run before this body, so the Option objects already exist when they
    /// are added to the command. Those initializers cannot refer to the instance, which is why the
    /// single-option parsers and validators are static and the checks that compare options are
    /// added here.
    /// </summary>
    public AppCommandLine()
    {
        Command = new RootCommand("Blastlap: a 3D car race for a few players on one local network.")
        {
            Headless,
            Frames,
            Profile,
            Host,
            Join,
            Port,
            DiscoveryPort,
            LanInterfaces,
            ListGames,
            NetTrace,
            StartWhen,
            Rounds,
            Laps,
            Race,
            Name,
            Car,
            ComputerCars,
            ComputerLevel,
            Autopilot,
            Results,
            QuitAfterRace,
            Screenshot,
            ScreenshotFrame,
            Demo,
            Mute,
        };
        // Runs as part of parsing, so its messages land in the same error list as those of the
        // single options and Invoke prints them together.
        Command.Validators.Add(result =>
        {
            // The test is whether the options were given, not what values they hold.
            if (result.GetResult(Host) is not null && result.GetResult(Join) is not null)
            {
                result.AddError("--host and --join cannot be used together: a peer either hosts or joins.");
            }

            // GameApp adds the component that repeats races only when a start count is set, so
            // rounds without it would do nothing. Presence counts here too: even "--rounds 1"
            // alone is refused, although 1 is what an absent option yields.
            if (result.GetResult(Rounds) is not null && (result.GetResult(Host) is null || result.GetResult(StartWhen) is null))
            {
                result.AddError("--rounds needs --host and --start-when: the host races the rounds one after another by itself.");
            }
        });
    }

    public Option<bool> Headless { get; } = new("--headless")
    {
        Description = "Run without a window.",
    };

    /// <summary>
    /// Has no default, so that leaving it out can be told from giving a number: ToOptions turns
    /// absence into null, which means no limit.
    /// </summary>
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

    public Option<bool> Host { get; } = new("--host")
    {
        Description = "Host a game at once: the server and this player's own client.",
    };

    public Option<string> Join { get; } = new("--join")
    {
        Description = "Join the game hosted at this IPv4 address at once.",
        HelpName = "ADDRESS",
        Validators = { ValidateAddress },
    };

    /// <summary>
    /// The 7777 in the description is plain text while the value comes from Protocol.DefaultPort,
    /// so a change to that constant needs an edit here as well.
    /// </summary>
    public Option<int> Port { get; } = new("--port")
    {
        Description = "The TCP port to host on or to join (default 7777).",
        HelpName = "N",
        DefaultValueFactory = _ => Platform.Networking.Wire.Protocol.DefaultPort,
        CustomParser = ParsePort,
    };

    public Option<int> DiscoveryPort { get; } = new("--discovery-port")
    {
        Description = $"The UDP port where hosts announce their games and joining players look for them (default {Platform.Networking.Discovery.DiscoverySettings.DefaultPort}).",
        HelpName = "N",
        DefaultValueFactory = _ => Platform.Networking.Discovery.DiscoverySettings.DefaultPort,
        CustomParser = result => ParseRange(result, "--discovery-port", 1, 65535),
    };

    /// <summary>
    /// The default factory answers only when the option is absent. A word that is not recognised
    /// goes through ParseInterfaces and ends as an error, not as the default.
    /// </summary>
    public Option<Platform.Networking.Discovery.LanInterfaces> LanInterfaces { get; } = new("--lan-interfaces")
    {
        Description = "Which networks to host, announce and look for games on: all (every network this machine is on, the default) or loopback (this machine only).",
        HelpName = "loopback|all",
        DefaultValueFactory = _ => Platform.Networking.Discovery.LanInterfaces.All,
        CustomParser = ParseInterfaces,
    };

    public Option<bool> ListGames { get; } = new("--list-games")
    {
        Description = "Print the games found on this network within two seconds, one JSON line each, and exit.",
    };

    public Option<string> NetTrace { get; } = new("--net-trace")
    {
        Description = "Write one JSON line per network event of this peer to FILE.",
        HelpName = "FILE",
    };

    public Option<int> StartWhen { get; } = new("--start-when")
    {
        Description = "As host, press Start by itself once N players are in the lobby.",
        HelpName = "N",
        CustomParser = result => ParseRange(result, "--start-when", 1, 64),
    };

    /// <summary>
    /// The default of 1 is supplied in ToOptions and not by a factory here. A factory would give
    /// the option a result even when nobody typed it, and the constructor's check would then demand
    /// --host and --start-when on every run.
    /// </summary>
    public Option<int> Rounds { get; } = new("--rounds")
    {
        Description = "As host with --start-when, race N races in a row, each started with Race again once every car has finished.",
        HelpName = "N",
        CustomParser = result => ParseRange(result, "--rounds", 1, 1000),
    };

    public Option<int> Laps { get; } = new("--laps")
    {
        Description = "Race N laps instead of the racetrack's own, for short races in tests and demos; the host's count decides the finish, so give every peer the same N.",
        HelpName = "N",
        CustomParser = result => ParseRange(result, "--laps", 1, RaceLaps.Most),
    };

    public Option<string> Race { get; } = new("--race")
    {
        Description = $"The racetrack the host starts ({string.Join(", ", GameScenes.Racetracks)}).",
        HelpName = "NAME",
        Validators = { ValidateRace },
    };

    public Option<string> Name { get; } = new("--name")
    {
        Description = "Store NAME as this profile's player name.",
        HelpName = "NAME",
        Validators = { ValidateName },
    };

    /// <summary>
    /// The number is an index into CarModels.All, so the highest one accepted is the length less
    /// one, and both the help text and the check follow when models are added.
    /// </summary>
    public Option<int> Car { get; } = new("--car")
    {
        Description = $"Store car model N (0 to {CarModels.All.Length - 1}) as this profile's car.",
        HelpName = "N",
        CustomParser = result => ParseRange(result, "--car", 0, CarModels.All.Length - 1),
    };

    /// <summary>
    /// Zero is a real choice, no computer cars, and differs from leaving the option out, which
    /// keeps the stored number.
    /// </summary>
    public Option<int> ComputerCars { get; } = new("--computer-cars")
    {
        Description = $"Store N (0 to {Game.Computer.ComputerField.MaxCount}) as the number of computer cars this profile hosts; players who join take precedence for the {Game.Computer.ComputerField.GridSlots} grid slots.",
        HelpName = "N",
        CustomParser = result => ParseRange(result, "--computer-cars", 0, Game.Computer.ComputerField.MaxCount),
    };

    public Option<Game.Computer.ComputerLevel> ComputerLevel { get; } = new("--computer-level")
    {
        Description = "Store how well the computer cars drive: easy, normal or hard.",
        HelpName = "LEVEL",
        CustomParser = ParseLevel,
    };

    public Option<bool> Autopilot { get; } = new("--autopilot")
    {
        Description = "Let the local car steer itself round the track with the on-screen buttons.",
    };

    public Option<string> Results { get; } = new("--results")
    {
        Description = "When the local player finishes, write the winners board and lap times as JSON to FILE (with --rounds, a JSON array of one board per race).",
        HelpName = "FILE",
    };

    public Option<bool> QuitAfterRace { get; } = new("--quit-after-race")
    {
        Description = "Quit once the race is over: the host when every car has finished, a client when it is back at the start.",
    };

    public Option<string> Screenshot { get; } = new("--screenshot")
    {
        Description = "Save a PNG of the window to FILE (after the frame given by --screenshot-frame).",
        HelpName = "FILE",
    };

    /// <summary>
    /// Starts at 1 because the window counts a frame before comparing it with this number: the
    /// first frame drawn is 1, and 0 would never match.
    /// </summary>
    public Option<int> ScreenshotFrame { get; } = new("--screenshot-frame")
    {
        Description = "The frame after which --screenshot is taken (default 1).",
        HelpName = "N",
        DefaultValueFactory = _ => 1,
        CustomParser = result => ParseRange(result, "--screenshot-frame", 1, int.MaxValue),
    };

    public Option<bool> Demo { get; } = new("--demo")
    {
        Description = "Open the small demonstration scene of the drawing, physics and UI layers instead of the game.",
    };

    public Option<bool> Mute { get; } = new("--mute")
    {
        Description = "Play no sound (the audio device is not opened); the stored volume is kept.",
    };

    public RootCommand Command { get; }

    /// <summary>
    /// Bad input does not throw here; it is collected in the result's Errors. Check that list
    /// before calling ToOptions, as Invoke does.
    /// </summary>
    public ParseResult Parse(IReadOnlyList<string> args) => Command.Parse(args);

    /// <summary>
    /// An absent value-type option without a default factory reads as 0, false or the enum's zero
    /// value, which could pass for a real choice. Those where absence matters are therefore tested
    /// with GetResult first: "--car 0" gives 0 and stores model 0, while no --car gives null and
    /// keeps the car already stored. Absent string options are null by themselves, and the ports,
    /// the interfaces and the screenshot frame fall back on their factories.
    /// </summary>
    public AppOptions ToOptions(ParseResult result) => new()
    {
        Headless = result.GetValue(Headless),
        Frames = result.GetResult(Frames) is null ? null : result.GetValue(Frames),
        Profile = result.GetValue(Profile) ?? ProfileName.Default,
        Host = result.GetValue(Host),
        Join = result.GetValue(Join),
        Port = result.GetValue(Port),
        DiscoveryPort = result.GetValue(DiscoveryPort),
        LanInterfaces = result.GetValue(LanInterfaces),
        ListGames = result.GetValue(ListGames),
        NetTrace = result.GetValue(NetTrace),
        StartWhen = result.GetResult(StartWhen) is null ? null : result.GetValue(StartWhen),
        Rounds = result.GetResult(Rounds) is null ? 1 : result.GetValue(Rounds),
        Laps = result.GetResult(Laps) is null ? null : result.GetValue(Laps),
        Race = result.GetValue(Race),
        Name = result.GetValue(Name),
        Car = result.GetResult(Car) is null ? null : result.GetValue(Car),
        ComputerCars = result.GetResult(ComputerCars) is null ? null : result.GetValue(ComputerCars),
        ComputerLevel = result.GetResult(ComputerLevel) is null ? null : result.GetValue(ComputerLevel),
        Autopilot = result.GetValue(Autopilot),
        Results = result.GetValue(Results),
        QuitAfterRace = result.GetValue(QuitAfterRace),
        Screenshot = result.GetValue(Screenshot),
        ScreenshotFrame = result.GetValue(ScreenshotFrame),
        Demo = result.GetValue(Demo),
        Mute = result.GetValue(Mute),
    };

    /// <summary>
    /// Parses <paramref name="args"/> and runs <paramref name="run"/> with the options. Help goes to
    /// <paramref name="output"/> with exit code 0; a bad command line gets its messages and the
    /// usage on <paramref name="error"/> and exit code 2.
    /// </summary>
    public int Invoke(IReadOnlyList<string> args, Func<AppOptions, int> run, TextWriter output, TextWriter error)
    {
        // Parsing comes first and on its own, so that run is never reached with a faulty command
        // line.
        var result = Parse(args);
        if (result.Errors.Count > 0)
        {
            // Reports every problem at once, so the user can correct them in one go.
            foreach (var problem in result.Errors)
            {
                error.WriteLine($"blastlap: {problem.Message}");
            }

            error.WriteLine();
            // Prints the usage by running the command's own help, with its output sent to the
            // error writer so that standard output stays free of it. Its exit code is dropped in
            // favour of UsageError.
            Command.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = error, Error = error });
            return UsageError;
        }

        // The action is looked up when the result is invoked, so setting it after parsing still
        // works, and a later call replaces it with its own run. Help and version requests bring
        // their own action, in which case run is not called. What run returns becomes the exit
        // code.
        Command.SetAction(parsed => run(ToOptions(parsed)));

        // Stopping on Ctrl+C is the app's own business (it saves and closes the window first).
        return result.Invoke(new InvocationConfiguration
        {
            Output = output,
            Error = error,
            ProcessTerminationTimeout = null,
        });
    }

    /// <summary>
    /// Accepts digits only: NumberStyles.None refuses signs, spaces and separators. "0", "-5" and
    /// "3000000000", which overflows an int, all end in the same error.
    /// </summary>
    private static int ParsePositiveCount(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : string.Empty;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var count) && count >= 1)
        {
            return count;
        }

        result.AddError($"--frames needs a whole number of frames, at least 1, not '{text}'.");
        // Only fills the return type; the error just added makes Invoke stop before the value is
        // used.
        return 0;
    }

    /// <summary>
    /// Both bounds are inclusive. The option's name is passed in only to be quoted in the message,
    /// so it must match the declaration.
    /// </summary>
    private static int ParseRange(ArgumentResult result, string option, int min, int max)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : string.Empty;
        // A leading sign is allowed, so "-1" parses and then fails the range check, and "+5"
        // counts as 5. Text that is no number, or too large for an int, fails in TryParse and gets
        // the same message.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
        {
            return value;
        }

        result.AddError($"{option} needs a whole number from {min} to {max}, not '{text}'.");
        return min;
    }

    /// <summary>
    /// The order of the pairs matters twice: it is the order shown in the error message, and the
    /// first value is the one returned after an error.
    /// </summary>
    private static Game.Computer.ComputerLevel ParseLevel(ArgumentResult result) =>
        ParseWord(result, "--computer-level", ("easy", Game.Computer.ComputerLevel.Easy), ("normal", Game.Computer.ComputerLevel.Normal), ("hard", Game.Computer.ComputerLevel.Hard));

    private static Platform.Networking.Discovery.LanInterfaces ParseInterfaces(ArgumentResult result) =>
        ParseWord(result, "--lan-interfaces", ("loopback", Platform.Networking.Discovery.LanInterfaces.Loopback), ("all", Platform.Networking.Discovery.LanInterfaces.All));

    /// <summary>One of a few words, in any case; the first choice's value when the word is none of them, with the error said.</summary>
    private static T ParseWord<T>(ArgumentResult result, string option, params (string Word, T Value)[] choices)
    {
        // A missing token becomes empty text, which matches no word and so ends in the error
        // below.
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : string.Empty;
        foreach (var (word, value) in choices)
        {
            if (string.Equals(text, word, StringComparison.OrdinalIgnoreCase))
            {
                return value;
            }
        }

        // Joins all but the last word with commas and sets "or" before the last: three choices
        // read "easy, normal or hard", two read "loopback or all". At least two choices are needed
        // for the sentence to make sense, and an empty list would throw.
        var words = choices.Select(c => c.Word).ToArray();
        result.AddError($"{option} needs {string.Join(", ", words[..^1])} or {words[^1]}, not '{text}'.");
        return choices[0].Value;
    }

    private static int ParsePort(ArgumentResult result) => ParseRange(result, "--port", 1, 65535);

    private static void ValidateAddress(OptionResult result)
    {
        var text = result.GetValueOrDefault<string>() ?? string.Empty;
        if (!IPAddress.TryParse(text, out var address) || address.AddressFamily != AddressFamily.InterNetwork || text.Count(c => c == '.') != 3)
        {
            result.AddError($"--join needs the host's IPv4 address, such as 192.168.1.20, not '{text}'.");
        }
    }

    private static void ValidateRace(OptionResult result)
    {
        var text = result.GetValueOrDefault<string>() ?? string.Empty;
        // The help text, this check and the message all use GameScenes.Racetracks, so a racetrack
        // added there is accepted and listed without a change here.
        if (!GameScenes.Racetracks.Contains(text))
        {
            result.AddError($"--race: there is no racetrack '{text}'; choose one of {string.Join(", ", GameScenes.Racetracks)}.");
        }
    }

    private static void ValidateName(OptionResult result)
    {
        var text = result.GetValueOrDefault<string>() ?? string.Empty;
        // The rule itself belongs to PlayerNames; the message restates it in words and has to be
        // kept in line with IsClean.
        if (!PlayerNames.IsClean(text))
        {
            result.AddError($"--name: a player name has at most {PlayerNames.MaxLength} characters and no control characters.");
        }
    }

    private static void ValidateProfile(OptionResult result)
    {
        // Validate returns null for a usable name and otherwise the reason, which is passed on
        // behind the option's name.
        if (ProfileName.Validate(result.GetValueOrDefault<string>()) is { } problem)
        {
            result.AddError($"--profile: {problem}");
        }
    }
}
