using System.Runtime.InteropServices;

namespace Tessoria.Engine.Desktop;

/// <summary>
/// SDL's video and input, started ahead of the window on the thread the window will run on. MonoGame's game
/// starts the same subsystems as it is made, and finds them up (SDL counts the starts); started here, while
/// other threads prepare the rest of the game, that part of the window's making is out of the way. Nothing
/// is shown: the window itself is made when the game runs.
/// </summary>
public static class SdlVideo
{
    private const string SDL = SdlLibrary.NAME;

    // The subsystems MonoGame's desktop platform starts: video, joysticks, game controllers and haptics.
    private const uint SUBSYSTEMS = 0x20 | 0x200 | 0x2000 | 0x1000;

    private static int started;

    [DllImport(SDL, CallingConvention = CallingConvention.Cdecl)]
    private static extern int SDL_Init(uint flags);

    [DllImport(SDL, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_Quit();

    /// <summary>
    /// Starts the subsystems; false when SDL could not (no display, or no library), which is left for the
    /// window to report when it is made.
    /// </summary>
    public static bool Start()
    {
        SdlLibrary.Install();
        try
        {
            if (SDL_Init(SUBSYSTEMS) != 0) return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        Interlocked.Exchange(ref started, 1);
        return true;
    }

    /// <summary>Stops what <see cref="Start"/> started, for a game that ends before it makes its window.</summary>
    public static void Stop()
    {
        if (Interlocked.Exchange(ref started, 0) == 1) SDL_Quit();
    }
}
