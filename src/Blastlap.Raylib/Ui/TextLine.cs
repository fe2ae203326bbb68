namespace Blastlap.Raylib.Ui;

/// <summary>One line of text ready to draw: its UTF-8 bytes with a closing zero, and its width at the size it was measured.</summary>
internal sealed class TextLine
{
    public TextLine(string text, float width)
    {
        var count = System.Text.Encoding.UTF8.GetByteCount(text);
        Bytes = new byte[count + 1];
        System.Text.Encoding.UTF8.GetBytes(text, Bytes);
        Text = text;
        Width = width;
    }

    public string Text { get; }

    /// <summary>Null-terminated, as raylib reads it.</summary>
    public byte[] Bytes { get; }

    public float Width { get; }
}
