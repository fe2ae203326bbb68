/*
 * Checks FontFace against the regular font without opening a window. Shape turns a string into the
 * code points to draw, putting FontFace.Box where the font has no glyph, and Measure gives the
 * width of such a list at a size. The tests pass the result of the first to the second, as a
 * caller would.
 */
using Blastlap.Raylib.Ui.Fonts;

namespace Blastlap.Raylib.Tests.Ui;

public sealed class FontCoverageTests
{
    public static TheoryData<string> Names => new()
    {
        "Zoë",
        "Ann ★",
        "Łukasz Żółć",
        "Ærøskøbing Åse",
        "Çağrı Şahin",
        "Ștefan Țăran",
        "Νίκος Ωμέγα",
        "Жук Ёжик",
        "Tomáš Dvořák",
        "José Núñez ¿qué?",
        "Ünal Öztürk ß",
        "Ĳssel Œuvre",
        "♥ ☺ → © ™ € ½",
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_character_of_a_name_draws_from_the_font(string name)
    {
        var face = new FontFace(FontLibrary.RegularTrueType);
        var shaped = face.Shape(name);

        // Runes are whole code points, so a surrogate pair counts once, and a fully covered name
        // must come back unchanged, in order and length.
        Assert.Equal(name.EnumerateRunes().Select(r => r.Value), shaped);
        Assert.DoesNotContain(FontFace.Box, shaped);
        // A space draws nothing, so it is let off; any other character without width would be lost
        // in the name.
        Assert.All(shaped, c => Assert.True(c == ' ' || face.Measure([c], 20f) > 0f, $"U+{c:X4} has no width"));
    }

    [Fact]
    public void A_character_the_font_lacks_shows_as_the_box_and_nothing_else_changes()
    {
        // Outside the basic plane, from the font's full-range map.
        Assert.True(FontLibrary.RegularTrueType.HasGlyph(0x1F600));
        var face = new FontFace(FontLibrary.RegularTrueType);

        // A CJK ideograph and a Devanagari letter; neither is in the font.
        Assert.False(FontLibrary.RegularTrueType.HasGlyph('漢'));
        // These two checks guard the premise: if the font gained either glyph, the test would fail
        // here and not at the box comparison.
        Assert.False(FontLibrary.RegularTrueType.HasGlyph('क'));
        var shaped = face.Shape("Ann 漢क!");

        // One box for each missing character: seven characters go in and seven come out, with the
        // neighbours untouched.
        Assert.Equal(['A', 'n', 'n', ' ', FontFace.Box, FontFace.Box, '!'], shaped);
        Assert.True(FontLibrary.RegularTrueType.HasGlyph(FontFace.Box));
        Assert.DoesNotContain((int)'?', shaped);
    }

    [Fact]
    public void Widths_grow_with_the_size_and_the_text()
    {
        var face = new FontFace(FontLibrary.RegularTrueType);
        var ann = face.Shape("Ann");

        // The 3 is the number of decimals compared, which leaves room for float rounding.
        Assert.Equal(2f * face.Measure(ann, 20f), face.Measure(ann, 40f), 3);
        Assert.True(face.Measure(face.Shape("Anna"), 20f) > face.Measure(ann, 20f));
        Assert.True(face.Measure(face.Shape("W"), 20f) > face.Measure(face.Shape("i"), 20f));
        Assert.Equal(0f, face.Measure(face.Shape(string.Empty), 20f));
    }

    [Fact]
    public void Tabs_become_spaces_and_other_control_characters_are_left_out()
    {
        var face = new FontFace(FontLibrary.RegularTrueType);

        // Five characters go in and four come out: the tab turns into a space, while U+0007
        // vanishes without leaving a box or a gap.
        Assert.Equal(['a', ' ', 'b', 'c'], face.Shape("a\tb\u0007c"));
    }
}
