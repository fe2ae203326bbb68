/*
 * Exercises the two ways to write a Text, SetChars and Value, and checks that both reads, Value
 * and Chars, agree whichever way was used. Version is the signal that the characters changed, so
 * the tests count its steps along with the contents.
 */
using Blastlap.Platform.Engine;
using Blastlap.Platform.Tests.Engine;
using Blastlap.Platform.Ui;

namespace Blastlap.Platform.Tests.Ui;

public class TextCharsTests
{
    private static Text MakeText()
    {
        var world = TestWorlds.Make();
        using (world.Enter())
        {
            return new SceneObject(world, "Text").AddComponent<Text>();
        }
    }

    [Fact]
    public void Characters_written_in_place_read_back_as_the_value_and_change_the_version_only_when_they_differ()
    {
        var text = MakeText();
        // Later counts are relative to this, so what creating the text did to the version does not
        // matter.
        var start = text.Version;

        text.SetChars("Time 0:12.3");
        Assert.Equal("Time 0:12.3", text.Value);
        Assert.Equal("Time 0:12.3", text.Chars.ToString());
        Assert.Equal(start + 1, text.Version);

        // The same characters again, once through each way of writing: neither may move the
        // version.
        text.SetChars("Time 0:12.3".AsSpan());
        text.Value = "Time 0:12.3";
        Assert.Equal(start + 1, text.Version);

        // A shorter text leaves nothing of the longer one behind.
        text.SetChars("1st / 2");
        Assert.Equal("1st / 2", text.Value);
        Assert.Equal(start + 2, text.Version);

        // A longer one than the buffer held grows it.
        var longer = new string('x', 200);
        text.SetChars(longer);
        Assert.Equal(longer, text.Value);

        text.Value = "Lap 2/3";
        Assert.Equal("Lap 2/3", text.Chars.ToString());
        text.SetChars("Lap 3/3");
        Assert.Equal("Lap 3/3", text.Value);
        // Five writes changed something: the time, the place, the 200 x's, "Lap 2/3" and "Lap
        // 3/3".
        Assert.Equal(start + 5, text.Version);
    }

    [Fact]
    public void An_empty_write_and_a_null_value_both_read_as_empty()
    {
        var text = MakeText();
        // Gives the empty write something to clear; on a new text the check could pass without any
        // effect.
        text.SetChars("GO!");
        text.SetChars(ReadOnlySpan<char>.Empty);
        Assert.Equal(string.Empty, text.Value);

        text.Value = "GO!";
        text.Value = null!;
        Assert.Equal(string.Empty, text.Value);
        Assert.True(text.Chars.IsEmpty);
    }
}
