/*
 * Talks to Xlib through P/Invoke to copy a window's pixels, lay a cover over it, or find its id by
 * process and title. Capture, Cover and FindWindow each open their own connection through Open,
 * work under one lock and close the connection in a finally block. That lock also guards the flag
 * saying the process-wide error handler is installed, which Open sees to before it connects.
 * FindWindow gives an id in the hex form that Capture and Cover accept through Id. Structures are
 * read at fixed byte offsets that assume 64-bit Linux, where a C long and a pointer take eight
 * bytes.
 */
using System.Runtime.InteropServices;

namespace Tessoria.Tests.Support;

/// <summary>
/// The pixels an X window shows, read from the X server with XGetImage: what a player sees on the screen,
/// which is not always what the game drew into its back buffer.
/// </summary>
public static class XWindowImage
{
    private const string X11 = "libX11.so.6";
    /// <summary>
    /// Asks XGetImage for whole pixel values, which Read then splits with the colour masks.
    /// </summary>
    private const int ZPixmap = 2;

    /// <summary>
    /// Xlib calls the handler as a plain C function, so the calling convention must match.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int ErrorHandler(IntPtr display, IntPtr error);

    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay(string name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(X11)]
    private static extern IntPtr XSetErrorHandler(ErrorHandler handler);

    /// <summary>
    /// Returns 0 on failure, which callers take to mean that the window is gone.
    /// </summary>
    [DllImport(X11)]
    private static extern int XGetGeometry(IntPtr display, UIntPtr drawable, out UIntPtr root, out int x, out int y,
        out uint width, out uint height, out uint border, out uint depth);

    [DllImport(X11)]
    private static extern IntPtr XGetImage(IntPtr display, UIntPtr drawable, int x, int y, uint width, uint height, UIntPtr planeMask, int format);

    [DllImport(X11)]
    private static extern int XFree(IntPtr data);

    [DllImport(X11)]
    private static extern UIntPtr XDefaultRootWindow(IntPtr display);

    [DllImport(X11)]
    private static extern int XTranslateCoordinates(IntPtr display, UIntPtr from, UIntPtr to, int x, int y, out int toX, out int toY, out UIntPtr child);

    [DllImport(X11)]
    private static extern UIntPtr XCreateSimpleWindow(IntPtr display, UIntPtr parent, int x, int y, uint width, uint height, uint border, UIntPtr borderColour, UIntPtr background);

    [DllImport(X11)]
    private static extern int XMapRaised(IntPtr display, UIntPtr window);

    [DllImport(X11)]
    private static extern int XDestroyWindow(IntPtr display, UIntPtr window);

    [DllImport(X11)]
    private static extern int XSync(IntPtr display, bool discard);

    [DllImport(X11)]
    private static extern int XQueryTree(IntPtr display, UIntPtr window, out UIntPtr root, out UIntPtr parent, out IntPtr children, out uint count);

