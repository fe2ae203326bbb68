/*
 * Binds the Xlib and XInput2 calls through which X11RawButtons reads button events, with the
 * offsets for picking fields out of unmanaged memory. The reader opens a display, checks the
 * extension, finds the window and selects events, then loops over XPending, XNextEvent,
 * XGetEventData and XFreeEventData. A library loads on first call, so a missing one surfaces there
 * as DllNotFoundException, which TryOpen catches.
 */
using System.Runtime.InteropServices;

namespace Blastlap.Raylib.Input;

/// <summary>The few Xlib and XInput2 calls that the raw button reader needs (64-bit Linux layouts).</summary>
internal static partial class X11Native
{
    public const int GenericEvent = 35;
    public const int XIAllMasterDevices = 1;
    /// <summary>
    /// Event types double as bit numbers in the selection mask: 15 is bit 7 of byte 1, and 16 is
    /// bit 0 of byte 2.
    /// </summary>
    public const int XIRawButtonPress = 15;
    public const int XIRawButtonRelease = 16;

    /// <summary>An XEvent is a union of 24 longs.</summary>
    public const int EventSize = 192;

    // XGenericEventCookie: type, serial, send_event, display, then these.
    public const int CookieExtension = 32;
    public const int CookieEvtype = 36;
    /// <summary>
    /// 48, not 44: a 4-byte cookie number sits at 40, and the 8-byte pointer after it must be
    /// aligned.
    /// </summary>
    public const int CookieData = 48;

    // XIRawEvent: the cookie's header, time, deviceid, sourceid, then the button number.
    public const int RawDetail = 56;

    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    [StructLayout(LayoutKind.Sequential)]
    public struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    [LibraryImport(X11)]
    public static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    public static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    public static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    public static partial int XPending(IntPtr display);

    /// <summary>
    /// Blocks while the queue is empty, so XPending must report an event first.
    /// </summary>
    [LibraryImport(X11)]
    public static partial int XNextEvent(IntPtr display, IntPtr eventReturn);

    /// <summary>
    /// A non-zero result must be paired with XFreeEventData, which releases the data the cookie
    /// points to.
    /// </summary>
    [LibraryImport(X11)]
    public static partial int XGetEventData(IntPtr display, IntPtr cookie);

    [LibraryImport(X11)]
    public static partial void XFreeEventData(IntPtr display, IntPtr cookie);

    [LibraryImport(X11)]
    public static partial int XFlush(IntPtr display);

    [LibraryImport(X11)]
    public static partial int XFree(IntPtr data);

    [LibraryImport(X11)]
    public static partial int XQueryPointer(IntPtr display, nuint window, out nuint root, out nuint child, out int rootX, out int rootY, out int windowX, out int windowY, out uint mask);

    [LibraryImport(X11)]
    public static partial int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);

    [LibraryImport(X11)]
    public static partial int XSync(IntPtr display, int discard);

    [LibraryImport(X11)]
    public static partial int XFetchName(IntPtr display, nuint window, out IntPtr name);

    [LibraryImport(X11)]
    public static unsafe partial IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);

    [LibraryImport(X11)]
    public static unsafe partial IntPtr XSetErrorHandler(IntPtr handler);

    /// <summary>
    /// Zero means success here, whereas XQueryExtension returns zero when the extension is absent.
    /// </summary>
    [LibraryImport(Xi)]
    public static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    public static partial int XISelectEvents(IntPtr display, nuint window, ref XIEventMask masks, int count);
}
