namespace Blastlap.Platform.Engine;

/// <summary>What a person did: a pointer went down, up or moved, a key went down, a character was typed.</summary>
public enum InputEventKind
{
    PointerDown,
    PointerUp,
    PointerMove,
    Key,
    Character,
}
