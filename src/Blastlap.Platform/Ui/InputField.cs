using System.Numerics;

namespace Blastlap.Platform.Ui;

/// <summary>
/// A one-line text field. A press focuses it; typed characters go in at the caret; Enter, Escape or a
/// press elsewhere ends the edit and raises <see cref="EndEdit"/> with the text. The text shows in
/// <see cref="TextComponent"/> (by default the first text among its children).
/// </summary>
public sealed class InputField : Selectable
{
    private string text = string.Empty;
    private int characterLimit;
    private int caretPosition;

    /// <summary>The field's text; setting it raises no event. Longer texts are cut to <see cref="CharacterLimit"/>.</summary>
    public string Text
    {
        get => text;
        set
        {
            text = Limit(value ?? string.Empty);
            caretPosition = Math.Min(caretPosition, text.Length);
            RefreshShownText();
        }
    }

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            characterLimit = Math.Max(0, value);
            Text = text;
        }
    }

    public int CaretPosition
    {
        get => caretPosition;
        set => caretPosition = Math.Clamp(value, 0, text.Length);
    }

    public bool IsFocused { get; private set; }

    public Text? TextComponent { get; set; }

    /// <summary>Raised with the new text after each edit by typing.</summary>
    public event Action<string>? ValueChanged;

    /// <summary>Raised with the text when an edit ends (Enter, Escape, focus lost).</summary>
    public event Action<string>? EndEdit;

    /// <summary>Takes the keyboard focus, the caret at the end.</summary>
    public void Focus()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return;
        }

        World.State<UiEventSystem>().SetFocus(this);
    }

    /// <summary>Gives the focus up, ending the edit.</summary>
    public void Unfocus()
    {
        if (IsFocused)
        {
            SceneObject.World.State<UiEventSystem>().SetFocus(null);
        }
    }

    public void RefreshShownText()
    {
        if (TextComponent is not null && TextComponent.Value != text)
        {
            TextComponent.Value = text;
        }
    }

    internal void Focused()
    {
        IsFocused = true;
        caretPosition = text.Length;
    }

    internal void Unfocused()
    {
        IsFocused = false;
        EndEdit?.Invoke(text);
    }

    internal void Type(char c)
    {
        if (char.IsControl(c) || (characterLimit > 0 && text.Length >= characterLimit))
        {
            return;
        }

        text = text.Insert(caretPosition, c.ToString());
        caretPosition++;
        Edited();
    }

    internal void Key(UiKey key)
    {
        switch (key)
        {
            case UiKey.Backspace when caretPosition > 0:
                text = text.Remove(caretPosition - 1, 1);
                caretPosition--;
                Edited();
                break;
            case UiKey.Delete when caretPosition < text.Length:
                text = text.Remove(caretPosition, 1);
                Edited();
                break;
            case UiKey.Left:
                CaretPosition = caretPosition - 1;
                break;
            case UiKey.Right:
                CaretPosition = caretPosition + 1;
                break;
            case UiKey.Home:
                caretPosition = 0;
                break;
            case UiKey.End:
                caretPosition = text.Length;
                break;
            case UiKey.Enter:
            case UiKey.Escape:
                Unfocus();
                break;
        }
    }

    protected override void OnCreated()
    {
        TextComponent ??= SceneObject.GetComponentInChildren<Text>(includeInactive: true);
        RefreshShownText();
    }

    protected override void OnPress(Vector2 canvasPoint) => Focus();

    private void Edited()
    {
        RefreshShownText();
        ValueChanged?.Invoke(text);
    }

    private string Limit(string value) => characterLimit > 0 && value.Length > characterLimit ? value[..characterLimit] : value;
}
