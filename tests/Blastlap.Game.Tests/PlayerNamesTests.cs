/*
 * Pins down how PlayerNames cleans a name: control, formatting and line-breaking characters go,
 * then the rest is cut to the length limit. Clean and IsClean are checked against each other on
 * the same inputs.
 */
using Blastlap.Game.Content;

namespace Blastlap.Game.Tests;

public class PlayerNamesTests
{
    /// <summary>
    /// Length counts UTF-16 units: 23 letters plus an emoji of two units make 25, and a cut at 24
    /// would split the pair, so the whole emoji goes.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("", "")]
    [InlineData("Ann", "Ann")]
    [InlineData("Zoë the Quick", "Zoë the Quick")]
    [InlineData("Ann\n[Error] forged", "Ann[Error] forged")]
    [InlineData("\r\t\0\u001b[31mred\u0085", "[31mred")]
    [InlineData("right\u202Eto left\u200B", "rightto left")]
    [InlineData("a line\u2028break", "a linebreak")]
    [InlineData("exactly twenty-four char", "exactly twenty-four char")]
    [InlineData("twenty-five characters!!!", "twenty-five characters!!")]
    [InlineData("twenty-three characters\U0001F600", "twenty-three characters")]
    [InlineData("smile \U0001F600 kept", "smile \U0001F600 kept")]
    public void A_name_is_cut_to_twenty_four_characters_and_freed_of_control_characters(string? name, string? cleaned)
    {
        Assert.Equal(cleaned, PlayerNames.Clean(name));
        Assert.True(PlayerNames.IsClean(cleaned));
        // A name is clean exactly when cleaning leaves it as it was, which includes null and the
        // empty string.
        Assert.Equal(name == cleaned, PlayerNames.IsClean(name));
    }

    [Fact]
    public void A_name_of_two_hundred_kilobytes_comes_out_short_and_a_clean_name_is_the_same_string()
    {
        var huge = new string('A', 200 * 1024);
        Assert.Equal(new string('A', PlayerNames.MaxLength), PlayerNames.Clean(huge));

        // Half of a surrogate pair is no character at all.
        Assert.Equal("lone  half", PlayerNames.Clean("lone " + '\uD800' + " half"));
        Assert.Equal("lone  half", PlayerNames.Clean("lone " + '\uDC00' + " half"));

        var clean = "Ann";
        // An unchanged name comes back as the same reference, without a new string.
        Assert.Same(clean, PlayerNames.Clean(clean));
    }
}
