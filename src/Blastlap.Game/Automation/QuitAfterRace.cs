using Blastlap.Game.Scenes;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Manager;

namespace Blastlap.Game.Automation;

/// <summary>
/// Quits once the race is over for this peer: the host a few seconds after every car has finished
/// (so the clients receive the last results), a client when it is back at the start after a race.
/// With <see cref="rounds"/> above 1 the host quits after the last of that many races.
/// </summary>
public sealed class QuitAfterRace : Component
{
    public float graceSeconds = 3f;

    /// <summary>How many races the host sees to their end before it quits.</summary>
    public int rounds = 1;

    private readonly List<SceneObject> cars = new();
    private bool raced;
    private double allFinishedAt = -1;
    private SceneObject? race;
    private int racesOver;

    protected override void OnFrame()
    {
        var inRace = World.Scenes.ActiveScene is { } scene && scene != StartScene.Name;
        raced |= inRace;
        var manager = NetworkManager.Find(World);
        if (raced && !inRace)
        {
            Quit("back at the start after the race");
            return;
        }

        if (!inRace || manager is not { IsHost: true })
        {
            return;
        }

        if (!FinishedCars.All(World, cars))
        {
            allFinishedAt = -1;
            return;
        }

        if (Race.Scripts.ScriptsObject is { } scripts && scripts != race)
        {
            race = scripts;
            racesOver++;
        }

        if (racesOver < rounds)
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
            Quit("every car has finished");
        }
    }

    private void Quit(string why)
    {
        if (!World.Settings.QuitRequested)
        {
            Log.Info($"Quitting: {why}.");
            World.Settings.Quit();
        }
    }
}
