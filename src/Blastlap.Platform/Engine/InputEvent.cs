using System.Numerics;

namespace Blastlap.Platform.Engine;

/// <summary>One press, release, move, key or typed character, as the window received it.</summary>
public readonly record struct InputEvent(InputEventKind Kind, int PointerId, Vector2 Position, InputKey Key, bool IsRepeat, char Character)
{
    public static InputEvent PointerDown(int pointerId, Vector2 position) => new(InputEventKind.PointerDown, pointerId, position, default, false, default);

    public static InputEvent PointerUp(int pointerId, Vector2 position) => new(InputEventKind.PointerUp, pointerId, position, default, false, default);

    public static InputEvent PointerMove(int pointerId, Vector2 position) => new(InputEventKind.PointerMove, pointerId, position, default, false, default);

    /// <summary>A key went down; <paramref name="isRepeat"/> when it is the key's auto-repeat while held.</summary>
    public static InputEvent KeyDown(InputKey key, bool isRepeat = false) => new(InputEventKind.Key, 0, default, key, isRepeat, default);

    public static InputEvent Typed(char character) => new(InputEventKind.Character, 0, default, default, false, character);
}
