/*
 * Plays whole races on game time and gathers how evenly and reliably they end. Run calls RunOne
 * for each race, which builds a fresh set of worlds, waits for the release, steps them until the
 * finish or the time limit and returns an Outcome; Run adds these up into a RacesReport. Refused
 * laps and poses take another path: SetUp hooks each world's log, and the hook counts matching
 * warnings in two fields shared by the races. Those fields are not reset, so use a new instance
 * for each separate run.
 */
using System.Numerics;
using Blastlap.Game.Automation;
using Blastlap.Game.Car;
using Blastlap.Game.Content;
using Blastlap.Game.Pickups;
using Blastlap.Game.Race;
using Blastlap.Game.Scenes;
using Blastlap.Platform.Engine;
using Blastlap.Testing;

namespace Blastlap.Bench.Races;

/// <summary>
/// Whole races of the Testing track, one after another: a host and three clients as worlds in this
/// process over loopback TCP, every car on autopilot, each world on a manual clock of 60 frames per
/// second (as fast as the machine steps them), from the release to the last finish.
/// </summary>
internal sealed class RacesBench
{
    public const int Cars = 4;

    /// <summary>Game seconds from the release after which a race counts as not finished.</summary>
    public const double RaceLimitSeconds = 300;

    private readonly TextWriter log;
    private int refusedLaps;
    private int refusedPoses;

    public RacesBench(TextWriter log)
    {
        this.log = log;
    }

    /// <summary>
    /// Laps of the different races go into one list, so median and longest are taken over the whole
    /// run, unfinished races included.
    /// </summary>
    public RacesReport Run(int races)
    {
        var laps = new List<double>();
        var raceSeconds = new List<double>();
        var wins = new int[Cars];
        int finished = 0, recoveries = 0, bombs = 0, hits = 0;
        var fastest = 0.0;
        for (var race = 0; race < races; race++)
        {
            var outcome = RunOne();
            finished += outcome.Finished ? 1 : 0;
            laps.AddRange(outcome.Laps);
            recoveries += outcome.Recoveries;
            bombs += outcome.Bombs;
            hits += outcome.Hits;
            fastest = Math.Max(fastest, outcome.FastestPoseSpeed);
            raceSeconds.Add(outcome.Seconds);
            // No winner gives -1, and GridSlotOf can answer up to 7 while wins has only 4 places,
            // so anything outside 0 to 3 is left uncounted.
            if (outcome.WinnerSlot is >= 0 and < Cars)
            {
                wins[outcome.WinnerSlot]++;
            }

            // Slots are printed from 1, so a race without a winner shows slot 0.
            log.WriteLine($"race {race + 1}: {(outcome.Finished ? "finished" : "NOT finished")} in {outcome.Seconds:0.0} s, laps {string.Join(" ", outcome.Laps.Select(l => l.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)))}, recoveries {outcome.Recoveries}, bombs {outcome.Bombs}, hits {outcome.Hits}, winner slot {outcome.WinnerSlot + 1}, fastest pose {outcome.FastestPoseSpeed:0.0} m/s");
        }

        laps.Sort();
        // Needs the sorted list. An even count averages the middle pair: laps of 30, 32, 34 and 40
        // s give (32 + 34) / 2 = 33, and the ratio becomes 40 / 33, about 1.21. Without laps both
        // median and ratio are 0.
        var median = laps.Count == 0 ? 0 : laps.Count % 2 == 1 ? laps[laps.Count / 2] : (laps[(laps.Count / 2) - 1] + laps[laps.Count / 2]) / 2;
        var longest = laps.Count == 0 ? 0 : laps[^1];
        return new RacesReport(races, finished, median > 0 ? longest / median : 0, recoveries, bombs, hits, wins)
        {
            LongestLap = longest,
            MedianLap = median,
            RaceSeconds = raceSeconds,
            FastestPoseSpeed = fastest,
            RefusedLaps = refusedLaps,
            RefusedPoses = refusedPoses,
        };
    }

