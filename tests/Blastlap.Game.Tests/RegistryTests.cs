/*
 * Checks how cars and items enter and leave the lists kept by the Players and Items components of
 * a scene's Scripts object. Registering components add their object when enabled and take it out
 * when disabled, and the lists turn away objects of the wrong kind with a log entry. The tests
 * toggle those components or call the lists directly, then compare contents and order.
 */
using Blastlap.Game.Content;
using Blastlap.Game.Race;
using Blastlap.Platform.Engine;

namespace Blastlap.Game.Tests;

public class RegistryTests
{
    [Fact]
    public void Cars_enabled_before_and_after_the_scripts_object_are_listed_once()
    {
        var world = Worlds.Make();
        using var scope = world.Enter();
        // Enabled while no Scripts object exists, so it cannot register yet and has to be picked
        // up later.
        var early = Car("early");
        world.Step();
        var scripts = new SceneObject("Scripts");
        scripts.AddComponent<Scripts>();
        var players = scripts.AddComponent<Players>();
        var late = Car("late");
        world.Step();

        // The late car comes first: it registered on being enabled, ahead of the early one being
        // picked up.
        Assert.Equal([late, early], players.PlayersList);
    }

    [Fact]
    public void Re_enabling_a_car_moves_it_to_the_end_and_non_players_are_refused()
    {
        var world = Worlds.Make();
        using var scope = world.Enter();
        var scripts = new SceneObject("Scripts");
        scripts.AddComponent<Scripts>();
        var players = scripts.AddComponent<Players>();
        var a = Car("a");
        var b = Car("b");
        // The list goes from a, b to b, then to b, a.
        a.SetActive(false);
        a.SetActive(true);
        players.addPlayerToList(new SceneObject("rock"));

        Assert.Equal([b, a], players.PlayersList);
        Assert.True(world.Log.Contains(LogLevel.Error, "Tried to add a non-player to the players list"));
    }

    [Fact]
    public void Items_keep_duplicates_and_refuse_non_items()
    {
        var world = Worlds.Make();
        using var scope = world.Enter();
        var scripts = new SceneObject("Scripts");
        scripts.AddComponent<Scripts>();
        var items = scripts.AddComponent<Items>();
        var item = new SceneObject("bomb") { Tag = Tags.Item };
        var registration = item.AddComponent<AddItemToList>();
        // Off and on again leaves one entry; the direct call below adds the second.
        registration.Enabled = false;
        registration.Enabled = true;
        items.AddItemToList(item);
        items.AddItemToList(new SceneObject("rock"));

        Assert.Equal([item, item], items.ItemsList);
        // Disabling takes out one entry, not both.
        registration.Enabled = false;
        Assert.Equal([item], items.ItemsList);
        Assert.True(world.Log.Contains(LogLevel.Warning, "Tried to add a non-item to the items list"));
    }

    [Fact]
    public void A_new_race_counts_the_old_scripts_object_as_absent()
    {
        var world = Worlds.Make();
        world.Scenes.Register("Race", w => new SceneObject(w, "Scripts").AddComponent<Scripts>());
        world.Scenes.Register("Other", _ => { });
        world.Scenes.Load("Race");
        world.Step();
        using var scope = world.Enter();
        var first = Scripts.ScriptsObject;
        Assert.True(first.Exists());

        // Loading another scene removes the Scripts object, and lookups must then report it as
        // absent.
        world.Scenes.Load("Other");
        world.Step();

        Assert.False(Scripts.ScriptsObject.Exists());
        Assert.Null(Scripts.Get<Players>());
    }

    [Fact]
    public void A_car_disabled_without_a_scripts_object_warns()
    {
        var world = Worlds.Make();
        using var scope = world.Enter();
        var car = Car("lonely");
        car.SetActive(false);

        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("AddRemovePlayerFromList"));
    }

    /// <summary>
    /// The registering component is added last, so the object already has its tag and PlayerInfo
    /// when it registers.
    /// </summary>
    private static SceneObject Car(string name)
    {
        var car = new SceneObject(name) { Tag = Tags.Player };
        car.AddComponent<PlayerInfo>();
        car.AddComponent<AddRemovePlayerFromList>();
        return car;
    }
}