    [DllImport(X11)]
    private static extern UIntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);

    /// <summary>
    /// Unlike XGetGeometry, this returns 0 on success. Lengths count 32-bit units, and the returned
    /// data must be released with XFree.
    /// </summary>
    [DllImport(X11)]
    private static extern int XGetWindowProperty(IntPtr display, UIntPtr window, UIntPtr property, long offset, long length, bool delete,
        UIntPtr type, out UIntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);

    [DllImport(X11)]
    private static extern int XFetchName(IntPtr display, UIntPtr window, out IntPtr name);

    // Xlib's default error handler ends the process; a window that went away must only fail the capture.
    private static readonly ErrorHandler Ignore = (_, _) => 0;
    /// <summary>
    /// Read and written only under the lock; the handler belongs to the whole process, not to one
    /// connection, so setting it once is enough.
    /// </summary>
    private static bool handlerSet;

    /// <summary>The window's pixels as it shows them now, or null when the window cannot be read (gone, unmapped).</summary>
    public static PngImage? Capture(string windowId)
    {
        // Parsed before the lock and the connection, so a malformed id throws instead of giving
        // null.
        var id = Id(windowId);
        lock (Ignore)
        {
            var display = Open();
            try
            {
                var window = new UIntPtr(id);
                if (XGetGeometry(display, window, out _, out _, out _, out var width, out var height, out _, out _) == 0) return null;
                // All bits set in the plane mask requests every plane. For an unmapped window the
                // server reports an error, the handler swallows it and the result is a null
                // pointer.
                var image = XGetImage(display, window, 0, 0, width, height, new UIntPtr(ulong.MaxValue), ZPixmap);
                if (image == IntPtr.Zero) return null;
                try
                {
                    return Read(image);
                }
                finally
                {
                    // The pixel buffer goes first: its address is stored inside the structure,
                    // which can't be read once freed.
                    XFree(Marshal.ReadIntPtr(image, 16));
                    XFree(image);
                }
            }
            finally
            {
                XCloseDisplay(display);
            }
        }
    }

    /// <summary>
    /// Lays a plain window of another program over the whole window for a while and takes it away again, as
    /// a dialog or a menu of another program does: the X server then asks the window to paint itself again.
    /// </summary>
    public static void Cover(string windowId, TimeSpan howLong, uint colour = 0xFFFFFF)
    {
        // Held for the whole time the cover is up, so a Capture or FindWindow on another thread
        // waits until it is gone.
        lock (Ignore)
        {
            var display = Open();
            try
            {
                var window = new UIntPtr(Id(windowId));
                var root = XDefaultRootWindow(display);
                if (XGetGeometry(display, window, out _, out _, out _, out var width, out var height, out _, out _) == 0)
                    throw new InvalidOperationException("no window " + windowId);
                // The cover is a child of the root window, so the window's top-left corner is
                // needed in root coordinates.
                XTranslateCoordinates(display, window, root, 0, 0, out var x, out var y, out _);
                var cover = XCreateSimpleWindow(display, root, x, y, width, height, 0, UIntPtr.Zero, new UIntPtr(colour));
                XMapRaised(display, cover);
                // Requests are buffered; this sends them and waits for the server, so the cover is
                // mapped before the sleep starts.
                XSync(display, false);
                Thread.Sleep(howLong);
                XDestroyWindow(display, cover);
                XSync(display, false);
            }
            finally
            {
                XCloseDisplay(display);
            }
        }
    }

    /// <summary>The id ("0x...") of the top-level window of that process with that title, or null while there is none.</summary>
    public static string? FindWindow(int pid, string title)
    {
        lock (Ignore)
        {
            var display = Open();
            try
            {
                var root = XDefaultRootWindow(display);
                var pidAtom = XInternAtom(display, "_NET_WM_PID", true);
                // If no client has ever named this property, no window can carry it.
                if (pidAtom == UIntPtr.Zero) return null;
                if (XQueryTree(display, root, out _, out _, out var children, out var count) == 0) return null;
                try
                {
                    // Only direct children of the root are examined. Ids are eight bytes apart, so
                    // the third is at offset 16.
                    for (var i = 0; i < count; i++)
                    {
                        var window = new UIntPtr((ulong)Marshal.ReadInt64(children, i * 8));
                        if (PidOf(display, window, pidAtom) != pid) continue;
                        if (XFetchName(display, window, out var name) == 0 || name == IntPtr.Zero) continue;
                        var text = Marshal.PtrToStringUTF8(name);
                        // The text is already a managed copy, so the native name can be released
                        // before the comparison.
                        XFree(name);
                        if (text == title) return "0x" + ((ulong)window).ToString("x", System.Globalization.CultureInfo.InvariantCulture);
                    }
                }
                finally
                {
                    if (children != IntPtr.Zero) XFree(children);
                }
                return null;
            }
            finally
            {
                XCloseDisplay(display);
            }
        }
    }

    /// <summary>
    /// Gives -1 when the property is missing or has another shape, which matches no real process
    /// id.
    /// </summary>
    private static long PidOf(IntPtr display, UIntPtr window, UIntPtr pidAtom)
    {
        // XA_CARDINAL is 6; a 32-bit property comes back as a C long.
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, false, new UIntPtr(6), out _, out var format, out var items, out _, out var data) != 0) return -1;
        try
        {
            return format == 32 && items == 1 ? Marshal.ReadInt64(data) : -1;
        }
        finally
        {
            if (data != IntPtr.Zero) XFree(data);
        }
    }

    // Called under the lock.
    private static IntPtr Open()
    {
        if (!handlerSet)
        {
            XSetErrorHandler(Ignore);
            handlerSet = true;
        }
        // May start the shared Xvfb on first use, and throws when no display can be had.
        var display = XOpenDisplay(XDisplay.Get());
        return display != IntPtr.Zero ? display : throw new InvalidOperationException("the X display " + XDisplay.Get() + " cannot be opened");
    }

    /// <summary>
    /// Takes both hex and decimal text: "0x1a00003" and "27262979" are the same window.
    /// </summary>
    private static ulong Id(string windowId) => windowId.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
        ? Convert.ToUInt64(windowId[2..], 16)
        : ulong.Parse(windowId, System.Globalization.CultureInfo.InvariantCulture);

    // The XImage structure: width, height, xoffset, format (ints), data (pointer), byte_order, bitmap_unit,
    // bitmap_bit_order, bitmap_pad, depth, bytes_per_line, bits_per_pixel (ints), then the colour masks.
    private static PngImage Read(IntPtr image)
    {
        var width = Marshal.ReadInt32(image, 0);
        var height = Marshal.ReadInt32(image, 4);
        var data = Marshal.ReadIntPtr(image, 16);
        var byteOrder = Marshal.ReadInt32(image, 24);
        // Rows start this many bytes apart, which may exceed width * 4, so the copy below steps by
        // it.
        var stride = Marshal.ReadInt32(image, 44);
        var bits = Marshal.ReadInt32(image, 48);
        // The masks start at 56, not 52, because an eight-byte field is aligned after the last
        // int.
        var red = (ulong)Marshal.ReadInt64(image, 56);
        var green = (ulong)Marshal.ReadInt64(image, 64);
        var blue = (ulong)Marshal.ReadInt64(image, 72);
        // Checked before the loop, which takes four bytes per pixel, lowest byte first.
        if (bits != 32 || byteOrder != 0) throw new NotSupportedException("only 32-bit little-endian window images are read, not " + bits + "-bit");
        var row = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            Marshal.Copy(data + y * stride, row, 0, stride);
            for (var x = 0; x < width; x++)
            {
                var p = BitConverter.ToUInt32(row, x * 4);
                var i = (y * width + x) * 4;
                rgba[i] = Channel(p, red);
                rgba[i + 1] = Channel(p, green);
                rgba[i + 2] = Channel(p, blue);
                // Written as opaque, since only the three colour masks are read from the pixel.
                rgba[i + 3] = 255;
            }
        }
        return PngImage.FromRgba(width, height, rgba);
    }

    /// <summary>
    /// Isolates one colour and shifts it down to bit 0. Pixel 0x336699 with mask 0xFF0000 leaves
    /// 0x330000, and a shift of 16 gives 0x33, or 51.
    /// </summary>
    private static byte Channel(uint pixel, ulong mask)
    {
        if (mask == 0) return 0;
        var shift = System.Numerics.BitOperations.TrailingZeroCount(mask);
        return (byte)((pixel & (uint)mask) >> shift);
    }
}