    private Outcome RunOne()
    {
        // Raised once for each world the rig sets up, which gives each its own player name and
        // start car.
        var index = 0;
        using var rig = new LoopbackRig(Cars - 1, setUp: (world, _) => SetUp(world, index++), makeManager: GameNetwork.AddManager);
        rig.WaitLimit = TimeSpan.FromSeconds(120);
        rig.StepAll();
        rig.Start();
        using (rig.Host.Enter())
        {
            // Put in the host's world only, and told to expect the full field of four.
            new SceneObject(rig.Host, "Auto Start").AddComponent<StartWhenPlayers>().players = Cars;
        }

        rig.WaitFor(() => rig.All.All(w => w.Scenes.ActiveScene == TestingScene.Name && CarsOf(w).Count == Cars), "every peer has every car in the race");
        // Comes after the wait for the car count, because All over an empty list would already be
        // true.
        rig.WaitFor(() => rig.All.All(w => CarsOf(w).All(c => c.GetComponent<PlayerMove>()!.Moveable)), "every car released everywhere");

        var hostCars = CarsOf(rig.Host);
        // Read at the release, while the cars still stand near their grid places; later positions
        // would no longer tell the slot.
        var slots = hostCars.ToDictionary(c => c, c => GridSlotOf(c.Transform.Position));
        // One car per world, the one that world drives. Single throws if a world has no local
        // player or more than one.
        var own = rig.All.Select(w => CarsOf(w).Single(c => c.IsLocalPlayer)).ToList();
        var spins = own.Select(c => c.GetComponent<PlayerSpin>()!).ToList();
        var lastSpin = new float[spins.Count];
        // A bomb is seen again in each step it exists, so its NetId goes into a set to count it
        // once.
        var bombIds = new HashSet<uint>();
        var items = new List<SceneObject>();
        var finishedPlayers = InScripts<FinishedPlayers>(rig.Host);
        var start = rig.Host.Time.Time;
        var hits = 0;
        var fastestPose = 0.0;
        foreach (var car in own)
        {
            // The speed a car's own peer reports between two of its poses: what the host lets through.
            var world = rig.All.Single(w => CarsOf(w).Contains(car));
            var recovery = car.GetComponent<StuckRecovery>()!;
            // Declared inside the loop, so each car's callback keeps its own last pose, while
            // fastestPose is shared by them. NaN marks that no pose has been sampled yet.
            var last = (Position: car.Transform.Position, Time: double.NaN, Recoveries: 0);
            car.GetComponent<Blastlap.Game.Net.MyNetworkTransform>()!.TargetsSampled = (_, position) =>
            {
                var now = world.Time.Time;
                // The first pose only sets the baseline, two poses at the same game time would
                // divide by zero, and a changed recovery count means the car was moved by a jump.
                // Otherwise 1.5 m in 0.1 s counts as 15 m/s.
                if (!double.IsNaN(last.Time) && now > last.Time && recovery.Recoveries == last.Recoveries)
                {
                    fastestPose = Math.Max(fastestPose, Vector3.Distance(position, last.Position) / (now - last.Time));
                }

                last = (position, now, recovery.Recoveries);
            };
        }

        // Both conditions read the host: its list of finishers and its game clock, so a slow
        // machine does not shorten the limit.
        while (finishedPlayers.FinishedPlayersList.Count < Cars && rig.Host.Time.Time - start < RaceLimitSeconds)
        {
            rig.StepAll();
            for (var i = 0; i < spins.Count; i++)
            {
                // A rise in the remaining spin counts as a new hit, a fall is the spin running
                // down. Values of 0, 360, 350, 360 count two hits.
                hits += spins[i].degreesLeft > lastSpin[i] ? 1 : 0;
                lastSpin[i] = spins[i].degreesLeft;
            }

            using (rig.Host.Enter())
            {
                rig.Host.FindAllWithTag(Tags.Item, items);
                foreach (var item in items)
                {
                    if (item.GetComponent<ExplodeOnContact>() is { } bomb)
                    {
                        bombIds.Add(bomb.NetId);
                    }
                }
            }
        }

        var seconds = rig.Host.Time.Time - start;
        var laps = new List<double>();
        foreach (var car in own)
        {
            var time = car.GetComponent<PlayerTime>()!;
            laps.AddRange(time.lapTimeList.Select(l => (double)l));
            // The lap an unfinished car is still on is added too, so a stuck car shows up as a
            // long lap instead of vanishing from the figures.
            if (!car.Finished)
            {
                laps.Add(time.currentLapTime);
                var body = car.GetComponent<Blastlap.Platform.Physics.RigidBody>();
                log.WriteLine($"  not finished: {car.PlayerName} at {car.Transform.Position} moving {body?.Velocity}, laps {car.laps}, recoveries {car.GetComponent<StuckRecovery>()?.Recoveries}");
            }
        }

        // The first name in the host's list is the winner. The car is then found by name, which
        // needs the names given in SetUp to differ.
        var winnerName = finishedPlayers.FinishedPlayersList.Count > 0 ? finishedPlayers.FinishedPlayersList[0] : null;
        var winner = hostCars.FirstOrDefault(c => c.PlayerName == winnerName);
        return new Outcome(
            finishedPlayers.FinishedPlayersList.Count >= Cars,
            seconds,
            laps,
            own.Sum(c => c.GetComponent<StuckRecovery>()?.Recoveries ?? 0),
            bombIds.Count,
            hits,
            winner is null ? -1 : slots[winner],
            fastestPose);
    }

