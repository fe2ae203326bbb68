using Blastlap.Platform.Rendering;

namespace Blastlap.Platform.Ui;

/// <summary>
/// A string drawn inside the element's box with a font size, colour and alignment. "\n" breaks a line;
/// with <see cref="WordWrap"/> long lines also break between words to fit the box's width. A text that
/// changes often (a clock) is given its characters with <see cref="SetChars"/>, which makes no string.
/// </summary>
public sealed class Text : Graphic
{
    // The text is the string when there is one; after SetChars it is the buffer's first `length` characters,
    // until somebody asks for the string.
    private string? value = string.Empty;
    private char[] buffer = [];
    private int length;
    private int fontSize = 14;
    private bool wordWrap;
    private bool bold;
    private HorizontalAlignment horizontalAlignment = HorizontalAlignment.Left;
    private VerticalAlignment verticalAlignment = VerticalAlignment.Top;

    public Text()
    {
        RaycastTarget = false;
    }

    public override Color Color { get; set; } = Color.Black;

    /// <summary>The string shown; null reads as empty. After <see cref="SetChars"/> reading it makes the string once.</summary>
    public string Value
    {
        get => value ??= new string(buffer, 0, length);
        set
        {
            value ??= string.Empty;
            if (!value.AsSpan().SequenceEqual(Chars))
            {
                this.value = value;
                Version++;
            }
        }
    }

    /// <summary>The characters shown, as a drawer reads them: no string is made.</summary>
    public ReadOnlySpan<char> Chars => value is not null ? value.AsSpan() : buffer.AsSpan(0, length);

    /// <summary>
    /// Shows a copy of <paramref name="chars"/>, kept in a buffer of the text's own that grows only for a
    /// longer text than any before, so a text the game writes in place allocates nothing when it changes.
    /// </summary>
    public void SetChars(ReadOnlySpan<char> chars)
    {
        if (chars.SequenceEqual(Chars))
        {
            return;
        }

        if (buffer.Length < chars.Length)
        {
            buffer = new char[Math.Max(chars.Length, Math.Max(16, 2 * buffer.Length))];
        }

        chars.CopyTo(buffer);
        length = chars.Length;
        value = null;
        Version++;
    }

    /// <summary>Height of the letters in canvas units (lines are a little taller).</summary>
    public int FontSize
    {
        get => fontSize;
        set => Change(ref fontSize, Math.Max(1, value));
    }

    /// <summary>Height of one line in canvas units: what a drawer steps down by between lines.</summary>
    public float LineHeight => fontSize * 1.15f;

    /// <summary>The bold face of the game's type (titles, buttons).</summary>
    public bool Bold
    {
        get => bold;
        set => Change(ref bold, value);
    }

    public bool WordWrap
    {
        get => wordWrap;
        set => Change(ref wordWrap, value);
    }

    public HorizontalAlignment HorizontalAlignment
    {
        get => horizontalAlignment;
        set => Change(ref horizontalAlignment, value);
    }

    public VerticalAlignment VerticalAlignment
    {
        get => verticalAlignment;
        set => Change(ref verticalAlignment, value);
    }

    /// <summary>Grows whenever something that changes the text's layout changes, so a drawer can cache its measured lines.</summary>
    public int Version { get; private set; }

    private void Change<T>(ref T field, T newValue)
    {
        if (EqualityComparer<T>.Default.Equals(field, newValue))
        {
            return;
        }

        field = newValue;
        Version++;
    }
}
