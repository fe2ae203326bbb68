namespace Blastlap.Platform.Engine;

/// <summary>The keys the game and its UI react to; the backend reports no others.</summary>
public enum InputKey
{
    Backspace,
    Delete,
    Enter,
    Escape,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    Space,
}
