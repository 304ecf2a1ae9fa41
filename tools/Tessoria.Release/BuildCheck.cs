using System.Buffers.Binary;

namespace Tessoria.Release;

/// <summary>
/// Checks a platform's files before they are packed: the program, the game's assemblies, every level, and
/// each native library the platform needs, built for the platform's processor (and, on macOS, signed, which
/// Apple silicon requires of all native code; on Windows, needing no DLL that Windows does not bring).
/// </summary>
public static class BuildCheck
{
    public const int WORLDS = 4;
    public const int LEVELS = 60;

    /// <summary>What is wrong with the folder as the target's build; empty when it is whole.</summary>
    public static List<string> Problems(Target target, string folder)
    {
        var problems = new List<string>();
        foreach (var file in new[] { target.Program, "Tessoria.dll", "Tessoria.Game.dll", "Tessoria.AdFramework.dll", "Tessoria.Engine.dll", "Tessoria.Engine.Desktop.dll", "Tessoria.Engine.Web.dll", "Tessoria.Engine.Ads.dll", "Tessoria.Puzzle.dll",
            "MonoGame.Framework.dll", "tessoria.settings.json" })
            if (!File.Exists(Path.Combine(folder, file))) problems.Add("missing " + file);
        var program = Path.Combine(folder, target.Program);
        if (File.Exists(program))
        {
            if (Kind(target, program) is { } programProblem) problems.Add(target.Program + ": " + programProblem);
            else if (target == Target.WinX64) problems.AddRange(UnmetImports(folder, target.Program));
        }
        for (var w = 1; w <= WORLDS; w++)
            for (var l = 1; l <= LEVELS; l++)
            {
                var level = Path.Combine("Resources", "Levels", "World_" + w, "Level_" + l + ".json");
                if (!File.Exists(Path.Combine(folder, level))) problems.Add("missing level " + level);
            }
        foreach (var library in target.Libraries)
        {
            var path = Path.Combine(folder, library.File);
            if (!File.Exists(path)) problems.Add("missing " + library.File + " (" + library.Use + ")");
            else if (Kind(target, path) is { } problem) problems.Add(library.File + ": " + problem);
            else if (target == Target.WinX64) problems.AddRange(UnmetImports(folder, library.File));
        }
        return problems;
    }

    /// <summary>
    /// Libraries Windows brings itself (the universal C runtime's api-ms-win-* sets aside): a DLL the game's
    /// native libraries import that is neither one of these nor in the build would stop the game on a machine
    /// without it (a Visual C++ runtime, say).
    /// </summary>
    private static readonly HashSet<string> WindowsLibraries = new(StringComparer.OrdinalIgnoreCase)
    {
        "kernel32.dll", "user32.dll", "gdi32.dll", "advapi32.dll", "shell32.dll", "ole32.dll", "oleaut32.dll", "imm32.dll",
        "setupapi.dll", "version.dll", "winmm.dll", "avrt.dll", "ws2_32.dll", "bcrypt.dll", "crypt32.dll", "secur32.dll",
        "ntdll.dll", "dwmapi.dll", "dinput8.dll", "dxgi.dll", "d3d11.dll", "d3d12.dll", "opengl32.dll", "uxtheme.dll",
        "shlwapi.dll", "iphlpapi.dll", "ncrypt.dll", "normaliz.dll", "psapi.dll", "rpcrt4.dll", "userenv.dll",
        "wintrust.dll", "cfgmgr32.dll", "hid.dll", "mswsock.dll", "comdlg32.dll", "comctl32.dll", "xinput1_4.dll",
        "mmdevapi.dll", "propsys.dll", "dbghelp.dll", "powrprof.dll",
    };

    /// <summary>What a Windows library imports that neither Windows nor the build provides.</summary>
    public static IEnumerable<string> UnmetImports(string folder, string file)
    {
        foreach (var name in PeImports(File.ReadAllBytes(Path.Combine(folder, file))))
        {
            if (WindowsLibraries.Contains(name) || name.StartsWith("api-ms-win-", StringComparison.OrdinalIgnoreCase)) continue;
            if (File.Exists(Path.Combine(folder, name))) continue;
            yield return file + " needs " + name + ", which Windows does not bring and the build lacks";
        }
    }

