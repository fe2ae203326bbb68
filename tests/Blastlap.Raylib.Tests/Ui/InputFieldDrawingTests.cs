/*
 * Draws two input fields with overlong texts in a hidden window and checks where their letters
 * land. Field builds each one with green text on black over a blue backdrop, so green pixels can
 * only be letters. The blanks in the texts are placed so that the position of the green tells
 * which end is shown. The world is built and stepped first, then one field is focused and the
 * window run takes the picture.
 */
using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Ui;
using Blastlap.Raylib.Window;
using Color = Blastlap.Platform.Rendering.Color;

namespace Blastlap.Raylib.Tests.Ui;

[Collection(WindowCollection.Name)]
public sealed class InputFieldDrawingTests : IDisposable
{
    /// <summary>
    /// The window size also turns pixel positions into the fractions that Count expects.
    /// </summary>
    private const int Width = 480;
    private const int Height = 270;

    private readonly string folder = Environment.GetEnvironmentVariable("BLASTLAP_KEEP_SHOTS") ?? Path.Combine(Path.GetTempPath(), "blastlap-fields-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("BLASTLAP_KEEP_SHOTS") is null && Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [WindowFact]
    public void A_long_text_stays_inside_its_field_and_the_edited_one_shows_its_caret_end()
    {
        var world = new World(new ManualClock(1f / 60f)) { RethrowExceptions = true };
        InputField edited;
        using (world.Enter())
        {
            var canvas = new SceneObject(world, "Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            var backdrop = new SceneObject(world, "Backdrop", canvas.Transform);
            backdrop.AddComponent<RectTransform>().Stretch();
            // The blue fills the canvas and fails the Green test, so it adds nothing to the
            // counts.
            backdrop.AddComponent<Image>().Color = new Color(0f, 0f, 1f);

            // Both texts are far wider than their 200-pixel fields (the text box inside is 172 wide).
            Field(canvas, new Vector2(0f, 60f), "WW" + new string(' ', 10) + new string('W', 60));
            // Sixty blanks come before the letters, so green appears only if the field has
            // scrolled to the end of its text.
            edited = Field(canvas, new Vector2(0f, -60f), new string(' ', 60) + "WW");
        }

        world.Step();
        using (world.Enter())
        {
            // Only this field gets the focus; the upper one stays unedited and must show its
            // beginning.
            edited.Focus();
        }

        var path = Path.Combine(folder, "fields.png");
        GameWindow.Run(world, new WindowOptions { Width = Width, Height = Height, Hidden = true, TargetFps = 0, FrameLimit = 4, ScreenshotPath = path, ScreenshotFrame = 4 });
        var shot = Screenshot.Load(path);
        static bool Green(Raylib_cs.Color c) => c.G > 150 && c.R < 100 && c.B < 100;

        // Text boxes: x 154..326 of 480; the upper field's y 45..105, the lower one's 165..225 of 270.
        float X(float px) => px / Width;
        // Fields are centred at x 240 and y 135, with y pointing up in the layout and down in the
        // picture. An offset of +60 thus gives 135 - 60 = 75, and a height of 60 gives 45 to 105.
        float Y(float px) => px / Height;
        // Nothing may spill past the text box, 240 - 86 = 154 on the left and 240 + 86 = 326 on
        // the right.
        Assert.Equal(0, shot.Count(Green, right: X(154f)));
        Assert.Equal(0, shot.Count(Green, left: X(326f)));

        // The field not being edited shows its beginning; the edited one has scrolled to its caret at the end.
        Assert.True(shot.Count(Green, left: X(154f), right: X(184f), top: Y(45f), bottom: Y(105f)) > 20, "the upper field's first letters are missing");
        Assert.True(shot.Count(Green, left: X(280f), right: X(326f), top: Y(165f), bottom: Y(225f)) > 20, "the edited field does not show the text at its caret");
        // The left part of the edited field must show only blanks; green here would mean it had
        // not scrolled all the way.
        Assert.Equal(0, shot.Count(Green, left: X(154f), right: X(260f), top: Y(165f), bottom: Y(225f)));
    }

    private static InputField Field(SceneObject canvas, Vector2 position, string text)
    {
        var obj = new SceneObject(canvas.World, "Field", canvas.Transform);
        obj.AddComponent<RectTransform>().Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(200f, 60f), position);
        obj.AddComponent<Image>().Color = new Color(0f, 0f, 0f);
        var label = new SceneObject(canvas.World, "Text", obj.Transform);
        // The text box is 28 narrower than the field, which leaves a margin of 14 on each side.
        label.AddComponent<RectTransform>().Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(172f, 60f), Vector2.Zero);
        var shown = label.AddComponent<Text>();
        shown.FontSize = 28;
        shown.Color = new Color(0f, 1f, 0f);
        // With left alignment an unscrolled text starts at the box's left edge, which the pixel
        // ranges rely on.
        shown.HorizontalAlignment = HorizontalAlignment.Left;
        shown.VerticalAlignment = VerticalAlignment.Middle;
        var field = obj.AddComponent<InputField>();
        field.TextComponent = shown;
        field.Text = text;
        return field;
    }
}
