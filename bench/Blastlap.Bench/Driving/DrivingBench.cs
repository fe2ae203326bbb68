using Blastlap.Game.Automation;
using Blastlap.Game.Car;
using Blastlap.Game.Computer;
using Blastlap.Game.Content;
using Blastlap.Game.Race;
using Blastlap.Game.Scenes;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Lobby;
using Blastlap.Platform.Networking.Manager;
using Blastlap.Testing;

namespace Blastlap.Bench.Driving;

/// <summary>
/// How much the driving matters on a track: a lone car races its laps with the autopilot, with no input
/// at all, and with a computer driver of each level, each a host alone on a manual clock of 60 frames
/// per second (as fast as the machine steps it), from the release to the finish.
/// </summary>
internal sealed class DrivingBench
{
    /// <summary>A car with no input that has not finished in this many times the autopilot's race has not finished.</summary>
    public const double HandsOffLimit = 3;

    /// <summary>Game seconds after which any other driver's race counts as not finished.</summary>
    public const double RaceLimitSeconds = 600;

    private readonly TextWriter log;

    public DrivingBench(TextWriter log)
    {
        this.log = log;
    }

    public DrivingReport Run(string track)
    {
        var autopilot = RunOne(track, Driver.Autopilot, RaceLimitSeconds);
        var handsOff = RunOne(track, Driver.HandsOff, autopilot.Seconds is { } s ? s * HandsOffLimit : RaceLimitSeconds);
        var easy = RunOne(track, Driver.Easy, RaceLimitSeconds);
        var normal = RunOne(track, Driver.Normal, RaceLimitSeconds);
        var hard = RunOne(track, Driver.Hard, RaceLimitSeconds);
        return new DrivingReport(track, autopilot.Seconds, handsOff.Seconds, handsOff.Recoveries, easy.Seconds, normal.Seconds, hard.Seconds)
        {
            Recoveries = [autopilot.Recoveries, handsOff.Recoveries, easy.Recoveries, normal.Recoveries, hard.Recoveries],
        };
    }

    /// <summary>Race seconds (null when not finished within <paramref name="limit"/>) and how often the car was put back.</summary>
    private (double? Seconds, int Recoveries) RunOne(string track, Driver driver, double limit)
    {
        using var rig = new LoopbackRig(0, setUp: (world, manager) => SetUp(world, manager, track, driver), makeManager: GameNetwork.AddManager);
        rig.WaitLimit = TimeSpan.FromSeconds(120);
        rig.StepAll();
        rig.Start();
        using (rig.Host.Enter())
        {
            new SceneObject(rig.Host, "Auto Start").AddComponent<StartWhenPlayers>().players = 1;
        }

        rig.WaitFor(() => rig.Host.Scenes.ActiveScene == track && LocalCar(rig.Host) is not null, "the car is in the race");
        var car = LocalCar(rig.Host)!;
        if (driver is Driver.Easy or Driver.Normal or Driver.Hard)
        {
            using (rig.Host.Enter())
            {
                car.SceneObject.AddComponent<ComputerDriver>(d => d.level = Level(driver));
            }
        }

        rig.WaitFor(() => car.GetComponent<PlayerMove>()!.Moveable, "the car released");
        var start = rig.Host.Time.Time;
        while (!car.Finished && rig.Host.Time.Time - start < limit)
        {
            rig.StepAll();
        }

        var recoveries = car.GetComponent<StuckRecovery>()?.Recoveries ?? 0;
        var finishedPlayers = InScripts<FinishedPlayers>(rig.Host);
        double? seconds = car.Finished && finishedPlayers.FinishedPlayerTimesList.Count > 0 ? finishedPlayers.FinishedPlayerTimesList[0] : null;
        var laps = car.GetComponent<PlayerTime>()!.lapTimeList.Select(l => l.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
        log.WriteLine($"{track} {driver}: {(seconds is { } t ? $"{t:0.0} s" : $"not finished in {limit:0} s")}, laps {string.Join(" ", laps)}, recoveries {recoveries}");
        return (seconds, recoveries);
    }

    private void SetUp(World world, NetworkManager manager, string track, Driver driver)
    {
        GameScenes.Register(world);
        ((LobbyManager)manager).GameplayScene = track;
        world.Log.Sink = entry =>
        {
            if (entry.Level != LogLevel.Info)
            {
                log.WriteLine($"[{world.Name} {entry.Level} {world.Time.Time:0.0}] {entry.Text}");
            }
        };
        world.Prefs.SetString(StoredKeys.playerName, driver.ToString());
        if (driver == Driver.Autopilot)
        {
            new SceneObject(world, "Autopilot") { SurvivesSceneLoads = true }.AddComponent<Autopilot>();
        }

        world.Scenes.Load(StartScene.Name);
    }

    private static ComputerLevel Level(Driver driver) => driver switch
    {
        Driver.Easy => ComputerLevel.Easy,
        Driver.Hard => ComputerLevel.Hard,
        _ => ComputerLevel.Normal,
    };

    private static PlayerInfo? LocalCar(World world)
    {
        using (world.Enter())
        {
            return world.FindAllWithTag(Tags.Player).Select(o => o.GetComponent<PlayerInfo>()).FirstOrDefault(p => p is { IsLocalPlayer: true });
        }
    }

    private static T InScripts<T>(World world) where T : class
    {
        using (world.Enter())
        {
            return Scripts.Get<T>() ?? throw new InvalidOperationException($"{world.Name} has no {typeof(T).Name}.");
        }
    }

    private enum Driver
    {
        Autopilot,
        HandsOff,
        Easy,
        Normal,
        Hard,
    }
}
