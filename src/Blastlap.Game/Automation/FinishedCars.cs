using Blastlap.Game.Content;
using Blastlap.Game.Race;
using Blastlap.Platform.Engine;

namespace Blastlap.Game.Automation;

/// <summary>Whether a race is over for every car in it, as the automation that ends or repeats races asks.</summary>
public static class FinishedCars
{
    /// <summary>True when the scene has cars and every one of them has finished; <paramref name="buffer"/> is reused, so nothing allocates.</summary>
    public static bool All(World world, List<SceneObject> buffer)
    {
        buffer.Clear();
        world.FindAllWithTag(Tags.Player, buffer);
        foreach (var car in buffer)
        {
            if (car.GetComponent<PlayerInfo>() is not { Finished: true })
            {
                return false;
            }
        }

        return buffer.Count > 0;
    }
}
