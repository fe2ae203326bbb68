/*
 * Checks how a world swaps scenes: Load only asks for the change, and the next Step takes the old
 * scene down and builds the new one. Recorder components write into one shared journal, so the
 * order of calls across objects can be asserted as a single sequence. A second test asks for a
 * name that was not registered and expects a logged error and no active scene.
 */
using Blastlap.Platform.Engine;

namespace Blastlap.Platform.Tests.Engine;

public class SceneLoadingTests
{
    [Fact]
    public void Loading_a_scene_disables_then_destroys_the_old_objects_newest_first_and_keeps_survivors()
    {
        var world = TestWorlds.Make();
        var journal = new List<string>();
        world.Scenes.Register("First", w =>
        {
            var a = new SceneObject(w, "a");
            a.AddComponent(new Recorder { Journal = journal, Label = "a", RecordTicks = false });
            var b = new SceneObject(w, "b");
            b.AddComponent(new Recorder { Journal = journal, Label = "b", RecordTicks = false });
        });
        world.Scenes.Register("Second", w => new SceneObject(w, "c").AddComponent(new Recorder { Journal = journal, Label = "c", RecordTicks = false }));

        world.Scenes.Load("First");
        var survivor = new SceneObject(world, "manager") { SurvivesSceneLoads = true };
        survivor.AddComponent(new Recorder { Journal = journal, Label = "m", RecordTicks = false });
        world.Step();
        Assert.Equal("First", world.Scenes.ActiveScene);
        // Drops what building First wrote, so the sequence asserted below holds only the second
        // load.
        journal.Clear();

        // Notes the state at the moment the event fires: First must still be active and its object
        // a still enabled.
        world.Scenes.Loading += name => journal.Add($"loading {name} over {world.Scenes.ActiveScene}, a {(world.Objects.Any(o => o.Name == "a" && o.ActiveSelf) ? "there" : "gone")}");
        world.Scenes.Load("Second");
        Assert.Equal("First", world.Scenes.ActiveScene);
        world.Step();

        // Both old objects are disabled before either is destroyed, and c is built only after
        // that. The survivor's label m is absent, so it was not touched.
        Assert.Equal(["loading Second over First, a there", "b:disabled", "a:disabled", "b:destroyed", "a:destroyed", "c:created", "c:enabled", "c:first"], journal);
        Assert.True(survivor.Exists());
        Assert.Equal("Second", world.Scenes.ActiveScene);
        Assert.Equal(["manager", "c"], world.Objects.Select(o => o.Name));
    }

    [Fact]
    public void Loading_an_unknown_scene_is_logged_and_changes_nothing()
    {
        var world = TestWorlds.Make();
        world.Scenes.Load("Nowhere");
        world.Step();
        Assert.Null(world.Scenes.ActiveScene);
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("Nowhere"));
    }
}
