/*
 * Opens its own connection to the X server, so the window belongs to a separate client even within
 * the test process. The window stays up from construction until Dispose.
 */
using System.Runtime.InteropServices;

namespace Blastlap.Raylib.Tests.Window;

/// <summary>A plain X window of another client, mapped on top at a place on the screen (another program's window over the game's).</summary>
internal sealed class CoverWindow : IDisposable
{
    private const string X11 = "libX11.so.6";

    private readonly IntPtr display;
    private readonly nuint window;

    public CoverWindow(int x, int y, int width, int height)
    {
        // A null name selects the display from the DISPLAY environment variable.
        display = XOpenDisplay(IntPtr.Zero);
        Assert.True(display != IntPtr.Zero, "The X display could not be opened.");
        var root = XDefaultRootWindow(display);
        window = XCreateSimpleWindow(display, root, x, y, (uint)width, (uint)height, 0, 0, 0);
        XMapRaised(display, window);
        // Xlib buffers requests; this sends them and waits until the server has processed them, so
        // the map request is handled before the constructor returns.
        XSync(display, 0);
    }

    public void Dispose()
    {
        // The window must go before the connection that its handle is used with.
        XDestroyWindow(display, window);
        XSync(display, 0);
        XCloseDisplay(display);
    }

    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(X11)]
    private static extern nuint XDefaultRootWindow(IntPtr display);

    /// <summary>
    /// Window ids and pixel values are C unsigned longs, pointer-sized on Linux, hence nuint.
    /// </summary>
    [DllImport(X11)]
    private static extern nuint XCreateSimpleWindow(IntPtr display, nuint parent, int x, int y, uint width, uint height, uint borderWidth, nuint border, nuint background);

    [DllImport(X11)]
    private static extern int XMapRaised(IntPtr display, nuint window);

    [DllImport(X11)]
    private static extern int XDestroyWindow(IntPtr display, nuint window);

    [DllImport(X11)]
    private static extern int XSync(IntPtr display, int discard);
}
