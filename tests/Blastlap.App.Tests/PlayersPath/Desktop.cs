using System.Diagnostics;
using System.Globalization;

namespace Blastlap.App.Tests.PlayersPath;

/// <summary>
/// A person at the virtual screen: moves the pointer, clicks, types and looks, through the X server
/// (xdotool sends real X input events; ImageMagick's import reads the screen back).
/// </summary>
internal sealed class Desktop
{
    private static readonly TimeSpan ToolPatience = TimeSpan.FromSeconds(20);

    private readonly VirtualScreen screen;

    public Desktop(VirtualScreen screen)
    {
        this.screen = screen;
    }

    /// <summary>Says which of the tools a player's-path test needs is missing, or null when all are there.</summary>
    public static string? MissingTool()
    {
        foreach (var tool in new[] { "Xvfb", "xdotool", "import" })
        {
            if (!OnPath(tool))
            {
                return $"'{tool}' is not installed; ./test.sh installs xvfb, xdotool and imagemagick with apt-get.";
            }
        }

        return null;
    }

    /// <summary>The X window of a process, once it has mapped one.</summary>
    public long WaitForWindow(int pid, AppProcess app)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < AppProcess.Patience)
        {
            var (code, output) = Run("xdotool", "search", "--onlyvisible", "--pid", pid.ToString(CultureInfo.InvariantCulture));
            var first = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            if (code == 0 && long.TryParse(first, out var window))
            {
                return window;
            }

            if (app.HasExited)
            {
                throw new InvalidOperationException($"The app ended before it showed a window:\n{app.Error}");
            }
        }

        throw new TimeoutException($"No window of process {pid} within {AppProcess.Patience.TotalSeconds} s.\n{app.Error}");
    }

    public void MoveWindow(long window, int x, int y) =>
        Check(Run("xdotool", "windowmove", "--sync", Id(window), Num(x), Num(y)), "windowmove");

    public void Focus(long window) =>
        Check(Run("xdotool", "windowfocus", "--sync", Id(window)), "windowfocus");

    /// <summary>A click as a mouse or a touchpad tap gives it: press and release with no time between.</summary>
    public void Click(int x, int y) =>
        Check(Run("xdotool", "mousemove", Num(x), Num(y), "click", "1"), "click");

    /// <summary>A click on the middle of a control of a player's window.</summary>
    public void Click(PlayersPathTests.Player player, ScreenBox control)
    {
        var (x, y) = control.Offset(player.Left, 0).Centre;
        Click(x, y);
    }

    public void Type(string text) =>
        Check(Run("xdotool", "type", "--delay", "30", text), "type");

    /// <summary>Taps keys by their X names (BackSpace, Return, space), quickly but each with its own X time.</summary>
    public void Keys(params string[] keys) =>
        Check(Run("xdotool", ["key", "--delay", "15", .. keys]), "key");

    public ScreenImage Capture()
    {
        var start = Tool("import", "-window", "root", "-depth", "8", "rgb:-");
        using var process = Process.Start(start) ?? throw new InvalidOperationException("import did not start.");
        using var bytes = new MemoryStream();
        process.StandardOutput.BaseStream.CopyTo(bytes);
        if (!process.WaitForExit(ToolPatience) || process.ExitCode != 0)
        {
            throw new InvalidOperationException($"import failed: {process.StandardError.ReadToEnd()}");
        }

        return new ScreenImage(screen.Width, screen.Height, bytes.ToArray());
    }

    /// <summary>Keeps a picture of the screen for whoever looks into a failure.</summary>
    public void SavePicture(string path) => Check(Run("import", "-window", "root", path), "import");

    private (int Code, string Output) Run(string tool, params string[] args)
    {
        using var process = Process.Start(Tool(tool, args)) ?? throw new InvalidOperationException($"{tool} did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(ToolPatience))
        {
            process.Kill();
            throw new TimeoutException($"{tool} {string.Join(' ', args)} did not end.");
        }

        return (process.ExitCode, output.Result + error.Result);
    }

    private ProcessStartInfo Tool(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = screen.Display;
        return start;
    }

    private static void Check((int Code, string Output) result, string what)
    {
        if (result.Code != 0)
        {
            throw new InvalidOperationException($"xdotool {what} failed: {result.Output}");
        }
    }

    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Id(long window) => window.ToString(CultureInfo.InvariantCulture);

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(folder => File.Exists(Path.Combine(folder, tool)));
}
