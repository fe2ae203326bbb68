/*
 * Drives the dropdown, input field and scrollbar through the world's UiEventSystem, as a player
 * would, and checks what they report. Each test takes a fresh world from PointerTests.Setup, lays
 * out a canvas and a control with UiScene, and collects the control's events in a list, so that
 * both the values and the number of events are checked. Pointer positions are screen pixels with y
 * down, while rectangles are in canvas units with y up.
 */
using System.Numerics;
using Blastlap.Platform.Ui;

namespace Blastlap.Platform.Tests.Ui;

public class ControlTests
{
    /// <summary>
    /// Equal to the canvas's 800x600 reference size, so the scale is 1 and only y has to be turned
    /// over: screen y = 600 - canvas y.
    /// </summary>
    private static readonly Vector2 Screen = new(800f, 600f);

    [Fact]
    public void Picking_another_option_from_the_open_list_raises_the_event_once()
    {
        var (world, events) = PointerTests.Setup();
        var canvas = UiScene.Canvas(world, Screen);
        var obj = UiScene.Element(canvas, "quality", new Vector2(200f, 30f), new Vector2(0f, 100f));
        obj.AddComponent<Image>();
        var caption = UiScene.Element(obj, "Label", new Vector2(200f, 30f), Vector2.Zero).AddComponent<Text>();
        var dropdown = obj.AddComponent<Dropdown>();
        dropdown.AddOptions(["Low", "Medium", "High"]);
        var changes = new List<int>();
        dropdown.ValueChanged += changes.Add;
        // The caption already shows the first option, though nothing has been picked and Value has
        // not been set.
        Assert.Equal("Low", caption.Value);

        // The dropdown's centre is at canvas (400, 400), screen (400, 200); rows of 30 follow below it.
        Click(events, new Vector2(400f, 200f));
        Assert.True(dropdown.IsOpen);
        Assert.Same(dropdown, events.OpenDropdown);
        // The control covers y 385 to 415, so the first row's top touches its lower edge: 385 - 30
        // = 355.
        Assert.Equal(new UiRect(300f, 355f, 200f, 30f), dropdown.ItemRect(0));

        // Row 2 covers canvas y 295 to 325. Its centre, 310, is turned over into a screen y of
        // 290.
        Click(events, new Vector2(400f, 600f - 310f));
        Assert.False(dropdown.IsOpen);
        Assert.Equal([2], changes);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("High", caption.Value);

        // Picking the option already shown changes nothing; a press off the list only closes it.
        Click(events, new Vector2(400f, 200f));
        Click(events, new Vector2(400f, 600f - 310f));
        Click(events, new Vector2(400f, 200f));
        Click(events, new Vector2(10f, 10f));
        Assert.False(dropdown.IsOpen);
        Assert.Equal([2], changes);

        // The silent setter moves the value to 0 without an entry in the list, so the next
        // assignment adds just the 1.
        dropdown.SetValueWithoutNotify(0);
        dropdown.Value = 1;
        Assert.Equal([2, 1], changes);
    }

    /// <summary>
    /// The control stands on y 10 to 40, which leaves 10 units below it for two rows of 30. The
    /// list therefore fills y 40 to 100, with the first option still at the top.
    /// </summary>
    [Fact]
    public void The_list_opens_upwards_where_there_is_no_room_below()
    {
        var (world, _) = PointerTests.Setup();
        var canvas = UiScene.Canvas(world, Screen);
        var obj = UiScene.Element(canvas, "d", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(200f, 30f), new Vector2(0f, 10f));
        var dropdown = obj.AddComponent<Dropdown>();
        dropdown.AddOptions(["a", "b"]);

        Assert.Equal(new UiRect(300f, 70f, 200f, 30f), dropdown.ItemRect(0));
        Assert.Equal(new UiRect(300f, 40f, 200f, 30f), dropdown.ItemRect(1));
    }

