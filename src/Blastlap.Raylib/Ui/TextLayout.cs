using Blastlap.Platform.Ui;
using Blastlap.Raylib.Ui.Fonts;

namespace Blastlap.Raylib.Ui;

/// <summary>
/// A text's lines, measured in canvas units, kept until the text or its box width changes: the
/// font's metrics scale linearly, so the same layout serves every screen size. Laying out again reads
/// the text's characters where they are and reuses its lines, so a clock that changes makes nothing.
/// </summary>
internal sealed class TextLayout
{
    private readonly List<TextLine> made = new();
    private readonly TextLine candidate = new();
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
        var rest = text.Chars;
        while (true)
        {
            var end = rest.IndexOf('\n');
            var paragraph = (end < 0 ? rest : rest[..end]).TrimEnd('\r');
            var line = NextLine();
            line.Set(face, paragraph, size);
            if (!(line.Width <= wrapWidth) && paragraph.Contains(' '))
            {
                Lines.RemoveAt(Lines.Count - 1);
                Wrap(paragraph, size, wrapWidth, face);
            }

            if (end < 0)
            {
                break;
            }

            rest = rest[(end + 1)..];
        }

        return true;
    }

    /// <summary>
    /// Greedy: as many words per line as fit; a word wider than the box gets a line of its own. The words
    /// of a line stand together in the paragraph, so each line, and each try at one, is a slice of it.
    /// </summary>
    private void Wrap(ReadOnlySpan<char> paragraph, int size, float width, FontFace face)
    {
        var lineStart = 0;
        var lineEnd = paragraph.IndexOf(' ');
        var wordStart = lineEnd + 1;
        while (true)
        {
            var space = paragraph[wordStart..].IndexOf(' ');
            var wordEnd = space < 0 ? paragraph.Length : wordStart + space;
            candidate.Set(face, paragraph[lineStart..wordEnd], size);
            if (!(candidate.Width <= width))
            {
                NextLine().Set(face, paragraph[lineStart..lineEnd], size);
                lineStart = wordStart;
            }

            lineEnd = wordEnd;
            if (space < 0)
            {
                break;
            }

            wordStart = wordEnd + 1;
        }

        NextLine().Set(face, paragraph[lineStart..lineEnd], size);
    }

    /// <summary>The next line of the layout: one made for an earlier layout when there is one.</summary>
    private TextLine NextLine()
    {
        if (made.Count == Lines.Count)
        {
            made.Add(new TextLine());
        }

        var line = made[Lines.Count];
        Lines.Add(line);
        return line;
    }
}
