/*
 * Tests StartMenuTransition on a small canvas built by Fixture instead of the whole start scene.
 * Panel A is menu 0 and Panel B is menu 1, and the expected coordinates follow from the element
 * sizes and offsets given there and from the canvas width. EnableMenu gives the elements new
 * targets, world steps slide them there, SnapAllToTarget jumps, and a changed ScreenSize is taken
 * up by the next step. One further test follows StartImagesColor, which tints an image to match
 * the current menu.
 */
using System.Numerics;
using Blastlap.Game.Front;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Rendering;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Tests;

public sealed class StartMenuTransitionTests
{
    /// <summary>
    /// Compared with whole log entries, so it has to match the logged text letter for letter. A
    /// difference would leave the DoesNotContain check passing without testing anything.
    /// </summary>
    private const string ExpandWarning = "Warning: this script assumes the canvas' screen match mode has been set to \"Expand\", untested on any other mode";

    [Fact]
    public void Set_up_keeps_the_first_panel_in_place_and_puts_each_other_element_just_past_its_nearer_edge()
    {
        var (world, transition) = Fixture();
        Assert.Equal(0, transition.CurrentMenu);
        // Panel A holds six elements, of which Caption and Off are left out. Panel B yields its
        // two although the fixture has switched it off.
        Assert.Equal([4, 2], transition.UIElements.Select(l => l.Count));

        var first = transition.UIElements[0];
        Assert.All(first, e => Assert.Equal(e.OriginalAnchoredPosition, e.RT.AnchoredPosition));

        // W = 1280: a centred element leaves to the left (-w/2 - W/2), one right of centre to the right (W/2 + w/2).
        var second = transition.UIElements[1];
        Assert.True(second[0].Left);
        Assert.Equal(new Vector2(-740f, 40f), second[0].RT.AnchoredPosition);
        Assert.False(second[1].Left);
        Assert.Equal(new Vector2(690f, -30f), second[1].RT.AnchoredPosition);
        // CanvasRect counts from the canvas's left edge, AnchoredPosition from its centre. B1 has
        // its centre at 640 - 740 = -100 and is 200 wide, so it ends at 0; B2 starts at 640 + 690
        // - 50 = 1280.
        Assert.Equal(0f, second[0].RT.CanvasRect.XMax, 3);
        Assert.Equal(1280f, second[1].RT.CanvasRect.X, 3);
        Assert.DoesNotContain(world.Log.Entries, e => e.Text == ExpandWarning);
    }

    /// <summary>
    /// The expected list is also a check of order: depth first, with siblings as the fixture adds
    /// them, so Deep comes between its parent and Plain.
    /// </summary>
    [Fact]
    public void Only_active_elements_whose_parent_bears_the_panel_name_are_collected()
    {
        var (_, transition) = Fixture();
        var names = transition.UIElements[0].Select(e => e.RT.SceneObject.Name).ToArray();

        // "Deep" sits under a child named like the panel, "Caption" under a plain child; "Off" is inactive.
        Assert.Equal(["A", "Panel A", "Deep", "Plain"], names);
    }

    /// <summary>
    /// A tenth of the remaining way per step leaves 0.9^n of it after n steps. B1 starts at -740
    /// with its goal at 0, so ten steps leave 0.349 of the way and put it near -258. After 44 steps
    /// 0.0097 is left, the first count at which more than 99 percent is done.
    /// </summary>
    [Fact]
    public void The_slide_covers_a_tenth_of_the_way_per_physics_step_and_never_lands_exactly()
    {
        var (world, transition) = Fixture();
        var element = transition.UIElements[1][0];
        var start = element.RT.AnchoredPosition.X;
        var goal = element.OriginalAnchoredPosition.X;
        transition.EnableMenu(1);

        // Progress is tied to the physics step count, not to calls of Step, because the slide
        // advances per physics step; one step too many would break the comparison to three
        // decimals.
        var steps = world.PhysicsStepCount;
        while (world.PhysicsStepCount < steps + 10)
        {
            world.Step();
        }

        Assert.Equal(1.0 - Math.Pow(0.9, 10), (element.RT.AnchoredPosition.X - start) / (goal - start), 3);
        while (world.PhysicsStepCount < steps + 44)
        {
            world.Step();
        }

        Assert.InRange((element.RT.AnchoredPosition.X - start) / (goal - start), 0.99, 0.9999);
        Assert.NotEqual(goal, element.RT.AnchoredPosition.X);
    }

