using System.Numerics;
using System.Runtime.InteropServices;
using static Blastlap.Raylib.Input.X11Native;

namespace Blastlap.Raylib.Input;

/// <summary>
/// Every press and release of the left button (a touchpad's tap too), read from XInput2 raw events on
/// an X connection of our own. raylib keeps only the button's state at each poll, so a press and
/// release that arrive between two frames would be lost. Raw events come whatever window the pointer
/// is over, so a press counts only while the pointer is over this window.
/// </summary>
internal sealed unsafe class X11RawButtons : IDisposable
{
    private const int LeftButton = 1;

    private readonly IntPtr display;
    private readonly nuint root;
    private readonly nuint window;
    private readonly int opcode;
    private readonly IntPtr buffer;

    private X11RawButtons(IntPtr display, nuint window, int opcode)
    {
        this.display = display;
        this.window = window;
        this.opcode = opcode;
        root = XDefaultRootWindow(display);
        buffer = Marshal.AllocHGlobal(EventSize);
    }

    /// <summary>
    /// The reader for the X11 window that now has this (unique) title, or null where there is no X
    /// server, no libXi, no XInput 2.2 or no such window.
    /// </summary>
    public static X11RawButtons? TryOpen(string title)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        IntPtr display;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }

        if (display == IntPtr.Zero)
        {
            return null;
        }

        try
        {
            var major = 2;
            var minor = 2;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }

            var window = FindWindow(display, XDefaultRootWindow(display), title);
            if (window == 0)
            {
                XCloseDisplay(display);
                return null;
            }

            var reader = new X11RawButtons(display, window, opcode);
            reader.Select();
            return reader;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            XCloseDisplay(display);
            return null;
        }
    }

    /// <summary>The next left-button press or release since the last call; false when none is waiting.</summary>
    public bool TryNext(out bool pressed)
    {
        while (XPending(display) > 0)
        {
            XNextEvent(display, buffer);
            if (*(int*)buffer != GenericEvent || XGetEventData(display, buffer) == 0)
            {
                continue;
            }

            try
            {
                var type = *(int*)(buffer + CookieEvtype);
                if (*(int*)(buffer + CookieExtension) != opcode || (type != XIRawButtonPress && type != XIRawButtonRelease))
                {
                    continue;
                }

                var data = *(IntPtr*)(buffer + CookieData);
                if (data == IntPtr.Zero || *(int*)(data + RawDetail) != LeftButton)
                {
                    continue;
                }

                pressed = type == XIRawButtonPress;
                return true;
            }
            finally
            {
                XFreeEventData(display, buffer);
            }
        }

        pressed = false;
        return false;
    }

    /// <summary>True when the topmost window under the pointer is this one (or the frame a window manager put around it).</summary>
    public bool PointerIsOver()
    {
        XQueryPointer(display, root, out _, out var underPointer, out _, out _, out _, out _, out _);
        return underPointer != 0 && underPointer == TopLevel();
    }

    /// <summary>Where the pointer is now, in this window's pixels.</summary>
    public Vector2 PointerPosition()
    {
        XQueryPointer(display, window, out _, out _, out _, out _, out var x, out var y, out _);
        return new Vector2(x, y);
    }

    public void Dispose()
    {
        XCloseDisplay(display);
        Marshal.FreeHGlobal(buffer);
    }

    /// <summary>
    /// raylib's window handle on Linux is not the X window, so the window is found by its title among
    /// the root's children and, under a window manager, their children. Other programs' windows may go
    /// away meanwhile; their errors are ignored instead of ending the process.
    /// </summary>
    private static nuint FindWindow(IntPtr display, nuint root, string title)
    {
        XSync(display, 0);
        var previous = XSetErrorHandler(&IgnoreError);
        try
        {
            return Search(display, root, title, 3);
        }
        finally
        {
            XSync(display, 0);
            XSetErrorHandler(previous);
        }
    }

    private static nuint Search(IntPtr display, nuint parent, string title, int depth)
    {
        if (depth == 0 || XQueryTree(display, parent, out _, out _, out var children, out var count) == 0 || children == IntPtr.Zero)
        {
            return 0;
        }

        try
        {
            var list = (nuint*)children;
            for (var i = 0; i < count; i++)
            {
                if (XFetchName(display, list[i], out var name) != 0 && name != IntPtr.Zero)
                {
                    var matches = Marshal.PtrToStringUTF8(name) == title;
                    XFree(name);
                    if (matches)
                    {
                        return list[i];
                    }
                }
            }

            for (var i = 0; i < count; i++)
            {
                var found = Search(display, list[i], title, depth - 1);
                if (found != 0)
                {
                    return found;
                }
            }

            return 0;
        }
        finally
        {
            XFree(children);
        }
    }

    [UnmanagedCallersOnly]
    private static int IgnoreError(IntPtr display, IntPtr error) => 0;

    private void Select()
    {
        var bits = stackalloc byte[4];
        bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
        bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
        var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = (IntPtr)bits };
        XISelectEvents(display, root, ref mask, 1);
        XFlush(display);
    }

    /// <summary>This window's ancestor just below the root: itself without a window manager, else the manager's frame.</summary>
    private nuint TopLevel()
    {
        var current = window;
        for (var depth = 0; depth < 16; depth++)
        {
            if (XQueryTree(display, current, out _, out var parent, out var children, out _) == 0)
            {
                return 0;
            }

            if (children != IntPtr.Zero)
            {
                XFree(children);
            }

            if (parent == root || parent == 0)
            {
                return current;
            }

            current = parent;
        }

        return 0;
    }
}
