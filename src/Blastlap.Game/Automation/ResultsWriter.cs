using Blastlap.Game.Content;
using Blastlap.Game.Race;
using Blastlap.Platform.Engine;

namespace Blastlap.Game.Automation;

/// <summary>
/// Keeps a results file current once the local player has finished: the winners board as this peer
/// sees it, this peer's own lap times and how often its car was put back on the track. It survives
/// scene loads; the write happens off the main thread. Once this peer races a second race (Race
/// again), the file holds a JSON array of one board per race, in the order raced; after one race it
/// holds that race's board alone.
/// </summary>
public sealed class ResultsWriter : Component
{
    public string path = string.Empty;

    private readonly List<string> boards = new();
    private SceneObject? race;

    private readonly List<(string Name, float Time, int? Laps)> winners = new();
    private readonly List<SceneObject> cars = new();
    private int writtenCount = -1;
    private Task pending = Task.CompletedTask;
    private volatile string? writeProblem;

    /// <summary>Set once every car of the race has finished as this peer sees it.</summary>
    public bool EveryoneFinished { get; private set; }

    /// <summary>The local player's car has finished.</summary>
    public bool LocalFinished { get; private set; }

    public Task Pending => pending;

    protected override void OnFrame()
    {
        if (writeProblem is { } problem)
        {
            writeProblem = null;
            Log.Warning(problem);
        }

        if (Scripts.ScriptsObject is { } scripts && scripts.Exists() && scripts != race)
        {
            // A new race: its board comes after the earlier ones.
            race = scripts;
            writtenCount = -1;
            LocalFinished = false;
            EveryoneFinished = false;
            boards.Add(string.Empty);
        }

        var players = Scripts.Get<Players>();
        var finishedPlayers = Scripts.Get<FinishedPlayers>();
        var car = players?.MyPlayer;
        if (finishedPlayers is null || car is null || car.GetComponent<PlayerInfo>() is not { Finished: true })
        {
            return;
        }

        LocalFinished = true;
        var names = finishedPlayers.FinishedPlayersList;
        var times = finishedPlayers.FinishedPlayerTimesList;
        var count = Math.Min(names.Count, times.Count);
        if (count == writtenCount || !pending.IsCompleted)
        {
            return;
        }

        writtenCount = count;
        winners.Clear();
        for (var i = 0; i < count; i++)
        {
            winners.Add((names[i] ?? string.Empty, times[i], LapsOf(names[i])));
        }

        var lapTimes = car.GetComponent<PlayerTime>()?.lapTimeList.ToArray() ?? [];
        var content = ResultsFile.Format(winners, lapTimes, car.GetComponent<Car.StuckRecovery>()?.Recoveries ?? 0);
        if (boards.Count > 0)
        {
            boards[^1] = content.TrimEnd('\n');
            if (boards.Count > 1)
            {
                content = ResultsFile.List(boards);
            }
        }

        var target = path;
        pending = Task.Run(() =>
        {
            try
            {
                ResultsFile.WriteAtomically(target, content);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                writeProblem = $"Could not write the results file {target}: {e.Message}";
            }
        });

        EveryoneFinished = count >= CountCars();
    }

    /// <summary>Laps completed by the finished car of that name: the crossing at the start counts none.</summary>
    private int? LapsOf(string? name)
    {
        cars.Clear();
        World.FindAllWithTag(Tags.Player, cars);
        foreach (var car in cars)
        {
            if (car.GetComponent<PlayerInfo>() is { Finished: true } info && info.PlayerName == name)
            {
                return Math.Max(0, info.laps - 1);
            }
        }

        return null;
    }

    private int CountCars()
    {
        var count = 0;
        foreach (var car in World.FindAllWithTag(Tags.Player))
        {
            if (car.GetComponent<PlayerInfo>() is not null)
            {
                count++;
            }
        }

        return count;
    }
}