    [Fact]
    public void Typing_edits_at_the_caret_and_the_edit_ends_on_enter_or_focus_loss()
    {
        var (world, events) = PointerTests.Setup();
        var canvas = UiScene.Canvas(world, Screen);
        var obj = UiScene.Element(canvas, "name", new Vector2(200f, 30f), Vector2.Zero);
        obj.AddComponent<Image>();
        var shown = UiScene.Element(obj, "Text", new Vector2(200f, 30f), Vector2.Zero).AddComponent<Text>();
        var field = obj.AddComponent<InputField>();
        field.Text = "Al";
        var ended = new List<string>();
        field.EndEdit += ended.Add;

        // Typing before the field has the focus goes nowhere.
        events.TypeCharacter('x');
        Assert.Equal("Al", field.Text);

        // The click gives the field the focus and leaves the caret behind "Al", as the letters
        // typed next are appended.
        Click(events, new Vector2(400f, 300f));
        Assert.True(field.IsFocused);
        Assert.Same(field, events.Focused);
        // The newline is dropped and does not end the edit. Had it been inserted, the Backspace
        // below would remove it and leave "Alex" instead of "Ale".
        foreach (var c in "ex\n")
        {
            events.TypeCharacter(c);
        }

        events.Key(UiKey.Backspace);
        events.Key(UiKey.Home);
        events.TypeCharacter('_');
        Assert.Equal("_Ale", field.Text);
        Assert.Equal("_Ale", shown.Value);
        Assert.Empty(ended);

        // Only the Enter key ends the edit here; it reports the text once and gives up the focus.
        events.Key(UiKey.Enter);
        Assert.Equal(["_Ale"], ended);
        Assert.False(field.IsFocused);

        // A press anywhere else ends an edit too, and only once.
        Click(events, new Vector2(400f, 300f));
        // End puts the caret behind the last letter whatever place the click gave it, so Backspace
        // takes the "e".
        events.Key(UiKey.End);
        events.Key(UiKey.Backspace);
        Click(events, new Vector2(10f, 10f));
        // The second press outside finds no edit in progress, so the list gets no third entry.
        Click(events, new Vector2(20f, 10f));
        Assert.Equal(["_Ale", "_Al"], ended);
    }

    [Fact]
    public void The_character_limit_stops_typing_and_cuts_a_longer_text()
    {
        var (world, events) = PointerTests.Setup();
        var canvas = UiScene.Canvas(world, Screen);
        var field = UiScene.Element(canvas, "ip", new Vector2(200f, 30f), Vector2.Zero).AddComponent<InputField>();
        field.CharacterLimit = 3;
        // Focus() is called directly, so this field needs no image to be clicked on.
        field.Focus();
        foreach (var c in "abcd")
        {
            events.TypeCharacter(c);
        }

        Assert.Equal("abc", field.Text);
        // The limit holds for assignment as well as typing: the fourth letter is cut off and the
        // first three stay.
        field.Text = "wxyz";
        Assert.Equal("wxy", field.Text);
    }

    [Fact]
    public void A_focused_field_that_goes_inactive_ends_its_edit()
    {
        var (world, _) = PointerTests.Setup();
        var canvas = UiScene.Canvas(world, Screen);
        var field = UiScene.Element(canvas, "name", new Vector2(200f, 30f), Vector2.Zero).AddComponent<InputField>();
        var ended = new List<string>();
        field.EndEdit += ended.Add;
        field.Text = "Bo";
        field.Focus();

        // Deactivation alone must finish the edit, with no key, press or world step. The text is
        // reported and the event system lets go of the field.
        field.SceneObject.SetActive(false);

        Assert.Equal(["Bo"], ended);
        Assert.Null(UiEventSystem.Of(world).Focused);
    }

