using Blastlap.Raylib.Ui.Fonts;

namespace Blastlap.Raylib.Ui;

/// <summary>
/// One line of text ready to draw: the characters a face draws for it, and its width at the size it was
/// measured. A line can be shaped again in place, reusing its buffer, so laying a changed text out makes nothing.
/// </summary>
internal sealed class TextLine
{
    private int[] codepoints = [];

    public TextLine()
    {
    }

    public TextLine(FontFace face, string text, float size)
    {
        Set(face, text, size);
    }

    public ReadOnlySpan<int> Codepoints => codepoints.AsSpan(0, Count);

    /// <summary>How many characters the line draws.</summary>
    public int Count { get; private set; }

    public float Width { get; private set; }

    /// <summary>Shapes and measures <paramref name="text"/>; the buffer grows only for a longer line than any before.</summary>
    public void Set(FontFace face, ReadOnlySpan<char> text, float size)
    {
        if (codepoints.Length < text.Length)
        {
            codepoints = new int[Math.Max(text.Length, 2 * codepoints.Length)];
        }

        Count = face.Shape(text, codepoints);
        Width = face.Measure(Codepoints, size);
    }
}
