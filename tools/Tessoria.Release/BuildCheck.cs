using System.Buffers.Binary;

namespace Tessoria.Release;

/// <summary>
/// Checks a platform's files before they are packed: the program, the game's assemblies, every level, and
/// each native library the platform needs, built for the platform's processor (and, on macOS, signed, which
/// Apple silicon requires of all native code).
/// </summary>
public static class BuildCheck
{
    public const int WORLDS = 4;
    public const int LEVELS = 60;

    /// <summary>What is wrong with the folder as the target's build; empty when it is whole.</summary>
    public static List<string> Problems(Target target, string folder)
    {
        var problems = new List<string>();
        foreach (var file in new[] { target.Program, "Tessoria.dll", "Tessoria.Engine.dll", "Tessoria.Puzzle.dll", "MonoGame.Framework.dll", "tessoria.settings.json" })
            if (!File.Exists(Path.Combine(folder, file))) problems.Add("missing " + file);
        var program = Path.Combine(folder, target.Program);
        if (File.Exists(program) && Kind(target, program) is { } programProblem) problems.Add(target.Program + ": " + programProblem);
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
        }
        return problems;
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
