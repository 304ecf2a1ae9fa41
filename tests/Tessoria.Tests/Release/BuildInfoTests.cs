/*
 * Checks how the build's version and commit are split, filled in and printed. Parse is tested on
 * literal strings, while the build's own values are compared with Directory.Build.props and with
 * what git reports. The last test runs the game with --version and expects exactly BuildInfo.Line.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Tessoria.Game;

namespace Tessoria.Tests.Release;

public sealed class BuildInfoTests
{
    private const string COMMIT = "e7b0012421881e70744d02f95cab048362352c4f";

    /// <summary>
    /// The text is split at the plus sign. A missing version becomes 0.0.0, and a suffix such as
    /// local.build is not taken as a commit.
    /// </summary>
    [Theory]
    [InlineData("1.2.0+" + COMMIT, "1.2.0", COMMIT)]
    [InlineData("1.2.0", "1.2.0", BuildInfo.UNKNOWN_COMMIT)]
    [InlineData("2.0.0-beta.1+abc1234", "2.0.0-beta.1", "abc1234")]
    [InlineData("1.2.0+", "1.2.0", BuildInfo.UNKNOWN_COMMIT)]
    [InlineData("1.2.0+local.build", "1.2.0", BuildInfo.UNKNOWN_COMMIT)]
    [InlineData("+" + COMMIT, "0.0.0", COMMIT)]
    [InlineData("", "0.0.0", BuildInfo.UNKNOWN_COMMIT)]
    [InlineData(null, "0.0.0", BuildInfo.UNKNOWN_COMMIT)]
    public void The_informational_version_splits_into_version_and_commit(string? informational, string version, string commit) =>
        Assert.Equal((version, commit), BuildInfo.Parse(informational));

    [Fact]
    public void The_build_carries_the_version_of_the_build_properties_and_the_commit_it_was_built_from()
    {
        var props = File.ReadAllText(Repository.PathOf("Directory.Build.props"));
        Assert.Equal(Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value, BuildInfo.Version);
        Assert.Equal("Tessoria " + BuildInfo.Version + " (commit " + BuildInfo.Commit + ")", BuildInfo.Line);
        // Built in a repository, the build names its commit (outside one it says "unknown").
        if (Git("rev-parse", "HEAD") is { } head) Assert.Equal(head, BuildInfo.Commit);
    }

    [Fact]
    public void The_version_option_prints_the_line_and_exits_without_a_window()
    {
        using var game = GameProcess.StartWithoutDisplay("--version");
        Assert.Equal(0, game.WaitForExit());
        // Comparing the whole trimmed output also fails if anything else is printed.
        Assert.Equal(BuildInfo.Line, game.Output.Trim());
        Assert.Contains("--version", GameOptions.USAGE);
    }

    /// <summary>What git prints for the repository, or null where git or the repository is missing.</summary>
    private static string? Git(params string[] args)
    {
        var git = XDisplay.FindOnPath("git");
        // && binds before ||, so this returns null without git, or when .git is neither a
        // directory nor a file; in a linked worktree it is a file.
        if (git == null || !Directory.Exists(Repository.PathOf(".git")) && !File.Exists(Repository.PathOf(".git"))) return null;
        var info = ChildProcess.Program(git, ["-C", Repository.Root, .. args], display: null);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        // A failed command gives null, so the caller skips its comparison.
        return p.ExitCode == 0 ? output : null;
    }
}
