namespace Blastlap.Platform.Ui;

/// <summary>Editing keys delivered to the focused input field.</summary>
public enum UiKey
{
    Backspace,
    Delete,
    Enter,
    Escape,
    Left,
    Right,
    Home,
    End,
}
