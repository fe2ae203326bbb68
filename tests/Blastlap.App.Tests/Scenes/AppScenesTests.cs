/*
 * Builds the game's first scene in a world with no window and steps it once, so a scene that fails
 * to register or build shows up here.
 */
using Blastlap.App.Scenes;
using Blastlap.Platform.Engine;

namespace Blastlap.App.Tests.Scenes;

public sealed class AppScenesTests
{
    [Fact]
    public void The_first_scene_is_registered_and_builds_without_a_window()
    {
        var world = new World(new ManualClock(1f / 60f)) { RethrowExceptions = true };
        AppScenes.Register(world);

        world.Scenes.Load(AppScenes.First);
        world.Step();

        Assert.Equal(AppScenes.First, world.Scenes.ActiveScene);
        Assert.NotEmpty(world.Objects);
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
