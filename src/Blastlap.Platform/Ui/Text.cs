using Blastlap.Platform.Rendering;

namespace Blastlap.Platform.Ui;

/// <summary>
/// A string drawn inside the element's box with a font size, colour and alignment. "\n" breaks a line;
/// with <see cref="WordWrap"/> long lines also break between words to fit the box's width.
/// </summary>
public sealed class Text : Graphic
{
    private string value = string.Empty;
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

    /// <summary>The string shown; null reads as empty.</summary>
    public string Value
    {
        get => value;
        set => Change(ref this.value, value ?? string.Empty);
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
