using System.Diagnostics;
using System.Text.Json;

namespace Blastlap.App.Tests;

/// <summary>
/// A game kept to loopback, on a machine that also sits on a network: nothing of it reaches the
/// network. A second host beside it reaches the network as players' games do, so the watcher
/// on the network is seen to hear what does get out.
/// </summary>
public sealed class LoopbackReachTests
{
    [PrivateNetworkFact]
    public void A_game_kept_to_loopback_is_neither_heard_nor_joinable_from_the_network_but_found_on_its_own_machine()
    {
        using var network = PrivateNetwork.Make();
        using var home = new TempConfigHome();
        var inHost = PrivateNetwork.In(network.HostSpace);
        var inClient = PrivateNetwork.In(network.ClientSpace);
        using var kept = AppProcess.StartWrapped(home.Path, inHost, "--headless", "--host", "--lan-interfaces", "loopback", "--profile", "kept", "--name", "Lou", "--port", "7821");
        using var open = AppProcess.StartWrapped(home.Path, inHost, "--headless", "--host", "--profile", "open", "--name", "Alice", "--port", "7822");
        Assert.True(kept.WaitForError("Hosting on port 7821"), kept.Error);
        Assert.True(open.WaitForError("Hosting on port 7822"), open.Error);

        // The network hears the open host, asked and announced, and never the kept one.
        var heard = ListUntil(inClient, "Alice", out var listedOnNetwork);
        Assert.True(heard, "the network never listed the open host; the watcher hears nothing. Host: " + open.Error);
        Assert.DoesNotContain("Lou", listedOnNetwork);

        // On its own machine the kept game is found, by loopback.
        Assert.True(ListUntil([.. inHost], "Lou", out var listedAtHome, "--lan-interfaces", "loopback"), "the kept host was not found on its own machine: " + kept.Error);
        var lou = listedAtHome.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => JsonDocument.Parse(line).RootElement).First(game => game.GetProperty("host").GetString() == "Lou");
        Assert.Equal("127.0.0.1", lou.GetProperty("address").GetString());

        // Its listener is on loopback only: from the network nobody hosts there.
        using var joiner = AppProcess.StartWrapped(home.Path, inClient, "--headless", "--profile", "joiner", "--join", PrivateNetwork.HostAddress, "--port", "7821").ExpectLog("Could not join");
        Assert.True(joiner.WaitForError("Joining"), joiner.Error);
        Assert.True(joiner.WaitForError("refused"), joiner.Error);
        Assert.DoesNotContain("connected from", kept.Error);
    }

    private static bool ListUntil(IReadOnlyList<string> wrapper, string host, out string listed, params string[] extra)
    {
        using var home = new TempConfigHome();
        listed = string.Empty;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            using var list = AppProcess.StartWrapped(home.Path, wrapper, ["--list-games", .. extra]);
            Assert.Equal(0, list.WaitForExit());
            listed += list.Output;
            if (list.Output.Contains($"\"host\":\"{host}\"", StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}
