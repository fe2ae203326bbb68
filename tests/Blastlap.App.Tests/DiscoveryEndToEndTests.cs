/*
 * Starts a headless host and a listing client as app processes in separate network namespaces,
 * then joins using only what the listing said. The host must report that it is hosting before the
 * client starts to look. Using declarations are disposed in reverse order, so the client and host
 * processes end before their config folders and the network go away.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Blastlap.App.Tests;

/// <summary>Finding a game across a real network: the host in one namespace, the joining player in another, a bridge between.</summary>
public sealed class DiscoveryEndToEndTests
{
    [PrivateNetworkFact]
    public void A_player_at_another_address_finds_the_hosts_game_by_broadcast_and_joins_it()
    {
        using var network = PrivateNetwork.Make();
        using var hostHome = new TempConfigHome();
        using var clientHome = new TempConfigHome();
        using var host = AppProcess.StartWrapped(hostHome.Path, PrivateNetwork.In(network.HostSpace), "--headless", "--host", "--profile", "host", "--name", "Alice", "--port", "7811");
        Assert.True(host.WaitForError("Hosting on port 7811"), host.Error);

        // The client's namespace has no route to the host but its own subnet: only broadcast finds it.
        JsonElement? found = null;
        var clock = Stopwatch.StartNew();
        // Each pass runs a whole new listing process, so a listing that misses the host is simply
        // repeated. The 30 seconds decide only whether another pass begins; a pass already under
        // way is bounded by AppProcess.Patience.
        while (found is null && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            using var list = AppProcess.StartWrapped(clientHome.Path, PrivateNetwork.In(network.ClientSpace), "--list-games");
            Assert.Equal(0, list.WaitForExit());
            foreach (var line in list.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                // The listing is read as one JSON object per line, so any other text on standard
                // output would throw here.
                var game = JsonDocument.Parse(line).RootElement;
                if (game.GetProperty("host").GetString() == "Alice")
                {
                    // Clone gives an element that does not depend on the lifetime of the
                    // JsonDocument parsed in this pass.
                    found = game.Clone();
                }
            }
        }

        Assert.True(found is not null, "the client never listed the host's game. Host: " + host.Error);
        var entry = found!.Value;
        Assert.Equal(PrivateNetwork.HostAddress, entry.GetProperty("address").GetString());
        Assert.Equal(7811, entry.GetProperty("port").GetInt32());
        Assert.Equal("Testing", entry.GetProperty("racetrack").GetString());
        // Nobody has joined yet, so the one player counted is the host itself.
        Assert.Equal(1, entry.GetProperty("players").GetInt32());
        Assert.True(entry.GetProperty("joinable").GetBoolean());

        // The listed address and port are what joining needs.
        using var client = AppProcess.StartWrapped(clientHome.Path, PrivateNetwork.In(network.ClientSpace), "--headless", "--profile", "client", "--join", entry.GetProperty("address").GetString()!, "--port", entry.GetProperty("port").GetInt32().ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(client.WaitForError($"Connected to the host at {PrivateNetwork.HostAddress}"), client.Error);
        Assert.True(host.WaitForError($"connected from {PrivateNetwork.ClientAddress}"), host.Error);
    }
}
