using Blastlap.Platform.Ui;

namespace Blastlap.Raylib.Ui;

/// <summary>
/// A text's lines, measured in canvas units, kept until the text or its box width changes: the
/// default font scales linearly, so the same layout serves every screen size.
/// </summary>
internal sealed class TextLayout
{
    private int version = -1;
    private float boxWidth = float.NaN;

    public List<TextLine> Lines { get; } = new();

    /// <summary>Lays the text out again if it changed; true when it did.</summary>
    public bool Update(Text text, float width, Func<string, float, float> measure)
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
            var full = measure(paragraph, size);
            if (full <= wrapWidth || !paragraph.Contains(' '))
            {
                Lines.Add(new TextLine(paragraph, full));
                continue;
            }

            Wrap(paragraph, size, wrapWidth, measure);
        }

        return true;
    }

    /// <summary>Greedy: as many words per line as fit; a word wider than the box gets a line of its own.</summary>
    private void Wrap(string paragraph, int size, float width, Func<string, float, float> measure)
    {
        var words = paragraph.Split(' ');
        var line = words[0];
        for (var i = 1; i < words.Length; i++)
        {
            var candidate = line + " " + words[i];
            if (measure(candidate, size) <= width)
            {
                line = candidate;
                continue;
            }

            Lines.Add(new TextLine(line, measure(line, size)));
            line = words[i];
        }

        Lines.Add(new TextLine(line, measure(line, size)));
    }
}
