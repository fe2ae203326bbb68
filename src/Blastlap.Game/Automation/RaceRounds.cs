using Blastlap.Game.Content;
using Blastlap.Game.Race;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Manager;

namespace Blastlap.Game.Automation;

/// <summary>
/// On the host, races <see cref="rounds"/> races in a row: once a race's board offers Race again and
/// every car has finished, it waits a moment for the clients to have the last results and presses
/// Race again, the way the host's player would.
/// </summary>
public sealed class RaceRounds : Component
{
    public int rounds = 2;

    /// <summary>Real seconds between the last finish and the next race, so every peer has the board first.</summary>
    public float graceSeconds = 3f;

    private readonly List<SceneObject> cars = new();
    private SceneObject? race;
    private int raced;
    private double allFinishedAt = -1;

    /// <summary>The races begun so far, the current one included.</summary>
    public int Raced => raced;

    protected override void OnFrame()
    {
        if (NetworkManager.Find(World) is not { IsHost: true })
        {
            return;
        }

        var scripts = Scripts.ScriptsObject;
        if (!scripts.Exists())
        {
            return;
        }

        if (scripts != race)
        {
            race = scripts;
            raced++;
            allFinishedAt = -1;
        }

        var end = World.FindWithTag(Tags.InteractableOverlayCanvas)?.GetComponent<RaceEndButtons>();
        if (raced >= rounds || end is not { Offered: true } || !FinishedCars.All(World, cars))
        {
            allFinishedAt = -1;
            return;
        }

        if (allFinishedAt < 0)
        {
            allFinishedAt = Time.UnscaledTime;
        }
        else if (Time.UnscaledTime - allFinishedAt >= graceSeconds)
        {
            Log.Info($"Race {raced} of {rounds} is over: racing again.");
            allFinishedAt = -1;
            end.OnRaceAgainButtonClick();
        }
    }
}
