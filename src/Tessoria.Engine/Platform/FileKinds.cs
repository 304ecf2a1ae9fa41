using System.Runtime.InteropServices;

namespace Tessoria.Engine.Platform;

/// <summary>
/// Tells regular files from folders, links, devices, pipes and sockets, so that the program writes over and
/// reads from regular files only (a device named as a screenshot or a font must be refused, not opened).
/// </summary>
public static class FileKinds
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1;
    // struct statx is the same on every Linux architecture: stx_mode is the 16 bits at byte 28.
    private const int ModeOffset = 28;
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int DirectoryType = 0x4000;
    private const int LinkType = 0xA000;

    public static FileKind Of(string path)
    {
        // A NUL names nothing a program can open.
        if (string.IsNullOrEmpty(path) || path.Contains('\0', StringComparison.Ordinal)) return FileKind.Other;
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return FileKind.Link;
        if (Directory.Exists(path)) return FileKind.Directory;
        if (!info.Exists) return FileKind.Missing;
        return OperatingSystem.IsLinux() ? LinuxKind(path) : FileKind.Regular;
    }

    /// <summary>What the path finally names once links are followed (a dangling link is missing).</summary>
    public static FileKind OfTarget(string path) => OfTarget(path, out _);

    /// <summary>As <see cref="OfTarget(string)"/>, with the path links lead to (the path itself when it is no link).</summary>
    public static FileKind OfTarget(string path, out string target)
    {
        target = path;
        var kind = Of(path);
        if (kind != FileKind.Link) return kind;
        try
        {
            target = new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path;
            return Of(target);
        }
        catch (FileNotFoundException)
        {
            return FileKind.Missing;
        }
        catch (IOException)
        {
            // A loop of links.
            return FileKind.Other;
        }
    }

    /// <summary>Null when the path names a regular file or nothing yet; otherwise why it must not be written over.</summary>
    public static string? WhyNotWritable(string path) => Of(path) switch
    {
        FileKind.Missing or FileKind.Regular => null,
        FileKind.Directory => "it is a folder",
        FileKind.Link => "it is a symbolic link",
        _ => "it is not a regular file",
    };

    private static FileKind LinuxKind(string path)
    {
        var buffer = new byte[256];
        try
        {
            if (Statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType, buffer) != 0) return FileKind.Other;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library without statx: what the managed checks found stands.
            return FileKind.Regular;
        }
        var mode = BitConverter.ToUInt16(buffer, ModeOffset) & TypeMask;
        return mode switch
        {
            RegularType => FileKind.Regular,
            DirectoryType => FileKind.Directory,
            LinkType => FileKind.Link,
            _ => FileKind.Other,
        };
    }

    // A classic import: the generated kind would need unsafe code in this project.
#pragma warning disable SYSLIB1054
    [DllImport("libc", EntryPoint = "statx")]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
#pragma warning restore SYSLIB1054
}
