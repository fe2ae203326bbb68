using Blastlap.App.Running;
using Blastlap.App.Scenes;
using Blastlap.Game.Automation;
using Blastlap.Game.Content;
using Blastlap.Game.Front;
using Blastlap.Game.Race;
using Blastlap.Game.Scenes;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Discovery;
using Blastlap.Platform.Networking.Manager;
using Blastlap.Platform.Prefs;
using Blastlap.Platform.Ui;
using Blastlap.Raylib.Demo;

namespace Blastlap.App;

/// <summary>
/// The running game: one world on the real clock with the profile's preferences and a log on
/// standard error, its scenes registered, stepped by the window or by the headless loop.
/// </summary>
public sealed class GameApp
{
    private readonly AppOptions options;
    private readonly TextWriter console;

    public GameApp(AppOptions options, TextWriter console)
    {
        this.options = options;
        this.console = console;
    }

    /// <summary>Runs until the end and returns the exit code.</summary>
    public int Run()
    {
        var paced = options.Headless ? new PacedClock(HeadlessLoop.ClientFrameSeconds) : null;
        var world = CreateWorld(paced);
        using var stop = StopSignal.Listen(() => world.Settings.Quit());
        AppScenes.Register(world);
        world.Scenes.Load(options.Demo ? DemoScene.Name : AppScenes.First);
        world.Log.Info($"Blastlap {world.Settings.Version} starts, profile \"{options.Profile}\"{(options.Headless ? ", headless" : string.Empty)}.");
        StoreChoices(world);
        SetUpSound(world);
        using var trace = OpenTrace(out var traceProblem);
        if (traceProblem is not null)
        {
            console.WriteLine($"blastlap: {traceProblem}");
            world.Prefs.Dispose();
            return 1;
        }

        var start = SetUpGame(world, trace);
        try
        {
            var code = paced is not null
                ? HeadlessLoop.Run(world, paced, options.Host, options.Frames, stop)
                : WindowLoop.Run(world, options);
            return start.Failed ? 1 : code;
        }
        finally
        {
            Close(world);
        }
    }

    /// <summary>
    /// The end of every run, however the window went: a field still being edited ends its edit as a
    /// click elsewhere would (a name typed without Enter is kept), the network says goodbye, and the
    /// preferences are on disk before the process exits.
    /// </summary>
    internal static void Close(World world)
    {
        using (world.Enter())
        {
            world.Guard(UiEventSystem.Of(world), static events => events.Focused?.Unfocus());
        }

        if (NetworkManager.Find(world) is { } network)
        {
            network.StopHost();
            network.FinishClosing(TimeSpan.FromSeconds(1));
        }

        world.Prefs.Dispose();
    }

    /// <summary>Writes --name and --car into the profile, as the menus would; a profile with no car yet gets the first model.</summary>
    private void StoreChoices(World world)
    {
        if (options.Name is { } name)
        {
            world.Prefs.SetString(StoredKeys.playerName, name);
        }

        if (options.Car is { } car)
        {
            world.Prefs.SetInt(StoredKeys.currentCar, car);
        }
        else if (!world.Prefs.HasKey(StoredKeys.currentCar))
        {
            world.Prefs.SetInt(StoredKeys.currentCar, 0);
        }

        if (options.ComputerCars is { } computerCars)
        {
            world.Prefs.SetInt(StoredKeys.computerCars, computerCars);
        }

        if (options.ComputerLevel is { } level)
        {
            world.Prefs.SetInt(StoredKeys.computerLevel, (int)level);
        }

        world.Prefs.Flush();
    }

    /// <summary>The game's clips are made now, not at the first sound of a race; the stored volume applies from the first frame.</summary>
    private void SetUpSound(World world)
    {
        _ = GameSounds.All;
        SoundVolume.ApplyStored(world);
        if (options.Mute && !options.Headless)
        {
            world.Log.Info("Sound is off: --mute.");
        }
    }

    private NetTrace? OpenTrace(out string? problem)
    {
        problem = null;
        if (options.NetTrace is not { } path)
        {
            return null;
        }

        var trace = NetTrace.Open(path, out var error);
        if (trace is null)
        {
            problem = $"--net-trace: cannot write '{path}': {error}";
        }

        return trace;
    }

    /// <summary>The network manager and the automation the options ask for; they all outlive scene loads.</summary>
    private NetworkStart SetUpGame(World world, NetTrace? trace)
    {
        using var scope = world.Enter();
        var manager = GameNetwork.FindOrCreateManager(world);
        manager.Port = options.Port;
        world.State<DiscoverySettings>().Port = options.DiscoveryPort;
        world.State<NetworkReach>().Interfaces = options.LanInterfaces;
        manager.Trace = trace;
        Game.Computer.ComputerField.Of(world)?.LoadStored();
        world.State<RaceLaps>().Laps = options.Laps;
        if (options.Race is { } race)
        {
            manager.GameplayScene = race;
        }

        var automation = new SceneObject(world, "Automation") { SurvivesSceneLoads = true };
        var start = automation.AddComponent<NetworkStart>(n =>
        {
            n.host = options.Host;
            n.joinAddress = options.Join;
        });
        if (options.StartWhen is { } players)
        {
            automation.AddComponent<StartWhenPlayers>(s => s.players = players);
            if (options.Rounds > 1)
            {
                automation.AddComponent<RaceRounds>(r => r.rounds = options.Rounds);
            }
        }

        if (options.Autopilot)
        {
            automation.AddComponent<Autopilot>();
        }

        if (options.Results is { } results)
        {
            automation.AddComponent<ResultsWriter>(r => r.path = results);
        }

        if (options.QuitAfterRace)
        {
            automation.AddComponent<QuitAfterRace>(q => q.rounds = options.Rounds);
        }

        return start;
    }

    /// <summary>
    /// The world with everything but its scenes, on <paramref name="clock"/> (the real one unless given);
    /// the log prints before the preferences open, so their warnings show.
    /// </summary>
    public World CreateWorld(IFrameClock? clock = null)
    {
        var world = new World(clock ?? new RealClock(), name: "app");
        world.Log.Sink = entry => console.WriteLine($"[{entry.Level}] {entry.Text}");
        world.Prefs = PreferenceStore.OpenProfile(options.Profile, world.Log);
        return world;
    }
}