    /// <summary>The DLL names in a PE32+ file's import table (none for a file without one).</summary>
    public static List<string> PeImports(byte[] b)
    {
        var names = new List<string>();
        if (Pe(b) != null) return names;
        var pe = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(0x3C));
        var sections = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pe + 6));
        var optionalSize = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pe + 20));
        var optional = pe + 24;
        // PE32+ only (the 64-bit builds): the data directories start 112 bytes in; the import table is the second.
        if (optional + 128 > b.Length || BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(optional)) != 0x20B) return names;
        var importRva = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(optional + 120));
        if (importRva == 0) return names;
        var table = optional + optionalSize;
        long Offset(uint rva)
        {
            for (var i = 0; i < sections && table + 40 * (i + 1) <= b.Length; i++)
            {
                var s = b.AsSpan(table + 40 * i);
                var va = BinaryPrimitives.ReadUInt32LittleEndian(s[12..]);
                var size = Math.Max(BinaryPrimitives.ReadUInt32LittleEndian(s[8..]), BinaryPrimitives.ReadUInt32LittleEndian(s[16..]));
                if (rva >= va && rva < va + size) return rva - va + BinaryPrimitives.ReadUInt32LittleEndian(s[20..]);
            }
            return -1;
        }
        for (var at = Offset(importRva); at >= 0 && at + 20 <= b.Length; at += 20)
        {
            var nameRva = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan((int)at + 12));
            if (nameRva == 0) break;
            var name = Offset(nameRva);
            if (name < 0) break;
            var end = Array.IndexOf(b, (byte)0, (int)name);
            if (end < 0) break;
            names.Add(System.Text.Encoding.ASCII.GetString(b, (int)name, end - (int)name));
        }
        return names;
    }

    /// <summary>Null when the file is native code for the target's platform and processor; otherwise why not.</summary>
    public static string? Kind(Target target, string path)
    {
        var bytes = File.ReadAllBytes(path);
        return target.Rid switch
        {
            "linux-x64" => Elf(bytes),
            "win-x64" => Pe(bytes),
            "osx-arm64" => MachO(bytes),
            _ => "no check for " + target.Rid,
        };
    }

    private static string? Elf(byte[] b)
    {
        if (b.Length < 20 || b[0] != 0x7F || b[1] != 'E' || b[2] != 'L' || b[3] != 'F') return "not an ELF file";
        if (b[4] != 2) return "not a 64-bit ELF file";
        var machine = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(18));
        return machine == 62 ? null : "built for ELF machine " + machine + ", not x86-64";
    }

    private static string? Pe(byte[] b)
    {
        if (b.Length < 0x40 || b[0] != 'M' || b[1] != 'Z') return "not a Windows program or library";
        var header = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(0x3C));
        if (header < 0 || header + 6 > b.Length || b[header] != 'P' || b[header + 1] != 'E' || b[header + 2] != 0 || b[header + 3] != 0)
            return "not a Windows program or library";
        var machine = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(header + 4));
        return machine == 0x8664 ? null : "built for machine 0x" + machine.ToString("x4", System.Globalization.CultureInfo.InvariantCulture) + ", not x64";
    }

    private const uint MH_MAGIC_64 = 0xFEEDFACF;
    private const uint FAT_MAGIC = 0xCAFEBABE;
    private const int CPU_TYPE_ARM64 = 0x0100000C;
    private const uint LC_CODE_SIGNATURE = 0x1D;

    private static string? MachO(byte[] b)
    {
        if (b.Length < 8) return "not a Mach-O file";
        if (BinaryPrimitives.ReadUInt32BigEndian(b) == FAT_MAGIC)
        {
            var count = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(4));
            for (var i = 0; i < count && 8 + 20 * (i + 1) <= b.Length; i++)
            {
                var entry = b.AsSpan(8 + 20 * i);
                if (BinaryPrimitives.ReadInt32BigEndian(entry) != CPU_TYPE_ARM64) continue;
                var offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
                return offset < b.Length ? ThinArm64(b.AsSpan((int)offset)) : "a broken universal file";
            }
            return "a universal file without an arm64 part";
        }
        return ThinArm64(b);
    }

    private static string? ThinArm64(ReadOnlySpan<byte> b)
    {
        if (b.Length < 32 || BinaryPrimitives.ReadUInt32LittleEndian(b) != MH_MAGIC_64) return "not a 64-bit Mach-O file";
        if (BinaryPrimitives.ReadInt32LittleEndian(b[4..]) != CPU_TYPE_ARM64) return "not built for arm64";
        var commands = BinaryPrimitives.ReadUInt32LittleEndian(b[16..]);
        var at = 32;
        for (var i = 0; i < commands && at + 8 <= b.Length; i++)
        {
            var command = BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(b[(at + 4)..]);
            if (command == LC_CODE_SIGNATURE) return null;
            if (size < 8) break;
            at += (int)size;
        }
        return "not signed (Apple silicon runs signed code only)";
    }
}