    /// <summary>
    /// The bar covers 200 to 600 across and 100 to 500 up. A handle of 0.25 is 100 units long and
    /// travels 300, with its centre following the pointer: at x = 400 the value is (400 - 200 - 50)
    /// / 300 = 0.5, and at x = 650 it is 400 / 300, clamped to 1. Screen y 100 is the bar's top
    /// edge, hence 1 for BottomToTop and 0 for TopToBottom.
    /// </summary>
    [Theory]
    [InlineData(ScrollbarDirection.LeftToRight, 650f, 300f, 1f)]
    [InlineData(ScrollbarDirection.LeftToRight, 150f, 300f, 0f)]
    [InlineData(ScrollbarDirection.LeftToRight, 400f, 300f, 0.5f)]
    [InlineData(ScrollbarDirection.RightToLeft, 600f, 300f, 0f)]
    [InlineData(ScrollbarDirection.BottomToTop, 400f, 100f, 1f)]
    [InlineData(ScrollbarDirection.TopToBottom, 400f, 100f, 0f)]
    public void Dragging_the_scrollbar_sets_its_value_within_0_and_1(ScrollbarDirection direction, float toX, float toY, float expected)
    {
        var (world, events) = PointerTests.Setup();
        var canvas = UiScene.Canvas(world, Screen);

        // A square bar 400 units a side at the centre, so both axes work the same way.
        var obj = UiScene.Element(canvas, "bar", new Vector2(400f, 400f), Vector2.Zero);
        obj.AddComponent<Image>();
        var handle = UiScene.Element(obj, "Handle", Vector2.Zero, Vector2.Zero).GetComponent<RectTransform>()!;
        var bar = obj.AddComponent<Scrollbar>(s =>
        {
            s.Direction = direction;
            s.Size = 0.25f;
            s.Handle = handle;
        });
        var values = new List<float>();
        bar.ValueChanged += values.Add;

        events.PointerDown(0, new Vector2(400f, 300f));
        Assert.Equal(0.5f, bar.Value, 1e-4f);
        events.PointerMove(0, new Vector2(toX, toY));
        events.PointerUp(0, new Vector2(toX, toY));

        Assert.Equal(expected, bar.Value, 1e-4f);
        // In the row that drags to (400, 300) the pointer does not move, so the last reported
        // value has to come from the press.
        Assert.Equal(expected, values[^1], 1e-4f);

        // The handle covers a quarter of the bar, at the place of the value.
        var (start, end) = bar.HandleSpan();
        var box = handle.CanvasRect;
        var vertical = direction is ScrollbarDirection.BottomToTop or ScrollbarDirection.TopToBottom;
        Assert.Equal(100f, vertical ? box.Height : box.Width, 1e-3f);
        // The bar's left edge is at 200 and its bottom edge at 100. The span's start counts from
        // there whichever way the bar runs.
        Assert.Equal((vertical ? 100f : 200f) + (start * 400f), vertical ? box.Y : box.X, 1e-3f);
        Assert.Equal(0.25f, end - start, 1e-4f);
    }

    [Fact]
    public void Setting_the_scrollbar_value_clamps_and_reports_only_changes()
    {
        var (world, _) = PointerTests.Setup();
        var bar = UiScene.Element(UiScene.Canvas(world, Screen), "bar", new Vector2(100f, 20f), Vector2.Zero).AddComponent<Scrollbar>();
        var values = new List<float>();
        bar.ValueChanged += values.Add;
        bar.Value = 0.7f;
        bar.Value = 0.7f;
        bar.Value = 3f;
        // NaN passes through an ordinary clamp unchanged, so it needs its own handling: it becomes
        // 0. The repeated 0.7 reports nothing, and 3 is reported as 1.
        bar.Value = float.NaN;
        Assert.Equal([0.7f, 1f, 0f], values);
    }

    private static void Click(UiEventSystem events, Vector2 screenPoint)
    {
        events.PointerDown(0, screenPoint);
        events.PointerUp(0, screenPoint);
    }
}
