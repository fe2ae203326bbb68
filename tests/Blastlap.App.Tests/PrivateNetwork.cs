using System.Diagnostics;

namespace Blastlap.App.Tests;

/// <summary>
/// Two private network namespaces joined by a bridge (in a third one) through two veth pairs, so
/// broadcast crosses real interfaces between two addresses and nothing touches this machine's own network.
/// </summary>
internal sealed class PrivateNetwork : IDisposable
{
    public const string HostAddress = "10.213.7.1";
    public const string ClientAddress = "10.213.7.2";

    private static int made;

    private readonly string tag;

    private PrivateNetwork(string tag)
    {
        this.tag = tag;
    }

    public string HostSpace => $"blh{tag}";

    public string ClientSpace => $"blc{tag}";

    private string BridgeSpace => $"blb{tag}";

    /// <summary>Why namespaces cannot be made here, or null when they can (the probe makes one and removes it).</summary>
    public static string? WhyNot()
    {
        if (!File.Exists("/usr/sbin/ip") && !File.Exists("/sbin/ip") && !File.Exists("/usr/bin/ip") && !File.Exists("/bin/ip"))
        {
            return "The `ip` command (iproute2) is missing, so no private network namespace can be made.";
        }

        var probe = $"blprobe{Environment.ProcessId}";
        var (code, error) = Ip("netns", "add", probe);
        if (code != 0)
        {
            return $"`ip netns add` is not permitted here ({error.Trim()}); the private-network test needs root.";
        }

        Ip("netns", "del", probe);
        return null;
    }

    /// <summary>The two namespaces with their addresses up and the bridge between them.</summary>
    public static PrivateNetwork Make()
    {
        // Tests in one run make theirs at the same time: each gets names of its own.
        var network = new PrivateNetwork(FormattableString.Invariant($"{Environment.ProcessId % 100000}n{Interlocked.Increment(ref made)}"));
        try
        {
            network.Build();
        }
        catch
        {
            network.Dispose();
            throw;
        }

        return network;
    }

    /// <summary>The words before a command that run it inside a namespace.</summary>
    public static IReadOnlyList<string> In(string space) => [IpPath(), "netns", "exec", space];

    public void Dispose()
    {
        foreach (var space in new[] { HostSpace, ClientSpace, BridgeSpace })
        {
            Ip("netns", "del", space);
        }
    }

    private void Build()
    {
        Must("netns", "add", HostSpace);
        Must("netns", "add", ClientSpace);
        Must("netns", "add", BridgeSpace);
        Must("-n", BridgeSpace, "link", "add", "br0", "type", "bridge");
        Must("-n", BridgeSpace, "link", "set", "br0", "up");
        foreach (var (space, address, name) in new[] { (HostSpace, HostAddress, "h"), (ClientSpace, ClientAddress, "c") })
        {
            // Both ends are made in the bridge's namespace and one is moved out, so no name is ever in the machine's own.
            Must("-n", BridgeSpace, "link", "add", $"v{name}0", "type", "veth", "peer", "name", $"v{name}1");
            Must("-n", BridgeSpace, "link", "set", $"v{name}1", "netns", space);
            Must("-n", BridgeSpace, "link", "set", $"v{name}0", "master", "br0");
            Must("-n", BridgeSpace, "link", "set", $"v{name}0", "up");
            Must("-n", space, "addr", "add", $"{address}/24", "brd", "+", "dev", $"v{name}1");
            Must("-n", space, "link", "set", $"v{name}1", "up");
            Must("-n", space, "link", "set", "lo", "up");
        }
    }

    private static void Must(params string[] args)
    {
        var (code, error) = Ip(args);
        if (code != 0)
        {
            throw new InvalidOperationException($"ip {string.Join(' ', args)} failed: {error.Trim()}");
        }
    }

    private static (int Code, string Error) Ip(params string[] args)
    {
        var start = new ProcessStartInfo(IpPath()) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        try
        {
            using var process = Process.Start(start)!;
            var error = process.StandardError.ReadToEnd();
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, error);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }

    private static string IpPath() =>
        new[] { "/usr/sbin/ip", "/sbin/ip", "/usr/bin/ip", "/bin/ip" }.FirstOrDefault(File.Exists) ?? "ip";
}
