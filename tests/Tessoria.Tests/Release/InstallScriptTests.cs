/*
 * Runs the packed install.sh as a real child process against a temporary home folder, then
 * inspects the files it leaves there. Each test unpacks the Linux archive through ReleaseBuild,
 * builds the environment the script will see, and hands both to Run, which returns the exit code
 * and the printed text. The main test follows one order, install, run, uninstall, because each
 * step relies on what the one before left on disk. DesktopExec works out the Exec line expected in
 * the desktop entry for folder names with special characters.
 */
using System.Diagnostics;
using Tessoria.Game.UI;

namespace Tessoria.Tests.Release;

/// <summary>install.sh from the players' Linux archive, run by a user with a home of their own (no root needed).</summary>
public sealed class InstallScriptTests
{
    /// <summary>XDG_DATA_HOME unset, an absolute one with a space in it, and a relative one (invalid, so ignored as the game ignores it).</summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("my data", true)]
    [InlineData("relative/ignored", false)]
    [InlineData("odd $name 100%", true)]
    public void Install_puts_the_game_menu_entry_icons_and_command_in_the_users_folders_and_uninstall_takes_them_away_but_not_the_progress(
        string? xdgDataHome, bool absolute)
    {
        using var folder = new TempFolder();
        var unpacked = ReleaseBuild.Unpack(ReleaseBuild.LinuxArchive, Path.Combine(folder.Path, "download"));
        var home = Path.Combine(folder.Path, "home");
        Directory.CreateDirectory(home);
        // A relative value is passed on as it stands, so the script itself has to reject it; the
        // expected data folder then falls back to .local/share under the home, the same as when
        // the variable is unset.
        var xdg = xdgDataHome != null && absolute ? Path.Combine(folder.Path, xdgDataHome) : xdgDataHome;
        var dataHome = absolute ? xdg! : Path.Combine(home, ".local", "share");
        var environment = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = xdg };
        var progress = Path.Combine(dataHome, "tessoria", "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(progress)!);
        // The progress file exists before the install, so the last checks show that neither
        // installing nor uninstalling touches it. It lies in "tessoria", beside the program's own
        // "tessoria-game" folder.
        File.WriteAllText(progress, "{\"kept\":1}");

        var (code, output) = Run(Path.Combine(unpacked, "install.sh"), environment);
        Assert.True(code == 0, output);
        var app = Path.Combine(dataHome, "tessoria-game");
        Assert.True(File.Exists(Path.Combine(app, "Resources", "Levels", "World_4", "Level_60.json")), output);
        var desktop = File.ReadAllLines(Path.Combine(dataHome, "applications", "tessoria.desktop"));
        Assert.Contains("Exec=" + DesktopExec(Path.Combine(app, "Tessoria")), desktop);
        Assert.Contains("Icon=tessoria", desktop);
        foreach (var size in AppIcon.SIZES)
            Assert.True(File.Exists(Path.Combine(dataHome, "icons", "hicolor", size + "x" + size, "apps", "tessoria.png")), "no " + size + " px icon");
        var command = Path.Combine(home, ".local", "bin", "tessoria");
        Assert.Equal(Path.Combine(app, "Tessoria"), new FileInfo(command).LinkTarget);
        Assert.Contains("Your progress is kept in " + Path.Combine(dataHome, "tessoria"), output);

        // The installed game runs through the command, and the download can go.
        Directory.Delete(unpacked, recursive: true);
        var (versionCode, version) = Run(command, environment, "--version");
        Assert.True(versionCode == 0, version);
        Assert.Equal(BuildInfo.Line, version.Trim());

        // The download is gone by now, so the uninstall has to work from the copy of the script
        // that the install put in the app folder, the very folder it removes.
        var (removed, removal) = Run(Path.Combine(app, "install.sh"), environment, "--uninstall");
        Assert.True(removed == 0, removal);
        Assert.False(Directory.Exists(app));
        Assert.False(File.Exists(Path.Combine(dataHome, "applications", "tessoria.desktop")));
        Assert.False(File.Exists(Path.Combine(dataHome, "icons", "hicolor", "64x64", "apps", "tessoria.png")));
        // The link's target went with the app folder, so LinkTarget is asked as well: it is
        // non-null for a link even when nothing is behind it.
        Assert.False(File.Exists(command) || new FileInfo(command).LinkTarget != null);
        Assert.Equal("{\"kept\":1}", File.ReadAllText(progress));
        Assert.Contains("Your progress is kept in", removal);
    }

