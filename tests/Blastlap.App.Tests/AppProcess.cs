using System.Diagnostics;
using System.Text;

namespace Blastlap.App.Tests;

/// <summary>
/// The built app run as a real process (<c>dotnet Blastlap.dll</c>, copied beside this test
/// assembly), with its config folder in a temporary folder so the user's preferences stay untouched.
/// A warning or error on its standard error that the test did not say it expects (<see cref="ExpectLog"/>)
/// fails the test when the process is disposed, unless the test has already failed; <c>Run</c>
/// hands standard error to its caller to judge instead.
/// </summary>
internal sealed class AppProcess : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly StringBuilder error = new();
    private readonly object gate = new();
    private readonly List<string> expected = new();
    private readonly int thread = Environment.CurrentManagedThreadId;
    private bool judged = true;
    private bool failed;

    private AppProcess(string configHome, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, IReadOnlyList<string>? wrapper = null)
    {
        var start = new ProcessStartInfo(wrapper is { Count: > 0 } ? wrapper[0] : DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (wrapper is { Count: > 0 })
        {
            foreach (var part in wrapper.Skip(1))
            {
                start.ArgumentList.Add(part);
            }

            start.ArgumentList.Add(DotnetHost());
        }

        start.ArgumentList.Add(AppAssembly());

        // A test's app keeps to this machine unless the test runs it in a network of its own making.
        if (wrapper is not { Count: > 0 })
        {
            start.ArgumentList.Add("--lan-interfaces");
            start.ArgumentList.Add("loopback");
        }

        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["XDG_CONFIG_HOME"] = configHome;
        start.Environment["APPDATA"] = configHome;
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Append(output, e.Data);
        process.ErrorDataReceived += (_, e) => Append(error, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    public string Output
    {
        get
        {
            lock (gate)
            {
                return output.ToString();
            }
        }
    }

    public string Error
    {
        get
        {
            lock (gate)
            {
                return error.ToString();
            }
        }
    }

    public static AppProcess Start(string configHome, params string[] args) => new AppProcess(configHome, args).Judged();

    /// <summary>The app run through <paramref name="wrapper"/> (such as <c>ip netns exec NAME</c>), which then runs dotnet.</summary>
    public static AppProcess StartWrapped(string configHome, IReadOnlyList<string> wrapper, params string[] args) => new AppProcess(configHome, args, wrapper: wrapper).Judged();

    /// <summary>Starts the app with changes to its environment (a null value removes a variable).</summary>
    public static AppProcess Start(string configHome, IReadOnlyDictionary<string, string?> environment, params string[] args) =>
        new AppProcess(configHome, args, environment).Judged();

    /// <summary>Says that warning or error lines whose text starts with one of <paramref name="textStarts"/> are part of what the test does.</summary>
    public AppProcess ExpectLog(params string[] textStarts)
    {
        expected.AddRange(textStarts);
        return this;
    }

    /// <summary>Runs the app to its end and returns its exit code.</summary>
    public static (int ExitCode, string Output, string Error) Run(string configHome, params string[] args) => Run(configHome, null, args);

    /// <summary>Runs the app to its end with changes to its environment (a null value removes a variable).</summary>
    public static (int ExitCode, string Output, string Error) Run(string configHome, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        using var app = new AppProcess(configHome, args, environment) { judged = false };
        var code = app.WaitForExit();
        return (code, app.Output, app.Error);
    }

    public int WaitForExit() => WaitForExit(Patience);

    public int WaitForExit(TimeSpan patience)
    {
        if (!process.WaitForExit(patience))
        {
            throw new TimeoutException($"The app did not end within {patience.TotalSeconds} s. Standard error so far:\n{Error}");
        }

        // The parameterless wait also drains the redirected streams.
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Waits, without sleeping, until standard error holds <paramref name="text"/>.</summary>
    public bool WaitForError(string text)
    {
        var deadline = Stopwatch.StartNew();
        lock (gate)
        {
            while (!error.ToString().Contains(text, StringComparison.Ordinal))
            {
                var left = Patience - deadline.Elapsed;
                if (left <= TimeSpan.Zero || process.HasExited)
                {
                    return error.ToString().Contains(text, StringComparison.Ordinal);
                }

                Monitor.Wait(gate, left);
            }
        }

        return true;
    }

    /// <summary>Waits up to <paramref name="span"/> for the process to end; false when it is still running then.</summary>
    public bool HasExitedWithin(TimeSpan span) => process.WaitForExit(span);

    /// <summary>Ends the process at once, as kill -9 would: no goodbye, nothing flushed.</summary>
    public void Kill()
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process.Dispose();
        AppDomain.CurrentDomain.FirstChanceException -= NoteFailure;
        if (judged && !failed && Unexpected() is { Count: > 0 } lines)
        {
            throw new InvalidOperationException("The app logged what the test did not expect (ExpectLog declares what it does): " + string.Join(" | ", lines));
        }
    }

    private AppProcess Judged()
    {
        AppDomain.CurrentDomain.FirstChanceException += NoteFailure;
        return this;
    }

    private List<string> Unexpected()
    {
        var lines = new List<string>();
        foreach (var line in Error.Split('\n'))
        {
            foreach (var level in new[] { "[Warning] ", "[Error] " })
            {
                if (line.StartsWith(level, StringComparison.Ordinal) && !expected.Exists(start => line.AsSpan(level.Length).StartsWith(start, StringComparison.Ordinal)))
                {
                    lines.Add(line);
                }
            }
        }

        return lines;
    }

    // A test that has failed already says why; the log check would only hide that.
    private void NoteFailure(object? sender, System.Runtime.ExceptionServices.FirstChanceExceptionEventArgs e)
    {
        if (Environment.CurrentManagedThreadId == thread && (e.Exception is TimeoutException || e.Exception.GetType().FullName?.StartsWith("Xunit.", StringComparison.Ordinal) == true))
        {
            failed = true;
        }
    }

    private static string AppAssembly()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Blastlap.dll");
        if (!File.Exists(path))
        {
            throw new FileNotFoundException("The app was not built beside the tests.", path);
        }

        return path;
    }

    private static string DotnetHost()
    {
        // Set by the dotnet test runner; otherwise this process may itself be the host.
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host))
        {
            return host;
        }

        if (Environment.ProcessPath is { } current && Path.GetFileNameWithoutExtension(current) == "dotnet")
        {
            return current;
        }

        return "dotnet";
    }

    private void Append(StringBuilder target, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (gate)
        {
            target.AppendLine(line);
            Monitor.PulseAll(gate);
        }
    }
}