    /// <summary>
    /// Both values are spoilt by hand first. The hidden element's target must take its height from
    /// the present position, 99, and not from its original 40, while the shown element's target
    /// must return from (5, 5) to its original place.
    /// </summary>
    [Fact]
    public void Enabling_the_shown_panel_again_takes_the_other_targets_from_their_current_height()
    {
        var (_, transition) = Fixture();
        var moved = transition.UIElements[1][0];
        moved.RT.AnchoredPosition = new Vector2(moved.RT.AnchoredPosition.X, 99f);
        var shown = transition.UIElements[0][0];
        shown.TargetAnchoredPosition = new Vector2(5f, 5f);

        transition.EnableMenu(0);
        Assert.Equal(99f, moved.TargetAnchoredPosition.Y);
        Assert.Equal(shown.OriginalAnchoredPosition, shown.TargetAnchoredPosition);
    }

    /// <summary>
    /// The fixture has menus 0 and 1, so 7 matches neither and the six collected elements are
    /// treated as belonging to a panel that is not shown.
    /// </summary>
    [Fact]
    public void A_menu_number_without_a_panel_sends_every_element_out_of_view()
    {
        var (_, transition) = Fixture();
        transition.EnableMenu(7);
        transition.SnapAllToTarget();

        Assert.All(transition.UIElements.SelectMany(l => l), e => Assert.True(e.RT.CanvasRect.XMax <= 0.001f || e.RT.CanvasRect.X >= 1279.999f));
    }

    [Theory]
    [InlineData(2560f, 720f)]
    [InlineData(1920f, 720f)]
    [InlineData(3000f, 400f)]
    public void After_a_resize_the_hidden_elements_sit_just_past_the_new_edges_at_once(float width, float height)
    {
        var (world, transition) = Fixture();
        UiEventSystem.Of(world).ScreenSize = new Vector2(width, height);
        world.Step();

        // The Expand canvas is at least 1280 x 720 units: 2560 x 720 for a 2560 x 720 window.
        var canvasWidth = world.Objects.Single(o => o.Name == "Canvas").GetComponent<Canvas>()!.RootRect.Width;
        // A window of 3000 x 400 is 7.5 times as wide as high, so the canvas is 720 units high and
        // 5400 wide.
        Assert.Equal(Math.Max(1280f, 720f * width / height), canvasWidth, 2);
        var hidden = transition.UIElements[1];
        Assert.Equal(0f, hidden[0].RT.CanvasRect.XMax, 2);
        Assert.Equal(canvasWidth, hidden[1].RT.CanvasRect.X, 2);
        // Equal to its target after a single step: the hidden element was put there at once and
        // did not slide.
        Assert.Equal(hidden[0].TargetAnchoredPosition, hidden[0].RT.AnchoredPosition);
        // At a canvas width of 2560 this is -100 - 1280 = -1380, and B2 below goes to 1280 + 50 =
        // 1330. The heights 40 and -30 do not change.
        Assert.Equal(new Vector2((-0.5f * 200f) - (0.5f * canvasWidth), 40f), hidden[0].TargetAnchoredPosition);
        Assert.Equal(new Vector2((0.5f * canvasWidth) + 50f, -30f), hidden[1].TargetAnchoredPosition);
        // Shown elements are anchored to the centre, so their offsets stay the same whatever the
        // width.
        Assert.All(transition.UIElements[0], e => Assert.Equal(e.OriginalAnchoredPosition, e.RT.AnchoredPosition));

        // The shown panel's way in is unchanged, and the new targets are those a panel change would give.
        transition.EnableMenu(1);
        transition.EnableMenu(0);
        Assert.Equal(new Vector2((-0.5f * 200f) - (0.5f * canvasWidth), 40f), hidden[0].TargetAnchoredPosition);
        Assert.Equal(new Vector2((0.5f * canvasWidth) + 50f, -30f), hidden[1].TargetAnchoredPosition);
    }

    /// <summary>
    /// The resize comes five steps into the slide, while the old target is still -740. In a canvas
    /// 2560 wide that would leave the element centred at 1280 - 740 = 540, in plain view, so the
    /// target has to move to -1380 during the slide.
    /// </summary>
    [Fact]
    public void An_element_sliding_out_during_a_resize_still_ends_just_out_of_view()
    {
        var (world, transition) = Fixture();
        transition.EnableMenu(1);
        world.Steps(5);
        UiEventSystem.Of(world).ScreenSize = new Vector2(2560f, 720f);
        world.Steps(200);

        var leaving = transition.UIElements[0][0];
        Assert.Equal(-1380f, leaving.TargetAnchoredPosition.X, 2);
        Assert.InRange(leaving.RT.CanvasRect.XMax, -0.01f, 0.01f);
        Assert.All(transition.UIElements[1], e => Assert.Equal(e.OriginalAnchoredPosition.X, e.RT.AnchoredPosition.X, 2));
    }

