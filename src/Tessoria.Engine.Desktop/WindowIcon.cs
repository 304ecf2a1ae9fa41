using System.Runtime.InteropServices;
using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;

namespace Tessoria.Engine.Desktop;

/// <summary>Gives the SDL window its icon (the title bar, the task bar, the window switcher).</summary>
internal static class WindowIcon
{
    // SDL_PIXELFORMAT_ABGR8888: bytes R, G, B, A in memory on a little-endian machine, as PixelBuffer holds them.
    private const uint PIXELFORMAT_RGBA32 = 0x16762004;

    [DllImport(SdlLibrary.NAME, CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr SDL_CreateRGBSurfaceWithFormatFrom(IntPtr pixels, int width, int height, int depth, int pitch, uint format);

    [DllImport(SdlLibrary.NAME, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_SetWindowIcon(IntPtr window, IntPtr surface);

    [DllImport(SdlLibrary.NAME, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_FreeSurface(IntPtr surface);

    /// <summary>Sets the icon of the SDL window; false (and logged) when SDL cannot take it.</summary>
    public static bool Set(IntPtr window, PixelBuffer icon)
    {
        if (window == IntPtr.Zero || !BitConverter.IsLittleEndian) return false;
        var pinned = GCHandle.Alloc(icon.Rgba, GCHandleType.Pinned);
        try
        {
            // The surface borrows the pixels; SDL copies them into the window's icon before the call returns.
            var surface = SDL_CreateRGBSurfaceWithFormatFrom(pinned.AddrOfPinnedObject(), icon.Width, icon.Height, 32, icon.Width * 4, PIXELFORMAT_RGBA32);
            if (surface == IntPtr.Zero)
            {
                Log.Error("the window icon could not be made");
                return false;
            }
            SDL_SetWindowIcon(window, surface);
            SDL_FreeSurface(surface);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Error("SDL is not available; the window keeps its default icon", e);
            return false;
        }
        finally
        {
            pinned.Free();
        }
    }
}
