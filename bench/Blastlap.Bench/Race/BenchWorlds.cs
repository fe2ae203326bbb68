using Blastlap.Game.Automation;
using Blastlap.Game.Content;
using Blastlap.Game.Scenes;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Manager;

namespace Blastlap.Bench.Race;

/// <summary>Worlds set up the way the app sets itself up, on the real clock, with in-memory preferences and the car on autopilot.</summary>
internal static class BenchWorlds
{
    /// <summary>The world of player <paramref name="index"/> (0 hosts and presses Start on <paramref name="race"/> once <paramref name="players"/> are in), on the lobby scene.</summary>
    public static World Make(int index, int players, int maxConnections, string race, TextWriter log)
    {
        var world = new World(new RealClock(), name: index == 0 ? "host" : $"client{index}");
        world.Log.Sink = entry =>
        {
            if (entry.Level != LogLevel.Info)
            {
                log.WriteLine($"[{world.Name} {entry.Level}] {entry.Text}");
            }
        };
        world.Prefs.SetString(StoredKeys.playerName, $"Bench {index + 1}");
        world.Prefs.SetInt(StoredKeys.currentCar, index % CarModels.All.Length);
        GameScenes.Register(world);
        world.Scenes.Load(StartScene.Name);
        using (world.Enter())
        {
            var manager = GameNetwork.FindOrCreateManager(world);
            manager.Port = 0;
            manager.MaxConnections = maxConnections;
            manager.GameplayScene = race;
            var automation = new SceneObject(world, "Automation") { SurvivesSceneLoads = true };
            automation.AddComponent<Autopilot>();
            if (index == 0)
            {
                automation.AddComponent<StartWhenPlayers>(s => s.players = players);
            }
        }

        world.Step();
        return world;
    }

    public static NetworkManager Manager(World world) =>
        NetworkManager.Find(world) ?? throw new InvalidOperationException($"{world.Name} has no network manager.");

    /// <summary>Hosts on a free port; throws with the host's last words when it cannot.</summary>
    public static void Host(World host)
    {
        using (host.Enter())
        {
            if (!Manager(host).StartHost())
            {
                throw new InvalidOperationException("The host could not start: " + LastLog(host));
            }
        }
    }

    /// <summary>
    /// Joins each client in turn, stepping every world until it is connected, as players join: the
    /// host takes only a few hellos from one address at a time.
    /// </summary>
    public static void JoinInTurn(IReadOnlyList<World> worlds, int port)
    {
        foreach (var client in worlds.Skip(1))
        {
            Join(client, port);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!Manager(client).IsClientConnected)
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(30))
                {
                    throw new TimeoutException($"{client.Name} did not connect within 30 s: {LastLog(client)}");
                }

                foreach (var world in worlds)
                {
                    world.Step();
                }
            }
        }
    }

    /// <summary>Starts joining the host listening on <paramref name="port"/> of this machine.</summary>
    public static void Join(World client, int port)
    {
        using (client.Enter())
        {
            var manager = Manager(client);
            manager.Port = port;
            manager.StartClient("127.0.0.1");
        }
    }

    public static string LastLog(World world) =>
        world.Log.Entries.Count == 0 ? "(empty)" : string.Join(" | ", world.Log.Entries.TakeLast(3).Select(e => e.Text));
}