    /// <summary>
    /// Set-up moves out Panel B's two elements and logs two warnings; EnableMenu(1) moves out Panel
    /// A's four and brings the count to 6. Elements coming in add none, and the targets are worked
    /// out in spite of the warning.
    /// </summary>
    [Fact]
    public void Another_screen_match_mode_warns_once_per_element_moved_out_on_every_call()
    {
        var (world, transition) = Fixture(ScreenMatchMode.MatchWidthOrHeight);
        Assert.Equal(2, world.Log.Count(LogLevel.Warning, ExpandWarning));

        transition.EnableMenu(1);
        Assert.Equal(6, world.Log.Count(LogLevel.Warning, ExpandWarning));
        Assert.Equal(new Vector2(-740f, 40f), transition.UIElements[0][0].TargetAnchoredPosition);
    }

    [Fact]
    public void The_images_take_the_colour_of_the_current_panel_and_keep_their_alpha()
    {
        var (world, transition) = Fixture();
        var image = world.Objects.Single(o => o.Name == "Band").GetComponent<Image>()!;
        Assert.Equal(new Color(0.91764706f, 0.2509804f, 0.2509804f, 0.4f), image.Color);

        // The tint approaches its new colour over the steps, so red, green and blue get a
        // tolerance, while alpha must be exactly the 0.4 the fixture gave.
        transition.EnableMenu(1);
        world.Steps(120);
        Assert.Equal(0.39215687, image.Color.R, 0.001);
        Assert.Equal(0.8745098, image.Color.G, 0.001);
        Assert.Equal(0.39215687, image.Color.B, 0.001);
        Assert.Equal(0.4f, image.Color.A);
    }

    /// <summary>A 1280 x 720 canvas with two full-size panels, a tinted band, and the menu components on it.</summary>
    private static (World World, StartMenuTransition Transition) Fixture(ScreenMatchMode mode = ScreenMatchMode.Expand)
    {
        // At 1280 x 720 the window equals the scaler's reference resolution, so one canvas unit is
        // one pixel and the expected numbers can be read straight from the sizes below.
        var world = Worlds.Make();
        UiEventSystem.Of(world).ScreenSize = new Vector2(1280f, 720f);
        StartMenuTransition transition;
        using (world.Enter())
        using (world.BeginConstruction())
        {
            var canvas = new SceneObject(world, "Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<CanvasScaler>(s =>
            {
                s.ReferenceResolution = new Vector2(1280f, 720f);
                s.ScreenMatchMode = mode;
            });

            var a = Panel(canvas, "Panel A");
            Element(a, "A", new Vector2(200f, 50f), new Vector2(0f, 40f));
            var namesake = Element(a, "Panel A", new Vector2(100f, 50f), new Vector2(-300f, 0f));
            Element(namesake, "Deep", new Vector2(50f, 20f), Vector2.Zero);
            var plain = Element(a, "Plain", new Vector2(100f, 50f), new Vector2(0f, -100f));
            Element(plain, "Caption", new Vector2(50f, 20f), Vector2.Zero);
            Element(a, "Off", new Vector2(50f, 20f), Vector2.Zero).SetActive(false);

            var b = Panel(canvas, "Panel B");
            // B1 sits at x = 0 and B2 at x = 300, which covers both ways out: zero goes left with
            // the negatives, a positive offset goes right.
            Element(b, "B1", new Vector2(200f, 50f), new Vector2(0f, 40f));
            Element(b, "B2", new Vector2(100f, 50f), new Vector2(300f, -30f));
            b.SetActive(false);

            // The order of this array sets the menu numbers. The component is added once the
            // panels have their elements, since it collects them from there.
            transition = canvas.AddComponent<StartMenuTransition>(t => t.menus = [a.GetComponent<RectTransform>()!, b.GetComponent<RectTransform>()!]);

            // Hangs directly on the canvas, outside both panels, so it is not among the sliding
            // elements. White at alpha 0.4 lets a test tell a changed colour from a changed alpha.
            var band = Element(canvas, "Band", new Vector2(1280f, 100f), new Vector2(0f, 300f));
            band.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.4f);
            new SceneObject(world, "Colors", canvas.Transform).AddComponent<StartImagesColor>().images = [band.GetComponent<Image>()!];
        }

        // Runs after the construction scope has closed, so the tests receive a transition whose
        // elements are already collected and placed.
        world.Step();
        return (world, transition);
    }

    /// <summary>
    /// Stretched over the canvas, a panel shares its centre, so an offset within the panel is also
    /// an offset from the middle of the canvas.
    /// </summary>
    private static SceneObject Panel(SceneObject canvas, string name)
    {
        var panel = new SceneObject(canvas.World, name, canvas.Transform);
        panel.AddComponent<RectTransform>().Stretch();
        return panel;
    }

    /// <summary>
    /// The 0.5 vectors centre the element on its parent, which makes position the distance between
    /// the two centres. The sums with half widths in the tests depend on this.
    /// </summary>
    private static SceneObject Element(SceneObject parent, string name, Vector2 size, Vector2 position)
    {
        var obj = new SceneObject(parent.World, name, parent.Transform);
        obj.AddComponent<RectTransform>().Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), size, position);
        return obj;
    }
}
