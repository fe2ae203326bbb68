using Blastlap.Platform.Engine;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Blastlap.Raylib.Input;

/// <summary>
/// The frame's key presses and typed characters. raylib queues every key press and every character,
/// in two queues; each is drained to the end, and a character goes in after the key press that typed
/// it, so typing and Backspace within one frame keep their order. Editing keys held down repeat.
/// </summary>
internal static class RaylibKeys
{
    private static readonly (KeyboardKey Key, InputKey InputKey)[] Repeating =
    [
        (KeyboardKey.Backspace, InputKey.Backspace),
        (KeyboardKey.Delete, InputKey.Delete),
        (KeyboardKey.Left, InputKey.Left),
        (KeyboardKey.Right, InputKey.Right),
    ];

    public static void Collect(InputEvents events)
    {
        for (var key = (KeyboardKey)Rl.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Rl.GetKeyPressed())
        {
            if (Map(key) is { } mapped)
            {
                events.Add(InputEvent.KeyDown(mapped));
            }

            if (Types(key))
            {
                TypeNext(events);
            }
        }

        // Characters of a held key's repeats, or of composed input, come without a key press of their own.
        while (TypeNext(events))
        {
        }

        foreach (var (key, inputKey) in Repeating)
        {
            if (Rl.IsKeyPressedRepeat(key))
            {
                events.Add(InputEvent.KeyDown(inputKey, isRepeat: true));
            }
        }
    }

    internal static InputKey? Map(KeyboardKey key) => key switch
    {
        KeyboardKey.Backspace => InputKey.Backspace,
        KeyboardKey.Delete => InputKey.Delete,
        KeyboardKey.Enter or KeyboardKey.KpEnter => InputKey.Enter,
        KeyboardKey.Escape => InputKey.Escape,
        KeyboardKey.Left => InputKey.Left,
        KeyboardKey.Right => InputKey.Right,
        KeyboardKey.Up => InputKey.Up,
        KeyboardKey.Down => InputKey.Down,
        KeyboardKey.Home => InputKey.Home,
        KeyboardKey.End => InputKey.End,
        KeyboardKey.Space => InputKey.Space,
        _ => null,
    };

    /// <summary>Keys that type a character: the printable keys and the keypad's digits and signs.</summary>
    internal static bool Types(KeyboardKey key) =>
        key is >= KeyboardKey.Space and <= KeyboardKey.Grave || key is >= KeyboardKey.Kp0 and <= KeyboardKey.KpAdd || key == KeyboardKey.KpEqual;

    private static bool TypeNext(InputEvents events)
    {
        var codepoint = Rl.GetCharPressed();
        if (codepoint == 0)
        {
            return false;
        }

        if (codepoint <= char.MaxValue)
        {
            events.Add(InputEvent.Typed((char)codepoint));
        }
        else if (codepoint <= 0x10FFFF)
        {
            events.Add(InputEvent.Typed((char)(((codepoint - 0x10000) >> 10) + 0xD800)));
            events.Add(InputEvent.Typed((char)(((codepoint - 0x10000) & 0x3FF) + 0xDC00)));
        }

        return true;
    }
}
