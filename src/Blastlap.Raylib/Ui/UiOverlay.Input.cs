using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Ui;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Blastlap.Raylib.Ui;

/// <summary>Pointer and keyboard input for the UI: the mouse is pointer 0, each touch a pointer of its own.</summary>
public sealed partial class UiOverlay
{
    /// <summary>Touch pointers are numbered from here, so they never meet the mouse's pointer 0.</summary>
    public const int FirstTouchPointer = 1000;

    private const int MaxTouches = 10;

    private static readonly (KeyboardKey Key, UiKey UiKey, bool Repeats)[] EditingKeys =
    [
        (KeyboardKey.Backspace, UiKey.Backspace, true),
        (KeyboardKey.Delete, UiKey.Delete, true),
        (KeyboardKey.Left, UiKey.Left, true),
        (KeyboardKey.Right, UiKey.Right, true),
        (KeyboardKey.Home, UiKey.Home, false),
        (KeyboardKey.End, UiKey.End, false),
        (KeyboardKey.Enter, UiKey.Enter, false),
        (KeyboardKey.KpEnter, UiKey.Enter, false),
        (KeyboardKey.Escape, UiKey.Escape, false),
    ];

    private readonly int[] touchIds = new int[MaxTouches];
    private readonly Vector2[] touchPositions = new Vector2[MaxTouches];
    private readonly int[] seenIds = new int[MaxTouches];
    private readonly Vector2[] seenPositions = new Vector2[MaxTouches];
    private int touchCount;
    private bool mouseDown;
    private Vector2 mousePosition;

    public void HandleInput(World world)
    {
        var events = UiEventSystem.Of(world);
        events.ScreenSize = new Vector2(Rl.GetScreenWidth(), Rl.GetScreenHeight());
        var touches = Math.Min(Rl.GetTouchPointCount(), MaxTouches);
        if (touches > 0 || touchCount > 0)
        {
            FeedTouches(events, touches);
        }
        else
        {
            FeedMouse(events);
        }

        for (var c = Rl.GetCharPressed(); c != 0; c = Rl.GetCharPressed())
        {
            FeedCharacter(events, c);
        }

        foreach (var (key, uiKey, repeats) in EditingKeys)
        {
            if (Rl.IsKeyPressed(key) || (repeats && Rl.IsKeyPressedRepeat(key)))
            {
                events.Key(uiKey);
            }
        }
    }

    private void FeedMouse(UiEventSystem events)
    {
        var position = Rl.GetMousePosition();
        if (Rl.IsMouseButtonPressed(MouseButton.Left))
        {
            mouseDown = true;
            events.PointerDown(0, position);
        }
        else if (mouseDown && position != mousePosition)
        {
            events.PointerMove(0, position);
        }

        if (mouseDown && !Rl.IsMouseButtonDown(MouseButton.Left))
        {
            mouseDown = false;
            events.PointerUp(0, position);
        }

        mousePosition = position;
    }

    /// <summary>Compares this frame's touches with the last frame's: new ids press, known ids move, missing ids lift.</summary>
    private void FeedTouches(UiEventSystem events, int touches)
    {
        if (mouseDown)
        {
            // raylib also reports the first touch as the mouse; the touches take over.
            mouseDown = false;
            events.PointerUp(0, mousePosition);
        }

        for (var i = 0; i < touches; i++)
        {
            seenIds[i] = Rl.GetTouchPointId(i);
            seenPositions[i] = Rl.GetTouchPosition(i);
        }

        for (var i = 0; i < touchCount; i++)
        {
            if (IndexOf(seenIds, touches, touchIds[i]) < 0)
            {
                events.PointerUp(FirstTouchPointer + touchIds[i], touchPositions[i]);
            }
        }

        for (var i = 0; i < touches; i++)
        {
            var known = IndexOf(touchIds, touchCount, seenIds[i]);
            if (known < 0)
            {
                events.PointerDown(FirstTouchPointer + seenIds[i], seenPositions[i]);
            }
            else if (touchPositions[known] != seenPositions[i])
            {
                events.PointerMove(FirstTouchPointer + seenIds[i], seenPositions[i]);
            }
        }

        Array.Copy(seenIds, touchIds, touches);
        Array.Copy(seenPositions, touchPositions, touches);
        touchCount = touches;
    }

    private static void FeedCharacter(UiEventSystem events, int codepoint)
    {
        if (codepoint <= char.MaxValue)
        {
            events.TypeCharacter((char)codepoint);
            return;
        }

        if (codepoint <= 0x10FFFF)
        {
            var high = (char)(((codepoint - 0x10000) >> 10) + 0xD800);
            var low = (char)(((codepoint - 0x10000) & 0x3FF) + 0xDC00);
            events.TypeCharacter(high);
            events.TypeCharacter(low);
        }
    }

    private static int IndexOf(int[] ids, int count, int id)
    {
        for (var i = 0; i < count; i++)
        {
            if (ids[i] == id)
            {
                return i;
            }
        }

        return -1;
    }
}
