using System.Runtime.InteropServices;
using Tessoria.Engine.Core;

namespace Tessoria.Engine.Desktop;

/// <summary>The desktop's displays as SDL (which MonoGame's window runs on) sees them, once SDL's video is up.</summary>
internal static class SdlDisplays
{
    private const string SDL = SdlLibrary.NAME;

    [StructLayout(LayoutKind.Sequential)]
    private struct Rect
    {
        public int x, y, w, h;
    }

    [DllImport(SDL, CallingConvention = CallingConvention.Cdecl)]
    private static extern int SDL_GetNumVideoDisplays();

    [DllImport(SDL, CallingConvention = CallingConvention.Cdecl)]
    private static extern int SDL_GetDisplayUsableBounds(int displayIndex, out Rect rect);

    /// <summary>Each display's usable area (without panels and docks), the primary one first; empty when SDL cannot tell.</summary>
    public static List<WindowPlace> Usable()
    {
        var list = new List<WindowPlace>();
        try
        {
            var n = SDL_GetNumVideoDisplays();
            for (var i = 0; i < n; i++)
                if (SDL_GetDisplayUsableBounds(i, out var r) == 0 && r.w > 0 && r.h > 0) list.Add(new WindowPlace(r.x, r.y, r.w, r.h));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info("the displays cannot be asked for their size: " + e.Message);
        }
        return list;
    }
}
