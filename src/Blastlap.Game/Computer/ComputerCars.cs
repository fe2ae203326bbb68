using Blastlap.Game.Car;
using Blastlap.Game.Content;
using Blastlap.Game.Race;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Manager;

namespace Blastlap.Game.Computer;

/// <summary>
/// The host's computer cars in a race: spawned behind the players' cars once those are all there, and,
/// when every player has finished, given a last while to finish before the rest are placed by how far they got.
/// </summary>
public sealed class ComputerCars : Component, IHostField
{
    /// <summary>Seconds of racing the computer cars still have once the last player has finished.</summary>
    public float lastPlayerGrace = 30f;

    /// <summary>The car each computer driver gets, and how many car models they take turns with.</summary>
    public Template? carTemplate;
    public int carModels;

    private readonly List<SceneObject> cars = new();
    private readonly List<PlayerInfo> unplaced = new();
    private readonly List<SceneObject> all = new();
    private float sinceLastPlayer = -1f;

    /// <summary>The host's cars of this race.</summary>
    public IReadOnlyList<SceneObject> Cars => cars;

    /// <summary>Seconds since the last player finished while computer cars still race; −1 before.</summary>
    public float SinceLastPlayer => sinceLastPlayer;

    /// <summary>On the host, once: spawns the chosen computer cars that fit beside the players; returns how many.</summary>
    public int SpawnField(int players)
    {
        var manager = NetworkManager.Find(World);
        var field = ComputerField.Of(World);
        if (cars.Count > 0 || manager is not { IsServerActive: true } || field is null || carTemplate is null)
        {
            return cars.Count;
        }

        var count = field.CountBeside(players);
        for (var k = 1; k <= count; k++)
        {
            var number = k;
            var car = manager.SpawnAtStart(carTemplate, root =>
            {
                var info = root.GetComponent<PlayerInfo>()!;
                info.driverName = "CPU " + number;
                info.driverCar = carModels == 0 ? -1 : (number - 1) % carModels;
                root.AddComponent<ComputerDriver>(driver => driver.level = field.level);
            });
            if (car is not null)
            {
                cars.Add(car);
            }
        }

        if (cars.Count > 0)
        {
            Log.Info($"{cars.Count} computer cars ({field.level}) join the race.");
        }

        return cars.Count;
    }

    protected override void OnFrame()
    {
        cars.RemoveAll(static c => !c.Exists());
        if (cars.Count == 0 || !PlayersAllFinished())
        {
            return;
        }

        unplaced.Clear();
        foreach (var car in cars)
        {
            if (car.GetComponent<PlayerInfo>() is { Finished: false } info)
            {
                unplaced.Add(info);
            }
        }

        if (unplaced.Count == 0)
        {
            return;
        }

        // Game time: the pause holds the last while too.
        sinceLastPlayer = Math.Max(sinceLastPlayer, 0f) + Time.DeltaTime;
        if (sinceLastPlayer < lastPlayerGrace)
        {
            return;
        }

        unplaced.Sort(static (a, b) => Progress(b).CompareTo(Progress(a)));
        Log.Info($"Every player has finished; {unplaced.Count} computer cars are placed by how far they got.");
        foreach (var info in unplaced)
        {
            info.FinishOnServer();
        }
    }

    private static (int Laps, long Waypoints) Progress(PlayerInfo info) =>
        (info.laps, info.GetComponent<StuckRecovery>()?.Progress ?? 0);

    /// <summary>Every car in the race that is not one of these has finished or left.</summary>
    private bool PlayersAllFinished()
    {
        all.Clear();
        World.FindAllWithTag(Tags.Player, all);
        foreach (var car in all)
        {
            if (cars.Contains(car))
            {
                continue;
            }

            if (car.GetComponent<PlayerInfo>() is not { Finished: true })
            {
                return false;
            }
        }

        return true;
    }
}