    private void SetUp(World world, int index)
    {
        GameScenes.Register(world);
        // The refusals are recognised by how the warning text begins, so rewording those messages
        // would leave the counts at zero. Besides counting, the sink passes on everything above or
        // below Info, and of the Info lines only those containing "put back".
        world.Log.Sink = entry =>
        {
            if (entry.Level == LogLevel.Warning && entry.Text.StartsWith("CmdAddLaps from", StringComparison.Ordinal))
            {
                refusedLaps++;
            }

            if (entry.Level == LogLevel.Warning && entry.Text.StartsWith("CmdSetTargets from", StringComparison.Ordinal))
            {
                refusedPoses++;
            }

            if (entry.Level != LogLevel.Info || entry.Text.Contains("put back", StringComparison.Ordinal))
            {
                log.WriteLine($"[{world.Name} {entry.Level} {world.Time.Time:0.0}] {entry.Text}");
            }
        };
        world.Prefs.SetString(StoredKeys.playerName, $"Bench {index + 1}");
        world.Prefs.SetInt(StoredKeys.currentCar, index % CarModels.All.Length);
        // Has to outlive scene changes, since the start scene is loaded right after it and the
        // race scene later.
        new SceneObject(world, "Autopilot") { SurvivesSceneLoads = true }.AddComponent<Autopilot>();
        world.Scenes.Load(StartScene.Name);
    }

    /// <summary>
    /// Picks the nearest of the first eight grid slots. Squared distances order the same as real
    /// ones, and the strict comparison keeps the lower slot on a tie.
    /// </summary>
    private static int GridSlotOf(Vector3 position)
    {
        var best = 0;
        for (var i = 1; i < 8; i++)
        {
            if (Vector3.DistanceSquared(RaceScene.GridSlot(TestingScene.Layout, i), position) < Vector3.DistanceSquared(RaceScene.GridSlot(TestingScene.Layout, best), position))
            {
                best = i;
            }
        }

        return best;
    }

    private static List<PlayerInfo> CarsOf(World world)
    {
        using (world.Enter())
        {
            return world.FindAllWithTag(Tags.Player).Select(o => o.GetComponent<PlayerInfo>()).OfType<PlayerInfo>().ToList();
        }
    }

    /// <summary>
    /// Scripts.Get takes no world, so the answer depends on the world entered here. A missing
    /// script throws at once with the world's name.
    /// </summary>
    private static T InScripts<T>(World world) where T : class
    {
        using (world.Enter())
        {
            return Scripts.Get<T>() ?? throw new InvalidOperationException($"{world.Name} has no {typeof(T).Name}.");
        }
    }

    private sealed record Outcome(bool Finished, double Seconds, List<double> Laps, int Recoveries, int Bombs, int Hits, int WinnerSlot, double FastestPoseSpeed);
}
