namespace Tessoria.Release;

/// <summary>A native library a platform's build must carry, and what the game needs it for.</summary>
public sealed record NativeLibrary(string File, string Use);

/// <summary>One platform the game is released for: its archive kind, its program and the native libraries it needs.</summary>
public sealed record Target(string Rid, string Extension, string Program, string ReadmeTemplate, NativeLibrary[] Libraries)
{
    public static readonly Target LinuxX64 = new("linux-x64", ".tar.gz", "Tessoria", "README-linux.txt",
    [
        new("libSDL2-2.0.so.0", "window and input"), new("libopenal.so", "sound"),
        new("libcoreclr.so", ".NET runtime"), new("libclrjit.so", ".NET runtime"), new("libhostfxr.so", ".NET runtime"),
        new("libhostpolicy.so", ".NET runtime"), new("libSystem.Native.so", ".NET runtime"),
    ]);

    public static readonly Target WinX64 = new("win-x64", ".zip", "Tessoria.exe", "README-windows.txt",
    [
        new("SDL2.dll", "window and input"), new("openal.dll", "sound"),
        new("coreclr.dll", ".NET runtime"), new("clrjit.dll", ".NET runtime"), new("hostfxr.dll", ".NET runtime"),
        new("hostpolicy.dll", ".NET runtime"),
    ]);

    public static readonly Target OsxArm64 = new("osx-arm64", ".zip", "Tessoria", "README-macos.txt",
    [
        new("libSDL2-2.0.0.dylib", "window and input"), new("libopenal.dylib", "sound"),
        new("libcoreclr.dylib", ".NET runtime"), new("libclrjit.dylib", ".NET runtime"), new("libhostfxr.dylib", ".NET runtime"),
        new("libhostpolicy.dylib", ".NET runtime"), new("libSystem.Native.dylib", ".NET runtime"),
    ]);

    public static readonly Target[] All = [LinuxX64, WinX64, OsxArm64];

    public static Target? Find(string rid) => All.FirstOrDefault(t => t.Rid == rid);

    /// <summary>The archive's name, which is also the name of the folder inside it.</summary>
    public string BaseName(string version) => "tessoria-" + version + "-" + Rid;

    /// <summary>Within the archive's folder, where the published files go (on macOS inside the app bundle).</summary>
    public string ProgramFolder => Rid.StartsWith("osx", StringComparison.Ordinal) ? "Tessoria.app/Contents/MacOS" : "";
}
