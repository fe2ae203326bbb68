/*
 * Checks how UiEventSystem routes presses, moves and releases to buttons: what counts as a click,
 * how several pointers share or split buttons, which element lies on top, and what happens to a
 * held button that goes inactive. Setup makes a world with its event system, and RecordedButton
 * makes a button that writes its events to a journal in the order they are raised. Tests feed in
 * screen pixels and then compare the journal. ControlTests uses Setup as well.
 */
using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Tests.Engine;
using Blastlap.Platform.Ui;

namespace Blastlap.Platform.Tests.Ui;

public class PointerTests
{
    // An 800x600 reference canvas on a 1600x1200 screen: two screen pixels per canvas unit.
    private static readonly Vector2 Screen = new(1600f, 1200f);

    [Fact]
    public void A_click_is_a_press_and_a_release_on_the_same_button()
    {
        var (world, events) = Setup();
        var canvas = UiScene.Canvas(world, Screen);
        var (button, journal) = RecordedButton(canvas, "ok", new Vector2(200f, 100f), Vector2.Zero);

        // Canvas centre (400, 300) is the screen's centre (800, 600).
        events.PointerDown(0, new Vector2(800f, 600f));
        Assert.Equal(["pressed"], journal);
        Assert.True(button.IsPressed);

        // The button covers 600 to 1000 by 500 to 700 in pixels, so a small move stays on it and
        // the release still clicks. The release is reported before the click.
        events.PointerMove(0, new Vector2(820f, 610f));
        events.PointerUp(0, new Vector2(820f, 610f));
        Assert.Equal(["pressed", "released", "clicked"], journal);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void A_release_outside_the_button_releases_it_without_a_click()
    {
        var (world, events) = Setup();
        var canvas = UiScene.Canvas(world, Screen);
        var (_, journal) = RecordedButton(canvas, "ok", new Vector2(200f, 100f), Vector2.Zero);
        // Centred at canvas (700, 300), which is screen (1400, 600), exactly where the pointer is
        // let go.
        var (_, otherJournal) = RecordedButton(canvas, "other", new Vector2(100f, 100f), new Vector2(300f, 0f));

        events.PointerDown(0, new Vector2(800f, 600f));
        events.PointerUp(0, new Vector2(1400f, 600f));

        // The release goes to the button that took the press, even though the pointer is over
        // another one, which hears nothing.
        Assert.Equal(["pressed", "released"], journal);
        Assert.Empty(otherJournal);

        // Nor does a press that starts outside and ends on the button click it.
        events.PointerDown(0, new Vector2(10f, 10f));
        events.PointerUp(0, new Vector2(800f, 600f));
        Assert.Equal(["pressed", "released"], journal);
    }

    [Fact]
    public void Two_pointers_hold_two_buttons_at_once()
    {
        var (world, events) = Setup();
        var canvas = UiScene.Canvas(world, Screen);
        var (left, leftJournal) = RecordedButton(canvas, "left", new Vector2(100f, 100f), new Vector2(-300f, -200f));
        var (right, rightJournal) = RecordedButton(canvas, "right", new Vector2(100f, 100f), new Vector2(300f, -200f));
        // The left button's centre is canvas (400 - 300, 300 - 200) = (100, 100). Doubled and
        // turned over, that is screen (200, 1200 - 200).
        var leftPoint = new Vector2(200f, 1000f);
        var rightPoint = new Vector2(1400f, 1000f);

        events.PointerDown(1, leftPoint);
        events.PointerDown(2, rightPoint);
        Assert.True(left.IsPressed);
        Assert.True(right.IsPressed);

        events.PointerUp(1, leftPoint);
        Assert.False(left.IsPressed);
        Assert.True(right.IsPressed);
        // Letting go of pointer 1 must not reach the button that pointer 2 holds.
        Assert.Equal(["pressed"], rightJournal);

        events.PointerUp(2, rightPoint);
        Assert.Equal(["pressed", "released", "clicked"], leftJournal);
        Assert.Equal(["pressed", "released", "clicked"], rightJournal);
    }

    [Fact]
    public void Two_pointers_on_one_button_hold_it_until_both_let_go()
    {
        var (world, events) = Setup();
        var canvas = UiScene.Canvas(world, Screen);
        var (button, journal) = RecordedButton(canvas, "hold", new Vector2(200f, 200f), Vector2.Zero);

        events.PointerDown(0, new Vector2(800f, 600f));
        events.PointerDown(1, new Vector2(810f, 600f));
        // x = 2000 is past the right edge of the 1600-pixel screen, so neither release can count
        // as a click.
        events.PointerUp(0, new Vector2(2000f, 600f));
        Assert.True(button.IsPressed);
        events.PointerUp(1, new Vector2(2000f, 600f));

        // The second press and the first release leave no entry: events are raised only when the
        // first pointer arrives and the last one leaves.
        Assert.Equal(["pressed", "released"], journal);
    }

    [Fact]
    public void The_topmost_element_takes_the_pointer()
    {
        var (world, events) = Setup();
        var low = UiScene.Canvas(world, Screen, sortOrder: 0, name: "low");
        var high = UiScene.Canvas(world, Screen, sortOrder: 5, name: "high");
        var (lowButton, _) = RecordedButton(low, "low button", new Vector2(100f, 100f), Vector2.Zero);
        var (highButton, _) = RecordedButton(high, "high button", new Vector2(100f, 100f), Vector2.Zero);
        var (first, _) = RecordedButton(low, "first sibling", new Vector2(100f, 100f), new Vector2(200f, 0f));
        var (second, _) = RecordedButton(low, "second sibling", new Vector2(100f, 100f), new Vector2(-200f, 0f));

        Assert.Same(highButton, events.HitTest(new Vector2(800f, 600f)).Target);
        // With the higher canvas inactive, the button beneath it is reached at the same point.
        high.SetActive(false);
        Assert.Same(lowButton, events.HitTest(new Vector2(800f, 600f)).Target);

        // Within a canvas the later sibling lies on top of the earlier one.
        Assert.Same(first, events.HitTest(new Vector2(1200f, 600f)).Target);
        // The later sibling moves onto the earlier one, to screen (1200, 600), and the hit test
        // sees the new place without a world step.
        second.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(200f, 0f);
        Assert.Same(second, events.HitTest(new Vector2(1200f, 600f)).Target);

        // A plain image above a button hides it; a text without a raycast does not.
        var (covered, coveredJournal) = RecordedButton(low, "covered", new Vector2(100f, 100f), new Vector2(0f, 200f));
        var cover = UiScene.Element(low, "cover", new Vector2(100f, 100f), new Vector2(0f, 200f));
        var coverText = cover.AddComponent<Text>();
        Assert.Same(covered, events.HitTest(new Vector2(800f, 200f)).Target);
        // The image goes on the same object as the text, so the only thing that changes is that
        // the cover now has a graphic that takes the pointer.
        cover.AddComponent<Image>();
        events.PointerDown(0, new Vector2(800f, 200f));
        events.PointerUp(0, new Vector2(800f, 200f));
        Assert.Empty(coveredJournal);
        Assert.False(coverText.RaycastTarget);
    }

    /// <summary>
    /// The label's image lies over the button's centre, so the press lands on the child and has to
    /// be passed up to the button. Once Interactable is false, the same press and release add
    /// nothing to the three entries.
    /// </summary>
    [Fact]
    public void A_child_graphic_of_a_button_routes_to_the_button_and_a_disabled_button_takes_nothing()
    {
        var (world, events) = Setup();
        var canvas = UiScene.Canvas(world, Screen);
        var (button, journal) = RecordedButton(canvas, "b", new Vector2(200f, 100f), Vector2.Zero);
        var label = UiScene.Element(button.SceneObject, "label", new Vector2(50f, 50f), Vector2.Zero);
        label.AddComponent<Image>();

        events.PointerDown(0, new Vector2(800f, 600f));
        events.PointerUp(0, new Vector2(800f, 600f));
        Assert.Equal(["pressed", "released", "clicked"], journal);

        button.Interactable = false;
        events.PointerDown(0, new Vector2(800f, 600f));
        events.PointerUp(0, new Vector2(800f, 600f));
        Assert.Equal(3, journal.Count);
    }

    [Fact]
    public void A_held_button_that_goes_inactive_is_released()
    {
        var (world, events) = Setup();
        var canvas = UiScene.Canvas(world, Screen);
        var (button, journal) = RecordedButton(canvas, "b", new Vector2(200f, 100f), Vector2.Zero);

        events.PointerDown(3, new Vector2(800f, 600f));
        button.SceneObject.SetActive(false);
        // The release is raised by the deactivation itself, while pointer 3 is still down.
        Assert.Equal(["pressed", "released"], journal);

        // The button is active under the pointer again before the pointer goes up. If the old hold
        // were remembered, a second release or a click would show in the journal.
        button.SceneObject.SetActive(true);
        events.PointerUp(3, new Vector2(800f, 600f));
        Assert.Equal(["pressed", "released"], journal);
        Assert.Empty(events.PointersDown);
    }

    [Fact]
    public void Worlds_keep_their_own_event_systems()
    {
        var (a, eventsA) = Setup();
        var (b, eventsB) = Setup();
        // Both worlds have a button in the same place and the press uses the same pointer number,
        // so only the separate event systems keep them apart.
        var (buttonA, journalA) = RecordedButton(UiScene.Canvas(a, Screen), "a", new Vector2(200f, 100f), Vector2.Zero);
        var (buttonB, journalB) = RecordedButton(UiScene.Canvas(b, Screen), "b", new Vector2(200f, 100f), Vector2.Zero);

        eventsA.PointerDown(0, new Vector2(800f, 600f));
        Assert.True(buttonA.IsPressed);
        Assert.False(buttonB.IsPressed);
        Assert.NotSame(eventsA, eventsB);
        Assert.Empty(journalB);
        Assert.Single(journalA);
    }

    /// <summary>
    /// UiEventSystem.Of gives the one event system that belongs to the world, so a later call with
    /// this world reaches the same one.
    /// </summary>
    internal static (World World, UiEventSystem Events) Setup()
    {
        var world = TestWorlds.Make();
        return (world, UiEventSystem.Of(world));
    }

    private static (Button Button, List<string> Journal) RecordedButton(SceneObject parent, string name, Vector2 size, Vector2 position)
    {
        var obj = UiScene.Element(parent, name, size, position);
        // The image is the graphic that the pointer hits; hits on it count for the button on the
        // same object.
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        // The list is returned while the handlers still write to it, so a test can compare it
        // again after each pointer event.
        var journal = new List<string>();
        button.Pressed += () => journal.Add("pressed");
        button.Released += () => journal.Add("released");
        button.Clicked += () => journal.Add("clicked");
        return (button, journal);
    }
}
