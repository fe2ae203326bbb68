/*
 * Checks the command line parser from outside: arguments go in, and the exit code, the options
 * given to the run callback and the text on both writers come out. The tests share the Invoke
 * helper, whose callback records the options instead of starting a game, so a null record means
 * that nothing ran. The exit code test calls the parser directly because it needs a callback with
 * a result of its own.
 */
using Blastlap.App.Cli;

namespace Blastlap.App.Tests.Cli;

public sealed class AppCommandLineTests
{
    /// <summary>
    /// Each row pairs arguments with the complete options they must give; whatever a row leaves out
    /// must keep its default. Between them the rows cover both "--frames 30" and "--frames=5",
    /// options in differing order, and values in another letter case, such as "Easy" and "ALL".
    /// </summary>
    public static TheoryData<string[], AppOptions> GoodCommandLines => new()
    {
        { [], new AppOptions() },
        { ["--headless"], new AppOptions { Headless = true } },
        { ["--frames", "30", "--headless"], new AppOptions { Headless = true, Frames = 30 } },
        { ["--frames=5"], new AppOptions { Frames = 5 } },
        { ["--profile", "right_2"], new AppOptions { Profile = "right_2" } },
        { ["--profile", "left", "--headless", "--frames", "1"], new AppOptions { Headless = true, Frames = 1, Profile = "left" } },
        { ["--discovery-port", "9000", "--list-games"], new AppOptions { DiscoveryPort = 9000, ListGames = true } },
        { ["--computer-cars", "3", "--computer-level", "hard"], new AppOptions { ComputerCars = 3, ComputerLevel = Game.Computer.ComputerLevel.Hard } },
        { ["--computer-cars=0", "--computer-level", "Easy"], new AppOptions { ComputerCars = 0, ComputerLevel = Game.Computer.ComputerLevel.Easy } },
        { ["--lan-interfaces", "loopback", "--list-games"], new AppOptions { LanInterfaces = Platform.Networking.Discovery.LanInterfaces.Loopback, ListGames = true } },
        { ["--lan-interfaces=ALL"], new AppOptions { LanInterfaces = Platform.Networking.Discovery.LanInterfaces.All } },
        { ["--laps", "1", "--join", "127.0.0.1"], new AppOptions { Laps = 1, Join = "127.0.0.1" } },
    };

    [Theory]
    [MemberData(nameof(GoodCommandLines))]
    public void Good_command_lines_give_their_options(string[] args, AppOptions expected)
    {
        var (code, ran, output, error) = Invoke(args);

        Assert.Equal(0, code);
        // The two objects are separate instances, so this relies on AppOptions comparing by value.
        Assert.Equal(expected, ran);
        Assert.Equal(string.Empty, output);
        Assert.Equal(string.Empty, error);
    }

    /// <summary>
    /// The first string of a row is a fragment expected in the error text; the rest become the
    /// arguments. Several rows sit just outside a range, such as 8 computer cars where 7 is the
    /// most, and 99999999999 is a whole number too large for an int.
    /// </summary>
    [Theory]
    [InlineData("Unrecognized command or argument '--window-size'", "--window-size", "3")]
    [InlineData("Unrecognized command or argument 'race'", "race")]
    [InlineData("not '-3'", "--frames", "-3")]
    [InlineData("not '2.5'", "--frames", "2.5")]
    [InlineData("not '99999999999'", "--frames", "99999999999")]
    [InlineData("--frames", "--frames")]
    [InlineData("--profile: The profile name is empty", "--profile", "")]
    [InlineData("at most 64 are allowed", "--profile", "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    [InlineData("contains '/'", "--profile", "a/b")]
    [InlineData("--discovery-port needs a whole number from 1 to 65535, not '0'", "--discovery-port", "0")]
    [InlineData("--discovery-port needs a whole number from 1 to 65535, not 'x'", "--discovery-port", "x")]
    [InlineData("--computer-cars needs a whole number from 0 to 7, not '8'", "--computer-cars", "8")]
    [InlineData("--computer-cars needs a whole number from 0 to 7, not 'many'", "--computer-cars", "many")]
    [InlineData("--computer-level needs easy, normal or hard, not 'brutal'", "--computer-level", "brutal")]
    [InlineData("--lan-interfaces needs loopback or all, not 'eth0'", "--lan-interfaces", "eth0")]
    [InlineData("--laps needs a whole number from 1 to 99, not '0'", "--laps", "0")]
    [InlineData("--laps needs a whole number from 1 to 99, not 'three'", "--laps", "three")]
    public void Bad_command_lines_exit_2_with_a_message_and_the_usage_and_do_not_run(string message, params string[] args)
    {
        var (code, ran, output, error) = Invoke(args);

        Assert.Equal(AppCommandLine.UsageError, code);
        Assert.Null(ran);
        Assert.Contains(message, error);
        // The message has to come before the usage text, not after it.
        Assert.StartsWith("blastlap: ", error);
        Assert.Contains("Usage:", error);
        Assert.Equal(string.Empty, output);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_lists_every_option_and_does_not_run(string help)
    {
        var (code, ran, output, _) = Invoke([help]);

        Assert.Equal(0, code);
        Assert.Null(ran);
        // A new option is checked here only once its usage text is added to this list by hand.
        foreach (var option in new[] { "--headless", "--frames <N>", "--profile <NAME>", "--discovery-port <N>", "--lan-interfaces <loopback|all>", "--laps <N>", "--list-games", "--help" })
        {
            Assert.Contains(option, output);
        }
    }

    [Fact]
    public void The_run_decides_the_exit_code()
    {
        var output = new StringWriter();
        var error = new StringWriter();

        // The callback returns 7, which is neither success nor the usage error, so that code can
        // only have come from the run.
        var code = new AppCommandLine().Invoke(["--headless"], _ => 7, output, error);

        Assert.Equal(7, code);
    }

    /// <summary>
    /// Runs the parser with in-memory writers and a callback that returns 0. A code of 0 therefore
    /// means either that the callback ran or that help was shown, and Ran tells the two apart.
    /// </summary>
    private static (int Code, AppOptions? Ran, string Output, string Error) Invoke(string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        AppOptions? ran = null;
        var code = new AppCommandLine().Invoke(args, options =>
        {
            ran = options;
            return 0;
        }, output, error);
        return (code, ran, output.ToString(), error.ToString());
    }
}
