using Blastlap.Game.Automation;
using Blastlap.Game.Car;
using Blastlap.Game.Content;
using Blastlap.Game.Race;
using Blastlap.Game.Scenes;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Lobby;
using Blastlap.Testing;

namespace Blastlap.Game.Tests;

/// <summary>A host and clients running the game's own scenes over loopback, from the lobby into a race.</summary>
internal sealed class RaceRig : IDisposable
{
    /// <param name="scene">The racetrack the host starts, as the app's --race option chooses it.</param>
    /// <param name="frameSeconds">The game time of every world's frame.</param>
    public RaceRig(int clients, Action<World, int>? prepare = null, string scene = TestingScene.Name, float frameSeconds = 1f / 60f)
    {
        Scene = scene;
        var index = 0;
        Net = new LoopbackRig(clients, setUp: (world, manager) =>
        {
            GameScenes.Register(world);
            ((LobbyManager)manager).GameplayScene = scene;
            prepare?.Invoke(world, index++);
            world.Scenes.Load(StartScene.Name);
        }, makeManager: GameNetwork.AddManager, frameSeconds: frameSeconds);
        Net.StepAll();
        Net.Start();
    }

    public LoopbackRig Net { get; }

    /// <summary>Warnings or errors whose text starts with one of these are part of what the test does.</summary>
    public RaceRig ExpectLog(params string[] textStarts)
    {
        Net.ExpectLog(textStarts);
        return this;
    }

    public string Scene { get; }

    public World Host => Net.Host;

    public IReadOnlyList<World> All => Net.All;

    public int PlayerCount => Net.All.Count;

    /// <summary>The computer cars the host has chosen to race beside the players.</summary>
    public int ComputerCars { get; private set; }

    /// <summary>Chooses on the host how many computer cars join the race, and at which level.</summary>
    public RaceRig WithComputerCars(int count, Computer.ComputerLevel level = Computer.ComputerLevel.Normal)
    {
        using (Host.Enter())
        {
            var field = Computer.ComputerField.Of(Host)!;
            field.count = count;
            field.level = level;
            ComputerCars = field.CountBeside(PlayerCount);
        }

        // More cars take longer to simulate; a busy machine should not fail a race on time.
        Net.WaitLimit = TimeSpan.FromSeconds(60);

        return this;
    }

    /// <summary>Presses Start on the host and waits until every peer has every car in the racetrack scene.</summary>
    public RaceRig EnterRace()
    {
        using (Host.Enter())
        {
            new SceneObject(Host, "Auto Start").AddComponent<StartWhenPlayers>().players = PlayerCount;
        }

        Net.WaitFor(() => All.All(w => w.Scenes.ActiveScene == Scene && Cars(w).Count == PlayerCount + ComputerCars), "every peer has every car in the race");
        Net.WaitFor(() => All.All(w => Cars(w).All(c => c.UID is not null && c.playerName is not null)), "every car has its identity and name everywhere");
        return this;
    }

    /// <summary>Waits until the countdown has released every car on every peer.</summary>
    public RaceRig Release()
    {
        // Ten seconds of countdown are hundreds of frames of every world: more than the usual bound on a busy machine.
        var limit = Net.WaitLimit;
        Net.WaitLimit = limit > TimeSpan.FromSeconds(60) ? limit : TimeSpan.FromSeconds(60);
        Net.WaitFor(() => All.All(w => Cars(w).All(c => c.GetComponent<PlayerMove>()!.Moveable)), "every car released everywhere");
        Net.WaitLimit = limit;
        return this;
    }

    /// <summary>
    /// Lets the host count a new lap at once after the last one, without the lap's waypoints driven,
    /// for tests that claim laps straight away; the claims must still come from a car at the lap line.
    /// </summary>
    public RaceRig QuickLaps()
    {
        using (Host.Enter())
        {
            var line = Host.FindWithTag(Tags.LapCounter)!.GetComponent<LapCounter>()!;
            line.minLapTime = 0f;
            line.waypointTolerance = int.MaxValue;
        }

        return this;
    }

    public static List<PlayerInfo> Cars(World world)
    {
        using (world.Enter())
        {
            return world.FindAllWithTag(Tags.Player).Select(o => o.GetComponent<PlayerInfo>()!).OrderBy(p => p.NetId).ToList();
        }
    }

    public static PlayerInfo LocalCar(World world) => Cars(world).Single(c => c.IsLocalPlayer);

    /// <summary>The copy of <paramref name="car"/> on another peer.</summary>
    public static PlayerInfo CopyOf(PlayerInfo car, World world) => Cars(world).Single(c => c.NetId == car.NetId);

    public static T InScripts<T>(World world) where T : class
    {
        using (world.Enter())
        {
            return Scripts.Get<T>() ?? throw new InvalidOperationException($"{world.Name} has no {typeof(T).Name}.");
        }
    }

    public void Dispose() => Net.Dispose();
}
