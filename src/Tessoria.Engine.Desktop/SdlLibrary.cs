using System.Reflection;
using System.Runtime.InteropServices;

namespace Tessoria.Engine.Desktop;

/// <summary>
/// The SDL library MonoGame's desktop window runs on, as this assembly's imports name it. The imports use
/// the Linux file name; on Windows and macOS the name is mapped to the file MonoGame ships there, so the
/// window's input and icon work on every desktop the game is published for.
/// </summary>
internal static class SdlLibrary
{
    public const string NAME = "libSDL2-2.0.so.0";

    private static int installed;

    /// <summary>Maps <see cref="NAME"/> to the platform's file for this assembly's imports (once per process).</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) != 0) return;
        try
        {
            NativeLibrary.SetDllImportResolver(typeof(SdlLibrary).Assembly, Resolve);
        }
        catch (InvalidOperationException)
        {
            // Another resolver was set for this assembly first; the default search stands.
        }
    }

    /// <summary>The file names tried for SDL on this platform, first match wins.</summary>
    internal static string[] Candidates() =>
        OperatingSystem.IsWindows() ? ["SDL2.dll"]
        : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
        : [NAME, "libSDL2.so"];

    private static IntPtr Resolve(string libraryName, Assembly assembly, DllImportSearchPath? searchPath)
    {
        if (libraryName != NAME) return IntPtr.Zero;
        foreach (var candidate in Candidates())
            if (NativeLibrary.TryLoad(candidate, assembly, searchPath, out var handle)) return handle;
        return IntPtr.Zero;
    }
}
