/*
 * Checks how graphics fade their DisplayOpacity while the world steps in fixed frames of 0.1 s. A
 * test sets a starting opacity, calls CrossFadeAlpha with a target and a duration, and counts
 * steps to know how far the fade has come. Between them the tests cover game time against unscaled
 * time, fades over a whole hierarchy, and replacing a fade that is still running.
 */
using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Rendering;
using Blastlap.Platform.Tests.Engine;
using Blastlap.Platform.Ui;

namespace Blastlap.Platform.Tests.Ui;

public class CrossFadeTests
{
    [Fact]
    public void Fade_reaches_its_opacity_over_its_time_in_game_time()
    {
        // 0.1 s frames: a 0.5 s fade is done after five frames, half way after two and a half.
        var world = TestWorlds.Make(0.1f);
        var canvas = UiScene.Canvas(world, new Vector2(800f, 600f));
        var image = UiScene.Element(canvas, "image", new Vector2(10f), Vector2.Zero).AddComponent<Image>(i => i.Color = new Color(1f, 0f, 0f, 0.5f));
        // This frame passes before the fade is asked for, so the five frames count from
        // CrossFadeAlpha.
        world.Step();

        image.DisplayOpacity = 0f;
        image.CrossFadeAlpha(1f, 0.5f, ignoreTimeScale: false);
        world.Step();
        world.Step();
        // Two frames of 0.1 s out of 0.5 s give 0.4. The drawn alpha multiplies that by the
        // colour's own 0.5, giving 0.2.
        Assert.Equal(0.4f, image.DisplayOpacity, 1e-4f);
        Assert.Equal(0.2f, image.DrawnAlpha, 1e-4f);
        Assert.True(image.IsFading);

        world.Steps(3);
        // Compared without a tolerance: the last frame has to land on the target itself, not on a
        // sum of fractions near it.
        Assert.Equal(1f, image.DisplayOpacity);
        Assert.False(image.IsFading);
        // The fade works beside the colour and leaves its alpha alone.
        Assert.Equal(0.5f, image.Color.A);

        world.Step();
        Assert.Equal(1f, image.DisplayOpacity);
    }

    [Fact]
    public void Fade_does_not_advance_at_time_scale_zero_unless_it_ignores_the_time_scale()
    {
        var world = TestWorlds.Make(0.1f);
        var canvas = UiScene.Canvas(world, new Vector2(800f, 600f));
        var scaled = UiScene.Element(canvas, "scaled", new Vector2(10f), Vector2.Zero).AddComponent<Text>();
        var unscaled = UiScene.Element(canvas, "unscaled", new Vector2(10f), Vector2.Zero).AddComponent<Text>();
        world.Step();

        world.Time.TimeScale = 0f;
        scaled.DisplayOpacity = 0f;
        scaled.CrossFadeAlpha(1f, 0.5f, ignoreTimeScale: false);
        unscaled.DisplayOpacity = 0f;
        unscaled.CrossFadeAlpha(1f, 0.5f, ignoreTimeScale: true);
        // Ten frames are 1 s of unscaled time, twice what the fade needs, yet no game time passes.
        world.Steps(10);

        Assert.Equal(0f, scaled.DisplayOpacity);
        Assert.Equal(1f, unscaled.DisplayOpacity);

        world.Time.TimeScale = 1f;
        // The halted fade was kept, not dropped: five frames of game time complete it.
        world.Steps(5);
        Assert.Equal(1f, scaled.DisplayOpacity);
    }

    [Fact]
    public void Fade_from_creation_covers_every_active_graphic_of_a_hierarchy()
    {
        var world = TestWorlds.Make(0.1f);
        var canvas = UiScene.Canvas(world, new Vector2(800f, 600f));
        UiScene.Element(canvas, "back", new Vector2(10f), Vector2.Zero).AddComponent<Image>();
        var label = UiScene.Element(canvas, "label", new Vector2(10f), Vector2.Zero);
        label.AddComponent<Text>();
        var hidden = UiScene.Element(label, "hidden", new Vector2(10f), Vector2.Zero);
        var hiddenText = hidden.AddComponent<Text>();
        hidden.SetActive(false);

        // The search goes down through all levels but skips the inactive text below the label,
        // which leaves two graphics.
        var graphics = canvas.GetComponentsInChildren<Graphic>();
        Assert.Equal(2, graphics.Count);
        foreach (var graphic in graphics)
        {
            graphic.DisplayOpacity = 0f;
            graphic.CrossFadeAlpha(1f, 0.2f, ignoreTimeScale: false);
        }

        // The fade needs two frames for its 0.2 s. No step ran before it, so it starts in the
        // graphics' first frame.
        world.Steps(3);
        Assert.All(graphics, g => Assert.Equal(1f, g.DisplayOpacity));
        Assert.Equal(1f, hiddenText.DisplayOpacity);
        Assert.Contains(hiddenText, canvas.GetComponentsInChildren<Graphic>(includeInactive: true));
    }

    [Fact]
    public void Zero_duration_sets_the_opacity_at_once_and_stops_a_running_fade()
    {
        var world = TestWorlds.Make(0.1f);
        var image = new SceneObject(world, "i").AddComponent<Image>();
        world.Step();
        image.CrossFadeAlpha(0f, 1f, ignoreTimeScale: false);
        world.Step();
        image.CrossFadeAlpha(0.25f, 0f, ignoreTimeScale: false);
        // After one frame the old fade stands at 0.9, heading for 0. Were it still running, these
        // steps would pull the opacity away from 0.25.
        world.Steps(3);
        Assert.Equal(0.25f, image.DisplayOpacity);
    }
}
