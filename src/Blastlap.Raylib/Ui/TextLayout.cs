using Blastlap.Platform.Ui;
using Blastlap.Raylib.Ui.Fonts;

namespace Blastlap.Raylib.Ui;

/// <summary>
/// A text's lines, measured in canvas units, kept until the text or its box width changes: the
/// font's metrics scale linearly, so the same layout serves every screen size.
/// </summary>
internal sealed class TextLayout
{
    private int version = -1;
    private float boxWidth = float.NaN;

    public List<TextLine> Lines { get; } = new();

    /// <summary>Lays the text out again if it changed; true when it did.</summary>
    public bool Update(Text text, float width, FontFace face)
    {
        var wrapWidth = text.WordWrap ? width : float.PositiveInfinity;
        if (text.Version == version && (wrapWidth == boxWidth || (float.IsInfinity(wrapWidth) && float.IsInfinity(boxWidth))))
        {
            return false;
        }

        version = text.Version;
        boxWidth = wrapWidth;
        Lines.Clear();
        var size = text.FontSize;
        foreach (var raw in text.Value.Split('\n'))
        {
            var paragraph = raw.TrimEnd('\r');
            var line = new TextLine(face, paragraph, size);
            if (line.Width <= wrapWidth || !paragraph.Contains(' '))
            {
                Lines.Add(line);
                continue;
            }

            Wrap(paragraph, size, wrapWidth, face);
        }

        return true;
    }

    /// <summary>Greedy: as many words per line as fit; a word wider than the box gets a line of its own.</summary>
    private void Wrap(string paragraph, int size, float width, FontFace face)
    {
        var words = paragraph.Split(' ');
        var line = new TextLine(face, words[0], size);
        for (var i = 1; i < words.Length; i++)
        {
            var candidate = new TextLine(face, line.Text + " " + words[i], size);
            if (candidate.Width <= width)
            {
                line = candidate;
                continue;
            }

            Lines.Add(line);
            line = new TextLine(face, words[i], size);
        }

        Lines.Add(line);
    }
}
