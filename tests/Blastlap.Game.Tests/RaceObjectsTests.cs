/*
 * Checks how RaceObjects.Find looks up a named child under a tagged canvas: it returns the child
 * that is there, and for a missing one returns null and reports it once in the world's log.
 */
using Blastlap.Game.Content;
using Blastlap.Game.Race;
using Blastlap.Platform.Engine;

namespace Blastlap.Game.Tests;

public class RaceObjectsTests
{
    [Fact]
    public void A_missing_race_object_is_logged_once_per_world_and_a_present_one_is_found()
    {
        var world = Worlds.Make();
        using var scope = world.Enter();
        var overlay = new SceneObject("Overlay") { Tag = Tags.OverlayCanvas };
        var laps = new SceneObject(ChildNames.LapsText, overlay.Transform);

        for (var i = 0; i < 3; i++)
        {
            Assert.Same(laps, RaceObjects.Find(world, Tags.OverlayCanvas, ChildNames.LapsText));
            Assert.Null(RaceObjects.Find(world, Tags.OverlayCanvas, ChildNames.PausedText));
            // No object here carries this tag, so the canvas itself is missing rather than its
            // child.
            Assert.Null(RaceObjects.Find(world, Tags.InteractableOverlayCanvas, ChildNames.ExitButton));
        }

        Assert.Equal(1, world.Log.Count(LogLevel.Error, $"No \"{ChildNames.PausedText}\" under {Tags.OverlayCanvas}: what it shows stays off."));
        Assert.Equal(1, world.Log.Count(LogLevel.Error, $"No \"{ChildNames.ExitButton}\" under {Tags.InteractableOverlayCanvas}: what it shows stays off."));
        // Nine lookups, six of them misses, leave two errors: one for each missing name.
        Assert.Equal(2, world.Log.Entries.Count(e => e.Level == LogLevel.Error));
    }
}
