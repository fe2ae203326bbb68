/*
 * Runs a short session between a host and one client with a trace file on each side, then checks
 * the files line by line. The session has to cause each kind of event that is looked for later: a
 * join, a command with its broadcasts and delta, a spawn and a destroy. Each step waits until its
 * effect is seen on the client before the next begins. The files are read after both traces are
 * disposed, and Is and Read keep the checks on the parsed lines short.
 */
using System.Text.Json;
using Blastlap.Platform.Networking.Manager;
using Blastlap.Platform.Networking.Objects;
using Blastlap.Testing;
using static Blastlap.Platform.Tests.Networking.NetTestScenes;

namespace Blastlap.Platform.Tests.Networking;

public sealed class TraceTests
{
    [Fact]
    public void Every_network_event_is_one_json_line_with_its_kind_direction_and_size()
    {
        // A fresh Guid in each name keeps test runs at the same time from writing to the same
        // file.
        var hostFile = Path.Combine(Path.GetTempPath(), $"blastlap-host-{Guid.NewGuid():N}.jsonl");
        var clientFile = Path.Combine(Path.GetTempPath(), $"blastlap-client-{Guid.NewGuid():N}.jsonl");
        try
        {
            using (var rig = new LoopbackRig(1, WithCars))
            {
                // Both traces are opened before the rig starts, because the scene and full state
                // lines checked below come from the join.
                rig.HostManager.Trace = NetTrace.Open(hostFile, out _);
                LoopbackRig.Manager(rig.Clients[0]).Trace = NetTrace.Open(clientFile, out _);
                rig.Start();
                rig.WaitFor(() => Find<TestPause>(rig.Clients[0], c => c.IsLocalPlayer) is not null, "the client's car");
                var own = Find<TestPause>(rig.Clients[0], c => c.IsLocalPlayer)!;
                own.CmdPause(true, "Ann");
                rig.WaitFor(() => own.paused, "the pause back on the client");
                var board = rig.HostManager.Spawn(Board, default, System.Numerics.Quaternion.Identity);
                var id = board.GetComponent<NetworkObject>()!.NetId;
                // The client must hold its copy before the host destroys the board, or there might
                // be no destroy for it to record.
                rig.WaitFor(() => Copy<TestFinishedList>(rig.Clients[0], id) is not null, "the board");
                rig.Host.Destroy(board);
                rig.WaitFor(() => Count<TestFinishedList>(rig.Clients[0]) == 0, "the board gone");
                // Closes the files so that their lines are complete before Read opens them.
                rig.HostManager.Trace!.Dispose();
                LoopbackRig.Manager(rig.Clients[0]).Trace!.Dispose();
            }

            var host = Read(hostFile);
            var client = Read(clientFile);
            foreach (var line in host.Concat(client))
            {
                foreach (var field in new[] { "t", "gameTime", "dir", "peer", "netId", "kind", "size" })
                {
                    Assert.True(line.TryGetProperty(field, out _), $"{field} missing in {line}");
                }
            }

            Assert.Contains(client, l => Is(l, "send", "command") && l.GetProperty("msg").GetString() == "CmdPause" && l.GetProperty("class").GetString() == "TestPause");
            Assert.Contains(host, l => Is(l, "recv", "command") && l.GetProperty("msg").GetString() == "CmdPause" && l.GetProperty("peer").GetInt32() == 1);
            Assert.Contains(host, l => Is(l, "send", "broadcast") && l.GetProperty("msg").GetString() == "RpcPausedGUI");
            Assert.Contains(client, l => Is(l, "recv", "broadcast") && l.GetProperty("msg").GetString() == "RpcPause");
            // Mask 1 has just the lowest bit set, for paused, the one replicated variable of
            // TestPause, and its hook is the first one listed.
            Assert.Contains(client, l => Is(l, "recv", "delta") && l.GetProperty("class").GetString() == "TestPause" &&
                l.GetProperty("mask").GetUInt64() == 1 && l.GetProperty("hooks")[0].GetString() == "OnPausedChange");
            Assert.Contains(host, l => Is(l, "send", "spawn") && l.GetProperty("msg").GetString() == "TestBoard");
            // Six variables arrive in the full state but finished has no hook, which leaves five.
            Assert.Contains(client, l => Is(l, "recv", "full") && l.GetProperty("class").GetString() == "TestPlayerInfo" &&
                l.GetProperty("hooks").GetArrayLength() == 5);
            Assert.Contains(client, l => Is(l, "recv", "destroy"));
            Assert.Contains(client, l => Is(l, "recv", "scene"));
        }
        finally
        {
            // Runs when a check fails too, so no temporary files stay behind. File.Delete accepts
            // a file that was never created.
            File.Delete(hostFile);
            File.Delete(clientFile);
        }
    }

    private static bool Is(JsonElement line, string dir, string kind) =>
        line.GetProperty("dir").GetString() == dir && line.GetProperty("kind").GetString() == kind;

    /// <summary>
    /// Parses each line by itself, so an event spread over two lines would throw here. Clone gives
    /// an element that does not depend on the JsonDocument it came from.
    /// </summary>
    private static List<JsonElement> Read(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
}
