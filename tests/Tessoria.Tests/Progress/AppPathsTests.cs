/*
 * Tests how the data folder is chosen and that the preferences and the log are placed in it.
 * AppPaths.Resolve takes the variable lookup, the platform flag and the fallback folder as
 * arguments, so the choice is tested without touching the real environment. The other tests go
 * through SetDataDir, which sets the folder for the whole process.
 */
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Platform;
using Tessoria.Engine.Storage;

namespace Tessoria.Tests.Progress;

public sealed class AppPathsTests
{
    /// <summary>
    /// The first variable wins on either platform and is used as it stands, with no subfolder
    /// added. Blank text counts as unset, a relative XDG path is passed over in favour of HOME, and
    /// outside Linux neither XDG nor HOME is consulted. The subfolder is lower case on Linux and
    /// capitalised under the fallback folder.
    /// </summary>
    public static TheoryData<string?, string?, string?, bool, string> Folders => new()
    {
        // TESSORIA_DATA_DIR, XDG_DATA_HOME, HOME, Linux, expected folder
        { "/srv/player2", "/xdg", "/home/ann", true, "/srv/player2" },
        { "/srv/player2", null, null, false, "/srv/player2" },
        { null, "/xdg", "/home/ann", true, "/xdg/tessoria" },
        { "  ", "/xdg", "/home/ann", true, "/xdg/tessoria" },
        { null, "relative/xdg", "/home/ann", true, "/home/ann/.local/share/tessoria" },
        { null, "", "/home/ann", true, "/home/ann/.local/share/tessoria" },
        { null, "/xdg", "/home/ann", false, "/appdata/Tessoria" },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void The_data_folder_comes_from_the_variable_then_the_XDG_data_home_then_the_platform(
        string? variable, string? xdg, string? home, bool linux, string expected)
    {
        var environment = new Dictionary<string, string?>
        {
            [AppPaths.DataDirVariable] = variable, ["XDG_DATA_HOME"] = xdg, ["HOME"] = home,
        };

        // A name missing from the dictionary gives null, the same as an unset variable.
        var folder = AppPaths.Resolve(name => environment.GetValueOrDefault(name), linux, "/appdata");

        // Both sides are made full paths so that separators and a drive letter do not matter on
        // Windows.
        Assert.Equal(Path.GetFullPath(expected), Path.GetFullPath(folder));
    }

    [Fact]
    public void A_folder_set_at_start_holds_the_preferences_and_the_log()
    {
        new HeadlessHost();
        using var folder = new TempFolder();
        AppPaths.SetDataDir(folder.Path);

        Assert.Equal(folder.File(AppPaths.PrefsFileName), AppPaths.PrefsFile);
        Assert.Equal(folder.File(AppPaths.LogFileName), AppPaths.LogFile);
        // PlayerPrefs has to be pointed at the new path before the save, or the file checked below
        // would not be the one written.
        PlayerPrefs.Load(AppPaths.PrefsFile);
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.Save();
        Assert.True(File.Exists(folder.File(AppPaths.PrefsFileName)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void An_empty_data_folder_is_refused(string directory)
    {
        // Assert.Throws demands this exact type, so a derived exception such as
        // ArgumentNullException would fail.
        Assert.Throws<ArgumentException>(() => AppPaths.SetDataDir(directory));
    }
}