    [Fact]
    public void A_command_of_the_same_name_that_is_not_the_games_is_left_alone()
    {
        using var folder = new TempFolder();
        var unpacked = ReleaseBuild.Unpack(ReleaseBuild.LinuxArchive, Path.Combine(folder.Path, "download"));
        var home = Path.Combine(folder.Path, "home");
        var bin = Path.Combine(home, ".local", "bin");
        Directory.CreateDirectory(bin);
        // This plain file takes the place where the install would put its link. Install and
        // uninstall must both succeed and leave its text unchanged.
        File.WriteAllText(Path.Combine(bin, "tessoria"), "#!/bin/sh\necho mine\n");
        var environment = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null };
        var (code, output) = Run(Path.Combine(unpacked, "install.sh"), environment);
        Assert.True(code == 0, output);
        Assert.Contains("was left alone", output);
        var (removed, removal) = Run(Path.Combine(unpacked, "install.sh"), environment, "--uninstall");
        Assert.True(removed == 0, removal);
        Assert.Equal("#!/bin/sh\necho mine\n", File.ReadAllText(Path.Combine(bin, "tessoria")));
    }

    [Fact]
    public void An_unknown_option_is_refused_with_the_usage()
    {
        using var folder = new TempFolder();
        var unpacked = ReleaseBuild.Unpack(ReleaseBuild.LinuxArchive, folder.Path);
        var (code, output) = Run(Path.Combine(unpacked, "install.sh"), new Dictionary<string, string?> { ["HOME"] = folder.File("home") }, "--bogus");
        Assert.Equal(2, code);
        Assert.Contains("--uninstall", output);
        // The home folder was never created, so its absence shows that the option was refused
        // before anything was written there.
        Assert.False(Directory.Exists(folder.File("home")));
    }

    /// <summary>
    /// A path as a desktop entry's Exec line quotes it: inside double quotes ", `, $ and \ take a backslash; then,
    /// as in every string of the file, each backslash is doubled; a % is written %%.
    /// </summary>
    private static string DesktopExec(string path)
    {
        // For example, odd $name 100% first becomes odd \$name 100%, and ends as "odd \\$name
        // 100%%" with its double quotes.
        var quoted = new System.Text.StringBuilder();
        foreach (var ch in path)
        {
            if (ch is '"' or '`' or '$' or '\\') quoted.Append('\\');
            quoted.Append(ch);
        }
        // Doubling has to come after the loop so that it also covers the backslashes added there;
        // a backslash in the path itself ends up as four.
        return "\"" + quoted.ToString().Replace("\\", "\\\\", StringComparison.Ordinal).Replace("%", "%%", StringComparison.Ordinal) + "\"";
    }

    private static (int code, string output) Run(string program, Dictionary<string, string?> environment, params string[] args)
    {
        var info = ChildProcess.Program(program, args, display: null);
        foreach (var (name, value) in environment)
        {
            // A null value removes the variable the child would inherit from the test run, which
            // is how "unset" is expressed.
            if (value == null) info.Environment.Remove(name);
            else info.Environment[name] = value;
        }
        // Dropped after the loop, so neither the test run nor a caller can pass this variable to
        // the child.
        info.Environment.Remove("TESSORIA_DATA_DIR");
        using var process = Process.Start(info)!;
        // Both streams are read while the child runs; if one were left unread, its pipe could fill
        // and block the child until the timeout.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(120)), program + " did not finish");
        // Errors follow the normal output in one string, so callers can look for a message without
        // knowing which stream carried it.
        return (process.ExitCode, output.Result + errors.Result);
    }
}
