using Blastlap.Raylib.Ui.Fonts;

namespace Blastlap.Raylib.Ui;

/// <summary>One line of text ready to draw: the characters a face draws for it, and its width at the size it was measured.</summary>
internal sealed class TextLine
{
    public TextLine(FontFace face, string text, float size)
    {
        Text = text;
        Codepoints = face.Shape(text);
        Width = face.Measure(Codepoints, size);
    }

    public string Text { get; }

    public int[] Codepoints { get; }

    public float Width { get; }
}
