/*
 * Checks BuildCheck, which finds faults in a published build, and Packaging, which turns a build
 * into an archive per platform. No real binaries are needed: Elf, Pe, MachO and Universal write
 * just enough header bytes for a file to be recognised, and FakeBuild lays such files out as a
 * published folder. The check tests damage one thing and compare the exact problem text, while the
 * archive tests package a whole fake build and read the result back with the tar, zip, icns and
 * ico layouts. Files live in temporary folders owned by each test.
 */
using System.Buffers.Binary;
using System.Formats.Tar;
using System.IO.Compression;
using Tessoria.Game.UI;
using Tessoria.Release;

namespace Tessoria.Tests.Release;

/// <summary>The release tool's checks and layouts, on small stand-ins for published builds.</summary>
public sealed class PackagingTests
{
    /// <summary>A few bytes that read as native code of the kind the target needs (signed, on macOS).</summary>
    private static byte[] Native(string rid, bool right = true) => rid switch
    {
        "linux-x64" => Elf(right ? (ushort)62 : (ushort)183),
        "win-x64" => Pe(right ? (ushort)0x8664 : (ushort)0x14C),
        _ => MachO(arm64: true, signed: right),
    };

    /// <summary>
    /// Only the fields that identify the file are set: the four magic bytes, class 2 (64-bit) at
    /// offset 4, and the machine at offset 18, where 62 is x86-64 and 183 is 64-bit ARM.
    /// </summary>
    private static byte[] Elf(ushort machine)
    {
        var b = new byte[64];
        b[0] = 0x7F; b[1] = (byte)'E'; b[2] = (byte)'L'; b[3] = (byte)'F'; b[4] = 2;
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(18), machine);
        return b;
    }

    /// <summary>A PE32+ file for the machine; with imports, one section holds its import table at RVA 0x1000.</summary>
    private static byte[] Pe(ushort machine, params string[] imports)
    {
        // The first 0x200 bytes hold the headers and the second 0x200 the data of the single
        // section, so the file is exactly as long as the section header below claims.
        var b = new byte[0x400];
        b[0] = (byte)'M'; b[1] = (byte)'Z';
        // Offset 0x3C points to the PE signature. The COFF header follows its four bytes at 0x84,
        // and the optional header starts 20 bytes later at 0x98.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(0x3C), 0x80);
        b[0x80] = (byte)'P'; b[0x81] = (byte)'E';
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(0x84), machine);
        // Without imports the section count and the optional header size stay zero, which is
        // enough where only the machine matters.
        if (imports.Length == 0) return b;
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(0x86), 1); // sections
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(0x94), 0xF0); // optional header size
        const int optional = 0x98;
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(optional), 0x20B);
        // In a PE32+ optional header the data directories begin at 112 and take 8 bytes each; the
        // import table is the second, hence 120.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(optional + 120), 0x1000); // import table RVA
        const int section = optional + 0xF0;
        // These four fields map RVAs from 0x1000 to file offsets from 0x200, so a name at RVA
        // 0x1100 is read from offset 0x300. The loop below relies on the same mapping.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(section + 8), 0x200); // virtual size
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(section + 12), 0x1000); // virtual address
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(section + 16), 0x200); // raw size
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(section + 20), 0x200); // raw offset
        // Names start 0x100 into the section, after the descriptors of 20 bytes each. That leaves
        // room for eleven imports and the all-zero descriptor that ends the table; more would run
        // into the names.
        var nameAt = 0x100;
        for (var i = 0; i < imports.Length; i++)
        {
            // Only the descriptor's name field, at offset 12, is filled in; it holds an RVA, not a
            // file offset.
            BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(0x200 + 20 * i + 12), (uint)(0x1000 + nameAt));
            System.Text.Encoding.ASCII.GetBytes(imports[i]).CopyTo(b, 0x200 + nameAt);
            // The extra byte stays zero and ends the string: after KERNEL32.dll, 12 letters long,
            // the next name starts at 0x10D.
            nameAt += imports[i].Length + 1;
        }
        return b;
    }

    /// <summary>A thin 64-bit Mach-O with one load command: a code signature, or a stand-in of another kind.</summary>
    private static byte[] MachO(bool arm64, bool signed)
    {
        // The 64-bit header takes 32 bytes, with the CPU type at 4 and the number of load commands
        // at 16. The one command follows at 32 with its kind and then its size; kind 0x1D is the
        // code signature that marks a file as signed.
        var b = new byte[64];
        BinaryPrimitives.WriteUInt32LittleEndian(b, 0xFEEDFACF);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), arm64 ? 0x0100000C : 0x01000007);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(32), signed ? 0x1Du : 0x19u);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(36), 16);
        return b;
    }

    /// <summary>A universal Mach-O holding the given thin files.</summary>
    private static byte[] Universal(params (int cpu, byte[] thin)[] parts)
    {
        // The universal header is big-endian, unlike the thin files inside it: 8 bytes, then 20
        // for each part. With two 64-byte parts it takes 48 bytes, and the parts start at 48 and
        // 112.
        var header = 8 + 20 * parts.Length;
        var b = new List<byte>(new byte[header]);
        var span = new byte[header];
        BinaryPrimitives.WriteUInt32BigEndian(span, 0xCAFEBABE);
        BinaryPrimitives.WriteUInt32BigEndian(span.AsSpan(4), (uint)parts.Length);
        for (var i = 0; i < parts.Length; i++)
        {
            BinaryPrimitives.WriteInt32BigEndian(span.AsSpan(8 + 20 * i), parts[i].cpu);
            // The list began with an empty header, so its length is the file offset of the next
            // part. It has to be read before the part is appended.
            BinaryPrimitives.WriteUInt32BigEndian(span.AsSpan(8 + 20 * i + 8), (uint)b.Count);
            BinaryPrimitives.WriteUInt32BigEndian(span.AsSpan(8 + 20 * i + 12), (uint)parts[i].thin.Length);
            b.AddRange(parts[i].thin);
        }
        var all = b.ToArray();
        // The finished header replaces the zeros that held its place.
        span.CopyTo(all, 0);
        return all;
    }

    /// <summary>A stand-in for a published build of the target: its program, assemblies, levels and native libraries.</summary>
    private static string FakeBuild(TempFolder temp, Target target, string? leaveOut = null)
    {
        // The folder name depends only on the target, so a second build in the same temporary
        // folder would find the first one's files; callers leaving something out need a fresh
        // folder.
        var dir = Path.Combine(temp.Path, "published-" + target.Rid);
        Directory.CreateDirectory(dir);
        void Put(string name, byte[] bytes)
        {
            // The name has to match exactly as it is put, folders and separators included; a name
            // that matches nothing yields a whole build.
            if (name == leaveOut) return;
            var path = Path.Combine(dir, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        Put(target.Program, Native(target.Rid));
        foreach (var assembly in new[] { "Tessoria.dll", "Tessoria.Game.dll", "Tessoria.AdFramework.dll", "Tessoria.Engine.dll", "Tessoria.Engine.Desktop.dll", "Tessoria.Engine.Web.dll", "Tessoria.Engine.Ads.dll", "Tessoria.Puzzle.dll",
            "MonoGame.Framework.dll", "tessoria.settings.json" })
            Put(assembly, [1, 2, 3]);
        foreach (var library in target.Libraries) Put(library.File, Native(target.Rid));
        for (var w = 1; w <= BuildCheck.WORLDS; w++)
            for (var l = 1; l <= BuildCheck.LEVELS; l++)
                Put(Path.Combine("Resources", "Levels", "World_" + w, "Level_" + l + ".json"), "{}"u8.ToArray());
        return dir;
    }

    [Theory]
    [InlineData("linux-x64")]
    [InlineData("win-x64")]
    [InlineData("osx-arm64")]
    public void A_whole_build_passes_and_each_missing_native_library_is_named_with_its_use(string rid)
    {
        var target = Target.Find(rid)!;
        using var temp = new TempFolder();
        Assert.Empty(BuildCheck.Problems(target, FakeBuild(temp, target)));
        foreach (var library in target.Libraries)
        {
            using var t = new TempFolder();
            // The whole list is compared, so one missing library must give exactly one problem and
            // no follow-on messages.
            Assert.Equal(["missing " + library.File + " (" + library.Use + ")"], BuildCheck.Problems(target, FakeBuild(t, target, library.File)));
        }
        using var noLevel = new TempFolder();
        var level = Path.Combine("Resources", "Levels", "World_4", "Level_60.json");
        Assert.Equal(["missing level " + level], BuildCheck.Problems(target, FakeBuild(noLevel, target, level)));
    }

    /// <summary>
    /// Each row gives a target, the bytes of a file and the exact message expected. The rows cover
    /// a wrong format, a right format for the wrong processor and, on macOS, a missing signature or
    /// a universal file that holds only an x86-64 part.
    /// </summary>
    public static TheoryData<string, byte[], string> WrongNativeCode => new()
    {
        { "linux-x64", Elf(183), "built for ELF machine 183, not x86-64" },
        { "linux-x64", Pe(0x8664), "not an ELF file" },
        { "win-x64", Pe(0x14C), "built for machine 0x014c, not x64" },
        { "win-x64", Elf(62), "not a Windows program or library" },
        { "osx-arm64", MachO(arm64: true, signed: false), "not signed (Apple silicon runs signed code only)" },
        { "osx-arm64", MachO(arm64: false, signed: true), "not built for arm64" },
        { "osx-arm64", Universal((0x01000007, MachO(arm64: false, signed: true))), "a universal file without an arm64 part" },
        { "osx-arm64", Elf(62), "not a 64-bit Mach-O file" },
    };

    [Theory]
    [MemberData(nameof(WrongNativeCode))]
    public void Native_code_for_another_platform_or_unsigned_on_macos_is_refused(string rid, byte[] bytes, string problem)
    {
        using var temp = new TempFolder();
        File.WriteAllBytes(temp.File("lib"), bytes);
        // Kind looks at one file alone and returns the problem as text; for an acceptable file it
        // returns null, as the universal library test shows.
        Assert.Equal(problem, BuildCheck.Kind(Target.Find(rid)!, temp.File("lib")));
    }

    [Fact]
    public void A_windows_library_that_needs_a_dll_neither_windows_nor_the_build_brings_is_named()
    {
        using var temp = new TempFolder();
        // Of the four imports, the first two count as brought by Windows and openal.dll lies in
        // the same folder, so only VCRUNTIME140.dll is left to report.
        File.WriteAllBytes(temp.File("SDL2.dll"), Pe(0x8664, "KERNEL32.dll", "api-ms-win-crt-heap-l1-1-0.dll", "VCRUNTIME140.dll", "openal.dll"));
        File.WriteAllBytes(temp.File("openal.dll"), Pe(0x8664));
        Assert.Equal(["KERNEL32.dll", "api-ms-win-crt-heap-l1-1-0.dll", "VCRUNTIME140.dll", "openal.dll"], BuildCheck.PeImports(File.ReadAllBytes(temp.File("SDL2.dll"))));
        Assert.Equal(["SDL2.dll needs VCRUNTIME140.dll, which Windows does not bring and the build lacks"], BuildCheck.UnmetImports(temp.Path, "SDL2.dll"));
        // Shipped beside it, the runtime is found.
        File.WriteAllBytes(temp.File("VCRUNTIME140.dll"), Pe(0x8664));
        Assert.Empty(BuildCheck.UnmetImports(temp.Path, "SDL2.dll"));
    }

    [Fact]
    public void A_universal_macos_library_passes_on_its_signed_arm64_part()
    {
        using var temp = new TempFolder();
        // The x86-64 part comes first and is unsigned, so the check has to go on to the arm64 part
        // and judge the file by that one.
        File.WriteAllBytes(temp.File("lib"), Universal((0x01000007, MachO(arm64: false, signed: false)), (0x0100000C, MachO(arm64: true, signed: true))));
        Assert.Null(BuildCheck.Kind(Target.OsxArm64, temp.File("lib")));
    }

    [Fact]
    public void A_build_with_a_missing_library_is_not_packed()
    {
        using var temp = new TempFolder();
        var published = FakeBuild(temp, Target.WinX64, "SDL2.dll");
        var e = Assert.Throws<InvalidOperationException>(() => Packaging.Package(Target.WinX64, "1.2.0", published, temp.File("out")));
        Assert.Contains("missing SDL2.dll (window and input)", e.Message);
        // The output folder may have been created, but nothing may be in it: the build is checked
        // before an archive is written.
        Assert.False(Directory.Exists(temp.File("out")) && Directory.EnumerateFileSystemEntries(temp.File("out")).Any());
    }

    [Fact]
    public void The_linux_archive_holds_the_game_readme_desktop_entry_install_script_and_icons_with_their_modes()
    {
        using var temp = new TempFolder();
        var archive = Packaging.Package(Target.LinuxX64, "1.2.0", FakeBuild(temp, Target.LinuxX64), temp.File("out"));
        Assert.Equal(temp.File("out/tessoria-1.2.0-linux-x64.tar.gz"), archive);
        // Modes are read from the tar entries themselves rather than from unpacked files, so the
        // result doesn't depend on how unpacking sets permissions.
        var modes = new Dictionary<string, UnixFileMode>();
        using (var file = File.OpenRead(archive))
        using (var gz = new GZipStream(file, CompressionMode.Decompress))
        using (var tar = new TarReader(gz))
            while (tar.GetNextEntry() is { } entry)
                if (entry.EntryType == TarEntryType.RegularFile) modes[entry.Name] = entry.Mode;
        const string root = "tessoria-1.2.0-linux-x64/";
        // HasFlag with two flags joined requires both, so the owner and other users alike must be
        // able to run the program.
        Assert.True(modes[root + "Tessoria"].HasFlag(UnixFileMode.UserExecute | UnixFileMode.OtherExecute));
        Assert.True(modes[root + "install.sh"].HasFlag(UnixFileMode.UserExecute | UnixFileMode.OtherExecute));
        Assert.False(modes[root + "README.txt"].HasFlag(UnixFileMode.UserExecute));
        Assert.Contains(root + "Resources/Levels/World_4/Level_60.json", modes.Keys);
        Assert.Contains(root + "tessoria.desktop", modes.Keys);
        foreach (var size in AppIcon.SIZES) Assert.Contains(root + "icons/tessoria-" + size + ".png", modes.Keys);

        using var unpacked = new TempFolder();
        var folder = ReleaseBuild.Unpack(archive, unpacked.Path);
        var readme = File.ReadAllText(Path.Combine(folder, "README.txt"));
        Assert.Contains("Tessoria 1.2.0 for Linux", readme);
        Assert.DoesNotContain("@VERSION@", readme);
        var icon = PngImage.Load(Path.Combine(folder, "icons", "tessoria-64.png"));
        Assert.Equal((64, 64), (icon.Width, icon.Height));
        // The centre pixel of the 64-pixel icon must be close to the theme's gold, which a blank
        // or wrongly drawn image would fail.
        Assert.True(PngImage.Distance(icon.GetPixel(32, 32), Theme.gold) < 0.1f);
        var desktop = File.ReadAllLines(Path.Combine(folder, "tessoria.desktop"));
        Assert.Equal("[Desktop Entry]", desktop[0]);
        Assert.Contains("Icon=tessoria", desktop);
        Assert.Contains("Type=Application", desktop);
    }

    [Fact]
    public void The_macos_archive_holds_an_app_bundle_with_the_program_executable_and_the_icon()
    {
        using var temp = new TempFolder();
        var archive = Packaging.Package(Target.OsxArm64, "1.2.0", FakeBuild(temp, Target.OsxArm64), temp.File("out"));
        using var zip = ZipFile.OpenRead(archive);
        const string contents = "tessoria-1.2.0-osx-arm64/Tessoria.app/Contents/";
        var program = zip.GetEntry(contents + "MacOS/Tessoria")!;
        Assert.NotNull(program);
        // The upper 16 bits of a zip entry's external attributes carry the Unix mode; the mask
        // keeps the nine permission bits and drops the file type, so 0x81ED becomes 0x1ED, or 755
        // in octal.
        var mode = (UnixFileMode)((program.ExternalAttributes >> 16) & 0x1FF);
        Assert.True(mode.HasFlag(UnixFileMode.UserExecute | UnixFileMode.OtherExecute), "mode " + mode);
        Assert.NotNull(zip.GetEntry(contents + "MacOS/libSDL2-2.0.0.dylib"));
        Assert.NotNull(zip.GetEntry(contents + "MacOS/Resources/Levels/World_1/Level_1.json"));
        Assert.NotNull(zip.GetEntry("tessoria-1.2.0-osx-arm64/README.txt"));
        using (var plist = new StreamReader(zip.GetEntry(contents + "Info.plist")!.Open()))
        {
            var text = plist.ReadToEnd();
            Assert.Contains("<key>CFBundleExecutable</key>\n  <string>Tessoria</string>", text);
            Assert.Contains("<key>CFBundleShortVersionString</key>\n  <string>1.2.0</string>", text);
        }
        using var icns = new MemoryStream();
        using (var s = zip.GetEntry(contents + "Resources/tessoria.icns")!.Open()) s.CopyTo(icns);
        var bytes = icns.ToArray();
        Assert.Equal("icns"u8.ToArray(), bytes[..4]);
        // An icns file stores its total length, its own 8-byte header included, as a big-endian
        // number after the magic.
        Assert.Equal(bytes.Length, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(4)));
        // Every image is a PNG of the size its type stands for; the first (icp4) is 16 pixels.
        Assert.Equal("icp4"u8.ToArray(), bytes[8..12]);
        // An element's length counts its own 8-byte header, which starts at 8. With a length of
        // 108 the image is bytes 16 up to 116, 100 bytes in all.
        var first = PngImage.Decode(bytes[16..(8 + BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(12)))]);
        Assert.Equal((16, 16), (first.Width, first.Height));
    }

    [Fact]
    public void The_windows_archive_holds_the_program_and_an_icon_of_png_images()
    {
        using var temp = new TempFolder();
        var archive = Packaging.Package(Target.WinX64, "1.2.0", FakeBuild(temp, Target.WinX64), temp.File("out"));
        using var zip = ZipFile.OpenRead(archive);
        Assert.NotNull(zip.GetEntry("tessoria-1.2.0-win-x64/Tessoria.exe"));
        Assert.NotNull(zip.GetEntry("tessoria-1.2.0-win-x64/SDL2.dll"));
        using var ico = new MemoryStream();
        using (var s = zip.GetEntry("tessoria-1.2.0-win-x64/tessoria.ico")!.Open()) s.CopyTo(ico);
        var bytes = ico.ToArray();
        // An ico header is three 16-bit numbers: a reserved one, the type, where 1 means icon, and
        // the number of images.
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(2)));
        var count = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(4));
        Assert.Equal(7, count);
        for (var i = 0; i < count; i++)
        {
            // Directory entries of 16 bytes follow the 6-byte header; each gives the image's
            // length at 8 and its offset from the start of the file at 12.
            var entry = bytes.AsSpan(6 + 16 * i);
            // The width is a single byte and can't hold 256, so the format writes that size as 0.
            var size = entry[0] == 0 ? 256 : entry[0];
            var length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            var offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            var png = PngImage.Decode(bytes[offset..(offset + length)]);
            Assert.Equal((size, size), (png.Width, png.Height));
        }
    }
}
