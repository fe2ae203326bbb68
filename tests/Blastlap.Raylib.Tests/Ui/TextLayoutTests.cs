/*
 * Checks how TextLayout splits a Text into lines, by comparing each line's code points and width
 * with what FontFace gives for the expected string. Update does the work and returns whether it
 * laid the text out, so the tests read Lines only after calling it. The second test keeps one
 * layout through several changes of the text to see that its lines are reused.
 */
using Blastlap.Platform.Engine;
using Blastlap.Platform.Ui;
using Blastlap.Raylib.Ui;
using Blastlap.Raylib.Ui.Fonts;

namespace Blastlap.Raylib.Tests.Ui;

/// <summary>How a text breaks into lines, read from the characters the text holds (no window needed).</summary>
public sealed class TextLayoutTests
{
    /// <summary>
    /// Serves as the text's font size and as the size measured with, so expected and actual widths
    /// are comparable.
    /// </summary>
    private const int Size = 20;
    private static readonly FontFace Face = new(FontLibrary.RegularTrueType);

    private static float Width(string line) => Face.Measure(Face.Shape(line), Size);

    /// <summary>
    /// Half a unit is added to each box so that rounding cannot push out a line that just fits. The
    /// break uses up one space: "one  two" leaves "one " with the other. A final new line yields an
    /// empty last line, a carriage return leaves nothing, and a word too wide stands alone,
    /// unsplit.
    /// </summary>
    public static TheoryData<string, string, float, string[]> Cases => new()
    {
        // name, text, box width (in widths of the named line; 0 for no wrapping), the lines expected.
        { "breaks", "Lap 1/3\nTime 0:00.0\r", 0f, ["Lap 1/3", "Time 0:00.0"] },
        { "a trailing break", "GO!\n", 0f, ["GO!", ""] },
        { "greedy", "one two three four", Width("one two three") + 0.5f, ["one two three", "four"] },
        { "a word wider than the box", "a enormousword b", Width("a") + 0.5f, ["a", "enormousword", "b"] },
        { "double spaces", "one  two", Width("one ") + 0.5f, ["one ", "two"] },
        { "fits", "one two", Width("one two") + 0.5f, ["one two"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_text_breaks_at_new_lines_and_wraps_whole_words_to_its_box(string name, string value, float width, string[] lines)
    {
        // Width 0 in the table switches wrapping off; it is not a box of no width.
        var text = MakeText(value, wrap: width > 0f);
        var layout = new TextLayout();
        Assert.True(layout.Update(text, width, Face), name);
        Assert.Equal(lines.Length, layout.Lines.Count);
        for (var i = 0; i < lines.Length; i++)
        {
            Assert.Equal(Face.Shape(lines[i]), layout.Lines[i].Codepoints.ToArray());
            // Compared without tolerance, as the same face measures the same code points at the
            // same size.
            Assert.Equal(Width(lines[i]), layout.Lines[i].Width);
        }
    }

    [Fact]
    public void Characters_written_in_place_are_laid_out_again_on_the_lines_already_made()
    {
        var text = MakeText("Time 0:09.9", wrap: false);
        var layout = new TextLayout();
        layout.Update(text, 100f, Face);
        var line = layout.Lines[0];
        // Nothing changed since the last call, so no new layout may be reported.
        Assert.False(layout.Update(text, 100f, Face));

        text.SetChars("Time 0:10.0");
        Assert.True(layout.Update(text, 100f, Face));
        // The line object from before the change must still be in use, now with new contents; code
        // that holds a line sees it change.
        Assert.Same(line, layout.Lines[0]);
        Assert.Equal(Face.Shape("Time 0:10.0"), layout.Lines[0].Codepoints.ToArray());

        // Shorter than the text before it, so characters left over on the reused line would show
        // up in the comparison.
        text.SetChars("1st / 2");
        layout.Update(text, 100f, Face);
        Assert.Equal(Face.Shape("1st / 2"), layout.Lines[0].Codepoints.ToArray());
    }

    private static Text MakeText(string value, bool wrap)
    {
        var world = new World(new ManualClock(1f / 60f)) { RethrowExceptions = true };
        using (world.Enter())
        {
            var text = new SceneObject(world, "Text").AddComponent<Text>();
            text.Value = value;
            text.FontSize = Size;
            text.WordWrap = wrap;
            return text;
        }
    }
}
