/*
 * Covers small scene components that do their work as a world starts up: version text, scrollbar,
 * time scale, sleep timeout and the thinning of scenery. Each test makes a world, replaces its
 * settings where the component reads them, adds the component or loads a scene, steps, and reads
 * the result. Starting values are chosen to differ from the expected ones, so a component that did
 * nothing would fail. With does the building and the first step for the tests that need a single
 * object.
 */
using Blastlap.Game.Front;
using Blastlap.Game.Scenes;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Tests;

public sealed class UtilitiesTests
{
    /// <summary>
    /// An empty version is not treated specially and leaves the bare letter v.
    /// </summary>
    [Theory]
    [InlineData("1.4.2", "v1.4.2")]
    [InlineData("", "v")]
    public void The_version_text_is_v_and_the_version(string version, string shown)
    {
        var world = Worlds.Make();
        world.Settings = new DefaultAppSettings { Version = version };
        var text = With<Text>(world, o => o.AddComponent<SetTextToVersion>());
        Assert.Equal(shown, text.Value);
    }

    [Fact]
    public void The_scrollbar_starts_at_zero()
    {
        var world = Worlds.Make();
        var scrollbar = With<Scrollbar>(world, o =>
        {
            // Moved away from zero first, so the final 0 must come from StartScrollbarAtZero and
            // not from the scrollbar's own default.
            o.GetComponent<Scrollbar>()!.Value = 0.8f;
            o.AddComponent<StartScrollbarAtZero>();
        });
        Assert.Equal(0f, scrollbar.Value);
    }

    [Fact]
    public void The_start_scene_keeps_the_screen_awake_and_shows_the_version()
    {
        var world = Worlds.Make();
        // A timeout of 30 shows that the scene itself writes NeverSleep.
        world.Settings = new DefaultAppSettings { Version = "2.0.1", SleepTimeout = 30 };
        Menus.Prepare(world);
        world.Step();
        Assert.Equal(DefaultAppSettings.NeverSleep, world.Settings.SleepTimeout);
        Assert.Equal("v2.0.1", Menus.Find<Text>(world, "Version Text").Value);
    }

    [Theory]
    [InlineData(StartScene.Name)]
    [InlineData(TestingScene.Name)]
    [InlineData(ForestScene.Name)]
    public void A_scene_left_while_paused_starts_the_next_at_time_scale_1(string scene)
    {
        var world = Worlds.Make();
        GameScenes.Register(world);
        // Scale 0 is the paused state. The load still has to happen within the next Step, so a
        // scene change must not wait on scaled time.
        world.Time.TimeScale = 0f;
        world.Scenes.Load(scene);
        world.Step();
        Assert.Equal(1f, world.Time.TimeScale);
    }

    [Fact]
    public void TimeScaleOnLoad_sets_the_scale_it_names()
    {
        var world = Worlds.Make();
        // The scale is set in the AddComponent callback so that it is there when the component
        // first acts; the Text is just something for With to build and return.
        With<Text>(world, o => o.AddComponent<TimeScaleOnLoad>(t => t.timeScale = 0.5f));
        Assert.Equal(0.5f, world.Time.TimeScale);
    }

    /// <summary>
    /// Level 0 clears the container. Level 1 removes the even places counted from 0, so 1, 3 and 5
    /// go and 2 and 4 stay. Level 2 leaves the five alone. The container itself survives in each
    /// case.
    /// </summary>
    [Theory]
    [InlineData(0, new string[0])]
    [InlineData(1, new[] { "2", "4" })]
    [InlineData(2, new[] { "1", "2", "3", "4", "5" })]
    public void Scenery_thins_out_at_the_two_lowest_quality_levels(int level, string[] left)
    {
        var world = Worlds.Make();
        world.Settings = new DefaultAppSettings { QualityLevel = level };
        SceneObject container;
        using (world.Enter())
        using (world.BeginConstruction())
        {
            container = new SceneObject(world, "Bushes");
            foreach (var name in new[] { "1", "2", "3", "4", "5" })
            {
                new SceneObject(world, name, container.Transform);
            }

            new SceneObject(world, "Thinning").AddComponent<DeactivateBushesForQuality>().bushContainers = [container];
        }

        world.Steps(2);
        Assert.False(container.IsDestroyed);
        Assert.Equal(left, container.Transform.Children.Select(c => c.SceneObject.Name));
    }

    /// <summary>
    /// Leaving out inactive objects changes the outcome. If Off were counted, the places would be
    /// Big 0, Leaf 1, Off 2 and Small 3, so Off would go and Small would stay. Leaf has an odd
    /// place and would be kept on its own, but it is destroyed along with its parent.
    /// </summary>
    [Fact]
    public void At_quality_1_a_removed_bush_takes_its_own_children_even_at_odd_places_and_inactive_ones_are_skipped()
    {
        var world = Worlds.Make();
        world.Settings = new DefaultAppSettings { QualityLevel = 1 };
        SceneObject container;
        SceneObject child;
        SceneObject off;
        using (world.Enter())
        using (world.BeginConstruction())
        {
            container = new SceneObject(world, "Bushes");
            var big = new SceneObject(world, "Big", container.Transform);
            child = new SceneObject(world, "Leaf", big.Transform);
            off = new SceneObject(world, "Off", container.Transform);
            off.SetActive(false);
            new SceneObject(world, "Small", container.Transform);
            new SceneObject(world, "Thinning").AddComponent<DeactivateBushesForQuality>().bushContainers = [container];
        }

        world.Steps(2);

        // Active, depth first: Big (0), Leaf (1), Small (2): Big and Small go, Leaf goes with Big.
        Assert.True(child.IsDestroyed);
        Assert.Equal(["Off"], container.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.False(off.IsDestroyed);
    }

    /// <summary>
    /// The component is added before the callback runs, so add can fetch it with GetComponent, as
    /// the scrollbar test does. The step comes after the construction scope closes, and the caller
    /// gets the component as it stands after that first step.
    /// </summary>
    private static T With<T>(World world, Action<SceneObject> add) where T : Component, new()
    {
        T component;
        using (world.Enter())
        using (world.BeginConstruction())
        {
            var obj = new SceneObject(world, "Element");
            obj.AddComponent<RectTransform>();
            component = obj.AddComponent<T>();
            add(obj);
        }

        world.Step();
        return component;
    }
}
