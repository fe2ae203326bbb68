/*
 * Feeds hand-written input frames to the UI overlay and checks what a button and a text field make
 * of them. Scene builds a world with both controls and a FakeInput; a test fills one frame with
 * Frame, calls HandleInput and looks at the controls. Several events share a frame, so handling
 * only the last state of a pointer or key would fail. One test exercises the InputEvents
 * collection directly.
 */
using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Ui;
using Blastlap.Raylib.Ui;

namespace Blastlap.Raylib.Tests.Ui;

/// <summary>The overlay hands the UI every event of a frame, in order, from whatever fills the world's input.</summary>
public sealed class UiInputTests
{
    [Fact]
    public void A_press_and_release_within_one_frame_clicks_a_button_once_and_two_such_click_it_twice()
    {
        var (world, input, button, _) = Scene();
        var clicks = 0;
        var journal = new List<string>();
        button.Clicked += () => clicks++;
        button.Pressed += () => journal.Add("pressed");
        button.Released += () => journal.Add("released");
        // Both events use the button's centre, so the pointer goes down and up on the same
        // control.
        var point = ScreenPoint(button);

        input.Frame(InputEvent.PointerDown(0, point), InputEvent.PointerUp(0, point));
        // Each frame gets a new overlay, so the counts cannot rest on anything an earlier one
        // kept.
        new UiOverlay().HandleInput(world);
        Assert.Equal(1, clicks);
        Assert.Equal(["pressed", "released"], journal);

        input.Frame(InputEvent.PointerDown(0, point), InputEvent.PointerUp(0, point), InputEvent.PointerDown(0, point), InputEvent.PointerUp(0, point));
        new UiOverlay().HandleInput(world);
        // One click from the first frame plus two from this one.
        Assert.Equal(3, clicks);
        Assert.False(button.IsPressed);

        // A frame with nothing in it clicks nothing.
        input.Frame();
        new UiOverlay().HandleInput(world);
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void Typing_backspaces_and_enter_within_one_frame_reach_the_field_in_order()
    {
        var (world, input, _, field) = Scene();
        var ended = new List<string>();
        field.EndEdit += ended.Add;
        var point = ScreenPoint(field);
        var overlay = new UiOverlay();

        // The tap focuses the field, then the text goes a, ab, abc, back to ab and a through the
        // plain and the repeated Backspace, and on to ad. The Space key event adds nothing,
        // because only Typed events insert characters. Enter ends the edit and drops the focus.
        input.Frame(
            InputEvent.PointerDown(0, point),
            InputEvent.PointerUp(0, point),
            InputEvent.Typed('a'),
            InputEvent.Typed('b'),
            InputEvent.Typed('c'),
            InputEvent.KeyDown(InputKey.Backspace),
            InputEvent.KeyDown(InputKey.Backspace, isRepeat: true),
            InputEvent.Typed('d'),
            InputEvent.KeyDown(InputKey.Space),
            InputEvent.KeyDown(InputKey.Enter));
        overlay.HandleInput(world);

        Assert.Equal("ad", field.Text);
        // The edit must end once only, with the finished text.
        Assert.Equal(["ad"], ended);
        Assert.False(field.IsFocused);

        // Five quick Backspaces in the next frame each delete one character.
        field.Text = "abcdefg";
        // Enter took the focus away, so the field is tapped again before the Backspaces arrive.
        input.Frame(InputEvent.PointerDown(0, point), InputEvent.PointerUp(0, point));
        overlay.HandleInput(world);
        input.Frame(
            InputEvent.KeyDown(InputKey.Backspace),
            InputEvent.KeyDown(InputKey.Backspace),
            InputEvent.KeyDown(InputKey.Backspace),
            InputEvent.KeyDown(InputKey.Backspace),
            InputEvent.KeyDown(InputKey.Backspace));
        overlay.HandleInput(world);
        // Seven characters less five leaves two.
        Assert.Equal("ab", field.Text);
    }

    [Fact]
    public void A_frames_events_keep_their_order_and_storage_and_count_only_first_presses_of_a_key()
    {
        var events = new InputEvents();
        for (var i = 0; i < 200; i++)
        {
            events.Add(InputEvent.Typed((char)('a' + (i % 26))));
        }

        Assert.Equal(200, events.Count);
        Assert.Equal('a', events[0].Character);
        // Index 199 holds letter 199 % 26 = 17 after 'a', which is 'r'.
        Assert.Equal('r', events[199].Character);
        // Typed characters do not count as key presses.
        Assert.False(events.KeyPressed(InputKey.Space));

        events.Clear();
        events.Add(InputEvent.KeyDown(InputKey.Escape, isRepeat: true));
        // A repeat alone means the key was already held, so it is no new press.
        Assert.False(events.KeyPressed(InputKey.Escape));
        events.Add(InputEvent.KeyDown(InputKey.Escape));
        Assert.True(events.KeyPressed(InputKey.Escape));
        // Two events were added since Clear, so index 2 is out of range even though 200 were held
        // before.
        Assert.Throws<ArgumentOutOfRangeException>(() => events[2]);
    }

    private static (World World, FakeInput Input, Button Button, InputField Field) Scene()
    {
        var world = new World(new ManualClock(1f / 60f)) { RethrowExceptions = true };
        var input = new FakeInput();
        world.Input = input;
        // The screen equals the scaler's reference resolution, so one canvas unit is one screen
        // pixel.
        UiEventSystem.Of(world).ScreenSize = new Vector2(800f, 600f);
        var canvas = new SceneObject(world, "Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>(s => s.ReferenceResolution = new Vector2(800f, 600f));
        // The controls are 80 high and their centres 300 apart, so a tap on one cannot hit the
        // other.
        var button = Element(canvas, "Button", new Vector2(0f, 150f)).AddComponent<Button>();
        var field = Element(canvas, "Field", new Vector2(0f, -150f)).AddComponent<InputField>();
        return (world, input, button, field);
    }

    private static SceneObject Element(SceneObject parent, string name, Vector2 position)
    {
        var obj = new SceneObject(parent.World, name, parent.Transform);
        obj.AddComponent<RectTransform>(r => r.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(300f, 80f), position));
        return obj;
    }

    /// <summary>
    /// Finds where a control's centre lies on the screen by way of the canvas above it; a control
    /// outside a canvas would fail here.
    /// </summary>
    private static Vector2 ScreenPoint(Selectable control) =>
        control.SceneObject.GetComponentInParent<Canvas>()!.CanvasToScreen(control.CanvasRect.Center);

    /// <summary>An input whose frames a test writes.</summary>
    private sealed class FakeInput : IInput
    {
        public InputEvents Events { get; } = new();

        public float GetAxisRaw(string axis) => 0f;

        /// <summary>
        /// Replaces the previous frame's events, so none is handled twice; with no arguments it
        /// makes an empty frame.
        /// </summary>
        public void Frame(params InputEvent[] frame)
        {
            Events.Clear();
            foreach (var e in frame)
            {
                Events.Add(e);
            }
        }
    }
}
