/*
 * Checks refusals at two levels. Some tests call PngWriter and InputScript directly and look at
 * the exception or at the file left behind. The others start the game without a display and expect
 * exit code 2 with a telling message in its output. Make prepares the screenshot path for both
 * levels, and the "kept" texts it plants are read back afterwards to show that a refused write
 * changed nothing.
 */
using System.Diagnostics;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Events;
using Tessoria.Engine.Platform;
using Tessoria.Engine.Rendering;

namespace Tessoria.Tests;

/// <summary>Command lines, scripts and screenshot targets that must be refused without harm.</summary>
public sealed class HostileCommandLineTests
{
    /// <summary>What sits at the screenshot path before the write.</summary>
    public enum Target { Nothing, RegularFile, Folder, LinkToAFile, Pipe }

    private static readonly PixelBuffer Image = new(2, 2);

    /// <summary>
    /// Returns the path of shot.png inside the folder after putting the wanted thing there; for
    /// Nothing no case matches and the path stays free.
    /// </summary>
    private static string Make(TempFolder folder, Target target)
    {
        var path = folder.File("shot.png");
        switch (target)
        {
            case Target.RegularFile:
                File.WriteAllText(path, "old");
                break;
            case Target.Folder:
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside"), "kept");
                break;
            case Target.LinkToAFile:
                File.WriteAllText(folder.File("elsewhere"), "kept");
                File.CreateSymbolicLink(path, folder.File("elsewhere"));
                break;
            case Target.Pipe:
                // Runs the system's mkfifo command and waits for it, so the pipe exists before the
                // check below. File.Exists is true for a pipe as well, which makes it enough to
                // notice a failed command.
                using (var mkfifo = Process.Start("mkfifo", [path])) mkfifo.WaitForExit();
                Assert.True(File.Exists(path), "mkfifo made no pipe");
                break;
        }
        return path;
    }

    [Theory]
    [InlineData(Target.Nothing, true)]
    [InlineData(Target.RegularFile, true)]
    [InlineData(Target.Folder, false)]
    [InlineData(Target.LinkToAFile, false)]
    [InlineData(Target.Pipe, false)]
    public void A_screenshot_goes_only_to_a_new_path_or_over_a_regular_file(Target target, bool written)
    {
        using var folder = new TempFolder();
        var path = Make(folder, target);
        // Taken before the write, so that a refused target can be compared with what it was.
        var before = FileKinds.Of(path);

        if (written) PngWriter.Write(path, Image);
        else Assert.Contains("left alone", Assert.Throws<IOException>(() => PngWriter.Write(path, Image)).Message, StringComparison.Ordinal);

        // Holds for both outcomes: neither a finished nor a refused write may leave a .part file
        // beside the target.
        Assert.Empty(Directory.GetFiles(folder.Path, "*.part"));
        if (written)
        {
            Assert.Equal(FileKind.Regular, FileKinds.Of(path));
            // 0x89 is the first byte of the PNG signature. The old text starts with 'o' (0x6F), so
            // this also proves that the regular file was replaced.
            Assert.Equal(0x89, File.ReadAllBytes(path)[0]);
            return;
        }
        Assert.Equal(before, FileKinds.Of(path));
        if (target == Target.Folder) Assert.Equal("kept", File.ReadAllText(Path.Combine(path, "inside")));
        if (target == Target.LinkToAFile)
        {
            // Both ends are checked: the link still points to the same file, and that file was not
            // written through the link.
            Assert.Equal(folder.File("elsewhere"), new FileInfo(path).LinkTarget);
            Assert.Equal("kept", File.ReadAllText(folder.File("elsewhere")));
        }
    }

    [Fact]
    public void A_script_of_more_steps_than_allowed_is_refused_at_the_line_that_passes_the_bound()
    {
        // A drag is a move, a press, its moves and a release.
        var drag = "drag 0 0 10 10 " + InputScript.MaxDragSteps;
        var passing = InputScript.MaxSteps / (InputScript.MaxDragSteps + 3) + 1;
        // The five extra lines show that parsing stops at the passing line and not at the end of
        // the script.
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(Enumerable.Repeat(drag, passing + 5), "long.script"));
        Assert.Contains("long.script line " + passing + ":", e.Message, StringComparison.Ordinal);
        Assert.Contains("more than " + InputScript.MaxSteps + " steps", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row pairs the arguments with a piece of the expected output. The doubled backslashes
    /// stand for the escaped text the game must print in place of the raw control character, and
    /// the rows ending in "(" leave out the system's own reason.
    /// </summary>
    public static TheoryData<string[], string> Refused => new()
    {
        { ["--data-dir", ""], "--data-dir needs a folder" },
        { ["--data-dir", "   "], "--data-dir needs a folder" },
        { ["--data-dir", "\t"], "--data-dir needs a folder, not '\\u0009'" },
        { ["--data-dir", "/proc"], "the data folder /proc takes no write (" },
        { ["--data-dir", "/dev/null/data"], "the data folder /dev/null/data takes no write (" },
        { ["--screenshot", " "], "--screenshot needs a file name" },
        { ["--script", "/dev/zero"], "is not a regular file" },
        { ["--bogus\u001b[2J"], "unknown option '--bogus\\u001b[2J'" },
        { ["--window", "1\u001b[2Jx2"], "not '1\\u001b[2Jx2'" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void The_game_refuses_a_hostile_command_line_with_code_2(string[] args, string message)
    {
        using var game = GameProcess.StartWithoutDisplay(args);
        Assert.Equal(2, game.WaitForExit());
        Assert.Contains(message, game.Output, StringComparison.Ordinal);
        // Matters for the rows that pass an escape character: it may appear only in its
        // written-out form, since a terminal would obey the raw one.
        Assert.DoesNotContain('\u001b', game.Output);
    }

    [ReadOnlyFolderFact]
    public void The_game_refuses_a_data_folder_it_cannot_write_with_code_2_and_leaves_it_as_it_was()
    {
        using var folder = new TempFolder();
        var data = folder.File("data");
        Directory.CreateDirectory(data);
        // The game is declared inside this block, so it is disposed before the folder's read-only
        // state is given up; the folder is listed only after that.
        using (ReadOnlyFolder.Make(data))
        {
            using var game = GameProcess.StartWithoutDisplay("--data-dir", data);
            Assert.Equal(2, game.WaitForExit());
            Assert.Contains("the data folder " + data + " takes no write (", game.Output, StringComparison.Ordinal);
        }
        Assert.Empty(Directory.EnumerateFileSystemEntries(data));
    }

    [Theory]
    [InlineData(Target.Folder)]
    [InlineData(Target.LinkToAFile)]
    public void The_game_refuses_a_screenshot_onto_a_folder_or_a_link_and_leaves_it_untouched(Target target)
    {
        using var folder = new TempFolder();
        var path = Make(folder, target);

        using var game = GameProcess.StartWithoutDisplay("--screenshot", path);

        Assert.Equal(2, game.WaitForExit());
        Assert.Contains("left alone", game.Output, StringComparison.Ordinal);
        Assert.Equal(target == Target.Folder ? FileKind.Directory : FileKind.Link, FileKinds.Of(path));
        Assert.Equal("kept", File.ReadAllText(target == Target.Folder ? Path.Combine(path, "inside") : folder.File("elsewhere")));
        // Searches subfolders too, because with the Folder target a leftover could lie inside
        // shot.png itself.
        Assert.Empty(Directory.GetFiles(folder.Path, "*.part", SearchOption.AllDirectories));
    }
}
