using System.Numerics;
using Blastlap.Platform.Engine;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Blastlap.Raylib.Input;

/// <summary>
/// The frame's pointer events: the mouse is pointer 0, each touch a pointer of its own. Mouse presses
/// come from the raw button reader where there is one (every click, however short), else from
/// raylib's button state at each frame.
/// </summary>
internal sealed class RaylibPointers
{
    /// <summary>Touch pointers are numbered from here, so they never meet the mouse's pointer 0.</summary>
    public const int FirstTouchPointer = 1000;

    private const int MaxTouches = 10;

    private readonly int[] touchIds = new int[MaxTouches];
    private readonly Vector2[] touchPositions = new Vector2[MaxTouches];
    private readonly int[] seenIds = new int[MaxTouches];
    private readonly Vector2[] seenPositions = new Vector2[MaxTouches];
    private X11RawButtons? raw;
    private int touchCount;
    private bool mouseDown;
    private Vector2 mousePosition;

    /// <summary>True when every click reaches the game, also one shorter than a frame.</summary>
    public bool SeesEveryClick => raw is not null;

    public void Open(X11RawButtons? reader) => raw = reader;

    public void Close()
    {
        raw?.Dispose();
        raw = null;
    }

    public void Collect(InputEvents events)
    {
        var touches = Math.Min(Rl.GetTouchPointCount(), MaxTouches);
        if (touches > 0 || touchCount > 0)
        {
            DropRawButtons();
            CollectTouches(events, touches);
        }
        else if (raw is not null)
        {
            CollectRawMouse(events, raw);
        }
        else
        {
            CollectMouse(events);
        }
    }

    private void CollectRawMouse(InputEvents events, X11RawButtons reader)
    {
        var position = Rl.GetMousePosition();
        if (mouseDown && position != mousePosition)
        {
            events.Add(InputEvent.PointerMove(0, position));
        }

        while (reader.TryNext(out var pressed))
        {
            if (pressed && !mouseDown && reader.PointerIsOver())
            {
                // The raw event has no position; the server's pointer now is fresher than raylib's last poll.
                position = reader.PointerPosition();
                mouseDown = true;
                events.Add(InputEvent.PointerDown(0, position));
            }
            else if (!pressed && mouseDown)
            {
                position = reader.PointerPosition();
                mouseDown = false;
                events.Add(InputEvent.PointerUp(0, position));
            }
        }

        mousePosition = position;
    }

    private void CollectMouse(InputEvents events)
    {
        var position = Rl.GetMousePosition();
        if (Rl.IsMouseButtonPressed(MouseButton.Left))
        {
            mouseDown = true;
            events.Add(InputEvent.PointerDown(0, position));
        }
        else if (mouseDown && position != mousePosition)
        {
            events.Add(InputEvent.PointerMove(0, position));
        }

        if (mouseDown && !Rl.IsMouseButtonDown(MouseButton.Left))
        {
            mouseDown = false;
            events.Add(InputEvent.PointerUp(0, position));
        }

        mousePosition = position;
    }

    private void DropRawButtons()
    {
        while (raw is not null && raw.TryNext(out _))
        {
        }
    }

    /// <summary>Compares this frame's touches with the last frame's: new ids press, known ids move, missing ids lift.</summary>
    private void CollectTouches(InputEvents events, int touches)
    {
        if (mouseDown)
        {
            // raylib also reports the first touch as the mouse; the touches take over.
            mouseDown = false;
            events.Add(InputEvent.PointerUp(0, mousePosition));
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
                events.Add(InputEvent.PointerUp(FirstTouchPointer + touchIds[i], touchPositions[i]));
            }
        }

        for (var i = 0; i < touches; i++)
        {
            var known = IndexOf(touchIds, touchCount, seenIds[i]);
            if (known < 0)
            {
                events.Add(InputEvent.PointerDown(FirstTouchPointer + seenIds[i], seenPositions[i]));
            }
            else if (touchPositions[known] != seenPositions[i])
            {
                events.Add(InputEvent.PointerMove(FirstTouchPointer + seenIds[i], seenPositions[i]));
            }
        }

        Array.Copy(seenIds, touchIds, touches);
        Array.Copy(seenPositions, touchPositions, touches);
        touchCount = touches;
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
